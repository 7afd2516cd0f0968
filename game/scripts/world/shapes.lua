-- Small helpers the world's modules share: lit solids made from the engine's mesh builder, and text drawn over
-- a point of the world.
local E = Vorsk.Engine
local Graphics = E.Graphics

local Shapes = {}

-- One lit material per colour: objects that share a mesh and a material are drawn together in one batch.
local materials = {}

function Shapes.Material(colour)
  local key = string.format("%.3f %.3f %.3f", colour.r, colour.g, colour.b)
  local material = materials[key]
  if material == nil then
    material = E.Material(E.Shader.Lit)
    material.Color = colour
    materials[key] = material
  end
  return material
end

function Shapes.Solid(parent, name, mesh, colour)
  local obj = E.SceneObject(name)
  obj.Transform:SetParent(parent.Transform, false)
  obj:AddComponent(E.MeshFilter).Mesh = mesh
  obj:AddComponent(E.MeshRenderer).SharedMaterial = Shapes.Material(colour)
  return obj
end

-- The height a character whose feet are at `feet` stands at over (x, z): the top collider on the Default layer,
-- unless that is too high to step onto (the meadow's bridge deck over the road): then the ground, which lies at
-- height 0 in both areas. Without feet, the top collider.
function Shapes.StandHeight(t, x, z, feet)
  local top = t:GetHeightByRaycast(x, z, 1)
  if top <= -9999 or (feet and top > feet + 0.5) then return 0 end
  return top
end

function Shapes.SetColour(obj, colour)
  obj:GetComponent(E.MeshRenderer).SharedMaterial = Shapes.Material(colour)
end

-- The window position (from the top left) of a world point, and whether it is in front of the camera.
function Shapes.ScreenOf(camera, x, y, z)
  local sx, sy = camera:WorldToScreenPos(x, y, z)
  local cx, cy, cz = camera.SceneObject.Transform:GetGlobalPosition()
  local f = camera.SceneObject.Transform.Forward
  local ahead = (x - cx) * f.x + (y - cy) * f.y + (z - cz) * f.z > 0
  return sx, E.Screen.Height - sy, ahead
end

-- Text centred over a world point; nothing when the point is behind the camera.
function Shapes.Label(camera, text, x, y, z, size, colour, shade)
  local sx, sy, ahead = Shapes.ScreenOf(camera, x, y, z)
  if not ahead then return end
  local width = #text * size * 0.5
  if shade then Graphics.DrawRect(sx - width / 2 - 4, sy - size - 2, width + 8, size + 4, shade) end
  Graphics.DrawText(text, sx - width / 2, sy - size, size, colour)
end

return Shapes
