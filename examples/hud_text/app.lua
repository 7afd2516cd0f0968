-- Text on the screen and a HUD without buttons: a panel with a title and a clock, and a bar that fills every
-- ten seconds. What Update draws is shown over the cameras at the end of the frame.
local E = Vorsk.Engine
local Graphics = E.Graphics
local app = { seconds = 0 }

local WHITE = { r = 1, g = 1, b = 1, a = 1 }
local PANEL = { r = 0, g = 0, b = 0, a = 0.6 }
local BAR = { r = 0.3, g = 0.8, b = 0.4, a = 1 }

function app.Start()
  local camera = E.SceneObject("Camera"):AddComponent(E.Camera)
  camera.ClearFlags = E.CameraClearFlags.SolidColor
  camera.BackgroundColor = { r = 0.15, g = 0.2, b = 0.3, a = 1 }
  print("hud_text: drawing the HUD")
end

function app.Update()
  app.seconds = app.seconds + E.Time.DeltaTime
  local width = E.Screen.Width
  Graphics.DrawRect(10, 10, width - 20, 96, PANEL)
  Graphics.DrawText("Vorsk HUD", 24, 20, 32, WHITE)
  Graphics.DrawText(string.format("time %.1f s", app.seconds), 24, 64, 24, WHITE)
  Graphics.DrawRect(10, 114, (width - 20) * (app.seconds % 10) / 10, 12, BAR)
end

function app.OnQuit()
  print(string.format("hud_text: shown for %.1f s", app.seconds))
end

function app.OnPause() end
function app.OnFocus() end

return app
