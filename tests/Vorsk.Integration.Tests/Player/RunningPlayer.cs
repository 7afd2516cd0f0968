using System.Collections.Concurrent;
using System.Diagnostics;
using VorskClient;

namespace Vorsk.Integration.Tests.Player;

/// <summary>
/// The built player running in a process of its own while a test acts on it: the test waits for lines of its
/// output, changes files or talks to it, then waits for its exit. Disposing kills a player still running.
/// </summary>
public sealed class RunningPlayer : IDisposable
{
    readonly Process _process;
    readonly BlockingCollection<string> _lines = new();
    readonly ConcurrentQueue<string> _all = new();

    RunningPlayer(IEnumerable<string> args)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Vorsk.Player.dll"));
        foreach (var a in args) start.ArgumentList.Add(a);
        _process = Process.Start(start)!;
        _process.OutputDataReceived += (_, e) => Take(e.Data);
        _process.ErrorDataReceived += (_, e) => Take(e.Data);
        _process.BeginOutputReadLine();
        _process.BeginErrorReadLine();
    }

    public static RunningPlayer Start(params string[] args) => new(args);

    /// <summary>
    /// An install folder under <paramref name="root"/> whose configuration plays a game's plain scripts and raw
    /// resources with the log on; returns its path.
    /// </summary>
    public static string RawInstall(string root)
    {
        string install = Path.Combine(root, "install");
        Directory.CreateDirectory(install);
        File.WriteAllBytes(Path.Combine(install, GameConfig.ConfigFileName),
            GameConfigFile.Pack("""{ "ScriptRawMode": true, "ResRawMode": true, "ScriptAppPath": "scripts", "LogEnable": true }"""));
        return install;
    }

    /// <summary>Every line the player wrote so far, as written.</summary>
    public IReadOnlyCollection<string> Output => _all;

    /// <summary>
    /// The next line of output (trimmed) that matches; a <see cref="TimeoutException"/> naming <paramref name="what"/>
    /// with the output (the lines <paramref name="shown"/> keeps) when none comes within a minute.
    /// </summary>
    public string WaitFor(Func<string, bool> match, string what, Func<string, bool>? shown = null)
    {
        // A guard against a hung player, not a measure of speed.
        var deadline = DateTime.UtcNow.AddMinutes(1);
        while (DateTime.UtcNow < deadline)
            if (_lines.TryTake(out var line, TimeSpan.FromSeconds(1)) && match(line)) return line;
        throw new TimeoutException($"\"{what}\" not seen in the player's output:\n" + string.Join("\n", _all.Where(shown ?? (_ => true))));
    }

    /// <summary>Waits up to a minute for the player to end and returns its exit code; fails the test if it does not end.</summary>
    public int WaitForExit()
    {
        Assert.True(_process.WaitForExit(TimeSpan.FromMinutes(1)), string.Join("\n", _all));
        _process.WaitForExit();
        return _process.ExitCode;
    }

    public void Dispose()
    {
        if (!_process.HasExited) _process.Kill(entireProcessTree: true);
        _process.Dispose();
    }

    void Take(string? line)
    {
        if (line is null) return;
        _all.Enqueue(line);
        _lines.Add(line.Trim());
    }
}
