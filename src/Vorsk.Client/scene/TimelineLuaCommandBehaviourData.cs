namespace VorskClient;

/// <summary>What a script command clip tells the scripts: a command number and its texts. Set per clip in the cut-scene.</summary>
[Serializable]
public sealed class TimelineLuaCommandBehaviourData
{
    /// <summary>The command's number, sent as decimal text.</summary>
    public int CommandType = 1;

    /// <summary>The command's parameters, sent after the number in order.</summary>
    public List<string> CommandParameters = new();
}
