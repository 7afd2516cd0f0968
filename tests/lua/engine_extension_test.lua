-- VorskClient.EngineExtension: Lua functions as frame routines on any behaviour.
local E = Vorsk.Engine
local tests = {}

local function host()
  return E.SceneObject.Find("_AppRoot"):GetComponent(VorskClient.VorskClient)
end

function tests.a_routine_runs_until_its_first_yield_then_once_per_frame(t)
  local steps = {}
  local handle = host():StartRoutine(function()
    steps[#steps + 1] = E.Time.FrameCount
    coroutine.yield()
    steps[#steps + 1] = E.Time.FrameCount
    coroutine.yield(nil)
    steps[#steps + 1] = E.Time.FrameCount
  end)
  t.eq(#steps, 1, "steps before the first frame")
  t.truthy(handle.IsRunning, "running")
  return {
    frames = 4,
    check = function()
      t.eq(#steps, 3, "steps")
      t.eq(steps[2], steps[1] + 1)
      t.eq(steps[3], steps[2] + 1)
      t.eq(handle.IsRunning, false, "ended")
    end,
  }
end

function tests.an_error_ends_the_routine_and_reaches_the_handler(t)
  local handle = host():StartRoutine(function()
    coroutine.yield()
    error("routine failed on purpose")
  end)
  return {
    frames = 3,
    check = function()
      t.eq(handle.IsRunning, false)
      local found = false
      for _, msg in ipairs(handledErrors) do
        if string.find(msg, "routine failed on purpose", 1, true) and string.find(msg, "stack traceback", 1, true) then found = true end
      end
      t.truthy(found, "the error with its traceback reached __G__TRACKBACK__")
    end,
  }
end

return tests
