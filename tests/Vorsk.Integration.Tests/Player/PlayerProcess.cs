/*
 * Starts the player's assembly from the test output folder with the dotnet host, waits for it to
 * end and returns its exit code and text. The short Run passes on to the full one with a
 * two-minute limit and no extra variables.
 */
using System.Diagnostics;
using System.Text;

namespace Vorsk.Integration.Tests.Player;

/// <summary>Runs the built player in a process of its own, so every run starts a fresh client.</summary>
public static class PlayerProcess
{
    /// <summary>
    /// Output holds standard output and standard error together, in the order their lines arrived.
    /// </summary>
    public sealed record Result(int ExitCode, string Output);

    public static Result Run(params string[] args) => Run(TimeSpan.FromMinutes(2), null, args);

    /// <param name="environment">Variables set for the player on top of this process's own.</param>
    public static Result Run(TimeSpan timeout, IReadOnlyDictionary<string, string>? environment, params string[] args)
    {
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var (name, value) in environment ?? new Dictionary<string, string>()) start.Environment[name] = value;
        // The assembly path must come first; whatever follows it is passed to the player.
        // ArgumentList quotes each entry, so paths with spaces work.
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Vorsk.Player.dll"));
        foreach (var a in args) start.ArgumentList.Add(a);
        using var process = Process.Start(start)!;
        var output = new StringBuilder();
        var gate = new object();
        // The two streams raise their events on different threads, hence the lock. A null line
        // only marks the end of a stream.
        process.OutputDataReceived += (_, e) => { if (e.Data is not null) lock (gate) output.AppendLine(e.Data); };
        process.ErrorDataReceived += (_, e) => { if (e.Data is not null) lock (gate) output.AppendLine(e.Data); };
        // Both streams are read while the player runs; a full pipe would otherwise block it, and
        // it would never exit.
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        if (!process.WaitForExit(timeout))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException("the player did not exit:\n" + output);
        }
        // The wait with a timeout can return before the last lines have been delivered; this one
        // also waits for both streams to end.
        process.WaitForExit();
        lock (gate) return new Result(process.ExitCode, output.ToString());
    }
}
