-- A yard with crates: the navigation mesh is built from the colliders, a few agents wander to random places on
-- it, and F8 shows the mesh, their paths and their speeds over the scene.
local E = Vorsk.Engine
local C = VorskClient
local app = { agents = {}, arrivals = 0 }

local function solid(name, x, y, z, sx, sy, sz, colour)
  local obj = E.SceneObject(name)
  obj:AddComponent(E.MeshFilter).Mesh = E.MeshBuilder.Cube(1)
  local material = E.Material(E.Shader.Lit)
  material.Color = colour
  obj:AddComponent(E.MeshRenderer).SharedMaterial = material
  obj.Transform.Position = { x = x, y = y, z = z }
  obj.Transform.LocalScale = { x = sx, y = sy, z = sz }
  obj:AddComponent(E.BoxCollider).Size = { x = 1, y = 1, z = 1 }
  return obj
end

local function wander(agent)
  for _ = 1, 10 do
    local ok, x, y, z = C.GameTool.NavMeshSamplePosition(math.random() * 24 - 12, 0, math.random() * 24 - 12, 1)
    if ok then
      agent.Destination = { x = x, y = y, z = z }
      return
    end
  end
end

function app.Start()
  math.randomseed(7)
  local camera = E.SceneObject("Camera")
  camera:AddComponent(E.Camera).BackgroundColor = { r = 0.1, g = 0.12, b = 0.18, a = 1 }
  camera.Transform.Position = { x = 0, y = 22, z = -16 }
  camera.Transform:LookAt({ x = 0, y = 0, z = 0 })
  local sun = E.SceneObject("Sun")
  sun:AddComponent(E.Light).Type = E.LightType.Directional
  sun.Transform.EulerAngles = { x = 50, y = -30, z = 0 }
  solid("Ground", 0, -0.5, 0, 26, 1, 26, { r = 0.4, g = 0.45, b = 0.4, a = 1 })
  for i = 1, 14 do
    local w, d = 1 + math.random() * 3, 1 + math.random() * 3
    solid("Crate", math.random() * 20 - 10, 1, math.random() * 20 - 10, w, 2, d, { r = 0.7, g = 0.5, b = 0.3, a = 1 })
  end
  local builder = E.SceneObject("_NavBuilder")
  builder:AddComponent(E.LocalNavMeshBuilder).Size = { x = 28, y = 10, z = 28 }
  C.GameTool.BuildNavMesh()
  for i = 1, 6 do
    local obj = E.SceneObject("Walker")
    obj:AddComponent(E.MeshFilter).Mesh = E.MeshBuilder.Cube(0.6)
    local material = E.Material(E.Shader.Lit)
    material.Color = { r = 0.2, g = 0.4, b = 0.95, a = 1 }
    obj:AddComponent(E.MeshRenderer).SharedMaterial = material
    local ok, x, y, z = C.GameTool.NavMeshSamplePosition(i * 3 - 10, 0, -11, 2)
    obj.Transform.Position = { x = x, y = y, z = z }
    local agent = obj:AddComponent(E.NavMeshAgent)
    agent.ArrivedHandler = function()
      app.arrivals = app.arrivals + 1
      wander(agent)
    end
    wander(agent)
    app.agents[i] = agent
  end
  print("navigation: F8 shows the navigation mesh, the paths and the agents")
end

function app.Update() end
function app.OnQuit()
  print(string.format("navigation: %d walkers, %d arrivals", #app.agents, app.arrivals))
end
function app.OnPause() end
function app.OnFocus() end

return app
