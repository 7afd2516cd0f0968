using Vorsk.Engine.Core;
using Vorsk.Engine.Hosting;
using Vorsk.Fuzzing;

namespace Vorsk.Client.Tests.Fuzzing;

/// <summary>
/// A bounded, seeded run of every fuzz harness: each case is a mutation of a valid input, and every one must be
/// accepted or refused cleanly. The longer runs are the benchmarks' "fuzz" command with a seed and a count.
/// </summary>
public sealed class FuzzTests : IDisposable
{
    const int Seed = 20261224;
    static readonly int Cases = int.TryParse(Environment.GetEnvironmentVariable("VORSK_FUZZ_CASES"), out int n) ? n : 2000;

    readonly ClientEnvironment _env = new();
    readonly EngineLoop _engine = StandardEngine.CreateHeadless();

    public FuzzTests() => Log.ConsoleOutput = false;

    public void Dispose()
    {
        _engine.Dispose();
        Log.ConsoleOutput = true;
        _env.Dispose();
    }

    public static TheoryData<string> Targets => new(FuzzTargets.Names);

    [Theory]
    [MemberData(nameof(Targets))]
    public void Every_mutated_input_is_accepted_or_refused_cleanly(string target)
    {
        var report = FuzzRunner.Run(FuzzTargets.Create(target, _engine, _env.WritableDir), Seed, Cases);

        Assert.True(report.Failures.Count == 0, report.ToString());
        // The mutations must reach both sides of the check, or the run proves little.
        Assert.True(report.Refused > 0, report.ToString());
        Assert.True(report.Accepted > 0, report.ToString());
    }
}
