namespace Vorsk.Player;

public static class Program
{
    public static int Main(string[] args) =>
        PlayerCommand.Create(options => PlayerHost.Run(SampleGame.Resolve(options, line => Console.WriteLine("Player: " + line)))).Parse(args).Invoke();
}
