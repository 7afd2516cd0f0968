-- The first scene: a camera, a light, a floor and a cube that turns, with the game's name on the screen.
local E = Vorsk.Engine

local scene = { angle = 0, speed = 45 }

local WHITE = { r = 1, g = 1, b = 1, a = 1 }

local function solid(name, mesh, colour)
  local obj = E.SceneObject(name)
  obj:AddComponent(E.MeshFilter).Mesh = mesh
  local material = E.Material(E.Shader.Lit)
  material.Color = colour
  obj:AddComponent(E.MeshRenderer).SharedMaterial = material
  return obj
end

--- Builds the scene objects; called once from app.Start.
function scene.Build()
  local camera = E.SceneObject("Camera")
  camera:AddComponent(E.Camera).BackgroundColor = { r = 0.1, g = 0.12, b = 0.18, a = 1 }
  camera.Transform.Position = { x = 0, y = 3, z = -6 }
  camera.Transform:LookAt({ x = 0, y = 0.5, z = 0 })
  local sun = E.SceneObject("Sun")
  sun:AddComponent(E.Light).Type = E.LightType.Directional
  sun.Transform.EulerAngles = { x = 50, y = -30, z = 0 }
  solid("Floor", E.MeshBuilder.Plane(10, 10, 1), { r = 0.35, g = 0.4, b = 0.35, a = 1 })
  scene.cube = solid("Cube", E.MeshBuilder.Cube(1), { r = 0.95, g = 0.55, b = 0.2, a = 1 })
  scene.cube.Transform.Position = { x = 0, y = 0.75, z = 0 }
end

--- Turns the cube and draws the title; called every frame from app.Update.
---@param dt number seconds since the last frame
function scene.Update(dt)
  scene.angle = (scene.angle + scene.speed * dt) % 360
  scene.cube.Transform.EulerAngles = { x = 0, y = scene.angle, z = 0 }
  E.Graphics.DrawText("{{NAME}}", 20, 20, 32, WHITE)
end

--- The UI's button was clicked: the cube turns the other way.
---@param count integer clicks so far
function scene.OnButton(count)
  scene.speed = -scene.speed
  print("{{NAME}}: button clicked " .. count)
end

return scene
