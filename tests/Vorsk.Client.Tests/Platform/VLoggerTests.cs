/*
 * Tests VLogger in its file, screen and view modes, and at level None in console mode too. Start
 * writes mode and level to the client settings, adds the component to a scene object and steps the
 * engine once. A test then logs through Log, and each further engine step lets the logger handle
 * what has arrived. Results are read from outLog.txt, from the overlay records of the headless
 * renderer, or from a Lua table filled by the script's ErrorLog.
 */
using System.Numerics;
using Vorsk.Client.Tests.Script;
using Vorsk.Engine.Core;
using Vorsk.Engine.Hosting;
using Vorsk.Engine.InputDevices;
using Vorsk.Engine.Rendering;
using VorskClient;

namespace Vorsk.Client.Tests.Platform;

/// <summary>The log overlay on a headless engine that records what the GUI draws, with real files and a real Lua application.</summary>
public sealed class VLoggerTests : IDisposable
{
    readonly ScriptHost _host = new();
    readonly HeadlessRenderBackend _screen = new();
    readonly HeadlessInputBackend _input = new();
    readonly EngineLoop _engine;
    VLogger? _logger;

    public VLoggerTests() => _engine = StandardEngine.CreateHeadless(render: _screen, input: _input);

    public void Dispose()
    {
        // Teardown runs in reverse order of creation: the engine with the logger goes before the
        // host that owns the writable directory and Lua.
        _engine.Dispose();
        _host.Dispose();
    }

    string LogFile => Path.Combine(_host.Env.WritableDir, "outLog.txt");

    /// <summary>
    /// Both settings are stored as the text of the enum's number, and before the component exists,
    /// so its start-up finds them. The step then lets the component start before the test logs
    /// anything.
    /// </summary>
    VLogger Start(VLogger.LogMode mode, VLogger.LogLevel level)
    {
        GameConfig.SetClientConfig("LogMode", ((int)mode).ToString());
        GameConfig.SetClientConfig("LogLevel", ((int)level).ToString());
        _logger = new SceneObject("_AppRoot").AddComponent<VLogger>();
        _engine.Step();
        return _logger;
    }

    /// <summary>
    /// Gives each log type its own text, and the last three a stack text as well, so the output
    /// shows which entries and which stacks were kept.
    /// </summary>
    static void LogAll()
    {
        Log.Info("info");
        Log.Warning("warning");
        Log.Write(LogType.Error, "error", "error stack");
        Log.Write(LogType.Assert, "assert", "assert stack");
        Log.Write(LogType.Exception, "exception", "exception stack");
    }

    /// <summary>
    /// Reads the text overlays of the latest frame in drawing order. The button caption "clear" is
    /// among them.
    /// </summary>
    IEnumerable<(string Text, Color Color)> Labels() =>
        _screen.Records.Where(r => r.Kind == DrawRecordKind.Overlay && r.Overlay.Kind == OverlayCommandKind.Text)
            .Select(r => (r.Overlay.Text!, r.Overlay.Color));

    /// <summary>
    /// Expected lines are joined with | and split below. An assert is kept at level Error but
    /// written without its stack, so "assert stack" appears in none of the cases.
    /// </summary>
    [Theory]
    [InlineData(VLogger.LogLevel.Verbose, "info|warning|error|error stack|assert|exception|exception stack")]
    [InlineData(VLogger.LogLevel.Warning, "warning|error|error stack|assert|exception|exception stack")]
    [InlineData(VLogger.LogLevel.Error, "error|error stack|assert|exception|exception stack")]
    public void File_mode_writes_the_kept_levels_with_the_stack_of_errors_and_exceptions(VLogger.LogLevel level, string expected)
    {
        Start(VLogger.LogMode.File, level);
        LogAll();
        _engine.Step();

        Assert.Equal(expected.Split('|'), File.ReadAllLines(LogFile));
    }

    [Fact]
    public void A_new_run_in_file_mode_starts_with_an_empty_log()
    {
        File.WriteAllText(LogFile, "last run\n");
        Start(VLogger.LogMode.File, VLogger.LogLevel.Verbose);
        // Start removes the old file and does not create a new one; the file appears with the
        // first message written.
        Assert.False(File.Exists(LogFile));

        Log.Info("this run");
        _engine.Step();
        Assert.Equal(["this run"], File.ReadAllLines(LogFile));
    }

    [Theory]
    [InlineData(VLogger.LogMode.File)]
    [InlineData(VLogger.LogMode.Screen)]
    [InlineData(VLogger.LogMode.View)]
    [InlineData(VLogger.LogMode.Console)]
    public void Level_none_collects_nothing_in_any_mode(VLogger.LogMode mode)
    {
        var logger = Start(mode, VLogger.LogLevel.None);
        LogAll();
        // No engine step follows LogAll, so pending messages are taken over by hand. Otherwise an
        // empty list could just mean that nothing had been collected yet.
        logger.TakePending();
        Assert.Empty(logger.mLogInfoList);
        Assert.False(File.Exists(LogFile));
    }

