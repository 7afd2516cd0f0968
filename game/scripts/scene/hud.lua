-- Screen overlay of the test scene: the frame rate in the top-left corner and the corner camera's picture
-- in the top-right one.
local E = Vorsk.Engine
local Graphics = E.Graphics

local Hud = {}
Hud.__index = Hud

local MARGIN = 12
local WHITE = { r = 1, g = 1, b = 1, a = 1 }
local SHADE = { r = 0, g = 0, b = 0, a = 0.55 }

function Hud.New(cornerCamera)
  return setmetatable({ camera = cornerCamera, fps = 0, shown = -1, text = "", corner = true }, Hud)
end

-- The corner camera looks at the town's test scene: elsewhere its picture is off, and the camera with it.
function Hud:ShowCorner(on)
  if on == self.corner then return end
  self.corner = on
  self.camera.Enabled = on
end

function Hud:Draw(dt)
  if dt > 0 then
    local now = 1 / dt
    self.fps = self.fps <= 0 and now or self.fps + (now - self.fps) * 0.1
  end
  local fps = math.floor(self.fps + 0.5)
  if fps ~= self.shown then
    self.shown = fps
    self.text = string.format("Vorsk  %d fps", fps)
  end
  Graphics.DrawRect(MARGIN - 6, MARGIN - 4, 230, 40, SHADE)
  Graphics.DrawText(self.text, MARGIN, MARGIN, 30, WHITE)

  local picture = self.camera.TargetTexture
  if picture ~= nil and self.corner then
    local size = picture.Width
    local x, y = E.Screen.Width - size - MARGIN, MARGIN
    Graphics.DrawRect(x - 3, y - 3, size + 6, size + 6, WHITE)
    Graphics.DrawTexture(x, y, size, size, picture)
  end
end

return Hud
