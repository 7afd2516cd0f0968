-- TransformExtensions, SceneObjectExtensions, CameraExtensions, ClickEventTriggerListener, PhysicsRaycasterExtensions
-- and the collider components, used the way a game's scripts use them.
local E = Vorsk.Engine
local C = VorskClient
local tests = {}

local function camera_at(z)
  local obj = E.SceneObject("lua test camera")
  obj:SetPosition(0, 0, z)
  return obj:AddComponent(E.Camera), obj
end

function tests.ground_height_under_a_point(t)
  local ground = E.SceneObject("lua ground")
  ground:SetPosition(0, 2.5, 0)
  local box = ground:AddComponent(E.BoxCollider)
  box.Size = { x = 50, y = 1, z = 50 }
  local probe = E.SceneObject("probe").Transform
  t.near(probe:GetHeightByRaycast(3, 4, -1), 3)
  t.eq(probe:GetHeightByRaycast(300, 4, -1), -9999)
  ground.Transform:SetVisible(false)
  t.eq(probe:GetHeightByRaycast(3, 4, -1), -9999)
end

function tests.many_positions_in_one_call(t)
  local parent = E.SceneObject("lua bulk parent")
  parent:SetPosition(10, 0, 0)
  local list = {}
  for i = 1, 3 do
    list[i] = E.SceneObject("lua bulk " .. i).Transform
  end
  list[3]:SetParent(parent.Transform, false)
  E.Transform.SetPositions(list, { 1, 2, 3, 4, 5, 6, 7, 8, 9 })
  local x, y, z = list[2]:GetPosition()
  t.eq(x + y + z, 15)
  x = list[3]:GetGlobalPosition()
  t.eq(x, 17, "local positions, under the parent")
  t.fails("9 numbers expected for 3 transforms, got 8", E.Transform.SetPositions, list, { 1, 2, 3, 4, 5, 6, 7, 8 })
  t.fails("element 2 is not a Transform", E.Transform.SetPositions, { list[1], parent }, { 0, 0, 0, 0, 0, 0 })
  x = list[1]:GetPosition()
  t.eq(x, 0, "the elements before a bad one move")
  t.fails("numbers 4 to 6 are not all numbers", E.Transform.SetPositions, { list[1], list[2] }, { 1, 1, 1, 1, "y", 1 })
  E.Transform.SetPositions({}, {})
end

function tests.colliders_and_layers_from_scripts(t)
  local obj = E.SceneObject("lua npc")
  local tr = obj.Transform
  tr:SetCollider(2, 0.5, 2)
  local capsule = obj:GetComponent(E.CapsuleCollider)
  t.near(capsule.Height, 2)
  t.near(capsule.Center.y, 1)
  tr:SetCollider(1, 0.75, 0)
  t.eq(capsule.Enabled, false, "capsule off")
  t.near(obj:GetComponent(E.SphereCollider).Radius, 0.75)
  t.eq(tr:SetLayer(9, true), 0, "old layer")
  t.eq(obj.Layer, 9)
  tr:SetObjInfo(7)
  t.eq(obj:GetComponent(C.ObjInfo).ObjID, 7)
end

function tests.positions_rotations_and_parents_with_numbers(t)
  local parent = E.SceneObject("lua parent")
  local child = E.SceneObject("lua child")
  parent:SetPosition(1, 2, 3)
  child:SetParent(parent.Transform, false)
  child.Transform:SetPosition(1, 0, 0)
  local x, y, z = child.Transform:GetGlobalPosition()
  t.eq(x + y + z, 7, "world position")
  child.Transform:SetRotation(0, 90, 0)
  local _, yaw = child.Transform:GetRotation()
  t.near(yaw, 90, 1e-3)
  child.Transform:SetLookDir(0, 0, 0)
  _, yaw = child.Transform:GetRotation()
  t.near(yaw, 90, 1e-3, "a zero direction changes nothing")
  child:Reset()
  x, y, z = child.Transform:GetGlobalPosition()
  t.eq(x + y + z, 0, "reset to the origin")
end

function tests.camera_picking_and_directions(t)
  local camera = camera_at(-10)
  local npc = E.SceneObject("lua pickable")
  npc.Transform:SetSphereCollider(true, 1)
  npc:SetPosition(0, -1, 0)
  local w, h = E.Screen.Width, E.Screen.Height
  t.eq(camera:CheckRaycastObj(w / 2, h / 2, 100, -1), 0, "no id yet")
  npc.Transform:SetObjInfo(55)
  t.eq(camera:CheckRaycastObj(w / 2, h / 2, 100, -1), 55)
  local ok, hx, hy, hz = camera:RaycastFromScreenPos(w / 2, h / 2, 100, -1)
  t.eq(ok, true)
  t.near(hz, -1, 1e-3)
  local dx, dz = camera:CameraToWorldDir2D(0, 1)
  t.near(dx, 0)
  t.near(dz, 1)
  local sx, sy = camera:WorldToScreenPos(0, 0, 0)
  t.near(sx, w / 2, 1e-2)
  t.near(sy, h / 2, 1e-2)
  t.eq(camera:IsLookAtLerpEnable(), false)
  camera:SetLookAtTarget(npc.Transform, 8, 20, 0, 0)
  camera:StartShake(0, 0.2, 0, 2, 0.1)
  camera:EnableColliderCheck(true)
  local raycaster = camera.SceneObject:AddComponent(E.PhysicsRaycaster)
  raycaster:SetMask(16)
  t.eq(raycaster.EventMask, 16)
end

function tests.click_listener_callbacks_are_lua_functions(t)
  local obj = E.SceneObject("lua clickable")
  local seen = {}
  obj.Transform:AddSphereClickEventListener(0.5, function(x, y) seen[#seen + 1] = x + y end)
  local listener = C.ClickEventTriggerListener.Get(obj.Transform)
  t.eq(listener, obj:GetComponent(C.ClickEventTriggerListener), "one listener")
  listener.onLongPress = function(n) seen[#seen + 1] = n end
  listener.onDoubleClick = function() end
  listener:SetTouchEnable(false)
  t.eq(listener.touchEnable, false)
  t.near(C.ClickEventTriggerListener.DoubleClickInterval, 0.2)
  t.truthy(obj:GetComponent(E.SphereCollider), "a collider for the clicks")
end

function tests.hud_labels_and_billboards_face_the_main_camera(t)
  local camera, obj = camera_at(-10)
  obj.Tag = "MainCamera"
  obj.Transform:SetRotation(0, 30, 0)
  local label = E.SceneObject("lua label")
  label:SetPosition(0, 0, 10)
  label.Transform:SetHudComponent(5, 15, 0.02, 0.04)
  local sign = E.SceneObject("lua sign")
  sign.Transform:SetBillboard()
  return {
    frames = 2,
    check = function()
      local _, yaw = label.Transform:GetGlobalRotation()
      t.near(yaw, 30, 1e-2, "label turned")
      local sx = label.Transform:GetScale()
      t.truthy(sx >= 0.02 and sx <= 0.04, "label scaled within its limits, got " .. tostring(sx))
      _, yaw = sign.Transform:GetGlobalRotation()
      t.near(yaw, 30, 1e-2, "sign turned")
    end,
  }
end

return tests
