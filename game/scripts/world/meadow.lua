-- The meadow (map 2): a field with a low fence, a few trees, a road across its north part with a wooden bridge
-- over it, and the gate back to the town; the door in the town's north wall leads here (TownDoor builds it into
-- the town's map). Both doors are clicked (or walked into) to travel.
local E = Vorsk.Engine
local Meadow = {}
local Shapes = require("world.shapes")
local Area = require("world.area")


local GRASS = { r = 0.42, g = 0.62, b = 0.32 }
local FENCE = { r = 0.55, g = 0.42, b = 0.28 }
local TRUNK = { r = 0.45, g = 0.3, b = 0.18 }
local LEAVES = { r = 0.25, g = 0.5, b = 0.22 }
local DOOR = { r = 0.3, g = 0.2, b = 0.12 }
local GLOW = { r = 1, g = 0.85, b = 0.4 }
local ROAD = { r = 0.66, g = 0.56, b = 0.4 }
local PLANK = { r = 0.62, g = 0.43, b = 0.24 }
local RAIL = { r = 0.42, g = 0.28, b = 0.15 }

-- The road runs east-west at meadow-local z = roadZ; the bridge crosses it northwards at x = bridgeX. Its deck is
-- high enough for a walker to pass under on the road, its ramps gentle enough to walk up.
Meadow.ROAD = { z = 5, width = 3 }
Meadow.BRIDGE = { x = 8, width = 2.4, deckFrom = 2.5, deckTo = 7.5, top = 2.2, thickness = 0.2, ramp = 4.6 }

-- A door: a frame, a dark leaf and a light over it, clickable on the "Npc" layer like the townsfolk.
local function door(root, name, x, z, facing)
  local obj = E.SceneObject(name)
  obj.Transform:SetParent(root.Transform, false)
  obj.Transform:SetGlobalPosition(x, 0, z)
  local leaf = Shapes.Solid(obj, name .. " Leaf", E.MeshBuilder.Cube(1), DOOR)
  leaf.Transform:SetPosition(0, 1.1, 0)
  leaf.Transform:SetScale(facing == "x" and 0.2 or 1.4, 2.2, facing == "x" and 1.4 or 0.2)
  leaf:AddComponent(E.BoxCollider)
  local light = Shapes.Solid(obj, name .. " Light", E.MeshBuilder.Sphere(0.2), GLOW)
  light.Transform:SetPosition(0, 2.5, 0)
  local layer = E.Layers.NameToLayer("Npc")
  if layer >= 0 then leaf.Transform:SetLayer(layer) end
  return obj, leaf
end

-- A solid board of the bridge: a box of the given size centred at meadow-local (x, y, z), tilted about x.
local function board(parent, name, x, y, z, sx, sy, sz, tilt, colour)
  local a = Area.meadow
  local obj = Shapes.Solid(parent, name, E.MeshBuilder.Cube(1), colour)
  obj.Transform:SetGlobalPosition(a.x + x, y, a.z + z)
  obj.Transform:SetRotation(tilt, 0, 0)
  obj.Transform:SetScale(sx, sy, sz)
  obj:AddComponent(E.BoxCollider)
  return obj
end

-- The road (a strip of packed earth on the grass) and the bridge over it: a deck on the road's banks, a ramp
-- down at each end and a rail along each side.
local function roadAndBridge(meadow)
  local a, r, b = Area.meadow, Meadow.ROAD, Meadow.BRIDGE
  local road = Shapes.Solid(meadow, "Road", E.MeshBuilder.Plane(a.half * 2 + 2, r.width, 4), ROAD)
  road.Transform:SetGlobalPosition(a.x, 0.02, a.z + r.z)
  local bridge = E.SceneObject("Bridge")
  bridge.Transform:SetParent(meadow.Transform, false)
  local length = b.deckTo - b.deckFrom
  board(bridge, "Bridge Deck", b.x, b.top - b.thickness / 2, (b.deckFrom + b.deckTo) / 2, b.width, b.thickness, length, 0, PLANK)
  -- Each ramp's top surface runs from the ground at its foot to the deck's top, a little into both.
  local angle = math.deg(math.atan(b.top, b.ramp))
  local slope = math.sqrt(b.ramp * b.ramp + b.top * b.top) + 0.3
  local drop = b.thickness / 2 / math.cos(math.rad(angle))
  board(bridge, "Bridge Ramp South", b.x, b.top / 2 - drop, b.deckFrom - b.ramp / 2, b.width, b.thickness, slope, -angle, PLANK)
  board(bridge, "Bridge Ramp North", b.x, b.top / 2 - drop, b.deckTo + b.ramp / 2, b.width, b.thickness, slope, angle, PLANK)
  for _, side in ipairs({ -1, 1 }) do
    board(bridge, "Bridge Rail", b.x + side * (b.width / 2 - 0.05), b.top + 0.45, (b.deckFrom + b.deckTo) / 2, 0.1, 0.9, length, 0, RAIL)
  end
  return bridge
