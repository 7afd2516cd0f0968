-- VorskClient.AssetManager and VorskClient.AssetCacheManager as a game script uses them (raw resource mode).
local M = VorskClient.AssetManager
local C = VorskClient.AssetCacheManager
local tests = {}

function tests.singletons(t)
  t.truthy(M.GetInstance() ~= nil, "asset manager")
  t.truthy(C.GetInstance() ~= nil, "asset cache")
  t.eq(M.GetInstance(), M.GetInstance())
end

function tests.dependency_table_and_priority_list(t)
  local m = M.GetInstance()
  M.InitDependency(m, "lua_test/a.ab", { "lua_test/common.ab" })
  m:ResetBundleDepdency()
  local list, size = M.GetPriorityDownloadList(m)
  t.eq(type(list), "table")
  t.eq(#list, 0)
  t.eq(size, 0)
  t.eq(m:GetDonwloadSize("lua_test/a.ab"), 0)
end

function tests.script_functions_check_their_arguments(t)
  local m = M.GetInstance()
  t.fails("InitDependency", M.InitDependency, m, "only two")
  t.fails("StartUnzipRes", M.StartUnzipRes, m)
  t.fails("GetPriorityDownloadList", M.GetPriorityDownloadList, m, 1)
end

function tests.cache_requests_get_growing_ids_and_a_missing_asset_loads_nothing(t)
  local c = C.GetInstance()
  local first = c:LoadAsset("lua_test/none.ab", "nothing", 0)
  local second = c:LoadAsset("lua_test/none.ab", "nothing", 0)
  t.truthy(second > first, "ids grow")
  t.eq(c:GetProgress(-5), 0)
  return {
    frames = 10,
    check = function()
      t.eq(M.GetInstance():GetAssetObj("lua_test/none.ab", "nothing"), nil)
      c:Unload(first)
      c:Unload(second)
      c:Unload(second)
    end,
  }
end

function tests.scheduler_settings(t)
  local m = M.GetInstance()
  m:SetMaxTaskNum(5)
  m:SetTaskOverTime(2)
  t.eq(m:GetRequestProgress(123456), 0)
  t.eq(type(m:GetWaitTaskNum()), "number")
  t.eq(type(m:GetBundleNum()), "number")
end

return tests
