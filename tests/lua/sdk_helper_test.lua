-- VorskClient.SdkHelper against the desktop activity of the headless player (it answers as the phone SDK would).
local tests = {}

local function sdk() return VorskClient.SdkHelper.GetInstance() end

local function drain()
  sdk():Stop()
  for i = #sdkEvents, 1, -1 do sdkEvents[i] = nil end
end

function tests.the_desktop_sdk_is_served(t)
  t.eq(sdk():GetSDKTag(), "desktop")
  t.eq(sdk():GetNotchHeight(), 0)
end

function tests.login_answers_with_the_desktop_account_in_a_later_frame(t)
  drain()
  sdk():CallSDKFunc("CallSDKLogin", {})
  sdk():Update()
  t.eq(#sdkEvents, 0, "events before the answer")
  return { frames = 2, check = function()
    sdk():Update()
    t.eq(#sdkEvents, 1, "events")
    t.eq(sdkEvents[1].ev, "LoginSuccess")
    t.eq(type(sdkEvents[1].param.account), "string")
    t.truthy(#sdkEvents[1].param.account > 0, "an account")
  end }
end

function tests.one_queued_event_reaches_the_application_per_update(t)
  drain()
  sdk():PushSDKEvent("A", { n = 1 })
  sdk():PushSDKEvent("B", {})
  sdk():PushSDKEvent("C", { [1] = "x" })
  sdk():Update()
  t.eq(#sdkEvents, 1)
  sdk():Update()
  sdk():Update()
  t.eq(sdkEvents[1].ev .. sdkEvents[2].ev .. sdkEvents[3].ev, "ABC")
  t.eq(sdkEvents[1].param.n, "1")
  t.eq(next(sdkEvents[2].param), nil, "an empty table for no parameters")
  t.eq(sdkEvents[3].param["1"], "x")
end

function tests.stop_drops_the_events_not_fetched(t)
  drain()
  sdk():PushSDKEvent("A", {})
  sdk():PushSDKEvent("B", {})
  sdk():Stop()
  sdk():Update()
  t.eq(#sdkEvents, 0)
end

function tests.payments_take_whole_prices_only(t)
  local order = { product_id = "gem60", product_name = "60 gems", price = 6, buy_num = "2", extensions = "o1" }
  sdk():CallSDKFunc("CallSDKPay", order)
  order.price = 6.0
  sdk():CallSDKFunc("CallSDKPay", order)
  order.price = 6.5
  t.fails("param.price must be a whole number", function() sdk():CallSDKFunc("CallSDKPay", order) end)
  order.price = nil
  t.fails("CallSDKPay needs param.price", function() sdk():CallSDKFunc("CallSDKPay", order) end)
end

function tests.pushed_tables_must_give_one_text_map(t)
  t.fails("two keys of the table read as '1'", function() sdk():PushSDKEvent("E", { [1] = "a", ["1"] = "b" }) end)
  t.fails("table expected", function() sdk():PushSDKEvent("E") end)
end

return tests
