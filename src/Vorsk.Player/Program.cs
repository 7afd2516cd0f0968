namespace Vorsk.Player;

public static class Program
{
    public static int Main(string[] args) =>
        PlayerCommand.Create(options =>
        {
            var resolved = SampleGame.Resolve(options, line => Console.WriteLine("Player: " + line));
            return resolved is null ? 2 : PlayerHost.Run(resolved);
        }).Parse(args).Invoke();
}