end

-- A function giving the model template of the meadow's "tree" or "fence" when there is one (the generated low-poly
-- models of a built game); without it they are made of shapes.
Meadow.model = nil

-- An instance of a model under parent at (x, 0, z) turned by yaw degrees; nil without the model.
local function place(parent, template, x, z, yaw)
  if template == nil then return nil end
  local obj, tr = template:CreateObj()
  if obj == nil then return nil end
  obj:SetParent(parent.Transform, false)
  tr:SetGlobalPosition(x, 0, z)
  tr:SetRotation(0, yaw, 0)
  return obj
end

-- Builds the meadow under root; onDoor("town") is called when its gate is clicked.
function Meadow.Build(root, onDoor)
  local a = Area.meadow
  local meadow = E.SceneObject("Meadow")
  meadow.Transform:SetParent(root.Transform, false)
  local ground = Shapes.Solid(meadow, "Meadow Ground", E.MeshBuilder.Plane(a.half * 2 + 2, a.half * 2 + 2, 8), GRASS)
  ground.Transform:SetGlobalPosition(a.x, 0, a.z)
  local collider = ground:AddComponent(E.BoxCollider)
  collider.Size = { x = a.half * 2 + 2, y = 0.2, z = a.half * 2 + 2 }
  collider.Center = { x = 0, y = -0.1, z = 0 }
  local edge = a.half + 1
  local fence = Meadow.model and Meadow.model("fence")
  if fence ~= nil then
    -- Two-metre lengths of the generated fence along each side, turned to run along it.
    for along = -edge + 1, edge - 1, 2 do
      place(meadow, fence, a.x + along, a.z + edge, 0)
      place(meadow, fence, a.x + along, a.z - edge, 0)
      place(meadow, fence, a.x + edge, a.z + along, 90)
      place(meadow, fence, a.x - edge, a.z + along, 90)
    end
  else
    for _, f in ipairs({ { 0, edge, edge * 2, 0.2 }, { 0, -edge, edge * 2, 0.2 }, { edge, 0, 0.2, edge * 2 }, { -edge, 0, 0.2, edge * 2 } }) do
      local board = Shapes.Solid(meadow, "Fence", E.MeshBuilder.Cube(1), FENCE)
      board.Transform:SetGlobalPosition(a.x + f[1], 0.4, a.z + f[2])
      board.Transform:SetScale(f[3], 0.8, f[4])
    end
  end
  local tree = Meadow.model and Meadow.model("tree")
  for i, t in ipairs({ { -9, 9 }, { 12, 10 }, { 11, -3 }, { -11, -8 }, { -4, 11 }, { 5, -11 } }) do
    if place(meadow, tree, a.x + t[1], a.z + t[2], i * 47) == nil then
      local trunk = Shapes.Solid(meadow, "Tree " .. i, E.MeshBuilder.Capsule(0.25, 2.2), TRUNK)
      trunk.Transform:SetGlobalPosition(a.x + t[1], 1.1, a.z + t[2])
      local crown = Shapes.Solid(trunk, "Crown", E.MeshBuilder.Sphere(1.3), LEAVES)
      crown.Transform:SetPosition(0, 1.6, 0)
    end
  end

  roadAndBridge(meadow)

  local toTown, toTownLeaf = door(meadow, "Gate to the Town", a.x, a.z - a.half + 0.3, "z")
  VorskClient.ClickEventTriggerListener.Get(toTownLeaf.Transform).onClick = function() onDoor("town") end
  return { root = meadow, toTown = toTown }
end

-- Builds the door in the town's north wall under root (the town's map); onDoor("meadow") is called when it is clicked.
function Meadow.TownDoor(root, onDoor)
  local toMeadow, leaf = door(root, "Door to the Meadow", 3.2, 4.6, "z")
  VorskClient.ClickEventTriggerListener.Get(leaf.Transform).onClick = function() onDoor("meadow") end
  return toMeadow
end

return Meadow
