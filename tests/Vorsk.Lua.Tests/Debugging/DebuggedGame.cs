using Vorsk.Lua.Debugging;

namespace Vorsk.Lua.Tests.Debugging;

/// <summary>
/// A script run the way the player runs a game: on its own main thread, which owns the Lua state, waits for the
/// debugger's client to finish configuring, then calls the script's <c>frame(i)</c> once per frame and pumps the
/// debugger between frames (and resumes its global <c>routine</c>, if it has one, as a frame routine). The script is a
/// real file, so breakpoints name it by path.
/// </summary>
public sealed class DebuggedGame : IDisposable
{
    readonly Thread _thread;
    readonly CancellationTokenSource _cancel = new();
    readonly string _folder = Path.Combine(Path.GetTempPath(), "vorsk-debugger-tests", Guid.NewGuid().ToString("N"));
    readonly ManualResetEventSlim _started = new();
    Exception? _failure;

    public DebuggedGame(LuaDebugger debugger, string script, int frames, double watchdogSeconds = 0, object? endsOn = null, params string[] readAfterwards)
    {
        WatchdogSeconds = watchdogSeconds;
        EndsOn = endsOn;
        ReadAfterwards = readAfterwards;
        Directory.CreateDirectory(_folder);
        ScriptPath = Path.Combine(_folder, "game.lua");
        File.WriteAllText(ScriptPath, script);
        _thread = new Thread(() =>
        {
            try
            {
                Run(debugger, frames);
            }
            catch (Exception e)
            {
                _failure = e;
            }
            finally
            {
                _started.Set();
            }
        }) { IsBackground = true, Name = "debugged game" };
        _thread.Start();
        Assert.True(_started.Wait(TimeSpan.FromSeconds(30)), "the game did not start");
        if (_failure is not null) throw new InvalidOperationException("the game did not start", _failure);
    }

    public string ScriptPath { get; }

    /// <summary>The script errors the state reported, in order.</summary>
    public List<string> Errors { get; } = new();

    /// <summary>What <c>frame(i)</c> returned in the last frame.</summary>
    public object? LastResult { get; private set; }

    /// <summary>Globals read after the last frame, by name.</summary>
    public Dictionary<string, object?> Finally { get; } = new();

    /// <summary>Globals read into <see cref="Finally"/> after the last frame.</summary>
    public string[] ReadAfterwards { get; }

    /// <summary>The state's watchdog (0: off).</summary>
    public double WatchdogSeconds { get; }

    /// <summary>Ends the frames early once <c>frame(i)</c> returns this.</summary>
    public object? EndsOn { get; }

    void Run(LuaDebugger debugger, int frames)
    {
        using var server = new LuaServer();
        server.LogSink = (_, _, _) => { };
        server.ErrorFunction = e => { lock (Errors) Errors.Add(e); };
        server.WatchdogSeconds = WatchdogSeconds;
        Assert.True(server.DoString(File.ReadAllText(ScriptPath), "@" + ScriptPath), "the script did not load: " + string.Join("\n", Errors));
        _started.Set();
        debugger.WaitForConfiguration(_cancel.Token);
        using var frame = (LuaFunction)server.Globals.Get("frame")!;
        // A global "routine" runs as a frame routine beside frame(i), resumed once per frame until it ends.
        using var body = server.Globals.Get("routine") as LuaFunction;
        using var routine = body is null ? null : new LuaRoutine(body);
        bool routineRuns = routine is not null;
        for (int i = 1; i <= frames && !_cancel.IsCancellationRequested; i++)
        {
            if (routineRuns) routineRuns = routine!.MoveNext();
            debugger.Pump();
            using var call = frame.BeginCall();
            call.Push(i);
            if (call.Invoke(1)) LastResult = call.GetAny(1);
            if (EndsOn is not null && Equals(LastResult, EndsOn)) break;
        }
        foreach (var name in ReadAfterwards) Finally[name] = server.GetGlobal(name);
    }

    /// <summary>Waits for the frames to end (a guard against a hang, not a measure of speed).</summary>
    public void Join()
    {
        Assert.True(_thread.Join(TimeSpan.FromSeconds(30)), "the game did not finish");
        if (_failure is not null) throw new InvalidOperationException("the game thread failed", _failure);
    }

    public void Dispose()
    {
        _cancel.Cancel();
        _thread.Join(TimeSpan.FromSeconds(30));
        try { Directory.Delete(_folder, true); }
        catch (IOException) { }
    }
}
