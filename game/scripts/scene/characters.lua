-- The player's character, two effects and the meadow's tree and fence, all from common.ab: the generated humanoid (hero.glb, which
-- vorsk build imports into a model template) stands in for the player's capsule and plays "idle" or "run" as the
-- player stands or walks; a left click bursts sparks where the player is and L (a level-up) raises a fountain of
-- light round the player. Each effect is a particle template that the asset manager hands out as a descriptor;
-- an instance is destroyed when its run is over. With raw resources (no build, so no model) the capsule stays.
local E = Vorsk.Engine
local Cache = VorskClient.AssetCacheManager
local Assets = VorskClient.AssetManager
local Input = E.Input
local KeyCode = E.KeyCode

local Characters = {}

local BUNDLE = "common.ab"
local HOLD_SECONDS = 60
local IDLE, RUN = E.Animator.StringToHash("idle"), E.Animator.StringToHash("run")

local state

local function say(fmt, ...)
  print("characters: " .. string.format(fmt, ...))
end

function Characters.Start(town)
  state = { town = town, requests = {}, effects = {}, models = {}, moving = false, lastX = nil, lastZ = nil }
  local wanted = { burst = "burst_desc", levelup = "levelup_desc" }
  -- The model exists only in bundles: vorsk build makes it from hero.glb.
  if VorskClient.GameConfig.GetClientConfigBool("ResRawMode") then say("raw resources: the player stays a capsule")
  else wanted.hero, wanted.tree, wanted.fence = "hero_desc", "tree_desc", "fence_desc" end
  for key, name in pairs(wanted) do
    local id = Cache.GetInstance():LoadAsset(BUNDLE, name, HOLD_SECONDS)
    state.requests[id] = { key = key, name = name }
    say("loading %s/%s (id %d)", BUNDLE, name, id)
  end
end

local function showHero()
  local desc = Assets.GetInstance():GetModelTemplateDesc(BUNDLE, "hero_desc")
  if desc == nil then return end
  local hero, tr = desc:CreateObj()
  if hero == nil then return end
  local player = state.town.player
  hero:SetParent(player.Transform, false)
  -- The capsule's centre is 0.8 above the ground, where the character's feet go.
  tr:SetPosition(0, -0.8, 0)
  player:GetComponent(E.MeshRenderer).Enabled = false
  state.model = hero:GetComponent(ModelController)
  state.model:PlayAnim("idle", IDLE, 1, 0)
  say("the player is the humanoid now")
end

function Characters.OnAssetLoaded(id, ok)
  if state == nil then return end
  local request = state.requests[id]
  if request == nil then return end
  state.requests[id] = nil
  if not ok then
    say("%s/%s did not load; %s", BUNDLE, request.name, request.key == "hero" and "the capsule stays" or "no effect")
    return
  end
  if request.key == "hero" then showHero()
  elseif request.key == "tree" or request.key == "fence" then
    state.models[request.key] = Assets.GetInstance():GetModelTemplateDesc(BUNDLE, request.name)
  else state.effects[request.key] = Assets.GetInstance():GetParticleTemplateDesc(BUNDLE, request.name) end
end

-- The template of a generated model of the meadow ("tree", "fence") once it is loaded (built games only), else nil.
function Characters.Model(name)
  return state and state.models[name]
end

local function play(effect, x, y, z)
  local desc = state.effects[effect]
  if desc == nil then return end
  local obj, tr = desc:CreateObj()
  if obj == nil then return end
  tr:SetGlobalPosition(x, y, z)
  obj:GetComponent(ParticleController):ReplayParitcle()
  E.EngineObject.Destroy(obj, desc:GetLifeTime())
end

-- Sparks at a point of the world (a hit in a fight); nothing while the effect is not loaded.
function Characters.Burst(x, y, z)
  if state ~= nil then play("burst", x, y, z) end
end

function Characters.Update(dt)
  if state == nil then return end
  local x, y, z = state.town.player.Transform:GetGlobalPosition()
  local moving = state.lastX ~= nil and (math.abs(x - state.lastX) + math.abs(z - state.lastZ)) > 0.2 * dt
  state.lastX, state.lastZ = x, z
  if state.model ~= nil and moving ~= state.moving then
    if moving then state.model:PlayAnim("run", RUN, 1, 0.15) else state.model:PlayAnim("idle", IDLE, 1, 0.25) end
  end
  state.moving = moving
  if Input.GetMouseButtonDown(0) then play("burst", x, y + 0.4, z) end
  if Input.GetKeyDown(KeyCode.L) then play("levelup", x, y - 0.8, z) end
end

return Characters
