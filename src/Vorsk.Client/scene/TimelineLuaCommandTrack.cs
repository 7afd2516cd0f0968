using Vorsk.Engine.Timeline;

namespace VorskClient;

/// <summary>A cut-scene track of <see cref="TimelineLuaCommandClip"/>s whose mixer sends their begin and end to the scripts' "OnTimelineCommand".</summary>
public sealed class TimelineLuaCommandTrack : TrackAsset
{
    /// <summary>A <see cref="TimelineLuaCommandMixerBehaviour"/> for <paramref name="inputCount"/> clips.</summary>
    public override PlayableBehaviour CreateTrackMixer(PlayableDirector director, int inputCount) => new TimelineLuaCommandMixerBehaviour();
}
