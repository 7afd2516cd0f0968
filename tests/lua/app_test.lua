-- AppDelegate, GameStateMachine, AppInterface, GameConfig, FileUtils and the record stores.
local C = VorskClient
local tests = {}

function tests.the_client_has_started(t)
  local app = C.AppDelegate.GetInstance()
  t.eq(app.IsGameStartBegin, true)
  t.eq(app.IsGameStartEnd, true)
  t.eq(app.RestartNextFrame, false)
  t.truthy(C.GameStateMachine.GetInstance() ~= nil)
end

function tests.app_interface_fields_are_write_only(t)
  t.eq(C.AppInterface.StartRoutine, nil)
  t.eq(C.AppInterface.AddComponent, nil)
end

function tests.client_configuration(t)
  t.eq(C.GameConfig.GetClientConfigBool("ScriptRawMode"), true)
  t.eq(C.GameConfig.GetClientConfig("NoSuchKey", "fallback"), "fallback")
  C.GameConfig.SetServerConfig("res_url", "http://127.0.0.1/")
  t.eq(C.GameConfig.GetServerConfig("res_url"), "http://127.0.0.1/")
end

function tests.paths(t)
  t.eq(C.FileUtils.CombinePath("a", "b"), "a/b")
  t.eq(C.FileUtils.CombinePath("a/", "b"), "a/b")
  t.truthy(string.sub(C.AssetConfig.WritableDataPath, -1) == "/", "writable path ends in /")
end

function tests.record_stores_are_two_singletons(t)
  local user, chat = C.UserRecord.GetInstance(), C.ChatRecord.GetInstance()
  t.truthy(user ~= chat, "different stores")
  user:SetString("lua-test", "kept")
  t.eq(user:GetString("lua-test", "none"), "kept")
  t.eq(chat:GetString("lua-test", "none"), "none")
  user:SetInt("lua-int", 12)
  t.eq(user:GetInt("lua-int", 0), 12)
end

function tests.zip_round_trip(t)
  local data = "bytes\0with\0nuls" .. string.rep("x", 1000)
  t.eq(C.ZipUtility.UnzipData(C.ZipUtility.ZipData(data)), data)
end

function tests.files_read_in_a_frame_routine_reach_a_lua_function(t)
  local path = C.FileUtils.CombinePath(Vorsk.Engine.Application.DataPath, "testing.lua")
  local got
  C.FileUtils.GetFileDataAsync(path, function(data) got = data end)
  return {
    frames = 10,
    check = function()
      t.eq(type(got), "string")
      t.truthy(string.find(got, "Checks for the Lua tests", 1, true), "file content")
    end,
  }
end

return tests
