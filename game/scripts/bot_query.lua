-- Answers a bot's questions about the game (the player's --bot option): the bot plays only through input, and
-- asks here where things are and what state the game is in. Modules add their own answers with Answer(name, fn);
-- an answer is plain values only (nil, booleans, numbers and strings).
local E = Vorsk.Engine

local BotQuery = { answers = {} }

function BotQuery.Answer(name, fn)
  BotQuery.answers[name] = fn
end

-- The screen position of a scene object (window pixels from the top left) and whether it is in front of the camera.
local function screenPos(path)
  local object = E.SceneObject.Find(path)
  if object == nil then return nil end
  local camera = E.Camera.Main
  if camera == nil then return nil end
  local p = object.Transform.Position
  local s = camera:WorldToScreenPoint(p)
  return s.x, E.Screen.Height - s.y, s.z > 0
end

BotQuery.Answer("screenPos", screenPos)
BotQuery.Answer("exists", function(path) return E.SceneObject.Find(path) ~= nil end)
BotQuery.Answer("frame", function() return E.Time.FrameCount end)

function BotQuery.Install()
  _G.BotQuery = function(name, ...)
    local fn = BotQuery.answers[name]
    if fn == nil then error("the game has no answer for '" .. tostring(name) .. "'", 2) end
    return fn(...)
  end
end

return BotQuery
