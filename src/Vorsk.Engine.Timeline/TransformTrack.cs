using System.Numerics;
using Vorsk.Engine.Core;

namespace Vorsk.Engine.Timeline;

/// <summary>
/// Moves its bound scene object along its clips' poses. Overlapping clips blend by their weights; where the
/// weights sum to less than 1 (eases), the pose the object had when the timeline started fills the rest, and
/// that pose comes back when the director stops.
/// </summary>
public sealed class TransformTrack : TrackAsset
{
    /// <summary>Leave the object where the last frame put it when the director stops, instead of restoring its pose.</summary>
    public bool KeepPoseAfterStop;

    public override PlayableBehaviour? CreateTrackMixer(PlayableDirector director, int inputCount) => new Mixer(KeepPoseAfterStop);

    sealed class Mixer : PlayableBehaviour
    {
        readonly bool _keep;
        Transform? _target;
        Vector3 _position, _scale;
        Quaternion _rotation;

        public Mixer(bool keep) => _keep = keep;

        public override void ProcessFrame(Playable playable, FrameData info, object? playerData)
        {
            var target = playerData switch { SceneObject o => o.Transform, Component c => c.Transform, _ => null };
            if (target is null) return;
            if (!ReferenceEquals(target, _target))
            {
                _target = target;
                _position = target.LocalPosition;
                _rotation = target.LocalRotation;
                _scale = target.LocalScale;
            }
            float total = 0;
            Vector3 position = Vector3.Zero, scale = Vector3.Zero;
            Quaternion rotation = Quaternion.Identity;
            for (int i = 0; i < playable.GetInputCount(); i++)
            {
                float w = playable.GetInputWeight(i);
                if (w <= 0) continue;
                var input = playable.GetInput(i);
                if (input.Clip?.Asset is not TransformClip clip) continue;
                clip.Sample(clip.Progress(input), out var p, out var r, out var s);
                position += p * w;
                scale += s * w;
                rotation = total <= 0 ? r : Quaternion.Slerp(rotation, r, w / (total + w));
                total += w;
            }
            if (total <= 0) return;
            if (total < 1)
            {
                float rest = 1 - total;
                position += _position * rest;
                scale += _scale * rest;
                rotation = Quaternion.Slerp(_rotation, rotation, total);
            }
            else
            {
                position /= total;
                scale /= total;
            }
            target.LocalPosition = position;
            target.LocalRotation = rotation;
            target.LocalScale = scale;
        }

        public override void OnGraphStop(Playable playable)
        {
            if (_keep || _target is not { } target || !target.SceneObject.IsAlive) return;
            target.LocalPosition = _position;
            target.LocalRotation = _rotation;
            target.LocalScale = _scale;
        }
    }
}
