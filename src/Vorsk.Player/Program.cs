/*
 * Turns the parsed command line into a player run, exiting with 2 when bench preparation or game
 * resolution yields no options.
 */
namespace Vorsk.Player;

public static class Program
{
    public static int Main(string[] args) =>
        PlayerCommand.Create(options =>
        {
            void Say(string line) => Console.WriteLine("Player: " + line);
            var bench = ObjectsBench.Prepare(options, Say);
            var resolved = bench is null ? null : SampleGame.Resolve(bench, Say);
            return resolved is null ? 2 : PlayerHost.Run(resolved);
        }).Parse(args).Invoke();
}
