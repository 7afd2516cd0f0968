-- Plays the sample game through from the login, as a person would, through input only:
--   dotnet run --project src/Vorsk.Player -- --bot game/bot/playthrough.lua
-- Screenshots of the key moments go to out/bot/. With VORSK_BOT_ONLINE=1 in the environment the bot plays
-- online on the game server: Mira's quest, the meadow, three slimes, two herbs, the reward in the bag, a chat
-- line the server sends back. With VORSK_BOT_UPDATE=1 it expects the resource update to have updated bundles at
-- the first start and found everything up to date at the second (the test suite starts both development servers
-- for it). Without them the bot plays what works offline. Either way it turns the music down in the settings and
-- sees the volume kept after the client's restart.
local servers = os.getenv("VORSK_BOT_ONLINE") == "1"
local update = os.getenv("VORSK_BOT_UPDATE") == "1"

local function logIn(account)
  bot.waitUntil("the login dialog", function() return bot.tryAsk("state") ~= nil end, 120)
  bot.frames(5)
  for _ = 1, 40 do bot.key("Backspace") end
  bot.type(account)
  bot.key("Return")
  bot.waitUntil("the login", function() return bot.tryAsk("account") == account end, 60)
end

local function waitForTown(what)
  bot.waitUntil(what, function() return bot.tryAsk("state") == "playing" end, 180)
end

-- Clicks what the game says is at a screen position once it is in front of the camera and on the screen;
-- while it is not, turns the camera by dragging across the sky, as a player looking round would. With a
-- fallback key, presses that instead when nothing came on the screen for a few seconds.
local function clickOr(key, what, question, ...)
  local args = table.pack(...)
  local w, h = bot.screen()
  local last = "no answer"
  local function onScreen()
    local sx, sy, ahead = bot.ask(question, table.unpack(args, 1, args.n))
    last = ("%s, %s, %s"):format(tostring(sx), tostring(sy), ahead and "ahead" or "behind")
    if sx and ahead and sx > 20 and sx < w - 20 and sy > 60 and sy < h - 120 then return sx, sy end
  end
  local deadline = bot.time() + 60
  -- Drags of different lengths, so that the turns add up to every heading instead of swinging between a few.
  local sweeps, sweep = { 0.4, 0.25, 0.15 }, 0
  while true do
    local look = bot.time() + 1.5
    repeat
      local x, y = onScreen()
      if x then
        bot.click(x, y)
        return
      end
      bot.frames(1)
    until bot.time() > look
    if key and bot.time() > deadline - 55 then
      bot.key(key)
      return
    end
    if bot.time() > deadline then bot.fail("no " .. what .. " came on the screen (last at " .. last .. ")") end
    sweep = sweep % #sweeps + 1
    bot.drag(w * (0.5 - sweeps[sweep]), h * 0.25, w * (0.5 + sweeps[sweep]), h * 0.25, 6)
  end
end

local function clickAt(what, question, ...)
  return clickOr(nil, what, question, ...)
end

-- Does act() and waits for done(); does it again when nothing came of it in a few seconds (a click that fell
-- on a frame too slow to count as a click, a character that walked in front), until timeout.
local function retry(what, act, done, timeout)
  local deadline = bot.time() + (timeout or 90)
  while true do
    act()
    local again = bot.time() + 10
    while bot.time() < again do
      if done() then return end
      bot.frames(1)
    end
    if bot.time() > deadline then bot.fail("gave up on " .. what) end
    bot.log("trying again: " .. what)
  end
end

-- Pictures are taken with the camera put back behind the player, so they are alike from run to run; a slime or
-- another player just in front of the camera fills half the picture, so the bot waits a few seconds for them to
-- move on (and takes the picture anyway if they do not). The fight's picture is of slimes close by.
local function picture(name, crowded)
  bot.key("H")
  bot.frames(3)
  local patience = bot.time() + (crowded and 0 or 6)
  while (bot.tryAsk("crowd", 7) or 0) > 0 and bot.time() < patience do
    bot.frames(10)
    bot.key("H")
  end
  bot.frames(3)
  bot.screenshot(name)
end

-- Opens a screen by its key (once more if the first press fell on a slow frame) and waits for it.
local function openScreen(key, name)
  retry("the " .. name .. " screen", function() bot.key(key) end, function() return bot.ask("screen") == name end, 30)
end

local function clickWidget(screen, path)
  local x, y = bot.ask("uiPos", screen, path)
  if x == nil then bot.fail("the " .. screen .. " screen has no " .. path) end
  bot.click(x, y)
  bot.frames(2)
end

local CHAT_LINE = "hello from the bot :)"

local function idle(what, timeout)
  bot.waitUntil(what, function() return not bot.ask("busy") end, timeout or 30)
end

