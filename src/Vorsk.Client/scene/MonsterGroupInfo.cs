namespace VorskClient;

/// <summary>A group of monsters placed together (authoring data).</summary>
public sealed class MonsterGroupInfo
{
    public int _groupId;
    public List<MonsterInfo> _monsterList = new();
}
