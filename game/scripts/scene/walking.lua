-- Walking by navigation: the walls and the ground of the area the player is in (the town, or the meadow with its
-- bridge over the road: both levels) are baked into a navigation mesh when the player arrives there (the town's at
-- once, the meadow's in the background); a right click on the ground sends the player's character there round the walls (the camera's ray finds the
-- point through physics, the character's agent the way), and N sets the NPCs wandering to random reachable places
-- or standing again. The agents move nothing themselves: the capsules stand on the agents' points, lifted to their
-- centres. F8 shows the mesh, the paths and the agents.
local E = Vorsk.Engine
local C = VorskClient
local Input = E.Input

local Walking = {}
Walking.__index = Walking

local GROUND_MASK = 1 -- the Default layer: the ground plane; walls and NPCs are on layers of their own

-- The box each area's mesh is built in (centre x, z and size): the town's walled square, the fenced meadow.
local BOXES = {
  town = { x = 0, z = 0, size = { x = 12, y = 6, z = 12 } },
  meadow = { x = 60, z = 0, size = { x = 32, y = 8, z = 32 } },
}

local function agentOn(obj, speed, lift)
  local agent = obj:AddComponent(E.NavMeshAgent)
  agent.UpdatePosition = false
  agent.UpdateRotation = false
  agent.Speed = speed
  agent.Radius = 0.4
  return { obj = obj, agent = agent, lift = lift, walking = false }
end

function Walking.New(town, root)
  local self = setmetatable({ town = town, wandering = false, npcs = {} }, Walking)
  self.player = agentOn(town.player, 3, 0.8)
  self.builder = Walking.Builder(root)
  return self
end

-- The NPCs of the map that came in (none in a map without them). Their agents go on before the map's mesh is
-- built (EnterArea), so the mesh is built round the walls, not round the characters.
function Walking:SetNpcs(npcs)
  self.npcs = {}
  for _, npc in ipairs(npcs) do self.npcs[#self.npcs + 1] = agentOn(npc, 1.2, 0.85) end
end

-- The local builder on "_NavBuilder" under root, set for agents of the characters' size (the deck of the meadow's
-- bridge leaves a little more than their height free over the road).
function Walking.Builder(root)
  local builder = E.SceneObject("_NavBuilder")
  builder.Transform:SetParent(root.Transform, false)
  local settings = builder:AddComponent(E.LocalNavMeshBuilder)
  settings.AgentRadius = 0.4
  settings.AgentHeight = 1.8
  return builder
end

-- Moves the builder's box onto the named area; gives the builder.
local function place(builder, name)
  local box = BOXES[name] or BOXES.town
  builder.Transform:SetGlobalPosition(box.x, 0, box.z)
  local settings = builder:GetComponent(E.LocalNavMeshBuilder)
  settings.Size = box.size
  return settings
end

-- Moves the builder's box onto the named area and builds that area's mesh now: true when it was built.
function Walking.BuildArea(builder, name)
  place(builder, name)
  return C.GameTool.BuildNavMesh()
end

-- Areas whose mesh is built in the background on arrival (the meadow with its fences and the bridge's boards);
-- walking there starts once the new mesh is swapped in.
local IN_BACKGROUND = { meadow = true }

-- The player arrived in the named area, its map built: its mesh replaces the last one, and walks in progress stop.
function Walking:EnterArea(name)
  for _, walker in ipairs({ self.player, table.unpack(self.npcs) }) do
    walker.agent:ResetPath()
    walker.walking = false
  end
  self.area = name
  self.pending = nil
  if IN_BACKGROUND[name] then
    self.pending = place(self.builder, name)
    self.built = false
    C.GameTool.BuildNavMesh(true)
    print("walking: navigation mesh of the " .. name .. " building")
    return
  end
  self.built = Walking.BuildArea(self.builder, name)
  print("walking: navigation mesh of the " .. name .. " " .. (self.built and "built" or "missing"))
end

-- Sends a walker from where it stands now (a cut-scene or the keys may have moved it) to (x, z).
local function send(walker, x, z, y)
  local px, py, pz = walker.obj.Transform:GetGlobalPosition()
  walker.agent:Warp({ x = px, y = py - walker.lift, z = pz })
  walker.walking = walker.agent:SetDestination({ x = x, y = y or 0, z = z })
end

local function follow(walker)
  if not walker.walking then return end
  local p = walker.agent.NextPosition
  local t = walker.obj.Transform
  t:SetGlobalPosition(p.x, p.y + walker.lift, p.z)
  local v = walker.agent.Velocity
  if v.x * v.x + v.z * v.z > 1e-4 then t:SetLookDir(v.x, 0, v.z) end
  if not walker.agent.HasPath and not walker.agent.PathPending then walker.walking = false end
end

local function wander(walker)
  for _ = 1, 8 do
    local ok, x, _, z = C.GameTool.NavMeshSamplePosition(math.random() * 8 - 4, 0, math.random() * 8 - 4, 1)
    if ok then
      send(walker, x, z)
      return
    end
  end
end

-- keysMoved: the keys moved the player this frame (they win over a walk in progress).
function Walking:Update(keysMoved)
  if self.pending then
    if self.pending.IsBuilding then return end
    self.pending = nil
    self.built = true
    print("walking: navigation mesh of the " .. self.area .. " built")
  end
  if not self.built then return end
  local player = self.player
  if keysMoved and player.walking then
    player.agent:ResetPath()
    player.walking = false
  end
  if Input.GetMouseButtonDown(1) then
    local m = Input.MousePosition
    local hit, x, y, z = self.town.camera:RaycastFromScreenPos(m.x, m.y, 100, GROUND_MASK)
    if hit then send(player, x, z, y) end
  end
  follow(player)
  if Input.GetKeyDown(E.KeyCode.N) then
    self.wandering = not self.wandering
    print("walking: the NPCs " .. (self.wandering and "wander" or "stand"))
    for _, npc in ipairs(self.npcs) do
      if self.wandering then wander(npc) else npc.agent:ResetPath(); npc.walking = false end
    end
  end
  for _, npc in ipairs(self.npcs) do
    follow(npc)
    if self.wandering and not npc.walking then wander(npc) end
  end
end

return Walking
