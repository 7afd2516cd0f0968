-- Runs the Lua tests of the script API inside the player. The client setting "LuaTests" lists the test
-- modules (comma-separated). Each module returns a table of test functions; a test gets the checks of
-- "testing" and may return { frames = n, check = function() ... end } to finish n frames later.
-- Every outcome is printed as "LUATEST <module> PASS|FAIL <name>"; the player quits with 0 when all passed.
local testing = require("testing")
local E = Vorsk.Engine

local app = { pending = {}, failed = 0, passed = 0, frame = 0 }

local function report(module, name, ok, err)
  if ok then
    app.passed = app.passed + 1
    print("LUATEST " .. module .. " PASS " .. name)
  else
    app.failed = app.failed + 1
    print("LUATEST " .. module .. " FAIL " .. name .. ": " .. tostring(err))
  end
end

local function run(module, name, fn)
  local ok, result = xpcall(fn, debug.traceback, testing)
  if ok and type(result) == "table" and result.check then
    app.pending[#app.pending + 1] = { module = module, name = name, due = app.frame + (result.frames or 1), check = result.check }
  else
    report(module, name, ok, result)
  end
end

function app.Start()
  local list = VorskClient.GameConfig.GetClientConfig("LuaTests", "")
  for module in string.gmatch(list, "[^,]+") do
    local ok, tests = pcall(require, module)
    if not ok or type(tests) ~= "table" then
      report(module, "(load)", false, tests)
    else
      local names = {}
      for name in pairs(tests) do names[#names + 1] = name end
      table.sort(names)
      for _, name in ipairs(names) do run(module, name, tests[name]) end
    end
  end
end

function app.Update()
  app.frame = app.frame + 1
  local still = {}
  for _, p in ipairs(app.pending) do
    if app.frame >= p.due then
      local ok, err = xpcall(p.check, debug.traceback)
      report(p.module, p.name, ok, err)
    else
      still[#still + 1] = p
    end
  end
  app.pending = still
  if #app.pending == 0 and not app.done then
    app.done = true
    print("LUATEST END passed=" .. app.passed .. " failed=" .. app.failed)
    E.Application.Quit(app.failed == 0 and 0 or 1)
  end
end

function app.OnPause() end
function app.OnFocus() end
function app.OnQuit() end
function app.OnLowMemory() end

-- SDK events handed to the application, for the tests that check them.
sdkEvents = {}
function app.OnSDKEvent(ev, param)
  sdkEvents[#sdkEvents + 1] = { ev = ev, param = param }
end

-- Errors handed to the global handler, for the tests that check it.
handledErrors = {}
function __G__TRACKBACK__(msg)
  handledErrors[#handledErrors + 1] = msg
end

return app
