-- The scripted-objects scene for LÖVE (love 11): N rectangles bouncing off the window's edges, moved and drawn
-- every frame, the same work as bench/objects/app.lua's "rects" kind. Run: love bench/objects-love [N]
-- Prints frames per second, the Lua update time and the draw calls per frame once a second, and an average at exit.
local count = 1000
local SIZE = 8
local rects = {}
local seed = 12345
local function random()
  seed = (seed * 1103515245 + 12345) % 2147483648
  return seed / 2147483648
end

local frames, updateTime, drawCalls, started, lastReport, reportFrames, reportUpdate, reportDraws = 0, 0, 0, nil, 0, 0, 0, 0
local maxFrames

function love.load(args)
  count = tonumber(args[1]) or count
  maxFrames = tonumber(args[2])
  local w, h = love.graphics.getDimensions()
  for i = 1, count do
    local angle = random() * 6.283
    rects[i] = { x = random() * (w - SIZE), y = random() * (h - SIZE), vx = math.cos(angle) * 100, vy = math.sin(angle) * 100 }
  end
  print(string.format("bench objects: %d rects", count))
end

function love.update(dt)
  local t0 = love.timer.getTime()
  local maxX, maxY = love.graphics.getWidth() - SIZE, love.graphics.getHeight() - SIZE
  for i = 1, count do
    local r = rects[i]
    local x, y = r.x + r.vx * dt, r.y + r.vy * dt
    if x < 0 or x > maxX then r.vx = -r.vx; x = math.min(math.max(x, 0), maxX) end
    if y < 0 or y > maxY then r.vy = -r.vy; y = math.min(math.max(y, 0), maxY) end
    r.x, r.y = x, y
  end
  reportUpdate = reportUpdate + (love.timer.getTime() - t0)
end

function love.draw()
  local t0 = love.timer.getTime()
  love.graphics.setColor(0.95, 0.55, 0.2, 1)
  for i = 1, count do
    local r = rects[i]
    love.graphics.rectangle("fill", r.x, r.y, SIZE, SIZE)
  end
  -- The script's own draw loop is Lua time as well: Vorsk's figure includes its DrawRect calls.
  reportUpdate = reportUpdate + (love.timer.getTime() - t0)
  reportDraws = reportDraws + love.graphics.getStats().drawcalls
  reportFrames = reportFrames + 1
  frames = frames + 1
  local now = love.timer.getTime()
  if frames == 10 then started = now end
  if now - lastReport >= 1 and reportFrames > 0 then
    print(string.format("bench: %d rects, %.1f fps, lua %.3f ms/frame, %.1f draw calls/frame", count,
      reportFrames / (now - lastReport), reportUpdate * 1000 / reportFrames, reportDraws / reportFrames))
    lastReport, reportFrames, reportUpdate, reportDraws = now, 0, 0, 0
  end
  if maxFrames and frames >= maxFrames then
    if started then print(string.format("bench: average %.1f fps over %d frames", (frames - 10) / (now - started), frames - 10)) end
    love.event.quit()
  end
end
