using Vorsk.Engine.Assets;

namespace Vorsk.Engine.Timeline;

/// <summary>
/// A cut-scene or scripted sequence: tracks of clips on one time line, played by a <see cref="PlayableDirector"/>.
/// Stored as a data asset (".asset.json", type "TimelineAsset") in our own format:
/// <c>{"duration": 0, "tracks": [{"type": "ActivationTrack", "name": "Npc", "binding": "Actors/Npc",
/// "clips": [{"start": 0, "duration": 2, "easeIn": 0, "easeOut": 0, "clipIn": 0, "speed": 1,
/// "asset": {"type": "ActivationClip"}}], "children": []}]}</c>. A track's own settings and a clip content's
/// fields sit beside "type" under their member names.
/// </summary>
public sealed class TimelineAsset : DataAsset
{
    /// <summary>The top-level tracks, in order; group tracks hold more.</summary>
    public List<TrackAsset> Tracks { get; } = new();

    /// <summary>A fixed length in seconds; 0 means the end of the last clip.</summary>
    public double FixedDuration;

    /// <summary>The length in seconds: <see cref="FixedDuration"/>, or the end of the last clip.</summary>
    public double Duration
    {
        get
        {
            if (FixedDuration > 0) return FixedDuration;
            double end = 0;
            foreach (var track in Tracks) end = Math.Max(end, track.End);
            return end;
        }
    }

    /// <summary>Adds a new track of type <typeparamref name="T"/> at the top level (or under <paramref name="parent"/>).</summary>
    public T CreateTrack<T>(string name, TrackAsset? parent = null) where T : TrackAsset, new()
    {
        var track = new T { Name = name };
        (parent?.Children ?? Tracks).Add(track);
        return track;
    }

    /// <summary>Every track that drives something (not group tracks), depth first, skipping muted groups.</summary>
    public List<TrackAsset> GetOutputTracks()
    {
        var list = new List<TrackAsset>();
        Collect(Tracks, list);
        return list;
    }

    /// <summary>The first track named <paramref name="name"/> at any depth, or null.</summary>
    public TrackAsset? FindTrack(string name)
    {
        foreach (var track in AllTracks(Tracks))
            if (track.Name == name) return track;
        return null;
    }

    static IEnumerable<TrackAsset> AllTracks(List<TrackAsset> tracks)
    {
        foreach (var track in tracks)
        {
            yield return track;
            foreach (var child in AllTracks(track.Children)) yield return child;
        }
    }

    static void Collect(List<TrackAsset> tracks, List<TrackAsset> into)
    {
        foreach (var track in tracks)
        {
            if (track.Muted) continue;
            if (track is not GroupTrack) into.Add(track);
            Collect(track.Children, into);
        }
    }
}
