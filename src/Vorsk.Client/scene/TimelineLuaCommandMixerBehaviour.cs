using Vorsk.Engine.Core;
using Vorsk.Engine.Timeline;

namespace VorskClient;

/// <summary>
/// Turns the weights of a command track's clips into script messages: one "CmdBegin" on the first frame a clip
/// is active and one "CmdEnd" on the first frame it is not (or when the director stops), however long it lasts.
/// Messages reach the scripts' "OnTimelineCommand" only once the game's start has ended and the script manager
/// has a Lua state; before that the clip is still recorded as running, so its end is sent later.
/// </summary>
public sealed class TimelineLuaCommandMixerBehaviour : PlayableBehaviour
{
    public SceneObject? m_TrackBinding;

    public readonly Dictionary<int, TimelineLuaCommandBehaviourData> m_RunningInput = new();

    // The indices to end when the graph stops, in the order they began.
    readonly List<int> _order = new();

    public override void ProcessFrame(Playable playable, FrameData info, object? playerData)
    {
        m_TrackBinding = playerData as SceneObject;
        int count = playable.GetInputCount();
        for (int i = 0; i < count; i++)
        {
            float weight = playable.GetInputWeight(i);
            var data = playable.GetInput(i).GetBehaviour<TimelineLuaCommandBehaviour>()?.BehaviourData;
            if (IsApproximatelyZero(weight))
            {
                if (m_RunningInput.Remove(i, out var running))
                {
                    _order.Remove(i);
                    Send("CmdEnd", running);
                }
            }
            else if (data is not null && !m_RunningInput.ContainsKey(i))
            {
                m_RunningInput.Add(i, data);
                _order.Add(i);
                Send("CmdBegin", data);
            }
        }
    }

    public override void OnGraphStop(Playable playable)
    {
        foreach (int i in _order)
            if (m_RunningInput.TryGetValue(i, out var data)) Send("CmdEnd", data);
        m_RunningInput.Clear();
        _order.Clear();
    }

    // The same tolerance as a float compared with 0 for equality up to rounding: only a weight that is really 0.
    static bool IsApproximatelyZero(float weight) => Math.Abs(weight) < float.Epsilon * 8;

    static void Send(string kind, TimelineLuaCommandBehaviourData data)
    {
        if (EngineLoop.Current is null || !AppDelegate.Instance.IsGameStartEnd) return;
        if (ScriptManager.Instance.GetLuaState() is not { } lua) return;
        using var param = lua.NewTable();
        if (param is null) return;
        param.Set(1, kind);
        param.Set(2, data.CommandType.ToString(System.Globalization.CultureInfo.InvariantCulture));
        for (int i = 0; i < data.CommandParameters.Count; i++) param.Set(i + 3, data.CommandParameters[i]);
        ScriptManager.Instance.CallFunction("OnTimelineCommand", param);
    }
}
