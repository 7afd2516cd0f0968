-- The game's maps as scenes: each map is the scene of a bundle of its own (town.ab, meadow.ab), loaded through the
-- asset cache like any map of the framework. A map scene holds the map's root object, whose MapInfo applies the
-- map's fog and camera clearing when it wakes and takes them away when it goes; the game builds the map's objects
-- under that root once the scene is in. Unloading the scene destroys the root and everything built under it.
-- One map is loaded at a time: loading the next unloads the one before.
-- Should a map's scene not load, the map is built under a root of the game's own, so the game still plays.
local E = Vorsk.Engine
local Cache = VorskClient.AssetCacheManager

local Maps = {}
Maps.__index = Maps

-- Scenes and roots left by a previous run of the scripts (a restart keeps scene objects): they go first.
local function clearLeftovers(areas)
  for _, area in ipairs(areas) do
    if E.SceneLoader.GetSceneByNameOrPath(area.scene) ~= nil then E.SceneLoader.UnloadSceneAsync(area.scene) end
    local root = E.SceneObject.Find(area.rootName)
    if root ~= nil then root:Destroy() end
  end
end

function Maps.New(areas)
  clearLeftovers(areas)
  return setmetatable({ request = nil, loading = nil, current = nil, root = nil }, Maps)
end

-- Unloads the map in and starts loading area's; ready(root) is called once its root is there.
function Maps:Change(area, ready)
  self:Release()
  self.loading = { area = area, ready = ready }
  self.request = Cache.GetInstance():LoadScene(area.bundle, area.scene)
  print("map: loading the " .. area.name .. " (" .. area.bundle .. ")")
end

-- Drops the map in: its scene unloads with every object under its root.
function Maps:Release()
  if self.current ~= nil then print("map: unloading the " .. self.current.name) end
  if self.request ~= nil then Cache.GetInstance():Unload(self.request) end
  if self.root ~= nil and self.fallback then self.root:Destroy() end
  self.request, self.root, self.current, self.fallback = nil, nil, nil, false
end

-- How far the load in progress is, 0..1 (1 when none is).
function Maps:Progress()
  if self.loading == nil or self.request == nil then return 1 end
  return Cache.GetInstance():GetProgress(self.request)
end

-- A completion of the asset cache: true when it was the map's scene.
function Maps:OnAssetLoaded(id, ok)
  local loading = self.loading
  if loading == nil or id ~= self.request then return false end
  self.loading = nil
  local root = ok and E.SceneObject.Find(loading.area.rootName) or nil
  if root == nil then
    print("map: the " .. loading.area.name .. "'s scene did not load; it is built without it")
    root = E.SceneObject(loading.area.rootName)
    self.fallback = true
  end
  -- A map waking turns the lit shader over to baked light; these maps have none, so their light stays the sun's.
  E.Shader.DisableKeyword(E.LightmapSettings.Keyword)
  self.current, self.root = loading.area, root
  loading.ready(root)
  return true
end

return Maps
