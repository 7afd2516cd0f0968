-- Saves a setting in a record store and reads it back. UserRecord keeps string records in an SQLite file under the
-- writable data folder, so what one run saves the next run reads.
local C = VorskClient
local app = {}

function app.Start()
  Vorsk.Engine.SceneObject("Camera"):AddComponent(Vorsk.Engine.Camera)
  local store = C.UserRecord.GetInstance()

  local runs = store:GetInt("runs", 0) + 1
  store:SetInt("runs", runs)
  local volume = store:GetString("volume", "none")
  print("record_store: run " .. runs .. ", volume read back: " .. volume)

  store:SetString("volume", "0.8")
  print("record_store: volume now " .. store:GetString("volume", "none"))
  print("record_store: sound on " .. tostring(store:GetBool("sound", true)))
end

function app.OnQuit() end
function app.OnPause() end
function app.OnFocus() end

return app
