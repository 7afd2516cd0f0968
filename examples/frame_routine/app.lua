-- A frame routine: a Lua function run a little each frame on the host behaviour. coroutine.yield() waits for the
-- next frame; wait(seconds) below waits on game time, one frame at a time.
local E = Vorsk.Engine
local app = {}

local function wait(seconds)
  local done = E.Time.GameTime + seconds
  while E.Time.GameTime < done do coroutine.yield() end
end

local function countdown()
  for n = 3, 1, -1 do
    print("frame_routine: " .. n)
    wait(0.5)
  end
  coroutine.yield() -- one more frame
  print(string.format("frame_routine: go, at frame %d, %.1f s of game time", E.Time.FrameCount, E.Time.GameTime))
end

function app.Start()
  E.SceneObject("Camera"):AddComponent(E.Camera)
  local host = E.SceneObject.Find("_AppRoot"):GetComponent(VorskClient.VorskClient)
  app.routine = host:StartRoutine(countdown)
end

function app.OnQuit()
  print("frame_routine: still running at quit: " .. tostring(app.routine.IsRunning))
end

function app.OnPause() end
function app.OnFocus() end

return app
