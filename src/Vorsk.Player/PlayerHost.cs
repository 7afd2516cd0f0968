/*
 * Runs one game from start to exit code: it sets the paths, picks windowed or headless backends,
 * creates the engine, adds the scene, the client and the helper components, and then steps frames
 * until something ends the loop. After the loop it reports the timings, shuts the engine down and
 * works out the result. The order matters, because the scene and client are built on paths and
 * systems set up earlier, and the GPU side must be released before the window goes. The bot,
 * debugger, bench and screenshot are optional and hang on the same loop.
 */
using Vorsk.Engine.Core;
using Vorsk.Engine.Navigation;
using Vorsk.Engine.Hosting;
using Vorsk.Engine.InputDevices;
using Vorsk.Engine.Physics;
using Vorsk.Engine.Platform;
using Vorsk.Engine.Rendering;
using Vorsk.Engine.Audio;
using Vorsk.Engine.Desktop;
using Vorsk.Engine.Desktop.Audio;
using Vorsk.Lua.Debugging;
using VorskClient;
using Vorsk.Player.Bot;

namespace Vorsk.Player;

/// <summary>
/// Opens the window (or a headless one), installs rendering and input, builds the first scene and runs the frame loop.
/// Screenshots need the raylib renderer, so <c>--screenshot</c> with <c>--headless</c> is refused rather than writing
/// an empty picture. The player's own lines ("Player: …") go to the console whatever the game does with the engine log.
/// </summary>
public static class PlayerHost
{
    public static int Run(PlayerOptions options) => Run(options, Console.Out);

