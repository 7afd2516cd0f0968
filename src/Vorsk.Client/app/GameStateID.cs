namespace VorskClient;

/// <summary>The client's states.</summary>
public enum GameStateID
{
    Initial = 0,
    Loading = 1,
    Running = 2,
    Restart = 3,
}
