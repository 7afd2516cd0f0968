-- What the server shows of its world: other players (grey-blue capsules with their names) and monsters (green
-- slimes with a bar of hit points), placed in the area the player is in and glided towards where the server last
-- put them. Monsters are clickable (the "Npc" layer); onMonsterClick(id) hears it.
local E = Vorsk.Engine
local Shapes = require("world.shapes")
local Area = require("world.area")

local Actors = {}
Actors.__index = Actors

local PLAYER = { r = 0.55, g = 0.62, b = 0.78 }
local SLIME = { r = 0.35, g = 0.8, b = 0.35 }
local HURT = { r = 0.95, g = 0.45, b = 0.3 }
local NAME = { r = 0.9, g = 0.95, b = 1, a = 1 }
local SHADE = { r = 0, g = 0, b = 0, a = 0.5 }
local BAR = { r = 0.85, g = 0.15, b = 0.15, a = 0.9 }
local BAR_FULL = { r = 0.3, g = 0.9, b = 0.3, a = 0.95 }
local GLIDE = 8
-- One mesh for every player and one for every slime, so each crowd draws as one instanced batch.
local playerMesh, slimeMesh

function Actors.New(root, camera, onMonsterClick)
  playerMesh = playerMesh or E.MeshBuilder.Capsule(0.35, 1.6)
  slimeMesh = slimeMesh or E.MeshBuilder.Sphere(0.5)
  local parent = E.SceneObject("Others")
  parent.Transform:SetParent(root.Transform, false)
  return setmetatable({ root = parent, camera = camera, area = Area.town, players = {}, monsters = {},
    onMonsterClick = onMonsterClick }, Actors)
end

function Actors:SetArea(area)
  self.area = area
  self:Clear()
end

function Actors:Clear()
  for _, p in pairs(self.players) do E.EngineObject.Destroy(p.obj) end
  for _, m in pairs(self.monsters) do E.EngineObject.Destroy(m.obj) end
  self.players, self.monsters = {}, {}
end

local function place(actor, area, ux, uy, snap)
  actor.tx, actor.tz = Area.ToScene(area, ux, uy)
  if snap then actor.x, actor.z = actor.tx, actor.tz end
end

function Actors:PlayerEnters(id, name, ux, uy)
  local p = self.players[id]
  if p == nil then
    local obj = Shapes.Solid(self.root, "Player " .. name, playerMesh, PLAYER)
    p = { obj = obj, name = name }
    self.players[id] = p
  end
  place(p, self.area, ux, uy, true)
  p.obj.Transform:SetGlobalPosition(p.x, 0.8, p.z)
end

function Actors:PlayerMoves(id, ux, uy)
  local p = self.players[id]
  if p then place(p, self.area, ux, uy, false) end
end

function Actors:PlayerLeaves(id)
  local p = self.players[id]
  if p == nil then return end
  E.EngineObject.Destroy(p.obj)
  self.players[id] = nil
end

function Actors:MonsterEnters(info)
  local m = self.monsters[info.monster_id]
  if m == nil then
    local obj = Shapes.Solid(self.root, "Slime " .. info.monster_id, slimeMesh, SLIME)
    obj.Transform:SetScale(1.2, 0.8, 1.2)
    local collider = obj:AddComponent(E.SphereCollider)
    collider.Radius, collider.Center = 0.55, { x = 0, y = 0, z = 0 }
    local layer = E.Layers.NameToLayer("Npc")
    if layer >= 0 then obj.Transform:SetLayer(layer) end
    local id = info.monster_id
    -- Monsters move: a press picks one, without waiting for the release over the same spot.
    VorskClient.ClickEventTriggerListener.Get(obj.Transform).onTouchDown = function() self.onMonsterClick(id) end
    m = { obj = obj, id = id, kind = info.kind, phase = math.random() * 6 }
    self.monsters[id] = m
  end
  m.hp, m.maxHp = info.hp, info.max_hp
  place(m, self.area, info.x, info.y, true)
  m.obj.Transform:SetGlobalPosition(m.x, 0.4, m.z)
end

function Actors:MonsterMoves(id, ux, uy)
  local m = self.monsters[id]
  if m then place(m, self.area, ux, uy, false) end
end

function Actors:MonsterHit(id, hp)
  local m = self.monsters[id]
  if m == nil then return end
  m.hp = hp
  m.flash = 0.15
  Shapes.SetColour(m.obj, HURT)
end

function Actors:MonsterLeaves(id)
  local m = self.monsters[id]
  if m == nil then return end
  E.EngineObject.Destroy(m.obj)
  self.monsters[id] = nil
end

function Actors:Monster(id) return self.monsters[id] end

-- How many other players and monsters stand within radius of a point on the ground.
function Actors:CountNear(x, z, radius)
  local n, r2 = 0, radius * radius
  for _, p in pairs(self.players) do
    if (p.x - x) ^ 2 + (p.z - z) ^ 2 < r2 then n = n + 1 end
  end
  for _, m in pairs(self.monsters) do
    if (m.x - x) ^ 2 + (m.z - z) ^ 2 < r2 then n = n + 1 end
  end
  return n
end

function Actors:Update(dt)
  local k = math.min(1, GLIDE * dt)
  for _, p in pairs(self.players) do
    p.x, p.z = p.x + (p.tx - p.x) * k, p.z + (p.tz - p.z) * k
    p.obj.Transform:SetGlobalPosition(p.x, 0.8, p.z)
  end
  for _, m in pairs(self.monsters) do
    m.x, m.z = m.x + (m.tx - m.x) * k, m.z + (m.tz - m.z) * k
    m.phase = m.phase + dt * 5
    -- Slimes wobble as they go.
    local squash = 0.8 + 0.08 * math.sin(m.phase)
    m.obj.Transform:SetScale(1.2 + (0.8 - squash) * 0.5, squash, 1.2 + (0.8 - squash) * 0.5)
    m.obj.Transform:SetGlobalPosition(m.x, 0.4 * squash / 0.8, m.z)
    if m.flash then
      m.flash = m.flash - dt
      if m.flash <= 0 then
        m.flash = nil
        Shapes.SetColour(m.obj, SLIME)
      end
    end
  end
end

function Actors:Draw()
  for _, p in pairs(self.players) do Shapes.Label(self.camera, p.name, p.x, 1.9, p.z, 16, NAME, SHADE) end
  local G = E.Graphics
  for _, m in pairs(self.monsters) do
    local sx, sy, ahead = Shapes.ScreenOf(self.camera, m.x, 1.05, m.z)
    if ahead then
      local width = 50
      G.DrawRect(sx - width / 2 - 1, sy - 7, width + 2, 8, SHADE)
      G.DrawRect(sx - width / 2, sy - 6, width * m.hp / math.max(1, m.maxHp), 6, m.hp == m.maxHp and BAR_FULL or BAR)
    end
  end
end

-- The window position of a monster (for the bot), or nil.
function Actors:ScreenPosOfMonster(id)
  local m = self.monsters[id]
  if m == nil then return nil end
  return Shapes.ScreenOf(self.camera, m.x, 0.4, m.z)
end

function Actors:NearestMonster(x, z)
  local best, bestD
  for id, m in pairs(self.monsters) do
    local d = (m.x - x) ^ 2 + (m.z - z) ^ 2
    if bestD == nil or d < bestD then best, bestD = id, d end
  end
  return best, bestD and math.sqrt(bestD)
end

return Actors
