namespace Vorsk.Tools.Servers;

/// <summary>A monster of the development game server: where it lives and walks, its hit points, who sees it.</summary>
public sealed class ServerMonster
{
    internal ServerMonster(long id, int mapId, string kind, int homeX, int homeY, int hp)
    {
        Id = id;
        MapId = mapId;
        Kind = kind;
        HomeX = homeX;
        HomeY = homeY;
        X = TargetX = homeX;
        Y = TargetY = homeY;
        MaxHp = Hp = hp;
    }

    public long Id { get; }
    public int MapId { get; }
    public string Kind { get; }
    public int HomeX { get; }
    public int HomeY { get; }
    public int X { get; internal set; }
    public int Y { get; internal set; }
    public int Hp { get; internal set; }
    public int MaxHp { get; }
    public bool Dead => DeadUntil > 0;

    internal double PosX, PosY;
    internal int TargetX, TargetY;
    internal double RestUntil;
    internal double NextAttack;
    internal double DeadUntil;
    internal int AoiObject = -1;
    internal bool Moved;

    /// <summary>The players who see it (kept from the area-of-interest tracker's events).</summary>
    internal readonly HashSet<GameServerSession> SeenBy = new();
}
