-- The engine test scene, built from Lua: a lit cube turning above a plane, a ball, a main camera and a second
-- camera filming the cube into a render texture that the HUD shows in a corner. The sun and the cameras stay for
-- the whole game; the plane, the cube and the ball are the town's and are built into its map (BuildProps).
local E = Vorsk.Engine

local TestScene = {
  rootName = "Sample Scene",
  cornerSize = 180,
  spinAxis = { x = 0.28, y = 0.93, z = 0.19 },
  degreesPerSecond = 60,
}

local root

local function object(name, parent)
  local obj = E.SceneObject(name)
  obj.Transform:SetParent((parent or root).Transform, false)
  return obj
end

local function solid(name, mesh, colour, parent)
  local obj = object(name, parent)
  obj:AddComponent(E.MeshFilter).Mesh = mesh
  local material = E.Material(E.Shader.Lit)
  material.Name = name
  material.Color = colour
  obj:AddComponent(E.MeshRenderer).SharedMaterial = material
  return obj
end

-- Everything hangs under one root object. Scene objects outlive a Lua state, so after a restart the scripts
-- find the previous root and destroy it before building anew.
function TestScene.Build()
  local previous = E.SceneObject.Find(TestScene.rootName)
  if previous ~= nil then previous:Destroy() end
  root = E.SceneObject(TestScene.rootName)

  E.RenderSettings.AmbientLight = { r = 0.25, g = 0.27, b = 0.32 }

  local sun = object("Sun")
  local light = sun:AddComponent(E.Light)
  light.Type = E.LightType.Directional
  light.Intensity = 1.1
  light.Color = { r = 1, g = 0.96, b = 0.88 }
  sun.Transform.EulerAngles = { x = 50, y = -30, z = 0 }

  local main = object("Main Camera")
  main.Tag = E.Camera.MainCameraTag
  local mainCamera = main:AddComponent(E.Camera)
  mainCamera.ClearFlags = E.CameraClearFlags.SolidColor
  mainCamera.BackgroundColor = { r = 0.12, g = 0.16, b = 0.24 }
  mainCamera.FieldOfView = 60
  main.Transform.Position = { x = 0, y = 5, z = -9 }
  main.Transform:LookAt({ x = 0, y = 0.8, z = 0 })

  local corner = object("Corner Camera")
  local cornerCamera = corner:AddComponent(E.Camera)
  cornerCamera.ClearFlags = E.CameraClearFlags.SolidColor
  cornerCamera.BackgroundColor = { r = 0.35, g = 0.1, b = 0.2 }
  cornerCamera.Depth = -1
  local picture = E.RenderTexture(TestScene.cornerSize, TestScene.cornerSize, 24)
  picture.Name = "Corner View"
  cornerCamera.TargetTexture = picture
  corner.Transform.Position = { x = 3.5, y = 3.5, z = 3.5 }
  corner.Transform:LookAt({ x = 0, y = 1, z = 0 })

  return { root = root, cornerCamera = cornerCamera, mainCamera = mainCamera, time = 0 }
end

-- The plane, the cube and the ball, under parent (the town map's root); the plane is returned.
function TestScene.BuildProps(scene, parent)
  local plane = solid("Plane", E.MeshBuilder.Plane(10, 10, 4), { r = 0.45, g = 0.5, b = 0.45 }, parent)
  plane.Transform.Position = { x = 0, y = 0, z = 0 }

  scene.cube = solid("Cube", E.MeshBuilder.Cube(1.4), { r = 0.95, g = 0.45, b = 0.15 }, parent)
  scene.cube.Transform.Position = { x = 0, y = 1.2, z = 0 }

  scene.ball = solid("Ball", E.MeshBuilder.Sphere(0.5), { r = 0.3, g = 0.55, b = 0.95 }, parent)
  scene.ball.Transform.Position = { x = -2.2, y = 0.5, z = 1.5 }
  return plane
end

-- The props went with the town's map.
function TestScene.DropProps(scene)
  scene.cube, scene.ball = nil, nil
end

-- Turns the cube about its tilted axis and lets the ball bob, while the town's map is in.
function TestScene.Animate(scene, dt)
  scene.time = scene.time + dt
  if scene.cube == nil then return end
  scene.cube.Transform:Rotate(TestScene.spinAxis, TestScene.degreesPerSecond * dt, E.Space.World)
  scene.ball.Transform.Position = { x = -2.2, y = 0.5 + 0.25 * math.abs(math.sin(scene.time * 2)), z = 1.5 }
end

return TestScene
