namespace Vorsk.Tools.Servers;

/// <summary>
/// What the development game server remembers of a player by name while it runs: hit points, the bag, the
/// quest's state and progress. A player who logs in again under the same name finds it as it was.
/// </summary>
public sealed class PlayerProgress
{
    public int Hp { get; internal set; }
    public bool Dead => DeadUntil > 0;
    internal double DeadUntil;
    internal double NextAttack;

    /// <summary>Items by name, in the order they first came into the bag.</summary>
    public IReadOnlyList<KeyValuePair<string, int>> Bag => bag;
    readonly List<KeyValuePair<string, int>> bag = new();

    public int QuestState { get; internal set; } = GameCmd.QuestNotTaken;
    public int QuestKills { get; internal set; }
    public int QuestGathered { get; internal set; }

    internal void AddItem(string item, int count)
    {
        int at = bag.FindIndex(p => p.Key == item);
        if (at < 0) bag.Add(new(item, count));
        else bag[at] = new(item, bag[at].Value + count);
    }

    public int CountOf(string item) => bag.FirstOrDefault(p => p.Key == item).Value;
}
