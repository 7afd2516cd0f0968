-- VorskClient.ScriptManager as scripts use it.
local SM = VorskClient.ScriptManager
local tests = {}

function tests.one_instance(t)
  t.truthy(SM.GetInstance() ~= nil)
  t.eq(SM.GetInstance(), SM.GetInstance(), "GetInstance")
end

function tests.do_string_runs_on_the_same_state(t)
  t.eq(SM.GetInstance():DoString("fromDoString = 6 * 7"), true)
  t.eq(fromDoString, 42)
  t.eq(SM.GetInstance():DoString("error('bad chunk')"), false)
end

function tests.memory_and_collector(t)
  local kb = SM.GetInstance():GetMemory()
  t.truthy(kb > 0, "memory in use")
  SM.GetInstance():RunGC(0)
  SM.GetInstance():RunGC(5)
end

function tests.missing_modules_fail_require(t)
  t.fails("module 'no.such.module' not found", require, "no.such.module")
end

function tests.search_paths_can_be_added(t)
  local before = package.loaded["testing"]
  SM.GetInstance():AddSearchPath("")
  t.eq(require("testing"), before)
end

function tests.lifecycle_entry_points_are_not_script_facing(t)
  t.eq(SM.GetInstance().Stop, nil, "Stop")
  t.eq(SM.GetInstance().InitLuaObj, nil, "InitLuaObj")
end

return tests
