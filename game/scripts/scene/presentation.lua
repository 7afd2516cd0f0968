-- How the town looks: a light evening haze (linear fog), a six-sided sky whose faces are painted here, and a soft
-- dark patch under each character that follows it over the ground.
local E = Vorsk.Engine

local Presentation = {}
Presentation.__index = Presentation

local FOG_COLOUR = { r = 0.62, g = 0.66, b = 0.74, a = 1 }
local FACE_SIZE = 16
local SHADOW_HEIGHT = 0.02

-- A sky face: from the haze colour at the horizon (its lower half) up to the given top colour.
local function face(top)
  local t = E.Texture2D(FACE_SIZE, FACE_SIZE)
  local half = FACE_SIZE / 2
  for y = 0, FACE_SIZE - 1 do
    local k = y < half and 0 or (y - half) / (FACE_SIZE - 1 - half)
    local c = {
      r = FOG_COLOUR.r + (top.r - FOG_COLOUR.r) * k,
      g = FOG_COLOUR.g + (top.g - FOG_COLOUR.g) * k,
      b = FOG_COLOUR.b + (top.b - FOG_COLOUR.b) * k,
      a = 1,
    }
    for x = 0, FACE_SIZE - 1 do t:SetPixel(x, y, c) end
  end
  t:Apply()
  return t
end

local function flat(colour)
  local t = E.Texture2D(2, 2)
  for y = 0, 1 do
    for x = 0, 1 do t:SetPixel(x, y, colour) end
  end
  t:Apply()
  return t
end

local function sky()
  local material = E.Material(E.Shader.Find("Vorsk/Skybox/6 Sided"))
  material.Name = "Town Sky"
  local side = face({ r = 0.32, g = 0.5, b = 0.82 })
  material:SetTexture("_FrontTex", side)
  material:SetTexture("_BackTex", side)
  material:SetTexture("_LeftTex", face({ r = 0.38, g = 0.52, b = 0.8 }))
  material:SetTexture("_RightTex", face({ r = 0.55, g = 0.48, b = 0.62 }))
  material:SetTexture("_UpTex", flat({ r = 0.3, g = 0.48, b = 0.8, a = 1 }))
  material:SetTexture("_DownTex", flat(FOG_COLOUR))
  return material
end

-- characters: the scene objects that get a shadow, each standing on the ground with its centre above it.
function Presentation.New(root, camera, characters)
  local self = setmetatable({ shadows = {} }, Presentation)

  E.RenderSettings.Fog = true
  E.RenderSettings.FogMode = E.FogMode.Linear
  E.RenderSettings.FogColor = FOG_COLOUR
  E.RenderSettings.FogStartDistance = 6
  E.RenderSettings.FogEndDistance = 28
  E.RenderSettings.Skybox = sky()
  camera.ClearFlags = E.CameraClearFlags.Skybox
  camera.BackgroundColor = FOG_COLOUR

  self.shade = E.Material(E.Shader.Find("Vorsk/Unlit Transparent"))
  self.shade.Name = "Character Shadow"
  self.shade.Color = { r = 0, g = 0, b = 0, a = 0.45 }
  self.disc = E.MeshBuilder.Sphere(0.5)
  self:AddShadows(root, characters)
  return self
end

-- Shadows for more characters, made under parent; group names them for DropShadows.
function Presentation:AddShadows(parent, characters, group)
  for _, character in ipairs(characters) do
    local shadow = E.SceneObject(character.Name .. " Shadow")
    shadow.Transform:SetParent(parent.Transform, false)
    shadow:AddComponent(E.MeshFilter).Mesh = self.disc
    shadow:AddComponent(E.MeshRenderer).SharedMaterial = self.shade
    shadow.Transform:SetScale(0.95, 0.02, 0.95)
    self.shadows[#self.shadows + 1] = { shadow = shadow, owner = character, group = group }
  end
  self:Update()
end

-- Forgets the shadows of a group (their objects went with the map they were made under).
function Presentation:DropShadows(group)
  for i = #self.shadows, 1, -1 do
    if self.shadows[i].group == group then table.remove(self.shadows, i) end
  end
end

-- Keeps each shadow on the ground under its character.
function Presentation:Update()
  for _, s in ipairs(self.shadows) do
    local x, _, z = s.owner.Transform:GetGlobalPosition()
    s.shadow.Transform:SetGlobalPosition(x, SHADOW_HEIGHT, z)
  end
end

return Presentation
