using System.Numerics;
using Vorsk.Engine.Numerics;

namespace Vorsk.Engine.Timeline;

/// <summary>
/// The content of a transform track's clip: the bound object moves from the start pose to the end pose over
/// the clip (local position, Euler angles in degrees, scale), eased by <see cref="Ease"/>.
/// </summary>
public sealed class TransformClip : PlayableAsset
{
    public Vector3 StartPosition;
    public Vector3 EndPosition;
    public Vector3 StartEulerAngles;
    public Vector3 EndEulerAngles;
    public Vector3 StartScale = Vector3.One;
    public Vector3 EndScale = Vector3.One;

    /// <summary>Smooths the motion: 0 is linear, 1 eases in and out (smooth step).</summary>
    public float Ease;

    public override PlayableBehaviour? CreatePlayable(PlayableDirector director) => null;

    internal float Progress(Playable playable)
    {
        double length = playable.Duration * (playable.Clip?.TimeScale ?? 1);
        float t = length > 0 ? (float)Math.Clamp((playable.Time - (playable.Clip?.ClipIn ?? 0)) / length, 0, 1) : 1;
        float smooth = t * t * (3 - 2 * t);
        return t + (smooth - t) * Math.Clamp(Ease, 0, 1);
    }

    internal void Sample(float t, out Vector3 position, out Quaternion rotation, out Vector3 scale)
    {
        position = Vector3.Lerp(StartPosition, EndPosition, t);
        rotation = Quaternion.Slerp(MathUtil.FromEuler(StartEulerAngles), MathUtil.FromEuler(EndEulerAngles), t);
        scale = Vector3.Lerp(StartScale, EndScale, t);
    }
}
