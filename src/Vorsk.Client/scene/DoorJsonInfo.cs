namespace VorskClient;

/// <summary>A door in a map's JSON export.</summary>
public sealed class DoorJsonInfo
{
    public int id;
    public int x;
    public int y;
    public string name = string.Empty;
}