    /// <summary>
    /// Returns 2 for a refused combination of options and 1 when the window, debugger or bot can't
    /// start, the requested screenshot wasn't written or the bot didn't pass. Otherwise the result
    /// is the application's own exit code.
    /// </summary>
    public static int Run(PlayerOptions options, TextWriter console)
    {
        // Flushed line by line, so that a program reading the output through a pipe sees each line
        // at once.
        void Say(string line)
        {
            console.WriteLine("Player: " + line);
            console.Flush();
        }

        if (options.Headless && options.Screenshot is not null)
        {
            Say("--screenshot needs a window; the headless renderer draws no picture.");
            return 2;
        }
        // Must come before the scene and client are built; the error screen below, for one, takes
        // its game folder from Application.DataPath.
        ApplyPaths(options);
        Application.Platform = options.Headless ? "Headless" : "Desktop";

        // An InvalidOperationException while opening the window becomes a message and exit code 1;
        // other exceptions pass through to the caller.
        IWindow window;
        try
        {
            window = options.Headless ? new HeadlessWindow(options.Width, options.Height) : new RaylibWindow(options.Width, options.Height, "Vorsk");
        }
        catch (InvalidOperationException e)
        {
            Say(e.Message);
            return 1;
        }

        IRenderBackend backend = options.Headless ? new HeadlessRenderBackend() : new RaylibRenderBackend();
        IInputBackend input = options.Headless ? new HeadlessInputBackend() : new RaylibInputBackend();
        // Voice chat records from the machine's microphone in a window; headless runs capture silence.
        Microphone.DeviceFactory = options.Headless || !OperatingSystem.IsLinux() ? null
            : rate => AlsaMicrophone.TryOpen(rate, out var error) ?? throw new InvalidOperationException(error);
        // The wrapper lets the bot supply input. The cast to OverlayInputBackend at BotHost.Start
        // relies on this line having run under the same condition.
        if (options.BotScript is not null) input = new OverlayInputBackend(input);
        // Disposal runs in reverse order, so the engine goes before the window it was created
        // with.
        using (window)
        using (var engine = StandardEngine.Create(window, backend, input))
        {
            Application.TargetFrameRate = options.FrameRate;
            LoadLayers(options);
            var pipeline = engine.GetSystem<RenderPipeline>()!;
            PhysicsWorld.Install(engine);
            PointerEventSystem.Install(engine);
            // Set by the pipeline's event during a frame and read after the loop to decide the
            // exit code. It stays false if no picture is ever taken.
            bool screenshotWritten = false;
            pipeline.ScreenshotTaken += (path, written) =>
            {
                screenshotWritten = written;
                if (written) Say($"screenshot written to {Path.GetFullPath(path)}");
            };

            using var debugger = options.DebugPort is { } port ? LuaDebugger.Start(port, Say) : null;
            // Start returns null when it fails; a run that asked for a debugger ends here instead
            // of continuing without one.
            if (options.DebugPort is not null && debugger is null) return 1;
            if (debugger is not null)
            {
                // Ends the game through the normal quit request, so the loop stops at its next
                // check and the shutdown below still runs.
                debugger.TerminateRequested = () => Application.Quit(0);
                Say($"debugger listening on 127.0.0.1:{debugger.Port}");
            }
            // Without a game folder there is nothing to play, so the built-in test scene is
            // requested.
            var appRoot = FirstScene.Build(engine, testScene: options.GameDirectory is null);
            var navigationView = new SceneObject(NavMeshDebugView.DefaultObjectName);
            navigationView.MarkPersistent();
            navigationView.AddComponent<NavMeshDebugView>();
            using var client = ClientBootstrap.Install(engine, appRoot, ClientOptions.From(options));
            var errorScreen = appRoot.AddComponent<ScriptErrorScreen>();
            errorScreen.GameFolder = Application.DataPath;
            // Given as a function, so the client configuration is read when the screen asks and
            // not at this point. The same holds for the two reloaders below.
            errorScreen.InDevelopment = () => options.Dev || GameConfig.GetClientConfigBool("ScriptRawMode");
            var profilerOverlay = appRoot.AddComponent<ProfilerOverlay>();
            profilerOverlay.Visible = options.Profiler;
            profilerOverlay.CsvPath = options.ProfileFile;
            var reloader = appRoot.AddComponent<ScriptReloader>();
            reloader.ErrorScreen = errorScreen;
            // Scripts and assets reload under separate settings, ScriptRawMode and ResRawMode,
            // while --no-reload turns both off. The bench scene sets NoReload, so reloading can't
            // disturb its timings.
            reloader.Active = () => !options.NoReload && GameConfig.GetClientConfigBool("ScriptRawMode");
            var assetReloader = appRoot.AddComponent<AssetReloader>();
            assetReloader.ErrorScreen = errorScreen;
            assetReloader.Active = () => !options.NoReload && GameConfig.GetClientConfigBool("ResRawMode");
            // A headless run passes null for the pipeline, as there is no picture to take. A null
            // result means that the bot couldn't start, and the run ends with 1.
            using var bot = options.BotScript is { } script ? BotHost.Start(script, options.BotOutputDirectory, (OverlayInputBackend)input, window, options.Headless ? null : pipeline, Say) : null;
            if (options.BotScript is not null && bot is null) return 1;
            Say($"{(options.Headless ? "headless" : "window")} {options.Width}x{options.Height}, target {options.FrameRate} fps, renderer {backend.Name}");

            var bench = options.BenchObjects is null ? null : ObjectsBench.Install(engine, pipeline, options, Say);
            var meter = new FrameRateMeter();
            int frame = 0;
            // Blocks before the first frame, so breakpoints can be in place when the scripts start
            // stepping. Without --debug there is no debugger and the option has no effect.
            if (debugger is not null && options.DebugWait)
            {
                Say("waiting for a debugger to attach");
                debugger.WaitForConfiguration();
            }
            // The frame count is compared before the step: with --frames 3 the loop runs with
            // frame at 0, 1 and 2 and stops at 3. Without a limit it runs until a quit request, a
            // closed window or a finished bot.
            while (!Application.QuitRequested && !window.CloseRequested && (options.Frames is not { } max || frame < max))
            {
                // Done between frames on the loop's own thread, so debugger requests aren't
                // handled in the middle of a step.
                debugger?.Pump();
                // Requested before the step that draws it: with --frames 10 this is true when
                // frame is 9, just before the tenth and last step.
                if (options.Screenshot is { } shot && options.Frames is { } last && frame == last - 1) pipeline.RequestScreenshot(shot);
                engine.Step();
                meter.FrameDone();
                frame++;
                // The bot looks at the game after the frame is complete. Once it has finished, the
                // loop ends without waiting for the frame limit.
                if (bot is not null)
                {
                    bot.Tick();
                    if (bot.Finished) break;
                }
                // The command line wins over a frame rate the game sets while starting.
                if (frame == 1 && Application.TargetFrameRate != options.FrameRate) Application.TargetFrameRate = options.FrameRate;
            }
            // Without --frames the last frame isn't known in advance, so the picture is taken
            // here, while the engine can still step.
            if (options.Screenshot is { } finalShot && options.Frames is null) TakeScreenshotNow(engine, pipeline, finalShot);
            // A bot cut short counts as failed. The reason names the ended game if the window
            // closed or a quit was requested, and the frame count otherwise.
            if (bot is not null && !bot.Finished) bot.Fail(window.CloseRequested || Application.QuitRequested ? "the game ended before the bot finished" : $"the bot did not finish within {frame} frames");

            Say(meter.CountedSeconds > 0
                ? $"{frame} frames, average {meter.AverageFps:0.0} fps over {meter.CountedSeconds:0.00} s (target {options.FrameRate}), worst frame {meter.WorstFrameSeconds * 1000:0.0} ms (frame {meter.WorstFrame})"
                : $"{frame} frames, average not measured: too few frames after the warm-up (target {options.FrameRate})");
            // Printed before the shutdown because Summary divides the frames by the time up to
            // now, and shutdown time would lower the figure.
            if (bench is not null) Say(bench.Summary());
            // Objects destroyed by the shutdown release their GPU copies while the window still exists.
            engine.Shutdown();
            // Released by hand at this point, after the objects have let go of their GPU copies
            // and before the using block closes the window.
            backend.Dispose();
            // A missing screenshot is checked first, then a failed bot; both give 1 and hide the
            // exit code the game set.
            if (options.Screenshot is not null && !screenshotWritten)
            {
                Say($"screenshot '{options.Screenshot}' was not written.");
                return 1;
            }
            if (bot is not null && !bot.Passed) return 1;
            return Application.ExitCode;
        }

        void TakeScreenshotNow(EngineLoop engine, RenderPipeline pipeline, string path)
        {
            // The window closed or the game quit: draw one more frame for the picture.
            pipeline.RequestScreenshot(path);
            engine.Step();
        }
    }

    /// <summary>The game folder's layer names, or the install's (a build ships them there) when the folder has none.</summary>
    static void LoadLayers(PlayerOptions options)
    {
        // The two sources aren't merged: if the game folder has the file, the install's is not
        // read. With neither directory given, the layers stay as they are.
        if (options.GameDirectory is { } game && File.Exists(Path.Combine(game, Layers.SettingsFileName))) Layers.LoadFromGameFolder(game);
        else if (options.InstallDataDirectory is { } install) Layers.LoadFromGameFolder(install);
    }

    static void ApplyPaths(PlayerOptions options)
    {
        // Full paths are stored, so a later change of the current directory doesn't move them. An
        // option left out keeps the application's default.
        if (options.GameDirectory is { } game) Application.DataPath = Path.GetFullPath(game);
        if (options.InstallDataDirectory is { } install) Application.InstallDataPath = Path.GetFullPath(install);
        if (options.WritableDataDirectory is { } writable) Application.WritableDataPath = Path.GetFullPath(writable);
        // Runs for the default path too, and does nothing if the directory exists. The game and
        // install folders are not created.
        Directory.CreateDirectory(Application.WritableDataPath);
    }
}
