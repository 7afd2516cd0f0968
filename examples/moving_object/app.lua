-- A cube on a floor that the arrow keys (or W A S D) move; the camera looks on from behind.
local E = Vorsk.Engine
local app = { speed = 4 } -- units per second

local function solid(name, mesh, colour)
  local obj = E.SceneObject(name)
  obj:AddComponent(E.MeshFilter).Mesh = mesh
  local material = E.Material(E.Shader.Lit)
  material.Color = colour
  obj:AddComponent(E.MeshRenderer).SharedMaterial = material
  return obj
end

function app.Start()
  local camera = E.SceneObject("Camera")
  camera:AddComponent(E.Camera).BackgroundColor = { r = 0.1, g = 0.12, b = 0.18, a = 1 }
  camera.Transform.Position = { x = 0, y = 6, z = -8 }
  camera.Transform:LookAt({ x = 0, y = 0, z = 0 })
  local sun = E.SceneObject("Sun")
  sun:AddComponent(E.Light).Type = E.LightType.Directional
  sun.Transform.EulerAngles = { x = 50, y = -30, z = 0 }
  solid("Floor", E.MeshBuilder.Plane(10, 10, 1), { r = 0.4, g = 0.45, b = 0.4, a = 1 })
  app.cube = solid("Cube", E.MeshBuilder.Cube(1), { r = 0.95, g = 0.45, b = 0.15, a = 1 })
  app.cube.Transform.Position = { x = 0, y = 0.5, z = 0 }
  print("moving_object: the arrow keys move the cube")
end

function app.Update()
  -- The axes read -1..1 and ease in and out, so the cube starts and stops smoothly.
  local step = app.speed * E.Time.DeltaTime
  local p = app.cube.Transform.Position
  p.x = p.x + E.Input.GetAxis("Horizontal") * step
  p.z = p.z + E.Input.GetAxis("Vertical") * step
  app.cube.Transform.Position = p
end

function app.OnQuit()
  local p = app.cube.Transform.Position
  print(string.format("moving_object: the cube stopped at x=%.2f z=%.2f", p.x, p.z))
end

function app.OnPause() end
function app.OnFocus() end

return app
