namespace Vorsk.Engine.Timeline;

/// <summary>A track that only holds other tracks (<see cref="TrackAsset.Children"/>); muting it mutes them all.</summary>
public sealed class GroupTrack : TrackAsset
{
}
