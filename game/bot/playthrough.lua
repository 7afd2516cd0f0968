-- Plays the sample game through from the login, as a person would, through input only:
--   dotnet run --project src/Vorsk.Player -- --bot game/bot/playthrough.lua
-- Screenshots of the key moments go to out/bot/. With VORSK_BOT_SERVERS=1 in the environment the bot also
-- expects the resource update to have updated bundles and the game to come online (the test suite starts
-- both development servers for it).
local servers = os.getenv("VORSK_BOT_SERVERS") == "1"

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

bot.step("log in through the desktop SDK dialog")
logIn("bot")

bot.step("resource update, first scene and the cut-scene on entry")
waitForTown("the town after the cut-scene")
if servers then
  local update = bot.ask("update")
  bot.expect(update and update:match("^updated"), "the resource update ended with: " .. tostring(update))
  bot.step("online on the game server")
  bot.waitUntil("the game server's welcome", function() return bot.ask("online") == "online" end, 60)
end
bot.frames(10)
bot.screenshot("01-town")

bot.step("restart the client")
bot.key("R")
bot.waitUntil("the restart", function() return bot.tryAsk("state") ~= "playing" end, 60)
logIn("bot")
waitForTown("the town after the restart")
if servers then
  bot.expect(bot.ask("update") == "up to date", "the second start updated again: " .. tostring(bot.ask("update")))
  bot.waitUntil("online again", function() return bot.ask("online") == "online" end, 60)
end
bot.screenshot("02-after-restart")