    [Fact]
    public void A_write_failure_keeps_the_entries_for_the_next_frame_and_writes_none_twice()
    {
        Start(VLogger.LogMode.File, VLogger.LogLevel.Verbose);
        Log.Info("first");
        // This step has to create the file, because the lock below opens it with FileMode.Open,
        // which needs an existing file.
        _engine.Step();

        // Holding the file with FileShare.None makes the logger's writes fail for two frames. The
        // entries must survive both and be written once by the step after the lock is released.
        using (new FileStream(LogFile, FileMode.Open, FileAccess.ReadWrite, FileShare.None))
        {
            Log.Info("second");
            Log.Info("third");
            _engine.Step();
            _engine.Step();
        }
        _engine.Step();

        var lines = File.ReadAllLines(LogFile);
        // Other lines are filtered out because the write failure is itself logged and ends up in
        // the file. It must be there once, although two frames failed.
        Assert.Equal(["first", "second", "third"], lines.Where(l => l is "first" or "second" or "third"));
        Assert.Single(lines, l => l.StartsWith("VLogger: cannot write"));
    }

    [Fact]
    public void Messages_from_worker_threads_reach_the_file_on_the_main_thread_in_their_order()
    {
        var logger = Start(VLogger.LogMode.File, VLogger.LogLevel.Verbose);
        var workers = Enumerable.Range(0, 4).Select(w => new Thread(() =>
        {
            for (int i = 0; i < 250; i++) Log.Info($"w{w} {i}");
        })).ToArray();
        foreach (var t in workers) t.Start();
        // Steps run while the workers are still logging, so messages arrive in the middle of
        // frames. The step after the joins collects what is left.
        for (int f = 0; f < 5; f++) _engine.Step();
        foreach (var t in workers) t.Join();
        _engine.Step();

        var lines = File.ReadAllLines(LogFile);
        Assert.Equal(1000, lines.Length);
        // The order between threads is not fixed, so each worker's 250 lines are picked out by
        // prefix and checked on their own; together they make the 1000 lines.
        for (int w = 0; w < 4; w++)
            Assert.Equal(Enumerable.Range(0, 250).Select(i => $"w{w} {i}"), lines.Where(l => l.StartsWith($"w{w} ")));
        Assert.Empty(logger.mLogInfoList);
    }

    [Fact]
    public void Screen_mode_shows_the_three_oldest_in_their_colours_until_clear()
    {
        Start(VLogger.LogMode.Screen, VLogger.LogLevel.Verbose);
        Log.Write(LogType.Error, "e1", "s");
        Log.Warning("w2");
        Log.Info("i3");
        Log.Info("i4");
        Log.Info("i5");
        _engine.Step();

        // Five messages wait but three are drawn, so i4 and i5 stay hidden. The last label is the
        // button, which is drawn in white like an info entry.
        Assert.Equal([("e1", VLogger.ColorOf(LogType.Error)), ("w2", VLogger.ColorOf(LogType.Warning)), ("i3", Color.White), ("clear", Color.White)], Labels());
        Assert.Equal(new Color(1f, 0.25f, 0.25f, 1f), VLogger.ColorOf(LogType.Exception));

        // Press and release over the button.
        var button = _screen.Records.Last(r => r.Kind == DrawRecordKind.Overlay && r.Overlay.Kind == OverlayCommandKind.Rect).Overlay.Screen;
        // Overlay rectangles count y from the top and the mouse position from the bottom, so y is
        // flipped to hit the button.
        _input.MousePosition = new Vector2(button.Center.X, Screen.Height - button.Center.Y);
        _input.SetMouseButton(0, true);
        _engine.Step();
        _input.SetMouseButton(0, false);
        _engine.Step();
        _engine.Step();
        // The caption "clear" is gone too, and i4 and i5 have not moved up: clearing drops the
        // hidden entries as well as those shown.
        Assert.Empty(Labels());

        Log.Info("n1");
        Log.Info("n2");
        Log.Info("n3");
        _engine.Step();
        Assert.Equal(["n1", "n2", "n3", "clear"], Labels().Select(l => l.Text));
    }

    [Fact]
    public void View_mode_hands_errors_to_the_scripts_three_per_frame_and_keeps_the_rest()
    {
        _host.LoadApp("""
            local app = {}
            errors = {}
            function app.ErrorLog(msg) errors[#errors + 1] = msg end
            return app
            """);
        Start(VLogger.LogMode.View, VLogger.LogLevel.Verbose);
        Log.Write(LogType.Error, "e1", "");
        Log.Info("not an error");
        Log.Write(LogType.Exception, "x2", "");
        Log.Write(LogType.Assert, "a3", "");
        Log.Write(LogType.Error, "e4", "");
        _engine.Step();
        // The limit of three counts entries, not errors: the first frame takes e1, the info
        // message and x2, and passes on the two errors. The second frame takes a3 and e4.
        Assert.Equal("e1,x2", _host.Eval("return table.concat(errors, ',')"));

        _engine.Step();
        Assert.Equal("e1,x2,a3,e4", _host.Eval("return table.concat(errors, ',')"));
        Assert.Empty(_logger!.mLogInfoList);
    }

    [Fact]
    public void View_mode_without_an_error_handler_drops_the_errors_quietly()
    {
        // This application table has no ErrorLog function. The errors must still leave the list,
        // or it would grow for as long as the script lacks a handler.
        _host.LoadApp("return {}");
        var logger = Start(VLogger.LogMode.View, VLogger.LogLevel.Error);
        Log.Write(LogType.Error, "e1", "");
        _engine.Step();
        _engine.Step();
        Assert.Empty(logger.mLogInfoList);
        Assert.DoesNotContain(_host.Log.Messages, m => m.Contains("ErrorLog"));
    }
}
