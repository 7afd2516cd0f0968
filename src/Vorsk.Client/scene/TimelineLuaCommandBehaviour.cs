using Vorsk.Engine.Timeline;

namespace VorskClient;

/// <summary>The behaviour of a script command clip: it carries the clip's command; the track's mixer sends it.</summary>
public sealed class TimelineLuaCommandBehaviour : PlayableBehaviour
{
    public TimelineLuaCommandBehaviourData BehaviourData = new();

    /// <summary>A copy whose data is a copy too, so clips never share their parameter lists.</summary>
    public TimelineLuaCommandBehaviour Clone() => new()
    {
        BehaviourData = new TimelineLuaCommandBehaviourData
        {
            CommandType = BehaviourData.CommandType,
            CommandParameters = new List<string>(BehaviourData.CommandParameters),
        },
    };
}
