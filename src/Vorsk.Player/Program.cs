namespace Vorsk.Player;

public static class Program
{
    public static int Main(string[] args) => PlayerCommand.Create(PlayerHost.Run).Parse(args).Invoke();
}
