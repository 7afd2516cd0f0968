-- The game played on the development game server: the door from the town to the meadow and back (a change of
-- map behind a loading screen: the map left is unloaded with everything built into it, the next one loaded and
-- built, its navigation mesh with it; the player, the camera, hit points, quest and bag stay), other players and monsters, fighting (click a slime, or press Tab for the nearest: the player
-- walks up and hits it until it falls; damage numbers rise over the hit, sparks fly), herbs to gather into the bag, Mira's quest (click her to
-- take it and, once done, to hand it in), hit points, being knocked out and coming back at the map's entry.
-- Offline the doors still work, but the meadow is quiet: monsters, herbs, the bag and the quest live on the server.
local E = Vorsk.Engine
local Graphics = E.Graphics
local Area = require("world.area")
local Actors = require("world.actors")
local Meadow = require("world.meadow")
local Shapes = require("world.shapes")
local Proto = require("net.game_proto")
local BotQuery = require("bot_query")
local Sounds = require("scene.sounds")
local CMD = Proto.cmd

local World = {}
World.__index = World

local WALK_SPEED = 3.5
local REACH = 3.2            -- metres: a little inside the server's 160 units (4 m)
local ATTACK_SECONDS = 0.65  -- a little over the server's cool-down
local TRAVEL_SECONDS = 1.2
local QUEST_GIVER = "Mira the baker"
local QUEST_ID = 1
local QUEST_STATES = { [0] = "not taken", [1] = "active", [2] = "ready", [3] = "done" }

local WHITE = { r = 1, g = 1, b = 1, a = 1 }
local GOLD = { r = 1, g = 0.86, b = 0.35, a = 1 }
local RED = { r = 1, g = 0.35, b = 0.3, a = 1 }
local GREEN = { r = 0.45, g = 1, b = 0.45, a = 1 }
local SHADE = { r = 0, g = 0, b = 0, a = 0.55 }
local NIGHT = { r = 0.05, g = 0.06, b = 0.1, a = 1 }
local KNOCKED = { r = 0.45, g = 0, b = 0, a = 0.45 }
local HERB = { r = 0.95, g = 0.85, b = 0.25 }
local STEM = { r = 0.25, g = 0.55, b = 0.2 }

-- maps: the map loader (world.maps), with the town's map in; townRoot: the root of the town's map.
function World.New(scene, town, online, characters, maps, townRoot)
  local self = setmetatable({
    maps = maps,
    town = town, online = online, characters = characters, camera = town.camera,
    area = Area.town, doorArmed = true, hp = 100, maxHp = 100, dead = false,
    quest = { state = 0, kills = 0, killsNeeded = 3, gathered = 0, gatheredNeeded = 2, title = "" },
    bag = {}, bagOrder = {}, herbs = {}, floaters = {}, say = nil, sayFor = 0,
  }, World)
  self.actors = Actors.New(scene.root, town.camera, function(id) self:Fight(id) end)
  town.onSelect = function(npc, name) self:Talk(npc, name) end
  self:BuildMap(Area.town, townRoot)
  if town.walking then town.walking:EnterArea(Area.town.name) end
  self:Listen()
  self:AnswerBot()
  return self
end

-- Builds area's objects under its map's root: the town with its door, or the meadow with its gate and herbs.
function World:BuildMap(area, root)
  if area == Area.town then
    self.town:BuildMap(root)
    self.door = Meadow.TownDoor(root, function(which) self:GoThrough(which) end)
  else
    self.door = Meadow.Build(root, function(which) self:GoThrough(which) end).toTown
    self.herbRoot = root
  end
end

-- The map in goes: what was built into it is forgotten, and its scene unloaded.
function World:ReleaseMap()
  if self.area == Area.town then self.town:ReleaseMap() end
  self.door, self.herbRoot, self.herbs = nil, nil, {}
  self.maps:Release()
end

function World:Player() return self.town.player.Transform end

function World:PlayerXZ()
  local x, _, z = self:Player():GetGlobalPosition()
  return x, z
