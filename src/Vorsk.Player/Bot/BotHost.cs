using Vorsk.Engine.Core;
using Vorsk.Engine.InputDevices;
using Vorsk.Engine.Rendering;
using Vorsk.Lua;

namespace Vorsk.Player.Bot;

/// <summary>Connects a <see cref="BotRunner"/> to a running player: its input, its renderer's screenshots and the game's script state.</summary>
public static class BotHost
{
    /// <summary>The global function of the game's script state that answers the bot's questions.</summary>
    public const string QueryFunction = "BotQuery";

    /// <summary>Loads the bot script; null (said through <paramref name="say"/>) when it cannot run.</summary>
    /// <param name="pipeline">The renderer that takes the bot's screenshots; null when headless (no pictures).</param>
    public static BotRunner? Start(string script, string outputDirectory, OverlayInputBackend input, IWindow window,
        RenderPipeline? pipeline, Action<string> say)
    {
        var runner = BotRunner.Load(script, input, () => window.Height, Path.GetFullPath(outputDirectory), say, out var error);
        if (runner is null)
        {
            say("bot: " + error);
            return null;
        }
        if (pipeline is not null)
        {
            runner.RequestScreenshot = pipeline.RequestScreenshot;
            pipeline.ScreenshotTaken += runner.ScreenshotTaken;
        }
        runner.Ask = AskGame;
        say($"bot: playing {Path.GetFullPath(script)}, screenshots to {runner.OutputDirectory}");
        return runner;
    }

    /// <summary>Calls the game's <see cref="QueryFunction"/> with the question and its arguments.</summary>
    public static (object?[]? Values, string? Error) AskGame(string name, object?[] args)
    {
        if (LuaServer.Current is not { } server) return (null, "the game's script state is not running (yet)");
        if (server.GetGlobal(QueryFunction) is not LuaFunction query) return (null, $"the game defines no global {QueryFunction} function (yet)");
        var callArgs = new object?[args.Length + 1];
        callArgs[0] = name;
        args.CopyTo(callArgs, 1);
        var results = query.Invoke(callArgs);
        query.Dispose();
        if (results is null) return (null, $"{QueryFunction}('{name}') raised an error (see the log)");
        for (int i = 0; i < results.Length; i++)
        {
            if (results[i] is LuaRef reference)
            {
                reference.Dispose();
                results[i] = null;
                return (null, $"{QueryFunction}('{name}') answered a {reference.GetType().Name} as value {i + 1}; only nil, booleans, numbers and strings cross");
            }
        }
        return (results, null);
    }
}
