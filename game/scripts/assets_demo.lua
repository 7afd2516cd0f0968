-- Loads assets through the asset cache the way a game does, and shows them: the checker texture of common.ab
-- on a sign next to the cube (held for the whole run), and the notice text of sample.ab as a line at the bottom
-- of the screen. The text is released as soon as it has been read; the cache keeps it loaded for its hold time
-- and then unloads it, together with sample.ab, which nothing else holds. Every step is logged with the cache
-- request id. The same names work in both resource modes: in raw mode "common.ab"/"checker" is
-- Assets/Resources/common/checker.png, from bundles it is the entry checker.png of common.ab.
local E = Vorsk.Engine
local Cache = VorskClient.AssetCacheManager
local Assets = VorskClient.AssetManager
local Time = E.Time
local Graphics = E.Graphics

local AssetsDemo = {
  texture = { bundle = "common.ab", name = "checker", holdSeconds = 10 },
  text = { bundle = "sample.ab", name = "notice", holdSeconds = 2 },
}

local TEXT_COLOUR = { r = 1, g = 0.95, b = 0.8, a = 1 }
local STATUS_COLOUR = { r = 0.7, g = 0.8, b = 0.95, a = 1 }
local SHADE = { r = 0, g = 0, b = 0, a = 0.55 }

local state

local function bundles(n)
  return n == 1 and "1 bundle" or string.format("%d bundles", n)
end

local function say(fmt, ...)
  print("assets_demo: " .. string.format(fmt, ...))
end

-- The per-run record of one request: what to load, its cache request id and what happened to it.
local function request(asset)
  return { bundle = asset.bundle, name = asset.name, holdSeconds = asset.holdSeconds }
end

local function load(asset)
  asset.id = Cache.GetInstance():LoadAsset(asset.bundle, asset.name, asset.holdSeconds)
  return asset.id
end

-- A standing square facing the main camera; plain grey until its texture arrives.
local function buildSign(parent)
  local sign = E.SceneObject("Asset Sign")
  sign.Transform:SetParent(parent.Transform, false)
  sign:AddComponent(E.MeshFilter).Mesh = E.MeshBuilder.Plane(1.6, 1.6, 1)
  local material = E.Material(E.Shader.Unlit)
  material.Name = "Asset Sign"
  material.Color = { r = 0.5, g = 0.5, b = 0.5 }
  sign:AddComponent(E.MeshRenderer).SharedMaterial = material
  sign.Transform.Position = { x = 2.1, y = 1.6, z = 2.6 }
  sign.Transform.EulerAngles = { x = -90, y = -10, z = 0 }
  return sign, material
end

function AssetsDemo.Start(parent)
  local sign, material = buildSign(parent)
  state = {
    sign = sign,
    material = material,
    texture = request(AssetsDemo.texture),
    text = request(AssetsDemo.text),
    line = nil,
    status = "loading " .. AssetsDemo.text.bundle,
  }
  say("loading texture %s/%s (id %d)", state.texture.bundle, state.texture.name, load(state.texture))
  say("loading text %s/%s (id %d)", state.text.bundle, state.text.name, load(state.text))
end

local function onTexture(asset, success)
  local texture = success and Assets.GetInstance():GetTexture2D(asset.bundle, asset.name) or nil
  if texture == nil then
    E.Log.Error(string.format("assets_demo: texture %s/%s did not load (id %d)", asset.bundle, asset.name, asset.id))
    return
  end
  state.material.Color = { r = 1, g = 1, b = 1 }
  state.material.MainTexture = texture
  say("texture loaded (id %d, %dx%d), shown on the sign", asset.id, texture.Width, texture.Height)
end

local function onText(asset, success)
  local obj = success and Assets.GetInstance():GetAssetObj(asset.bundle, asset.name) or nil
  if obj == nil then
    E.Log.Error(string.format("assets_demo: text %s/%s did not load (id %d)", asset.bundle, asset.name, asset.id))
    return
  end
  -- The line is copied into Lua, so the asset itself can go at once.
  state.line = (obj.Text:gsub("%s+$", ""))
  say("text loaded (id %d): %s", asset.id, state.line)
  Cache.GetInstance():Unload(asset.id)
  asset.releasedAt = Time.RealtimeSinceStartup
  state.status = string.format("%s released, held %g s", asset.bundle, asset.holdSeconds)
  say("text released (id %d), held for %g s, %s loaded", asset.id, asset.holdSeconds,
    bundles(Assets.GetInstance():GetBundleNum()))
end

-- True when the id belongs to one of the demo's requests.
function AssetsDemo.OnAssetLoaded(id, success)
  if state == nil then return false end
  if id == state.texture.id then
    onTexture(state.texture, success)
  elseif id == state.text.id then
    onText(state.text, success)
  else
    return false
  end
  return true
end

-- Watches the released text: it must stay loaded for its hold time and be gone (with its bundle) after it.
local function watchRelease(asset)
  if asset.releasedAt == nil or asset.unloaded then return end
  local held = Time.RealtimeSinceStartup - asset.releasedAt
  local loaded = Assets.GetInstance():GetAssetObj(asset.bundle, asset.name) ~= nil
  if loaded then
    if not asset.seenHeld and held >= asset.holdSeconds / 2 then
      asset.seenHeld = true
      say("text still loaded %.1f s after its release (id %d)", held, asset.id)
    end
    return
  end
  asset.unloaded = true
  if held < asset.holdSeconds then
    E.Log.Error(string.format("assets_demo: text unloaded %.2f s after its release, before its hold time of %g s (id %d)",
      held, asset.holdSeconds, asset.id))
    return
  end
  state.status = asset.bundle .. " unloaded after its hold time"
  say("text unloaded after hold time (id %d, %.1f s after release, %s loaded)", asset.id, held,
    bundles(Assets.GetInstance():GetBundleNum()))
end

function AssetsDemo.Update()
  if state == nil then return end
  watchRelease(state.text)
  local y = E.Screen.Height - 124
  Graphics.DrawRect(6, y - 6, E.Screen.Width - 12, 66, SHADE)
  if state.line ~= nil then Graphics.DrawText(state.line, 14, y, 20, TEXT_COLOUR) end
  Graphics.DrawText(state.status, 14, y + 30, 18, STATUS_COLOUR)
end

return AssetsDemo
