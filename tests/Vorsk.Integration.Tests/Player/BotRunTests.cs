/*
 * Runs the built player headless with a bot script against a small Lua game and checks what the
 * game received and how the run ended. The constructor prepares a fresh game folder and a packed
 * config, and Play writes the bot's Lua to a file and starts the player on both. The game keeps
 * its own counts and hands them out through BotQuery, so a passing bot script proves the input
 * from inside the game, while the C# side looks only at the exit code and the printed text.
 */
using Vorsk.Tools.Commands;
using VorskClient;

namespace Vorsk.Integration.Tests.Player;

/// <summary>
/// The player's <c>--bot</c> option on a small game that counts what reaches it: the bot's keys, clicks, typed
/// text and pointer arrive as input, its questions reach the game's BotQuery, and every way a bot can go wrong
/// fails the run with the step and the reason.
/// </summary>
public sealed class BotRunTests : IDisposable
{
    /// <summary>
    /// The "pointer" answer subtracts y from the screen height, because the bot counts y from the
    /// opposite edge: bot.move(33, 44) must come back as 33, 44. "table" returns a value that may
    /// not cross to the bot, and an unknown name raises an error; the failing runs below need both.
    /// </summary>
    const string App = """
        local E = Vorsk.Engine
        local app = { keys = 0, clicks = 0, text = "" }
        function BotQuery(name, ...)
          if name == "counts" then return app.keys, app.clicks, app.text end
          if name == "pointer" then local p = E.Input.MousePosition; return p.x, E.Screen.Height - p.y end
          if name == "echo" then return ... end
          if name == "table" then return {} end
          error("no answer for " .. tostring(name))
        end
        function app.Start() print("counter: started") end
        function app.Update()
          if E.Input.GetKeyDown(E.KeyCode.Space) then app.keys = app.keys + 1 end
          if E.Input.GetMouseButtonDown(0) then app.clicks = app.clicks + 1 end
          app.text = app.text .. E.Input.InputString
        end
        return app
        """;

    readonly string _root = Path.Combine(Path.GetTempPath(), "vorsk-bot-run", Guid.NewGuid().ToString("N"));
    readonly string _game;
    readonly string _install;

    /// <summary>
    /// NewCommand lays out a complete game first, and only then is its app.lua replaced by the
    /// counting one. The config.json it generated is packed into the install folder under the name
    /// the client looks for.
    /// </summary>
    public BotRunTests()
    {
        _game = Path.Combine(_root, "counter");
        var output = new StringWriter();
        Assert.Equal(0, NewCommand.Run(_game, output, output));
        File.WriteAllText(Path.Combine(_game, "scripts", "app.lua"), App);
        _install = Path.Combine(_root, "install");
        Directory.CreateDirectory(_install);
        File.WriteAllBytes(Path.Combine(_install, GameConfig.ConfigFileName), GameConfigFile.Pack(File.ReadAllText(Path.Combine(_game, "config.json"))));
    }

    public void Dispose()
    {
        try { Directory.Delete(_root, true); }
        catch (IOException) { }
    }

    /// <summary>
    /// The frame count is the bot's budget as well as the run's length: a bot still running when it
    /// is used up fails.
    /// </summary>
    PlayerProcess.Result Play(string bot, int frames = 600)
    {
        var script = Path.Combine(_root, $"bot-{Guid.NewGuid():N}.lua");
        File.WriteAllText(script, bot);
        return PlayerProcess.Run("--headless", "--frames", frames.ToString(), "--fps", "200", "--no-reload", "--game", _game,
            "--install-data", _install, "--writable-data", Path.Combine(_root, "w"), "--bot", script);
    }

    /// <summary>
    /// The key is sent once as "Space" and once as "space", so a count of 2 also shows that key
    /// names ignore case. The script calls bot.step twice, which gives the "2 steps" of the last
    /// check.
    /// </summary>
    [Fact]
    public void Keys_clicks_text_and_the_pointer_reach_the_game_and_a_finished_bot_passes()
    {
        var run = Play("""
            bot.step("wait for the game")
            bot.waitUntil("the game", function() return bot.tryAsk("counts") ~= nil end, 60)
            bot.step("input")
            bot.key("Space"); bot.key("space")
            bot.click(120, 300); bot.click(10, 20)
            bot.type("héllo")
            bot.move(33, 44)
            local keys, clicks, text = bot.ask("counts")
            bot.expect(keys == 2 and clicks == 2 and text == "héllo", ("counts %s %s %s"):format(keys, clicks, text))
            local x, y = bot.ask("pointer")
            bot.expect(x == 33 and y == 44, ("pointer at %s, %s"):format(x, y))
            local a, b, c = bot.ask("echo", 1, "two", nil)
            bot.expect(a == 1 and b == "two" and c == nil, "echo")
            bot.expect(bot.ask("echo") == nil, "an answer of nothing")
            """);

        Assert.True(run.ExitCode == 0, run.Output);
        Assert.Contains("Player: bot: step 2: input", run.Output);
        Assert.Contains("Player: bot: passed, 2 steps", run.Output);
    }

    /// <summary>
    /// Each row gives a script, the place the report must name and a piece of the reason. The
    /// syntax error has no step to name, since the script never starts. The 0.05 s wait is about 10
    /// frames at 200 a second, so it times out well before the limit of 40 frames that the endless
    /// loop runs into.
    /// </summary>
    [Theory]
    [InlineData("bot.step('fail'); bot.fail('the door is shut')", "step 1 'fail': ", "the door is shut")]
    [InlineData("bot.step('wait'); bot.waitUntil('a miracle', function() return false end, 0.05)", "step 1 'wait': ", "timed out after 0.05 s waiting for a miracle")]
    [InlineData("bot.step('keys'); bot.key('NoSuchKey')", "step 1 'keys': ", "unknown key 'NoSuchKey'")]
    [InlineData("bot.step('ask'); bot.frames(3); bot.ask('riddle')", "step 1 'ask': ", "BotQuery('riddle') raised an error")]
    [InlineData("bot.step('ask'); bot.frames(3); bot.ask('table')", "step 1 'ask': ", "only nil, booleans, numbers and strings cross")]
    [InlineData("bot.step('shot'); bot.screenshot('x')", "step 1 'shot': ", "screenshots need a window")]
    [InlineData("bot.step('forever'); while true do bot.frames(1) end", "step 1 'forever': ", "did not finish within 40 frames")]
    [InlineData("bot.step('syntax'", "bot: ", "expected")]
    public void A_bot_that_goes_wrong_fails_the_run_naming_its_step_and_reason(string bot, string where, string reason)
    {
        var run = Play(bot, frames: 40);

        Assert.True(run.ExitCode == 1, run.Output);
        Assert.Contains(where, run.Output);
        Assert.Contains(reason, run.Output);
    }
}
