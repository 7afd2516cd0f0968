namespace VorskClient;

/// <summary>A monster in a map's JSON export.</summary>
public sealed class MonsterJsonInfo
{
    public int id;
    public int x;
    public int y;
}
