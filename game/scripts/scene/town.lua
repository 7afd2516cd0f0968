-- The town round the test scene: the plane is the ground and walls stand at its edges, all as colliders, built
-- into the town's map when it comes in (BuildMap) and gone with it (ReleaseMap); clicking an NPC selects it (a ring under it, its name in a label that scales with distance); the main camera follows the
-- player's character (arrow keys or WASD walk, or a right click on the ground: scene.walking), turns by dragging, pulls
-- in when a wall is between and shakes on K.
local E = Vorsk.Engine
local C = VorskClient
local Presentation = require("scene.presentation")
local Graphics = E.Graphics
local Sounds = require("scene.sounds")
local Walking = require("scene.walking")
local Input = E.Input
local Area = require("world.area")
local Shapes = require("world.shapes")
local TestScene = require("scene.test_scene")

local Town = {}
Town.__index = Town

local LABEL_COLOUR = { r = 1, g = 0.93, b = 0.55, a = 1 }
local NPCS = {
  { id = 101, name = "Mira the baker", x = 1.9, z = 2.4, colour = { r = 0.85, g = 0.35, b = 0.4 } },
  { id = 102, name = "Old Tovan", x = -2.1, z = 3.2, colour = { r = 0.4, g = 0.75, b = 0.45 } },
  { id = 103, name = "Guard Illis", x = 2.4, z = 0.2, colour = { r = 0.45, g = 0.5, b = 0.9 } },
}

local function solid(root, name, mesh, colour)
  local obj = E.SceneObject(name)
  obj.Transform:SetParent(root.Transform, false)
  obj:AddComponent(E.MeshFilter).Mesh = mesh
  local material = E.Material(E.Shader.Lit)
  material.Color = colour
  obj:AddComponent(E.MeshRenderer).SharedMaterial = material
  return obj
end

-- The player, the selection ring and label, the follow camera and the walking: what stays while maps come and go.
function Town.New(scene, camera)
  local self = setmetatable({ scene = scene, camera = camera, selected = nil, npcs = {}, area = Area.town }, Town)
  local root = scene.root
  self.player = solid(root, "Player", E.MeshBuilder.Capsule(0.35, 1.6), { r = 0.95, g = 0.95, b = 0.98 })
  self.player.Transform:SetPosition(-0.5, 0.8, -1.5)

  self.ring = solid(root, "Selection Ring", E.MeshBuilder.Sphere(0.5), { r = 1, g = 0.85, b = 0.2 })
  self.ring.Transform:SetScale(1.6, 0.04, 1.6)
  self.ring.Transform:SetVisible(false)
  self.label = E.SceneObject("Selection Label")
  self.label.Transform:SetParent(root.Transform, false)
  self.label.Transform:SetHudComponent(4, 16, 0.01, 0.02)

  local npcLayer = E.Layers.NameToLayer("Npc")
  local cameraObject = camera.SceneObject
  cameraObject:AddComponent(E.PhysicsRaycaster):SetMask(npcLayer >= 0 and (1 << npcLayer) or -1)
  camera:SetLookAtTarget(self.player.Transform, 7, 30, 0, 0)
  camera:SetLookAtOffset(0, 0.6, 0)
  camera:EnableColliderCheck(true)
  self.presentation = Presentation.New(root, camera, { self.player })
  -- The camera is the ear of 3D sounds.
  if cameraObject:GetComponent(E.AudioListener) == nil then cameraObject:AddComponent(E.AudioListener) end
  Sounds.TownMusic()
  self.walking = Walking.New(self, root)
  return self
end

