/*
 * Runs the tool named by the first argument, or else hands all arguments to BenchmarkDotNet.
 */
using BenchmarkDotNet.Running;

namespace Vorsk.Benchmarks;

public static class Program
{
    public static void Main(string[] args)
    {
        // Exit ends the process with the tool's result, so control never falls through to the
        // switcher.
        if (args.Length > 0 && args[0] == "load-test") Environment.Exit(Net.GameServerLoadTest.Run(args[1..]));
        if (args.Length > 0 && args[0] == "fuzz") Environment.Exit(FuzzCommand.Run(args[1..]));
        if (args.Length > 0 && args[0] == "startup") Environment.Exit(Startup.StartupMeasure.Run(args[1..]));
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
    }
}
