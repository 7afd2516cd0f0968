using Vorsk.Engine.Core;

namespace Vorsk.Engine.Timeline;

/// <summary>
/// A track of a timeline: a row of clips bound to one object of the scene. Subclasses choose the mixer that
/// combines the clips' weights and the kind of object they drive. Group tracks only hold other tracks.
/// </summary>
public abstract class TrackAsset
{
    /// <summary>The track's name; actor replacement and scripts find tracks by it.</summary>
    public string Name = string.Empty;

    /// <summary>
    /// Where the bound object is found when the director has no binding set for the track: a path below the
    /// director's scene object ("Actors/Npc"), else the name of a scene object anywhere. Empty: no binding.
    /// </summary>
    public string Binding = string.Empty;

    /// <summary>A muted track is not evaluated.</summary>
    public bool Muted;

    /// <summary>The track's clips, in any order (the director sorts them by start).</summary>
    public List<TimelineClip> Clips { get; } = new();

    /// <summary>Tracks nested in this one (group tracks).</summary>
    public List<TrackAsset> Children { get; } = new();

    /// <summary>Makes the mixer that combines the clips each frame; null for tracks that need none.</summary>
    public virtual PlayableBehaviour? CreateTrackMixer(PlayableDirector director, int inputCount) => null;

    /// <summary>Turns the scene object found by <see cref="Binding"/> into what the mixer drives (the object itself by default).</summary>
    public virtual object? ResolveBinding(SceneObject target) => target;

    /// <summary>The end of the last clip, in seconds.</summary>
    public double End
    {
        get
        {
            double end = 0;
            foreach (var clip in Clips) end = Math.Max(end, clip.End);
            foreach (var child in Children) end = Math.Max(end, child.End);
            return end;
        }
    }

    /// <summary>Adds a clip for <paramref name="asset"/>; its duration is the content's natural length unless given.</summary>
    public TimelineClip CreateClip(PlayableAsset? asset, double start, double duration = 0)
    {
        if (duration <= 0) duration = asset?.NaturalDuration is > 0 and var natural ? natural : 1;
        var clip = new TimelineClip { Asset = asset, Start = start, Duration = duration };
        Clips.Add(clip);
        return clip;
    }

    /// <summary>Sorts the clips and works out the overlaps that blend neighbours.</summary>
    internal void PrepareClips()
    {
        Clips.Sort(static (a, b) => a.Start.CompareTo(b.Start));
        foreach (var clip in Clips) clip.BlendInDuration = clip.BlendOutDuration = 0;
        for (int i = 1; i < Clips.Count; i++)
        {
            var earlier = Clips[i - 1];
            var later = Clips[i];
            double overlap = earlier.End - later.Start;
            if (overlap <= 0) continue;
            overlap = Math.Min(overlap, Math.Min(earlier.Duration, later.Duration));
            later.BlendInDuration = Math.Max(later.BlendInDuration, overlap);
            earlier.BlendOutDuration = Math.Max(earlier.BlendOutDuration, overlap);
        }
    }
}
