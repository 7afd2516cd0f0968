-- The player's account through the platform SDK: the login asked for at the start (on the desktop a dialog in the
-- window asks for the account), the SDK's answers pumped one per frame, a failed login asked again.
local Account = { name = nil }

local function sdk() return VorskClient.SdkHelper.GetInstance() end

function Account.Login()
  sdk():CallSDKFunc("CallSDKLogin", {})
end

function Account.Update()
  sdk():Update()
end

function Account.OnSDKEvent(ev, param)
  if ev == "LoginSuccess" then
    Account.name = param.account
    print("sample game: logged in as " .. tostring(param.account))
  elseif ev == "LoginFail" then
    print("sample game: login cancelled, asking again")
    Account.Login()
  elseif ev == "SwitchAccount" or ev == "LogoutSuccess" then
    Account.name = nil
    Account.Login()
  end
end

return Account
