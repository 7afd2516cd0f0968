-- VorskClient.NetManager as a game uses it: protocols, handlers, connect results, the heartbeat switch.
local net = VorskClient.NetManager.GetInstance()
local tests = {}

local schema = [[
syntax = "proto3";
package luatest;
message Ping { int64 seq = 1; string note = 2; repeated int32 values = 3; }
]]

function tests.started_by_the_client(t)
  t.truthy(net.NetPtr ~= 0, "the client starts the net manager")
  t.truthy(net == VorskClient.NetManager.GetInstance(), "one instance")
end

function tests.protocols_register_from_schema_text_and_cmd_bindings(t)
  t.eq(net:RegisterLuaProtocal(schema), true)
  t.eq(net:RegisterLuaProtocal(500, "luatest.Ping"), true)
  t.eq(net:RegisterLuaProtocal(501, "luatest.NoSuchMessage"), false)
  t.eq(net:RegisterLuaProtocal("message {"), false)
end

function tests.sending_checks_the_table_and_the_connection(t)
  net:RegisterLuaProtocal(schema)
  net:RegisterLuaProtocal(500, "luatest.Ping")
  -- no such connection: a plain false
  t.eq(net:SendLuaProtocal(12345, 500, { seq = 1, note = "x", values = { 1, 2 } }), false)
  -- a table that does not fit, or a cmd without a message type: false, and the log names the field
  t.eq(net:SendLuaProtocal(12345, 500, { seq = "one" }), false)
  t.eq(net:SendLuaProtocal(12345, 777, {}), false)
  t.fails("expected a NetManager", function() net.SendLuaProtocal(12345, 500, {}) end)
end

function tests.a_refused_connect_gives_a_negative_result(t)
  t.truthy(net:Connect("127.0.0.1", 1) < 0, "refused")
  t.truthy(net:ConnectAsyn("", 1, 100) < 0, "no host")
end

function tests.handlers_and_the_heartbeat_switch(t)
  local connects = {}
  net:RegisterLuaHandler(function(id, r) connects[#connects + 1] = r end, function() end, function() end)
  local id = net:ConnectAsyn("127.0.0.1", 1, 2000)
  t.truthy(id > 0, "an asynchronous connect gets its id at once")
  net:SetBackGroundHeartBeatInfo(id, 1)
  net:SetBackGroundHeartBeatEnable(true, 30, 60)
  net:SetBackGroundHeartBeatEnable(false, 0, 0)
  return { frames = 200, check = function()
    for _ = 1, 50 do
      net:Update()
      if #connects > 0 then break end
    end
    t.eq(#connects, 1, "connect results")
    t.truthy(connects[1] < 0, "the refused connect reports a negative result")
  end }
end

return tests