end

-- ---------------------------------------------------------------- the server's messages

function World:Listen()
  local o = self.online
  o:Listen(CMD.ENTER_MAP_RSP, function(msg)
    if msg.result == 0 then
      self.actors:Clear()
      o:Send(CMD.QUEST_REQ, { quest_id = QUEST_ID, action = 0 })
      o:Send(CMD.BAG_REQ, {})
    end
  end)
  o:Listen(CMD.PLAYER_ENTER_NTF, function(msg)
    local p = msg.player
    self.actors:PlayerEnters(p.player_id, p.name, p.x, p.y)
  end)
  o:Listen(CMD.MOVE_NTF, function(msg) self.actors:PlayerMoves(msg.player_id, msg.x, msg.y) end)
  o:Listen(CMD.PLAYER_LEAVE_NTF, function(msg) self.actors:PlayerLeaves(msg.player_id) end)
  o:Listen(CMD.MONSTER_ENTER_NTF, function(msg)
    local m = msg.monster
    self.actors:MonsterEnters({ monster_id = m.monster_id, kind = m.kind, x = m.x, y = m.y, hp = m.hp, max_hp = m.max_hp })
  end)
  o:Listen(CMD.MONSTER_MOVE_NTF, function(msg) self.actors:MonsterMoves(msg.monster_id, msg.x, msg.y) end)
  o:Listen(CMD.MONSTER_LEAVE_NTF, function(msg)
    local m = self.actors:Monster(msg.monster_id)
    if m and msg.died then
      self:Float("defeated", m.x, 1.2, m.z, GOLD)
      print("world: slime " .. msg.monster_id .. " defeated")
    end
    self.actors:MonsterLeaves(msg.monster_id)
    if self.target == msg.monster_id then self.target = nil end
  end)
  o:Listen(CMD.ATTACK_RSP, function(msg)
    if msg.result ~= 0 then return end
    local m = self.actors:Monster(msg.monster_id)
    if m then
      self.actors:MonsterHit(msg.monster_id, msg.hp)
      self:Float(tostring(msg.damage), m.x, 1.1, m.z, WHITE)
      self.characters.Burst(m.x, 0.6, m.z)
    end
    if msg.killed then self.kills = (self.kills or 0) + 1 end
  end)
  o:Listen(CMD.DAMAGE_NTF, function(msg)
    if msg.target_is_monster then
      local m = self.actors:Monster(msg.target_id)
      if m then
        self.actors:MonsterHit(msg.target_id, msg.hp)
        self:Float(tostring(msg.damage), m.x, 1.1, m.z, WHITE)
      end
    elseif msg.target_id == o.playerId then
      local x, z = self:PlayerXZ()
      self:Float("-" .. msg.damage, x, 2, z, RED)
    end
  end)
  o:Listen(CMD.PLAYER_STATE_NTF, function(msg)
    local wasDead = self.dead
    self.hp, self.maxHp, self.dead = msg.hp, msg.max_hp, msg.dead
    if self.dead and not wasDead then
      self.target, self.walkTo = nil, nil
      print("world: knocked out")
    elseif wasDead and not self.dead then
      local x, z = Area.Clamp(self.area, Area.ToScene(self.area, msg.x, msg.y))
      self:Place(x, z)
      print("world: back on your feet")
    end
  end)
  o:Listen(CMD.QUEST_NTF, function(msg)
    local q = self.quest
    local before = q.state
    q.state, q.title = msg.state, msg.title
    q.kills, q.killsNeeded, q.gathered, q.gatheredNeeded = msg.kills, msg.kills_needed, msg.gathered, msg.gathered_needed
    if before ~= q.state then print("world: quest '" .. q.title .. "' " .. QUEST_STATES[q.state]) end
  end)
  o:Listen(CMD.GATHER_POINT_NTF, function(msg)
    local p = msg.point
    self:ShowHerb(p.point_id, p.x, p.y, p.available)
  end)
  o:Listen(CMD.GATHER_RSP, function(msg)
    if msg.result == 0 then
      local herb = self.herbs[msg.point_id]
      if herb then self:Float("+1 " .. msg.item, herb.x, 1, herb.z, GREEN) end
      Sounds.Click()
    end
  end)
  o:Listen(CMD.BAG_NTF, function(msg)
    self.bag, self.bagOrder = {}, {}
    for _, item in ipairs(msg.items) do
      self.bag[item.item] = item.count
      self.bagOrder[#self.bagOrder + 1] = item.item
    end
  end)
end

-- ---------------------------------------------------------------- doing things

-- Walks the player straight to (x, z), stopping `stop` metres short, then calls arrive().
function World:WalkTo(x, z, stop, arrive)
  if self.dead or self.travel then return end
  self.walkTo = { x = x, z = z, stop = stop or 0.2, arrive = arrive }
end

-- Stands the player at (x, z); with feet (the height they stand at now), on what they can step onto from there.
function World:Place(x, z, feet)
  local t = self:Player()
  t:SetGlobalPosition(x, Shapes.StandHeight(t, x, z, feet) + 0.8, z)
end

function World:GoThrough(which)
  if self.door == nil then return end
  local x, _, z = self.door.Transform:GetGlobalPosition()
  self:WalkTo(x, z, 1.3, function() self:Travel(which == "meadow" and Area.meadow or Area.town) end)
end

function World:Travel(area)
  if self.travel then return end
  -- "out" while the screen darkens, "loading" from the change of map until the next map is built, "in" after.
  self.travel = { area = area, t = 0, phase = "out" }
  self.target, self.walkTo = nil, nil
  print("world: travelling to " .. area.name)
end

function World:Arrive(area)
  self.area = area
  self.town.area = area
  self.town:Deselect()
  self.actors:SetArea(area)
  if self.town.walking then self.town.walking:EnterArea(area.name) end
  -- In through the other side's door: the meadow's gate is at its south edge, the town's door at its north wall.
  -- In the meadow the player comes out far enough past the gate for the camera behind to be inside it too.
  local x, z
  if area == Area.meadow then x, z = area.x, area.z - area.half + 6.5 else x, z = 3.2, 3.0 end
  self:Place(x, z)
  -- The camera comes through behind the player, looking north: the town's door is then behind the player, not
  -- between the camera and the townsfolk.
  self.camera:SetLookAtTarget(self:Player(), 7, 30, 0, 0)
  -- The door one comes out of leads back only once the player has stepped away from it.
  self.doorArmed = false
  local ux, uy = Area.ToUnits(area, x, z)
  self.online:EnterMap(area.mapId, ux, uy)
  if area == Area.meadow then Sounds.IntroMusic() else Sounds.TownMusic() end
  print("world: arrived in the " .. area.name)
end

function World:Fight(id)
  if self.dead or self.travel then return end
  self.target = id
  self.attackIn = 0
end

function World:Gather(id)
  local herb = self.herbs[id]
  if herb == nil or not herb.available or self.dead then return end
  self:WalkTo(herb.x, herb.z, REACH * 0.5, function() self.online:Send(CMD.GATHER_REQ, { point_id = id }) end)
end

function World:Talk(npc, name)
  if name ~= QUEST_GIVER or self.area ~= Area.town or not self.online:IsOnline() then return end
  local x, _, z = npc.Transform:GetGlobalPosition()
  self:WalkTo(x, z, 1.4, function()
    local q = self.quest
    if q.state == 0 then
      self.online:Send(CMD.QUEST_REQ, { quest_id = QUEST_ID, action = 1 })
      self:Say("Mira: Slimes have taken over the meadow! Beat three and bring me two herbs, would you?")
    elseif q.state == 2 then
      self.online:Send(CMD.QUEST_REQ, { quest_id = QUEST_ID, action = 2 })
      self:Say("Mira: Wonderful! Here, take these coins.")
    elseif q.state == 1 then
      self:Say(string.format("Mira: %d of %d slimes, %d of %d herbs. The meadow is through the door.", q.kills, q.killsNeeded, q.gathered, q.gatheredNeeded))
    else
      self:Say("Mira: Thank you again, the meadow is lovely now.")
    end
  end)
end

function World:Say(text)
  self.say, self.sayFor = text, 5
end

function World:ShowHerb(id, ux, uy, available)
  -- Herbs grow in the meadow's map only; one announced while it is not in is announced again on entering it.
  if self.herbRoot == nil or self.area ~= Area.meadow then return end
  local herb = self.herbs[id]
  if herb == nil then
    local obj = Shapes.Solid(self.herbRoot, "Herb " .. id, E.MeshBuilder.Capsule(0.05, 0.5), STEM)
    local flower = Shapes.Solid(obj, "Flower", E.MeshBuilder.Sphere(0.18), HERB)
    flower.Transform:SetPosition(0, 0.3, 0)
    local collider = obj:AddComponent(E.SphereCollider)
    collider.Radius, collider.Center = 0.45, { x = 0, y = 0.1, z = 0 }
    local layer = E.Layers.NameToLayer("Npc")
    if layer >= 0 then obj.Transform:SetLayer(layer) end
    VorskClient.ClickEventTriggerListener.Get(obj.Transform).onClick = function() self:Gather(id) end
    herb = { obj = obj }
    self.herbs[id] = herb
  end
  herb.x, herb.z = Area.ToScene(Area.meadow, ux, uy)
  herb.available = available
  herb.obj.Transform:SetGlobalPosition(herb.x, 0.25, herb.z)
  herb.obj.Transform:SetVisible(available)
end

function World:Float(text, x, y, z, colour)
  self.floaters[#self.floaters + 1] = { text = text, x = x, y = y, z = z, t = 0, colour = colour }
end

-- ---------------------------------------------------------------- every frame

function World:Update(dt)
  self.actors:Update(dt)
  if self.sayFor > 0 then self.sayFor = self.sayFor - dt end
  local travel = self.travel
  if travel then
    -- The screen stays dark while the next map loads.
    if travel.phase == "loading" then return end
    travel.t = travel.t + dt
    if travel.phase == "out" and travel.t >= TRAVEL_SECONDS / 2 then
      travel.phase, travel.t = "loading", TRAVEL_SECONDS / 2
      self:ReleaseMap()
      self.maps:Change(travel.area, function(root)
        self:BuildMap(travel.area, root)
        self:Arrive(travel.area)
        travel.phase = "in"
      end)
    end
    if travel.t >= TRAVEL_SECONDS then self.travel = nil end
    return
  end
  -- H puts the camera back behind the player, looking north.
  if E.Input.GetKeyDown(E.KeyCode.H) then self.camera:SetLookAtTarget(self:Player(), 7, 30, 0, 0) end
  if self.dead then return end
  -- Tab picks the nearest slime in view to fight.
  if E.Input.GetKeyDown(E.KeyCode.Tab) then
    local id = self.actors:NearestMonster(self:PlayerXZ())
    if id then self:Fight(id) end
  end
  -- A key walks by hand and drops what the player was walking to.
  if E.Input.GetAxisRaw("Horizontal") ~= 0 or E.Input.GetAxisRaw("Vertical") ~= 0 then self.walkTo, self.target = nil, nil end

  local x, z = self:PlayerXZ()
  if self.target then
    local m = self.actors:Monster(self.target)
    if m == nil then self.target = nil
    else
      local d = math.sqrt((m.x - x) ^ 2 + (m.z - z) ^ 2)
      if d > REACH then self.walkTo = { x = m.x, z = m.z, stop = REACH * 0.8 }
      else
        self.walkTo = nil
        self:Player():SetLookDir(m.x - x, 0, m.z - z)
        self.attackIn = (self.attackIn or 0) - dt
        if self.attackIn <= 0 then
          self.attackIn = ATTACK_SECONDS
          self.online:Send(CMD.ATTACK_REQ, { monster_id = self.target })
        end
      end
    end
  end
  local w = self.walkTo
  if w then
    local dx, dz = w.x - x, w.z - z
    local d = math.sqrt(dx * dx + dz * dz)
    if d <= w.stop + 0.01 then
      self.walkTo = nil
      if w.arrive then w.arrive() end
    else
      local step = math.min(d - w.stop, WALK_SPEED * dt)
      local nx, nz = Area.Clamp(self.area, x + dx / d * step, z + dz / d * step)
      local _, y = self:Player():GetGlobalPosition()
      self:Place(nx, nz, y - 0.8)
      self:Player():SetLookDir(dx, 0, dz)
      x, z = nx, nz
    end
  end
  -- Walking into a door by hand goes through it (walking to a fight or a herb past it does not).
  local byHand = w == nil and self.target == nil
  if self.door ~= nil then
    local doorX, _, doorZ = self.door.Transform:GetGlobalPosition()
    local toDoor = (doorX - x) ^ 2 + (doorZ - z) ^ 2
    if toDoor > 2 ^ 2 then self.doorArmed = true
    elseif byHand and self.doorArmed and toDoor < 0.8 ^ 2 then self:Travel(self.area == Area.town and Area.meadow or Area.town) end
  end
  self.online:SetPosition(Area.ToUnits(self.area, x, z))
end

function World:Draw()
  local W, H = E.Screen.Width, E.Screen.Height
  self.actors:Draw()
  for i = #self.floaters, 1, -1 do
    local f = self.floaters[i]
    f.t = f.t + E.Time.DeltaTime
    if f.t > 1.2 then table.remove(self.floaters, i)
    else
      local c = f.colour
      Shapes.Label(self.camera, f.text, f.x, f.y + f.t * 0.8, f.z, 26, { r = c.r, g = c.g, b = c.b, a = 1 - f.t / 1.2 })
    end
  end

  -- The quest, the bag and the player's hit points.
  local q = self.quest
  local y = 60
  if q.state == 1 or q.state == 2 then
    local line = string.format("%s: slimes %d/%d, herbs %d/%d%s", q.title, q.kills, q.killsNeeded, q.gathered, q.gatheredNeeded,
      q.state == 2 and " - back to Mira!" or "")
    Graphics.DrawRect(6, y - 4, #line * 9 + 14, 28, SHADE)
    Graphics.DrawText(line, 12, y, 18, q.state == 2 and GOLD or WHITE)
    y = y + 32
  end
  if #self.bagOrder > 0 then
    local parts = {}
    for _, item in ipairs(self.bagOrder) do parts[#parts + 1] = self.bag[item] .. " " .. item end
    local line = "Bag: " .. table.concat(parts, ", ")
    Graphics.DrawRect(6, y - 4, #line * 9 + 14, 28, SHADE)
    Graphics.DrawText(line, 12, y, 18, WHITE)
  end
  if self.online:IsOnline() then
    -- Hit points under the corner view.
    local barW, bx, by = 150, W - 168, 206
    Graphics.DrawRect(bx - 40, by - 4, barW + 46, 22, SHADE)
    Graphics.DrawText("HP", bx - 34, by - 2, 16, WHITE)
    Graphics.DrawRect(bx, by, barW * self.hp / math.max(1, self.maxHp), 14, self.hp > self.maxHp * 0.3 and GREEN or RED)
  end
  if self.say and self.sayFor > 0 then
    -- What an NPC says, wrapped to the window's width.
    local perLine = math.floor((W - 40) / 8.5)
    local lines, line = {}, ""
    for word in self.say:gmatch("%S+") do
      if #line + #word + 1 > perLine and #line > 0 then lines[#lines + 1] = line; line = word
      else line = #line > 0 and (line .. " " .. word) or word end
    end
    lines[#lines + 1] = line
    -- Above the HUD panel and the lines at the bottom of the screen.
    local top = H - 250 - 22 * #lines
    Graphics.DrawRect(12, top - 8, W - 24, 22 * #lines + 14, SHADE)
    for i, text in ipairs(lines) do Graphics.DrawText(text, 22, top + (i - 1) * 22, 16, GOLD) end
  end
  if self.dead then
    Graphics.DrawRect(0, 0, W, H, KNOCKED)
    Graphics.DrawText("Knocked out... back on your feet in a moment", W / 2 - 200, H / 2 - 12, 20, WHITE)
  end
  local travel = self.travel
  if travel then
    -- The loading screen: dark, the map's name and a bar that fills while the scene changes behind it.
    local alpha = math.min(1, math.min(travel.t, TRAVEL_SECONDS - travel.t) / 0.25)
    Graphics.DrawRect(0, 0, W, H, { r = NIGHT.r, g = NIGHT.g, b = NIGHT.b, a = alpha })
    if alpha > 0.5 then
      local title = travel.area.title
      Graphics.DrawText(title, W / 2 - #title * 9, H / 2 - 60, 36, WHITE)
      Graphics.DrawRect(W / 2 - 150, H / 2 + 10, 300, 14, SHADE)
      -- The first and last fifths while the screen darkens and clears, the rest while the map loads.
      local done = travel.phase == "out" and 0.4 * travel.t / (TRAVEL_SECONDS / 2)
        or travel.phase == "loading" and 0.4 + 0.4 * self.maps:Progress()
        or 0.8 + 0.2 * (travel.t - TRAVEL_SECONDS / 2) / (TRAVEL_SECONDS / 2)
      Graphics.DrawRect(W / 2 - 150, H / 2 + 10, 300 * math.max(0, math.min(1, done)), 14, GOLD)
    end
  end
end

-- ---------------------------------------------------------------- what the bot may ask

function World:AnswerBot()
  BotQuery.Answer("area", function() return self.travel and "travelling" or self.area.name end)
  BotQuery.Answer("quest", function() return QUEST_STATES[self.quest.state], self.quest.kills, self.quest.gathered end)
  BotQuery.Answer("bag", function(item) return self.bag[item] or 0 end)
  BotQuery.Answer("hp", function() return self.hp, self.dead end)
  BotQuery.Answer("busy", function() return self.walkTo ~= nil or self.target ~= nil or self.travel ~= nil end)
  -- Other players and monsters near the camera, which fill much of the screen.
  BotQuery.Answer("crowd", function(radius)
    local camera = E.Camera.Main
    if camera == nil then return 0 end
    local x, _, z = camera.Transform:GetGlobalPosition()
    return self.actors:CountNear(x, z, radius)
  end)
  BotQuery.Answer("doorPos", function()
    local door = self.door
    if door == nil then return nil end
    local x, _, z = door.Transform:GetGlobalPosition()
    return Shapes.ScreenOf(self.camera, x, 1.1, z)
  end)
  BotQuery.Answer("npcPos", function(name)
    if self.area ~= Area.town then return nil end
    for _, npc in ipairs(self.town.npcs) do
      if npc.Name == name then
        local x, y, z = npc.Transform:GetGlobalPosition()
        return Shapes.ScreenOf(self.camera, x, y, z)
      end
    end
  end)
  BotQuery.Answer("monsterPos", function()
    local x, z = self:PlayerXZ()
    local id = self.actors:NearestMonster(x, z)
    if id == nil then return nil end
    local sx, sy, ahead = self.actors:ScreenPosOfMonster(id)
    return sx, sy, ahead, id
  end)
  BotQuery.Answer("herbPos", function()
    local x, z = self:PlayerXZ()
    local best, bestD
    for id, herb in pairs(self.herbs) do
      local d = (herb.x - x) ^ 2 + (herb.z - z) ^ 2
      if herb.available and (bestD == nil or d < bestD) then best, bestD = id, d end
    end
    if best == nil then return nil end
    local herb = self.herbs[best]
    local sx, sy, ahead = Shapes.ScreenOf(self.camera, herb.x, 0.3, herb.z)
    return sx, sy, ahead, best
  end)
end

return World
