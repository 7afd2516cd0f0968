/*
 * Builds the command line without running anything: it declares the options, attaches parsers and
 * validators that turn bad values into parse errors, and registers an action. When the command is
 * invoked with valid arguments, the action copies the parsed values into one PlayerOptions and
 * passes it to the given delegate. The delegate's result becomes the exit code. A parse error
 * keeps the action from running, so the mapping code can rely on the checks made before it.
 */
using System.CommandLine;

namespace Vorsk.Player;

/// <summary>The player's command line: options into a <see cref="PlayerOptions"/>, then a run.</summary>
public static class PlayerCommand
{
    /// <summary>
    /// The run delegate is passed in, so this class knows the options but not what playing the game
    /// involves.
    /// </summary>
    public static RootCommand Create(Func<PlayerOptions, int> run)
    {
        var headless = new Option<bool>("--headless") { Description = "Run without a window (nothing is shown or drawn)" };
        var frames = new Option<int?>("--frames") { HelpName = "N", Description = "Stop after N frames" };
        var screenshot = new Option<string?>("--screenshot") { HelpName = "FILE", Description = "Write a PNG of the last frame to FILE (needs a window)" };
        // Kept as text and checked by the validator below; the width and height are split out in
        // the action.
        var size = new Option<string>("--size") { HelpName = "WxH", Description = "Window size WxH", DefaultValueFactory = _ => "540x960" };
        var game = new Option<string?>("--game") { HelpName = "DIR", Description = "Game folder (scripts, source assets, layers.json)" };
        var installData = new Option<string?>("--install-data") { HelpName = "DIR", Description = "Install data directory (read-only game data)" };
        var writableData = new Option<string?>("--writable-data") { HelpName = "DIR", Description = "Writable data directory (databases, downloads)" };
        var dev = new Option<bool>("--dev") { Description = "Development mode: script errors show over the game (on by default with raw scripts)" };
        var noReload = new Option<bool>("--no-reload") { Description = "Do not reload changed raw scripts and assets while the game runs" };
        var bot = new Option<string?>("--bot") { HelpName = "SCRIPT", Description = "Play the game with a Lua bot script (scripted input only); exit 0 when it passes" };
        var botOut = new Option<string>("--bot-out") { HelpName = "DIR", Description = "Folder for the bot's screenshots", DefaultValueFactory = _ => Path.Combine("out", "bot") };
        var benchObjects = new Option<int?>("--bench-objects") { HelpName = "N", Description = "Run the scripted-objects scene (bench/objects) with N moving objects, unpaced unless --fps is given, reporting frame rate, update time and draw calls" };
        var benchKind = new Option<string>("--bench-kind") { HelpName = "KIND", Description = "Objects of --bench-objects: cubes or rects", DefaultValueFactory = _ => "cubes" };
        // Another value is a parse error, so the script sees one of these two words in its
        // environment.
        benchKind.AcceptOnlyFromAmong("cubes", "rects");
        var debug = new Option<int?>("--debug") { HelpName = "PORT", Description = "Serve the debug adapter protocol on 127.0.0.1:PORT for an editor's debugger" };
        var debugWait = new Option<bool>("--debug-wait") { Description = "With --debug: wait for the editor to attach before the first frame" };
        var profile = new Option<string?>("--profile") { HelpName = "FILE", Description = "Write each frame's stage and manager times, Lua time and memory, draw calls and collections to FILE as CSV" };
        var profiler = new Option<bool>("--profiler") { Description = "Show the frame profiler overlay from the start (F3 toggles it)" };
        var fps = new Option<int>("--fps") { HelpName = "N", Description = "Target frames per second", DefaultValueFactory = _ => 45 };

        // Accepts one whole number above zero: "500" gives 500, while "0", "-5" and "many" add an
        // error. The null returned after an error is a filler, since the error stops the run.
        // Without the option the value is null, which means no bench.
        benchObjects.CustomParser = result =>
        {
            if (result.Tokens.Count == 1 && int.TryParse(result.Tokens[0].Value, out int n) && n > 0) return n;
            result.AddError("--bench-objects must be a positive number.");
            return null;
        };
        // The least accepted value is 1, so the host can ask for the screenshot at frame N - 1
        // without going below zero. Without the option the value is null and the loop has no frame
        // limit.
        frames.CustomParser = result =>
        {
            if (result.Tokens.Count == 1 && int.TryParse(result.Tokens[0].Value, out int n) && n > 0) return n;
            result.AddError("--frames must be a positive number.");
            return null;
        };
        // Checked while parsing, so a wrong path is reported before a window opens. Without --bot
        // the value is null and passes.
        bot.Validators.Add(result =>
        {
            if (result.GetValueOrDefault<string?>() is { } script && !File.Exists(script)) result.AddError($"--bot {script}: no such file.");
        });
        // The range is that of TCP port numbers, with 0 included. Null, when the option is absent,
        // means that no debugger is started.
        debug.CustomParser = result =>
        {
            if (result.Tokens.Count == 1 && int.TryParse(result.Tokens[0].Value, out int n) && n is >= 0 and <= 65535) return n;
            result.AddError("--debug must be a port number between 0 and 65535.");
            return null;
        };
        game.Validators.Add(result =>
        {
            // A mistyped folder would otherwise be created empty and the player would run nothing.
            if (result.GetValueOrDefault<string?>() is { } dir && !Directory.Exists(dir)) result.AddError($"--game {dir}: no such folder.");
        });
        // Uses the same TryParseSize as the action, so whatever passes here can be parsed again
        // there. A missing value is tested as empty text instead of causing a null error.
        size.Validators.Add(result =>
        {
            if (!PlayerOptions.TryParseSize(result.GetValueOrDefault<string>() ?? string.Empty, out _, out _))
                result.AddError("--size must look like 540x960.");
        });
        // Zero can't be asked for by the user; the action itself uses 0 to mean unpaced in a bench
        // run. The 0 returned after an error isn't used, because the error prevents the run.
        fps.CustomParser = result =>
        {
            if (result.Tokens.Count == 1 && int.TryParse(result.Tokens[0].Value, out int n) && n is >= 1 and <= 1000) return n;
            result.AddError("--fps must be between 1 and 1000.");
            return 0;
        };

        var root = new RootCommand("Vorsk player: runs a Vorsk game in a desktop window or headless");
        // An option is recognised on the command line only if it is in this list. A new one needs
        // its declaration, an entry here and a line in the PlayerOptions mapping below.
        foreach (var option in new Option[] { headless, frames, screenshot, size, game, installData, writableData, fps, dev, noReload, bot, botOut, benchObjects, benchKind, debug, debugWait, profile, profiler }) root.Options.Add(option);
        root.SetAction(parse =>
        {
            // The result is ignored because the size validator has already refused text that
            // doesn't parse.
            PlayerOptions.TryParseSize(parse.GetValue(size)!, out int w, out int h);
            // Whether --fps was typed is read from its parse result, since its value alone can't
            // tell a typed 45 from the default 45; a result that stems from the default is marked
            // implicit.
            int? bench = parse.GetValue(benchObjects);
            // The bench measures how fast frames can go: no pacing unless a rate is asked for.
            bool fpsGiven = parse.GetResult(fps) is { Implicit: false };
            // The frame rate follows from two options: "--bench-objects 500" gives 0,
            // "--bench-objects 500 --fps 60" gives 60, and a run with neither gives the default
            // 45.
            return run(new PlayerOptions
            {
                Headless = parse.GetValue(headless),
                Frames = parse.GetValue(frames),
                Screenshot = parse.GetValue(screenshot),
                Width = w,
                Height = h,
                GameDirectory = parse.GetValue(game),
                InstallDataDirectory = parse.GetValue(installData),
                WritableDataDirectory = parse.GetValue(writableData),
                FrameRate = bench is not null && !fpsGiven ? 0 : parse.GetValue(fps),
                Dev = parse.GetValue(dev),
                NoReload = parse.GetValue(noReload),
                BotScript = parse.GetValue(bot),
                BotOutputDirectory = parse.GetValue(botOut)!,
                BenchObjects = bench,
                BenchKind = parse.GetValue(benchKind)!,
                DebugPort = parse.GetValue(debug),
                DebugWait = parse.GetValue(debugWait),
                ProfileFile = parse.GetValue(profile),
                Profiler = parse.GetValue(profiler),
            });
        });
        return root;
    }
}
