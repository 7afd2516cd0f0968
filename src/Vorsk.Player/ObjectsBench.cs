using System.Diagnostics;
using System.Runtime.InteropServices;
using Vorsk.Engine.Core;
using Vorsk.Engine.Desktop;
using Vorsk.Engine.Rendering;

namespace Vorsk.Player;

/// <summary>
/// The scripted-objects scene (<c>--bench-objects N</c>): plays bench/objects, whose Lua program moves N objects every
/// frame, and prints once a second and at the end the frame rate, the update stage's time per frame (the Lua app's
/// Update with every binding it calls) and the draw calls per frame. The first frames (start-up, first uploads) are
/// left out of the end figure.
/// </summary>
public sealed partial class ObjectsBench
{
    public const string FolderName = "objects";
    public const int WarmUpFrames = 30;

    readonly RenderPipeline _pipeline;
    readonly Action<string> _say;
    readonly string _what;
    readonly Stopwatch _clock = Stopwatch.StartNew();
    double _updateStart;
    Window _second, _total;
    int _frames;

    ObjectsBench(RenderPipeline pipeline, string what, Action<string> say)
    {
        _pipeline = pipeline;
        _what = what;
        _say = say;
    }

    /// <summary>
    /// The options that play the bench scene: its folder as the game and the object count and kind in the
    /// environment the script reads (VORSK_BENCH_OBJECTS, VORSK_BENCH_KIND). Null when bench/objects is not found.
    /// </summary>
    public static PlayerOptions? Prepare(PlayerOptions options, Action<string> say)
    {
        if (options.BenchObjects is not { } count) return options;
        var folder = Find(Environment.CurrentDirectory) ?? Find(AppContext.BaseDirectory);
        if (folder is null)
        {
            say($"--bench-objects: no bench/{FolderName} folder with an app.lua here or above.");
            return null;
        }
        SetEnvironment("VORSK_BENCH_OBJECTS", count.ToString(System.Globalization.CultureInfo.InvariantCulture));
        SetEnvironment("VORSK_BENCH_KIND", options.BenchKind);
        return options with { GameDirectory = folder, NoReload = true };
    }

    /// <summary>
    /// Lua's os.getenv reads the C library's environment, which .NET does not write on Unix-like systems, so the
    /// variable is set there as well.
    /// </summary>
    static void SetEnvironment(string name, string value)
    {
        Environment.SetEnvironmentVariable(name, value);
        if (!OperatingSystem.IsWindows()) _ = setenv(name, value, 1);
    }

    [LibraryImport("libc", EntryPoint = "setenv", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int setenv(string name, string value, int overwrite);

    static string? Find(string start)
    {
        for (var dir = new DirectoryInfo(start); dir is not null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "bench", FolderName);
            if (File.Exists(Path.Combine(candidate, "app.lua"))) return candidate;
        }
        return null;
    }

    /// <summary>Adds the bench's timing to the engine's frame; returns the report to print at the end.</summary>
    public static ObjectsBench Install(EngineLoop engine, RenderPipeline pipeline, PlayerOptions options, Action<string> say)
    {
        var bench = new ObjectsBench(pipeline, $"{options.BenchObjects} {options.BenchKind}", say);
        engine.AddSystem(FrameStage.Input, new Stamp(bench, static b => b._updateStart = b.Now));
        engine.AddSystem(FrameStage.AfterRoutines, new Stamp(bench, static b => b.UpdateDone()));
        engine.AddSystem(FrameStage.EndOfFrame, new Stamp(bench, static b => b.FrameDone()));
        return bench;
    }

    double Now => _clock.Elapsed.TotalSeconds;

    void UpdateDone()
    {
        double spent = Now - _updateStart;
        _second.Update += spent;
        if (_frames >= WarmUpFrames) _total.Update += spent;
    }

    void FrameDone()
    {
        _frames++;
        double now = Now;
        int draws = DrawCalls();
        _second.Add(draws);
        if (_frames == WarmUpFrames) _total.Start = now;
        else if (_frames > WarmUpFrames) _total.Add(draws);
        if (_second.Start == 0) _second.Start = now;
        else if (now - _second.Start >= 1.0)
        {
            _say("bench: " + _second.Describe(_what, now));
            _second = new Window { Start = now };
        }
    }

    /// <summary>Draw calls of the frame that just ended: meshes, UI lists and the overlay, as the backend made them.</summary>
    int DrawCalls() => _pipeline.Backend switch
    {
        RaylibRenderBackend raylib => raylib.DrawCalls + raylib.UIDrawCalls,
        HeadlessRenderBackend headless => headless.DrawCalls + headless.UIBatches.Count + headless.OverlayBatches.Count,
        _ => _pipeline.LastFrameDrawCalls,
    };

    /// <summary>The figure over every frame after the warm-up, or a line saying there were too few.</summary>
    public string Summary() => _total.Frames > 0
        ? "bench average: " + _total.Describe(_what, Now) + $" over {_total.Frames} frames"
        : $"bench average: not measured, fewer than {WarmUpFrames + 1} frames";

    struct Window
    {
        public double Start;
        public double Update;
        public int Frames;
        public long DrawCalls;

        public void Add(int draws)
        {
            Frames++;
            DrawCalls += draws;
        }

        public readonly string Describe(string what, double now) => Frames == 0 ? what : string.Create(System.Globalization.CultureInfo.InvariantCulture,
            $"{what}, {Frames / (now - Start):0.0} fps, update {Update * 1000 / Frames:0.000} ms/frame, {(double)DrawCalls / Frames:0.#} draw calls/frame");
    }

    sealed class Stamp(ObjectsBench bench, Action<ObjectsBench> action) : IFrameSystem
    {
        public void Step(EngineLoop engine) => action(bench);
    }
}
