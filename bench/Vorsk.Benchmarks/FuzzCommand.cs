using System.Diagnostics;
using Vorsk.Engine.Core;
using Vorsk.Engine.Hosting;
using Vorsk.Fuzzing;

namespace Vorsk.Benchmarks;

/// <summary>
/// "fuzz [target|all] [--seed N] [--count N] [--from N]": the long runs of the fuzz harnesses the tests run a
/// bounded part of. Prints one report per target and each faulty case (its input saved in the fuzz folder,
/// where "target-current.bin" is the input running now, the one a hang or a crash stopped at); exits 1 when
/// any case was a fault.
/// </summary>
public static class FuzzCommand
{
    public static int Run(string[] args)
    {
        string target = args.Length > 0 && !args[0].StartsWith("--") ? args[0] : "all";
        int seed = Option(args, "--seed", 1), count = Option(args, "--count", 100_000), from = Option(args, "--from", 0);
        var names = target == "all" ? FuzzTargets.Names : [target];
        string folder = Directory.CreateTempSubdirectory("vorsk-fuzz-").FullName;
        Console.WriteLine("fuzz folder: " + folder);
        Log.ConsoleOutput = false;
        using var engine = StandardEngine.CreateHeadless();
        int faults = 0;
        foreach (var name in names)
        {
            var fuzz = FuzzTargets.Create(name, engine, folder);
            var clock = Stopwatch.StartNew();
            string current = Path.Combine(folder, name + "-current.bin");
            // The case running now stays on disk: a hang or a crash leaves it there.
            var report = FuzzRunner.Run(fuzz, seed, count, from, (_, input) => File.WriteAllBytes(current, input));
            Console.WriteLine($"{report} ({clock.Elapsed.TotalSeconds:F1} s)");
            foreach (var failure in report.Failures)
            {
                string file = Path.Combine(folder, $"{name}-{seed}-{failure.Case}.bin");
                File.WriteAllBytes(file, failure.Input);
                Console.WriteLine($"  fault input: {file}");
            }
            faults += report.Failures.Count;
        }
        return faults == 0 ? 0 : 1;
    }

    static int Option(string[] args, string name, int fallback)
    {
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length && int.TryParse(args[i + 1], out int value) ? value : fallback;
    }
}
