-- Plays the sample game through from the login, as a person would, through input only:
--   dotnet run --project src/Vorsk.Player -- --bot game/bot/playthrough.lua
-- Screenshots of the key moments go to out/bot/.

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
bot.frames(10)
bot.screenshot("01-town")

bot.step("restart the client")
bot.key("R")
bot.waitUntil("the restart", function() return bot.tryAsk("state") ~= "playing" end, 60)
logIn("bot")
waitForTown("the town after the restart")
bot.screenshot("02-after-restart")