-- Builds the town's objects under its map's root: the test scene's plane (the ground), cube and ball, the walls
-- and the townsfolk with their shadows and walking agents.
function Town:BuildMap(mapRoot)
  local plane = TestScene.BuildProps(self.scene, mapRoot)
  local ground = plane:AddComponent(E.BoxCollider)
  ground.Size = { x = 10, y = 0.2, z = 10 }
  ground.Center = { x = 0, y = -0.1, z = 0 }

  local lens = E.Layers.NameToLayer("Lens")
  local wallColour = { r = 0.62, g = 0.58, b = 0.52 }
  -- x, z, width, depth, height: three low walls round the plane and a tall one behind the player.
  for _, w in ipairs({ { 0, 5, 10, 0.4, 1.2 }, { -5, 0, 0.4, 10, 1.2 }, { 5, 0, 0.4, 10, 1.2 }, { -1.5, -5, 5, 0.4, 3.5 } }) do
    local wall = solid(mapRoot, "Wall", E.MeshBuilder.Cube(1), wallColour)
    wall.Transform:SetPosition(w[1], w[5] / 2, w[2])
    wall.Transform:SetScale(w[3], w[5], w[4])
    wall:AddComponent(E.BoxCollider)
    if lens >= 0 then wall.Transform:SetLayer(lens) end
  end

  local npcLayer = E.Layers.NameToLayer("Npc")
  self.npcs = {}
  for _, n in ipairs(NPCS) do
    local npc = solid(mapRoot, n.name, E.MeshBuilder.Capsule(0.4, 1.7), n.colour)
    npc.Transform:SetPosition(n.x, 0.85, n.z)
    npc.Transform:SetCollider(2, 0.4, 1.7)
    npc:GetComponent(E.CapsuleCollider).Center = { x = 0, y = 0, z = 0 }
    npc.Transform:SetObjInfo(n.id)
    if npcLayer >= 0 then npc.Transform:SetLayer(npcLayer) end
    local listener = C.ClickEventTriggerListener.Get(npc.Transform)
    listener.onClick = function() self:Select(npc, n.name) end
    self.npcs[#self.npcs + 1] = npc
  end
  self.presentation:AddShadows(mapRoot, self.npcs, "town")
  self.walking:SetNpcs(self.npcs)
end

-- The town's map is going: forget what was built into it.
function Town:ReleaseMap()
  self:Deselect()
  self.npcs = {}
  self.presentation:DropShadows("town")
  self.walking:SetNpcs({})
  TestScene.DropProps(self.scene)
end

function Town:Select(npc, name)
  self.selected, self.selectedName = npc, name
  local x, _, z = npc.Transform:GetGlobalPosition()
  self.ring.Transform:SetVisible(true)
  self.ring.Transform:SetGlobalPosition(x, 0.03, z)
  self.label.Transform:SetGlobalPosition(x, 2.1, z)
  Sounds.Click()
  Sounds.Chime(x, 1.5, z)
  print("town: selected " .. name)
  if self.onSelect then self.onSelect(npc, name) end
end

function Town:Deselect()
  self.selected, self.selectedName = nil, nil
  self.ring.Transform:SetVisible(false)
end

function Town:Update(dt)
  -- Walk relative to the camera, on the ground the ray finds.
  local h, v = Input.GetAxisRaw("Horizontal"), Input.GetAxisRaw("Vertical")
  if h ~= 0 or v ~= 0 then
    local dx, dz = self.camera:CameraToWorldDir2D(h, v)
    local t = self.player.Transform
    local x, y, z = t:GetGlobalPosition()
    -- Kept inside the area the player is in (the town, or the meadow beyond its door).
    x, z = Area.Clamp(self.area, x + dx * 3 * dt, z + dz * 3 * dt)
    t:SetGlobalPosition(x, Shapes.StandHeight(t, x, z, y - 0.8) + 0.8, z)
    t:SetLookDir(dx, 0, dz)
  end
  self.walking:Update(h ~= 0 or v ~= 0)
  if Input.GetMouseButton(0) then
    local mx, my = Input.GetAxis("Mouse X"), Input.GetAxis("Mouse Y")
    if mx ~= 0 or my ~= 0 then self.camera:ChangeLookAtRotation(-my * 3, mx * 3, 0) end
  end
  if Input.GetKeyDown(E.KeyCode.K) then self.camera:StartShake(0, 0.25, 0, 4, 0.12) end
end

-- The selected NPC's name, drawn where its label object is and as large as the label's distance scaling says.
-- Shadows follow here too, since the cut-scene moves characters while Update is not called.
function Town:Draw()
  self.presentation:Update()
  if self.selected == nil then return end
  local x, y, z = self.label.Transform:GetGlobalPosition()
  local sx, sy = self.camera:WorldToScreenPos(x, y, z)
  local scale = self.label.Transform:GetScale()
  local size = 22 * scale / 0.01
  local width = #self.selectedName * size * 0.5
  Graphics.DrawText(self.selectedName, sx - width / 2, E.Screen.Height - sy - size, size, LABEL_COLOUR)
end

return Town