bot.step("log in through the desktop SDK dialog")
logIn("bot")

bot.step("resource update, first scene and the cut-scene on entry")
waitForTown("the town after the cut-scene")
if update then
  local result = bot.ask("update")
  bot.expect(result and result:match("^updated"), "the resource update ended with: " .. tostring(result))
end
if servers then
  bot.step("online on the game server")
  bot.waitUntil("the game server's welcome", function() return bot.ask("online") == "online" end, 60)
end
bot.frames(10)
picture("01-town")

if servers then
  bot.step("take Mira's quest")
  retry("Mira's quest", function() clickAt("Mira", "npcPos", "Mira the baker") end,
    function() return bot.ask("quest") == "active" end)
  picture("02-quest")

  bot.step("walk through the door to the meadow")
  retry("the door", function() clickAt("the door", "doorPos") end, function() return bot.ask("area") == "meadow" end)
  idle("the arrival")
  -- Taken on arrival: the camera looks north over the meadow from the gate, before the slimes come near.
  picture("03-meadow")

  for kill = 1, 3 do
    bot.step("beat slime " .. kill)
    local before = select(2, bot.ask("quest"))
    clickOr("Tab", "a slime", "monsterPos")
    bot.waitUntil("slime " .. kill .. " to fall", function()
      local _, kills = bot.ask("quest")
      local hp, dead = bot.ask("hp")
      if dead then
        -- Knocked out: wait to come back, then pick the next slime.
        bot.waitUntil("coming back", function() return not select(2, bot.ask("hp")) end, 30)
        return true
      end
      if not bot.ask("busy") and kills == before then clickOr("Tab", "a slime", "monsterPos") end
      return kills > before
    end, 150)
    if kill == 1 then picture("04-fight", true) end
  end
  bot.waitUntil("three slimes", function() return select(2, bot.ask("quest")) >= 3 end, 150)

  for herb = 1, 2 do
    bot.step("gather herb " .. herb)
    retry("herb " .. herb, function() clickAt("a herb", "herbPos") end, function() return bot.ask("bag", "herb") >= herb end)
  end
  bot.waitUntil("the quest done", function() return bot.ask("quest") == "ready" end, 10)

  bot.step("back through the gate to the town")
  retry("the gate", function() clickAt("the gate", "doorPos") end, function() return bot.ask("area") == "town" end)
  idle("the arrival")

  bot.step("hand the quest in to Mira")
  -- The camera may still face the way the gate was found, over the town's door; behind the player again, the
  -- door is behind Mira and a click on her cannot fall on it.
  bot.key("H")
  bot.frames(3)
  retry("the reward", function() clickAt("Mira", "npcPos", "Mira the baker") end,
    function() return bot.ask("quest") == "done" and bot.ask("bag", "coin") == 10 end)

  bot.step("open the bag: the reward is in it")
  bot.key("H")
  openScreen("B", "bag")
  bot.waitUntil("the coins in the bag", function() return bot.ask("bagScreen", "coin") == 10 end, 10)
  bot.frames(5)
  bot.screenshot("05-reward")
  bot.key("Escape")

  bot.step("send a chat line")
  openScreen("T", "chat")
  clickWidget("chat", "input")
  bot.type(CHAT_LINE)
  bot.key("Return")
  bot.waitUntil("the line back from the server", function() return bot.ask("chatEcho") == CHAT_LINE end, 20)
  clickWidget("chat", "close")
  bot.waitUntil("the chat closed", function() return bot.ask("screen") == "none" end, 10)
end

bot.step("turn the music down in the settings")
openScreen("O", "settings")
local gripX, gripY = bot.ask("uiPos", "settings", "music.grip")
local barX, _, barWidth = bot.ask("uiPos", "settings", "music")
local music = bot.ask("setting", "music")
bot.drag(gripX, gripY, barX - barWidth * 0.2, gripY, 10)
bot.waitUntil("the music volume stored", function() return bot.ask("setting", "music") < music end, 10)
music = bot.ask("setting", "music")
bot.key("Escape")
bot.waitUntil("the settings closed", function() return bot.ask("screen") == "none" end, 10)

bot.step("restart the client")
bot.key("R")
bot.waitUntil("the restart", function() return bot.tryAsk("state") ~= "playing" end, 60)
logIn("bot")
waitForTown("the town after the restart")
if update then bot.expect(bot.ask("update") == "up to date", "the second start updated again: " .. tostring(bot.ask("update"))) end
if servers then
  bot.waitUntil("online again", function() return bot.ask("online") == "online" end, 60)
end
bot.expect(bot.ask("setting", "music") == music,
  ("the music volume after the restart is %s, not the %s set before"):format(tostring(bot.ask("setting", "music")), music))
picture("06-after-restart")
