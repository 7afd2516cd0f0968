-- The character screen: the hero, built from primitives on the "UI" layer, rendered by a camera of its own into the
-- "model" graph (a model view); dragging sideways over it turns the hero.
local Panel = require("ui.panel")
local E = Vorsk.Engine

local CharacterScreen = {}
CharacterScreen.__index = CharacterScreen

local function part(parent, name, mesh, colour, x, y, z)
  local obj = E.SceneObject(name)
  obj.Transform:SetParent(parent.Transform, false)
  obj:AddComponent(E.MeshFilter).Mesh = mesh
  local material = E.Material(E.Shader.Lit)
  material.Color = colour
  obj:AddComponent(E.MeshRenderer).SharedMaterial = material
  obj.Transform.LocalPosition = { x = x, y = y, z = z }
  return obj
end

-- A small figure: body, head, a sword and a shield, so that turning it shows.
local function hero()
  local root = E.SceneObject("Hero Model")
  part(root, "Body", E.MeshBuilder.Capsule(0.35, 1.3), { r = 0.92, g = 0.92, b = 0.95 }, 0, 0.65, 0)
  part(root, "Head", E.MeshBuilder.Sphere(0.26), { r = 0.98, g = 0.8, b = 0.65 }, 0, 1.5, 0)
  part(root, "Sword", E.MeshBuilder.Cube(1), { r = 0.75, g = 0.78, b = 0.85 }, 0.5, 0.8, 0.15).Transform.LocalScale = { x = 0.08, y = 0.9, z = 0.08 }
  part(root, "Shield", E.MeshBuilder.Cube(1), { r = 0.25, g = 0.45, b = 0.85 }, -0.42, 0.8, 0.1).Transform.LocalScale = { x = 0.08, y = 0.55, z = 0.45 }
  return root
end

function CharacterScreen.New(close)
  local obj, view = Panel.Create("Character", "Character")
  if obj == nil then return nil end
  local self = setmetatable({ obj = obj, view = view }, CharacterScreen)
  view:GetChild("close"):AddClickCallBack(function() close() end)
  local model = hero()
  self.view3d = view:GetChild("model"):SetModel(model)
  self.view3d:SetLayer(model, E.Layers.NameToLayer("UI"))
  local y = self.view3d.modelRoot.Position.y
  self.view3d:SetCameraPosition(0, y + 0.9, -3.6)
  self.view3d:SetCameraRotation(0, 0, 0)
  self.view3d:SetFieldOfView(40)
  return self
end

function CharacterScreen:Show()
  self.obj:SetActive(true)
end

function CharacterScreen:Hide()
  self.obj:SetActive(false)
end

return CharacterScreen
