using Vorsk.Engine.Timeline;

namespace VorskClient;

/// <summary>
/// A clip of a <see cref="TimelineLuaCommandTrack"/>: while it is active the scripts have been told its command
/// began; when it ends they are told it ended. It does not blend, loop or change speed.
/// </summary>
public sealed class TimelineLuaCommandClip : PlayableAsset
{
    public TimelineLuaCommandBehaviour template = new();

    /// <summary>A playable that uses a copy of <see cref="template"/>.</summary>
    public override PlayableBehaviour CreatePlayable(PlayableDirector director) => template.Clone();
}
