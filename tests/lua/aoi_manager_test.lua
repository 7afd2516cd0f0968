-- VorskClient.AoiManager: enter and leave inside Update, zone queries.
local aoi = VorskClient.AoiManager.GetInstance()
local tests = {}

function tests.enter_and_leave_inside_update(t)
  local events = {}
  aoi:Clear()
  aoi:InitAoiInfo(2000, 2000, 100, 100)
  aoi:RegisterLuaHandler(
    function(w, o, typ, user, x, y) events[#events + 1] = "enter " .. user .. " " .. x .. "," .. y end,
    function(w, o, typ, user, x, y) events[#events + 1] = "leave " .. user end)
  local w = aoi:AddWatcher(1000, 1000, 400, 400, -1)
  local a = aoi:AddObj(1100, 900, 1, 11)
  aoi:AddObj(100, 100, 1, 12)
  t.eq(#events, 0, "nothing before Update")
  aoi:Update()
  t.eq(table.concat(events, ";"), "enter 11 1100,900")
  events = {}
  aoi:UpdateObj(a, 1500, 1500)
  aoi:Update()
  t.eq(table.concat(events, ";"), "leave 11")
  events = {}
  aoi:UpdateWatcher(w, 150, 150)
  aoi:Update()
  t.eq(table.concat(events, ";"), "enter 12 100,100")
  aoi:DelWatcher(w)
  aoi:Clear()
end

function tests.zone_query_sees_by_type_mask(t)
  aoi:Clear()
  aoi:InitAoiInfo(2000, 2000, 100, 100)
  local w = aoi:AddWatcher(500, 500, 200, 200, 1 << 2)
  aoi:AddObj(510, 510, 2, 1)
  aoi:AddObj(520, 520, 3, 2)
  local seen = {}
  aoi:GetAoiZoneObjs(w, function(id, typ, user, x, y) seen[#seen + 1] = user end)
  t.eq(table.concat(seen, ","), "1")
  aoi:Clear()
end

return tests
