using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;

namespace Vorsk.Benchmarks.Startup;

/// <summary>
/// <c>dotnet run -c Release --project bench/Vorsk.Benchmarks -- startup --player DIR [--player DIR2] [--game game]
/// [--line "sample game: Start"] [--frames 2700] [--rounds 3]</c>: plays the game headless with each player build
/// (a folder holding <c>Vorsk.Player.dll</c>: the build output, or a ReadyToRun publish), round after round in
/// turn, and prints for each the time from starting the process to the first line of the game's script that
/// contains the given text, and the worst frame the player reports at exit (frames at the target rate, 45 by
/// default: 2,700 frames are the first minute), as min / median / max with the load average.
/// </summary>
public static partial class StartupMeasure
{
    public static int Run(string[] args)
    {
        var players = Values(args, "--player");
        if (players.Count == 0)
        {
            Console.Error.WriteLine("startup: give --player DIR (a folder with Vorsk.Player.dll), once per build to compare");
            return 2;
        }
        string game = Value(args, "--game") ?? "game";
        string line = Value(args, "--line") ?? "sample game: Start";
        int frames = int.Parse(Value(args, "--frames") ?? "2700", CultureInfo.InvariantCulture);
        int rounds = int.Parse(Value(args, "--rounds") ?? "3", CultureInfo.InvariantCulture);
        var firstLine = players.ToDictionary(p => p, _ => new List<double>());
        var worst = players.ToDictionary(p => p, _ => new List<double>());
        var loads = new List<string> { Load() };
        for (int round = 0; round < rounds; round++)
            foreach (var player in players)
            {
                var (first, frame) = PlayOnce(player, game, line, frames);
                if (first is null || frame is null)
                {
                    Console.Error.WriteLine($"startup: {player}: no line with '{line}' or no worst frame in the player's output");
                    return 1;
                }
                firstLine[player].Add(first.Value);
                worst[player].Add(frame.Value);
                Console.WriteLine($"round {round + 1} {player}: first script line after {first:0.0} ms, worst frame {frame:0.0} ms");
                loads.Add(Load());
            }
        foreach (var player in players)
        {
            Console.WriteLine($"{player}");
            Console.WriteLine($"  start-up to the first script line (ms): {Summary(firstLine[player])}");
            Console.WriteLine($"  worst frame of {frames} frames (ms):     {Summary(worst[player])}");
        }
        Console.WriteLine($"load average: {string.Join(" | ", loads)}");
        return 0;
    }

    static (double? FirstLine, double? WorstFrame) PlayOnce(string player, string game, string line, int frames)
    {
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var arg in new[] { Path.Combine(player, "Vorsk.Player.dll"), "--headless", "--frames", frames.ToString(CultureInfo.InvariantCulture), "--game", game, "--no-reload" })
            start.ArgumentList.Add(arg);
        var clock = Stopwatch.StartNew();
        using var process = Process.Start(start)!;
        double? first = null, worst = null;
        var gate = new object();
        // The game's log lines go to the standard error, the player's own lines to the standard output.
        void Read(string? text)
        {
            if (text is null) return;
            lock (gate)
            {
                if (first is null && text.StartsWith("[info] ", StringComparison.Ordinal) && text.Contains(line, StringComparison.Ordinal))
                    first = clock.Elapsed.TotalMilliseconds;
                if (WorstFrame().Match(text) is { Success: true } m) worst = double.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture);
            }
        }
        process.ErrorDataReceived += (_, e) => Read(e.Data);
        process.OutputDataReceived += (_, e) => Read(e.Data);
        process.BeginErrorReadLine();
        process.BeginOutputReadLine();
        process.WaitForExit();
        return (first, worst);
    }

    static string Summary(List<double> values)
    {
        var sorted = values.Order().ToList();
        return $"{sorted[0]:0.0} / {sorted[sorted.Count / 2]:0.0} / {sorted[^1]:0.0}";
    }

    static string Load() => File.Exists("/proc/loadavg") ? string.Join(' ', File.ReadAllText("/proc/loadavg").Split(' ').Take(3)) : "?";

    static List<string> Values(string[] args, string name)
    {
        var values = new List<string>();
        for (int i = 0; i + 1 < args.Length; i++)
            if (args[i] == name) values.Add(args[i + 1]);
        return values;
    }

    static string? Value(string[] args, string name) => Values(args, name) is { Count: > 0 } v ? v[^1] : null;

    [GeneratedRegex(@"worst frame ([0-9.]+) ms")]
    private static partial Regex WorstFrame();
}
