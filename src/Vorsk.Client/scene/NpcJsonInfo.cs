namespace VorskClient;

/// <summary>A non-player character in a map's JSON export.</summary>
public sealed class NpcJsonInfo
{
    public int x;
    public int y;
    public int id;
    public string name = string.Empty;
}
