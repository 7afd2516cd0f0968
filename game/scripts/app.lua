-- The sample game's application table: the framework calls these functions by name.
local TestScene = require("scene.test_scene")
local Hud = require("scene.hud")

local Time = Vorsk.Engine.Time
local Input = Vorsk.Engine.Input
local KeyCode = Vorsk.Engine.KeyCode

local app = {
  errors = 0,
}

function app.Start()
  print("sample game: Start")
  app.scene = TestScene.Build()
  app.hud = Hud.New(app.scene.cornerCamera)
end

function app.Update()
  -- R reloads the game: scripts, Lua state and all (the client's restart).
  if Input.GetKeyDown(KeyCode.R) then VorskClient.AppDelegate.GetInstance():Restart() end
  TestScene.Animate(app.scene, Time.DeltaTime)
  app.hud:Draw(Time.UnscaledDeltaTime)
end

function app.OnPause(paused)
  print("sample game: paused " .. tostring(paused))
end

function app.OnFocus(hasFocus)
end

function app.OnQuit()
  print("sample game: quit after " .. Time.FrameCount .. " frames")
end

function app.OnLowMemory()
  collectgarbage()
end

-- Errors have been logged with their traceback already; the game only counts them.
function __G__TRACKBACK__(msg)
  app.errors = app.errors + 1
end

return app
