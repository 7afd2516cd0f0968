namespace Vorsk.Tools.Servers;

/// <summary>
/// The numbers of the development game server's small world: where monsters and gather points are, how hard
/// everyone hits, how long things take to come back. Distances are map units (the map is
/// <see cref="GameServer.MapWidth"/> wide); times are seconds. Tests shorten the times.
/// </summary>
public sealed record GameRules
{
    /// <summary>The map with the monsters, the herbs and the quest's goals.</summary>
    public int MeadowMapId { get; init; } = 2;

    /// <summary>Where a player who comes back to life stands, on any map.</summary>
    public int EntryX { get; init; } = 2000;
    public int EntryY { get; init; } = 1500;

    public int MeadowMonsters { get; init; } = 6;

    /// <summary>Extra monsters wandering the town (map 1): none, unless a load test asks for a crowd.</summary>
    public int TownMonsters { get; init; }

    public int MonsterHomeX { get; init; } = 2000;
    public int MonsterHomeY { get; init; } = 1800;
    public int MonsterRoam { get; init; } = 250;
    public int MonsterHp { get; init; } = 30;
    public int MonsterSpeed { get; init; } = 60;
    public int MonsterAggroRange { get; init; } = 120;
    public int MonsterDamageMin { get; init; } = 2;
    public int MonsterDamageMax { get; init; } = 4;
    public double MonsterAttackSeconds { get; init; } = 2;
    public double MonsterRespawnSeconds { get; init; } = 10;

    public int PlayerHp { get; init; } = 100;
    public int PlayerDamageMin { get; init; } = 10;
    public int PlayerDamageMax { get; init; } = 16;
    public double PlayerAttackSeconds { get; init; } = 0.6;
    public double PlayerRespawnSeconds { get; init; } = 3;

    /// <summary>How near a player must be to hit a monster or pick a gather point.</summary>
    public int Reach { get; init; } = 160;

    /// <summary>The meadow's herbs, as (x, y); each grows back after <see cref="GatherRespawnSeconds"/>.</summary>
    public IReadOnlyList<(int X, int Y)> HerbPoints { get; init; } = [(1850, 1650), (2150, 1650), (1800, 1900), (2200, 1900)];
    public string GatherItem { get; init; } = "herb";
    public double GatherRespawnSeconds { get; init; } = 20;

    public int QuestId { get; init; } = 1;
    public string QuestTitle { get; init; } = "Slimes in the meadow";
    public int QuestKills { get; init; } = 3;
    public int QuestGathers { get; init; } = 2;
    public string QuestReward { get; init; } = "coin";
    public int QuestRewardCount { get; init; } = 10;

    /// <summary>How often monsters move, fight and come back.</summary>
    public double TickSeconds { get; init; } = 0.2;
}
