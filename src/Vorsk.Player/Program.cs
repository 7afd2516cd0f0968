namespace Vorsk.Player;

public static class Program
{
    public static int Main(string[] args)
    {
        using var engine = new Vorsk.Engine.Engine();
        engine.Run(1);
        return 0;
    }
}
