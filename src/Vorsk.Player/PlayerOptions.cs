namespace Vorsk.Player;

/// <summary>What the player was asked to do on its command line.</summary>
public sealed record PlayerOptions
{
    public bool Headless { get; init; }

    /// <summary>Stop after this many frames; null runs until the window closes or the game quits.</summary>
    public int? Frames { get; init; }

    /// <summary>PNG written after the last frame.</summary>
    public string? Screenshot { get; init; }

    public int Width { get; init; } = 540;

    public int Height { get; init; } = 960;

    public string? GameDirectory { get; init; }

    public string? InstallDataDirectory { get; init; }

    public string? WritableDataDirectory { get; init; }

    public int FrameRate { get; init; } = 45;

    /// <summary>Development mode whatever the game's settings say: script errors show on the screen.</summary>
    public bool Dev { get; init; }

    /// <summary>Do not reload changed raw scripts and assets while the game runs.</summary>
    public bool NoReload { get; init; }

    /// <summary>A Lua bot script that plays the game through scripted input; the run ends when it passes or fails.</summary>
    public string? BotScript { get; init; }

    /// <summary>Where the bot's screenshots go.</summary>
    public string BotOutputDirectory { get; init; } = Path.Combine("out", "bot");
    /// <summary>Runs the scripted-objects scene of bench/objects with this many objects and reports its frame figures.</summary>
    public int? BenchObjects { get; init; }

    /// <summary>What the scripted-objects scene moves: "cubes" (lit cubes) or "rects" (screen rectangles).</summary>
    public string BenchKind { get; init; } = "cubes";

    /// <summary>Serve the debug adapter protocol on 127.0.0.1 at this port (0 picks a free one); null: no debugger.</summary>
    public int? DebugPort { get; init; }

    /// <summary>With <see cref="DebugPort"/>: wait for an editor to attach and set its breakpoints before the first frame.</summary>
    public bool DebugWait { get; init; }

    /// <summary>CSV file the frame profiler writes every frame's timings and counters to; null: none.</summary>
    public string? ProfileFile { get; init; }

    /// <summary>Show the frame profiler overlay from the start (its key toggles it anyway).</summary>
    public bool Profiler { get; init; }

    /// <summary>Parses "WxH" (for example "540x960"); both sides positive.</summary>
    public static bool TryParseSize(string text, out int width, out int height)
    {
        width = height = 0;
        var parts = text.Trim().Split('x', 'X');
        return parts.Length == 2 && int.TryParse(parts[0], out width) && int.TryParse(parts[1], out height) && width > 0 && height > 0;
    }
}
