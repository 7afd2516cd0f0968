namespace Vorsk.Engine.Timeline;

/// <summary>
/// The logic of a clip or of a track's mixer. A director makes one behaviour per clip (from the clip's
/// <see cref="PlayableAsset"/>) and one mixer per track, and calls these hooks during its evaluation on the main
/// thread. All hooks do nothing by default.
/// </summary>
public abstract class PlayableBehaviour
{
    /// <summary>Once, when the director builds its graph (on play).</summary>
    public virtual void OnGraphStart(Playable playable) { }

    /// <summary>Once, when the director stops; a mixer ends here whatever its clips still run.</summary>
    public virtual void OnGraphStop(Playable playable) { }

    /// <summary>A clip's behaviour: its clip became active (its weight rose above zero).</summary>
    public virtual void OnBehaviourPlay(Playable playable, FrameData info) { }

    /// <summary>A clip's behaviour: its clip stopped being active, or the director stopped while it was.</summary>
    public virtual void OnBehaviourPause(Playable playable, FrameData info) { }

    /// <summary>
    /// Every evaluated frame: for a clip while it is active, for a mixer always. <paramref name="playerData"/> is
    /// the object the track is bound to (a scene object or a component), or null.
    /// </summary>
    public virtual void ProcessFrame(Playable playable, FrameData info, object? playerData) { }
}
