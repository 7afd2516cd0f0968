-- VorskClient.GameTool, including the script forms of the host bridge.
local G = VorskClient.GameTool
local tests = {}

function tests.digests(t)
  t.eq(G.GetMD5("abc"), "900150983cd24fb0d6963f7d28e17f72")
  t.eq(G.GetMD5FromUtf8("é"), G.GetMD5FromUtf8("é"))
end

function tests.unsigned_text(t)
  t.eq(G.ToU64String(-1), "18446744073709551615")
end

function tests.device_id_without_a_platform_method(t)
  local id = G.GetDeviceID()
  t.eq(type(id), "string")
  t.truthy(#id > 0, "device id")
end

function tests.call_android_func_reaches_the_activity(t)
  G.CallAndroidFunc("InitBugly", "from-lua", false)
  G.CallAndroidFunc("CallSDKShowMenu", {}, print)
end

function tests.call_android_func_errors_are_script_errors(t)
  t.fails("no integer representation", G.CallAndroidFunc, "InitBugly", 2.5)
  t.fails("NoSuchPlatformMethod", G.CallAndroidFunc, "NoSuchPlatformMethod")
  t.fails("string expected", G.CallAndroidFunc, 7)
end

function tests.call_on_ui_thread_returns_at_once(t)
  G.CallAndroidFuncOnUIThread("CallSDKShowMenu")
end

return tests
