-- {{NAME}}: the application module. Once the scripts are loaded the client requires "app" and calls the
-- functions of the table it returns. Every function the client calls is here; a missing one is logged as
-- "ScriptManager : Function <name> Not Found!" when the client calls it (Update, OnAssetLoaded and
-- OnDownloadAssetFailed may be left out silently).
local scene = require("scene.main")
local ui = require("scene.ui")

local app = {}

--- Once after each (re)load of the scripts, when the game starts running: build the first scene.
function app.Start()
  scene.Build()
  app.ui = ui.New(scene.OnButton)
  print("{{NAME}}: started")
end

--- Every frame while the game runs, after the engine's own updates.
function app.Update()
  scene.Update(Vorsk.Engine.Time.DeltaTime)
end

--- The application was paused (`true`, e.g. sent to the background) or resumed (`false`).
---@param pauseStatus boolean
function app.OnPause(pauseStatus)
end

--- The window gained (`true`) or lost (`false`) the focus.
---@param hasFocus boolean
function app.OnFocus(hasFocus)
end

--- The application is quitting: save what must outlive the run.
function app.OnQuit()
  print("{{NAME}}: quit")
end

--- The platform reports low memory: drop caches the game can rebuild.
function app.OnLowMemory()
  collectgarbage()
end

--- An asset request made without a completion function of its own has finished.
---@param requestId integer the id the load call returned
---@param success boolean
function app.OnAssetLoaded(requestId, success)
  if app.ui ~= nil then app.ui:OnAssetLoaded(requestId, success) end
end

--- A bundle download failed while updating resources.
---@param message string "Url = <url> Bundle Name = <bundle>"
function app.OnDownloadAssetFailed(message)
  print("{{NAME}}: download failed: " .. message)
end

--- One platform SDK event (login, payment, share...).
---@param name string
---@param params table<string, string> empty when the event has no parameters
function app.OnSDKEvent(name, params)
end

--- A script command clip of a timeline begins or ends.
---@param command string[] "CmdBegin" or "CmdEnd", the command type, then its parameters
function app.OnTimelineCommand(command)
end

--- Development only: the player re-ran a changed module in place (its table keeps its values and gets the new
--- functions). Rebuild here what the module's new code would have built at start.
---@param moduleName string the module's name, as in require
function app.OnReload(moduleName)
  print("{{NAME}}: reloaded " .. moduleName)
end

--- While the log overlay lists error entries: one logged error message.
---@param message string
function app.ErrorLog(message)
end

--- Every Lua error once this table exists: the message followed by its traceback. The client has already
--- logged it; report it to your own service here if you have one.
---@param message string
function __G__TRACKBACK__(message)
end

return app
