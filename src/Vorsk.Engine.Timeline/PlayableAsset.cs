namespace Vorsk.Engine.Timeline;

/// <summary>
/// The content of a clip: it makes the behaviour a director runs for the clip. Subclasses keep their data in
/// public fields, which the timeline format reads and writes by name.
/// </summary>
public abstract class PlayableAsset
{
    /// <summary>Makes the clip's behaviour (null for content that needs none). Called once per clip when a director starts playing.</summary>
    public abstract PlayableBehaviour? CreatePlayable(PlayableDirector director);

    /// <summary>The natural length of the content in seconds, or 0 when it has none; a clip made without a duration gets it.</summary>
    public virtual double NaturalDuration => 0;
}
