-- The scripted-objects scene: N objects that the script moves every frame. "cubes" are lit cubes sharing one mesh
-- and one material, each bobbing on its own phase; "rects" are screen rectangles bouncing off the window's edges,
-- drawn every frame with Graphics.DrawRect (the same work as bench/objects-love/main.lua does in LÖVE).
-- The player's --bench-objects N and --bench-kind KIND set VORSK_BENCH_OBJECTS and VORSK_BENCH_KIND; run from
-- --game bench/objects alone it shows 1,000 cubes.
local E = Vorsk.Engine
local Graphics = E.Graphics
local app = {}

local count = tonumber(os.getenv("VORSK_BENCH_OBJECTS") or "") or 1000
local kind = os.getenv("VORSK_BENCH_KIND") or "cubes"
local SIZE = 8 -- rectangle side in pixels
local COLOUR = { r = 0.95, g = 0.55, b = 0.2, a = 1 }

-- A fixed sequence, so every run moves the same objects the same way.
local seed = 12345
local function random()
  seed = (seed * 1103515245 + 12345) % 2147483648
  return seed / 2147483648
end

local function buildCubes()
  local side = math.ceil(math.sqrt(count))
  local spacing = 1.5
  local half = (side - 1) * spacing / 2
  local camera = E.SceneObject("Camera")
  local c = camera:AddComponent(E.Camera)
  c.ClearFlags = E.CameraClearFlags.SolidColor
  c.BackgroundColor = { r = 0.1, g = 0.12, b = 0.18, a = 1 }
  c.FarClipPlane = side * spacing * 4 + 100
  camera.Transform.Position = { x = 0, y = side * spacing * 0.9 + 4, z = -side * spacing * 0.9 - 4 }
  camera.Transform:LookAt({ x = 0, y = 0, z = 0 })
  local sun = E.SceneObject("Sun")
  sun:AddComponent(E.Light).Type = E.LightType.Directional
  sun.Transform.EulerAngles = { x = 50, y = -30, z = 0 }
  local mesh = E.MeshBuilder.Cube(1)
  local material = E.Material(E.Shader.Lit)
  material.Color = COLOUR
  app.cubes = {}
  for i = 0, count - 1 do
    local obj = E.SceneObject("Cube")
    obj:AddComponent(E.MeshFilter).Mesh = mesh
    obj:AddComponent(E.MeshRenderer).SharedMaterial = material
    local x, z = (i % side) * spacing - half, math.floor(i / side) * spacing - half
    local t = obj.Transform
    t:SetPosition(x, 0, z)
    app.cubes[i + 1] = { t = t, x = x, z = z, phase = random() * 6.283 }
  end
end

local function buildRects()
  local c = E.SceneObject("Camera"):AddComponent(E.Camera)
  c.ClearFlags = E.CameraClearFlags.SolidColor
  c.BackgroundColor = { r = 0.1, g = 0.12, b = 0.18, a = 1 }
  app.rects = {}
  for i = 1, count do
    local angle = random() * 6.283
    app.rects[i] = { x = random() * (E.Screen.Width - SIZE), y = random() * (E.Screen.Height - SIZE),
      vx = math.cos(angle) * 100, vy = math.sin(angle) * 100 }
  end
end

function app.Start()
  if kind == "rects" then buildRects() else buildCubes() end
  print(string.format("bench objects: %d %s", count, kind == "rects" and "rects" or "cubes"))
end

local function moveCubes()
  local now = E.Time.GameTime
  local sin = math.sin
  local cubes = app.cubes
  for i = 1, #cubes do
    local c = cubes[i]
    c.t:SetPosition(c.x, sin(now * 2 + c.phase) * 0.5, c.z)
  end
end

local function moveRects()
  local dt = E.Time.DeltaTime
  local maxX, maxY = E.Screen.Width - SIZE, E.Screen.Height - SIZE
  local rects = app.rects
  local drawRect = Graphics.DrawRect
  for i = 1, #rects do
    local r = rects[i]
    local x, y = r.x + r.vx * dt, r.y + r.vy * dt
    if x < 0 or x > maxX then r.vx = -r.vx; x = math.min(math.max(x, 0), maxX) end
    if y < 0 or y > maxY then r.vy = -r.vy; y = math.min(math.max(y, 0), maxY) end
    r.x, r.y = x, y
    drawRect(x, y, SIZE, SIZE, COLOUR)
  end
end

function app.Update()
  if app.rects then moveRects() else moveCubes() end
end

function app.OnQuit() end
function app.OnPause() end
function app.OnFocus() end

return app
