/*
 * Holds the Lua text that adds waiting, polling and failing calls to the global bot table.
 * BotRunner.Load must fill that table with its natives first, then run this text, then pass the
 * compiled script to bot._start, which wraps it in the coroutine co. After that each
 * BotRunner.Tick calls bot._tick, which resumes co up to its next yield and returns "running",
 * "done", or "error" with a traceback. The wrappers call underscore-named natives, which answer
 * nil and a message on bad input, and raise that message as a Lua error; uncaught, it kills the
 * coroutine and fails the run.
 */
namespace Vorsk.Player.Bot;

/// <summary>
/// The script side of the bot's API, run in the bot's state before its script. Every wait yields the bot's
/// coroutine, so one call can span frames: a click is a move, a press held for two frames and a release.
/// Positions are window pixels from the top left.
/// </summary>
public static class BotPrelude
{
    /// <summary>
    /// Error levels 3 in check and 2 elsewhere blame the script line that called the wrapper. Only
    /// nil fails check: false passes through, which is how _shotWritten reports a picture still
    /// pending and keeps waitUntil polling. Answers travel through pack and unpack with n, so nils
    /// among them survive. In waitUntil, fn runs before the deadline test, so a true value wins
    /// even when the time is up. The yield after each input call puts press and release in
    /// different frames. A drag from x 0 to 100 over 10 frames visits 10, 20 up to 100; with 0
    /// frames it releases where it pressed.
    /// </summary>
    public const string Source = """
local yield, pack, unpack = coroutine.yield, table.pack, table.unpack
local co

local function check(ok, message, ...)
  if ok == nil then error(message, 3) end
  return ok, message, ...
end

function bot._start(main) co = coroutine.create(main) end

function bot._tick()
  if coroutine.status(co) == "dead" then return "done" end
  local ok, err = coroutine.resume(co)
  if not ok then return "error", debug.traceback(co, tostring(err)) end
  if coroutine.status(co) == "dead" then return "done" end
  return "running"
end

--- Names the step that follows, for the log and for the message of a failure.
function bot.step(name) bot._step(tostring(name)) end

--- Lets n frames (1 by default) pass.
function bot.frames(n) for _ = 1, (n or 1) do yield() end end

--- Lets the given number of seconds of real time pass (at least one frame).
function bot.wait(seconds)
  local deadline = bot.time() + seconds
  repeat yield() until bot.time() >= deadline
end

--- Calls fn once a frame until it returns a true value, and returns what it returned; fails after timeout
--- seconds of real time (30 by default) naming what it waited for.
function bot.waitUntil(what, fn, timeout)
  timeout = timeout or 30
  local deadline = bot.time() + timeout
  while true do
    local r = pack(fn())
    if r[1] then return unpack(r, 1, r.n) end
    if bot.time() >= deadline then error(("timed out after %g s waiting for %s"):format(timeout, what), 2) end
    yield()
  end
end

--- Asks the game's BotQuery(name, ...) and returns its answers (nil, booleans, numbers and strings).
function bot.ask(name, ...)
  local r = pack(bot._ask(name, ...))
  if r[1] == nil then error(r[2], 2) end
  return unpack(r, 2, r.n)
end

--- Like bot.ask, but returns nil and the reason instead of failing (while the game restarts, for example).
function bot.tryAsk(name, ...)
  local r = pack(bot._ask(name, ...))
  if r[1] == nil then return nil, r[2] end
  return unpack(r, 2, r.n)
end

--- Asks the game once a frame until its first answer is a true value; returns the answers.
function bot.askUntil(name, timeout, ...)
  local args = pack(...)
  return bot.waitUntil("the game's answer to '" .. name .. "'", function() return bot.ask(name, unpack(args, 1, args.n)) end, timeout)
end

function bot.move(x, y) check(bot._move(x, y)); yield() end

-- The press lasts one frame, so it stays a click (not a long press) however slow the frames are.
function bot.click(x, y, button)
  button = button or 0
  check(bot._move(x, y)); yield()
  check(bot._button(button, true)); yield()
  check(bot._button(button, false)); yield()
end

--- Presses at the first position, moves to the second over the given frames (10 by default) and releases.
function bot.drag(x1, y1, x2, y2, frames)
  frames = frames or 10
  check(bot._move(x1, y1)); yield()
  check(bot._button(0, true)); yield()
  for i = 1, frames do
    local t = i / frames
    check(bot._move(x1 + (x2 - x1) * t, y1 + (y2 - y1) * t)); yield()
  end
  check(bot._button(0, false)); yield()
end

function bot.keyDown(name) check(bot._key(name, true)); yield() end
function bot.keyUp(name) check(bot._key(name, false)); yield() end

--- Presses and releases a key (held for two frames).
function bot.key(name)
  check(bot._key(name, true)); yield(); yield()
  check(bot._key(name, false)); yield()
end

--- Holds a key down for the given seconds of real time.
function bot.hold(name, seconds)
  check(bot._key(name, true))
  bot.wait(seconds)
  check(bot._key(name, false)); yield()
end

--- Types text as if from the keyboard, in one frame.
function bot.type(text) check(bot._type(text)); yield() end

function bot.scroll(dx, dy) check(bot._scroll(dx, dy)); yield() end

--- Gives the pointer back to the mouse.
function bot.releasePointer() bot._release() end

--- Writes a picture of the next frame to OUT/name.png and returns its path once it is written.
function bot.screenshot(name)
  local path = check(bot._shot(name))
  bot.waitUntil("screenshot " .. name, function() return check(bot._shotWritten(path)) end, 60)
  return path
end

function bot.expect(value, message)
  if not value then error(message or "expectation failed", 2) end
  return value
end

function bot.fail(message) error(message, 2) end
""";
}
