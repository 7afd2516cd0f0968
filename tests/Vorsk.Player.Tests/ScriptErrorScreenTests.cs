/*
 * Runs the script error screen inside a headless engine and reads what it drew from the render
 * backend's texts. A small Lua file written to a temporary game folder gives the error reports
 * real source lines to quote. The tests log made-up Lua errors through Log.Error, step the engine
 * and check what is shown, counted, logged and later cleared. The last test skips the engine and
 * gives the same error text straight to ScriptErrorReport.Parse.
 */
using Vorsk.Engine.Core;
using Vorsk.Engine.Hosting;
using Vorsk.Engine.Rendering;

namespace Vorsk.Player.Tests;

public sealed class ScriptErrorScreenTests : IDisposable
{
    const string Script = "local app = {}\nfunction app.Update()\n  local t = nil\n  return t.field\nend\nreturn app\n";

    /// <summary>
    /// xUnit makes a new instance for each test case, so the Guid gives each case its own folder
    /// and Dispose can delete it without touching another's.
    /// </summary>
    readonly string _game = Path.Combine(Path.GetTempPath(), "vorsk-error-screen-" + Guid.NewGuid().ToString("N"));

    public ScriptErrorScreenTests()
    {
        Directory.CreateDirectory(Path.Combine(_game, "scripts", "ui"));
        File.WriteAllText(Path.Combine(_game, "scripts", "ui", "app.lua"), Script);
    }

    public void Dispose() => Directory.Delete(_game, true);

    string Error(string source) =>
        $"{source}:4: attempt to index a nil value (local 't')\nstack traceback:\n\t[C]: in ?\n\t{source}:4: in function 'app.Update'";

    [Fact]
    public void An_error_shows_over_the_game_with_its_source_lines_and_goes_after_quiet_frames()
    {
        using var engine = StandardEngine.CreateHeadless(540, 960);
        var backend = new HeadlessRenderBackend();
        StandardEngine.InstallRendering(engine, backend);
        var screen = new SceneObject("_AppRoot").AddComponent<ScriptErrorScreen>();
        screen.GameFolder = _game;
        // Kept small so that a few steps without a new script error are enough to clear the
        // screen.
        screen.QuietFrames = 3;
        var logged = new List<string>();
        // Keeps plain log entries only, so the errors and the warning logged by the test itself
        // stay out of the list.
        void Collect(string m, string _, LogType t) { if (t == LogType.Log) logged.Add(m); }
        // The event is static and outlives the test, so the finally block must unsubscribe even
        // when an assertion fails.
        Log.MessageLogged += Collect;
        try
        {
            engine.Step();
            Assert.DoesNotContain(backend.Texts, t => t.StartsWith("Script error"));

            // The same error in two frames must raise the counter to x2 while the "script error
            // shown" entry is logged just once.
            for (int i = 0; i < 2; i++)
            {
                Log.Error(Error(Path.Combine(_game, "scripts", "ui", "app.lua")));
                engine.Step();
            }
            var texts = backend.Texts.ToList();
            Assert.Contains("Script error (x2)", texts);
            Assert.Contains(texts, t => t.Contains("app.lua:4: attempt to index", StringComparison.Ordinal));
            // The failing line has ">" after its number, then one space and the source line with
            // its own two-space indent. Other lines have a space in place of the ">".
            Assert.Contains("    4 >   return t.field", texts);
            Assert.Contains("    1   local app = {}", texts);
            Assert.DoesNotContain(texts, t => t.Contains("[C]"));
            Assert.Single(logged, m => m.StartsWith("Player: script error shown: ") && m.Contains("app.lua:4: attempt to index a nil value"));

            // Warnings and plain errors without a traceback are not script errors.
            Log.Warning("a warning\nstack traceback:\n\tx.lua:1: in main chunk");
            Log.Error("ScriptManager : Function OnQuit Not Found!");
            // Three steps match QuietFrames, after which Shown is null. The drawn texts are
            // checked only after one more step.
            for (int i = 0; i < 3; i++) engine.Step();
            Assert.Null(screen.Shown);
            engine.Step();
            Assert.DoesNotContain(backend.Texts, t => t.StartsWith("Script error"));
            Assert.Contains("Player: script error screen cleared", logged);
        }
        finally { Log.MessageLogged -= Collect; }
    }

    [Fact]
    public void Outside_development_nothing_is_shown()
    {
        using var engine = StandardEngine.CreateHeadless(540, 960);
        var backend = new HeadlessRenderBackend();
        StandardEngine.InstallRendering(engine, backend);
        var screen = new SceneObject("_AppRoot").AddComponent<ScriptErrorScreen>();
        screen.InDevelopment = () => false;

        Log.Error(Error("app.lua"));
        engine.Step();

        Assert.Null(screen.Shown);
        Assert.DoesNotContain(backend.Texts, t => t.StartsWith("Script error"));
    }

    [Theory]
    [InlineData("{game}/scripts/ui/app.lua", true)]
    [InlineData("scripts/ui/app.lua", true)]
    [InlineData(".../ui/app.lua", true)]
    [InlineData("[string \"chunk\"]", false)]
    [InlineData("{game}/scripts/missing.lua", false)]
    public void The_failing_file_is_found_by_full_relative_or_shortened_name(string source, bool found)
    {
        // Line 4 of a six-line file: three lines before it, the two after it.
        var report = ScriptErrorReport.Parse(Error(source.Replace("{game}", _game)), _game);

        Assert.Equal($"{source.Replace("{game}", _game)}:4: attempt to index a nil value (local 't')", report.Message);
        // For a source that can't be found, the path must differ from app.lua's path, and the line
        // list below must be empty. The message above stays complete in both cases.
        Assert.Equal(found, report.SourcePath == Path.Combine(_game, "scripts", "ui", "app.lua"));
        Assert.Equal(found ? [1, 2, 3, 4, 5, 6] : [], report.SourceLines.Select(l => l.Number));
    }
}
