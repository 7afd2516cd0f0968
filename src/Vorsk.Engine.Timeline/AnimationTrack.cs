using Vorsk.Engine.Animation.Animators;
using Vorsk.Engine.Core;

namespace Vorsk.Engine.Timeline;

/// <summary>
/// Poses its bound object's hierarchy from its clips' animations, blended by the clips' weights. The timeline
/// evaluates after the animators, so while a clip of this track is active its pose wins over the object's
/// animator; the pose the hierarchy had when first bound comes back when the director stops.
/// </summary>
public sealed class AnimationTrack : TrackAsset
{
    /// <summary>Leave the last pose when the director stops instead of restoring the rest pose.</summary>
    public bool KeepPoseAfterStop;

    public override PlayableBehaviour? CreateTrackMixer(PlayableDirector director, int inputCount) => new Mixer(KeepPoseAfterStop);

    sealed class Mixer : PlayableBehaviour
    {
        readonly bool _keep;
        Transform? _root;
        ClipPoseMixer? _mixer;

        public Mixer(bool keep) => _keep = keep;

        public override void ProcessFrame(Playable playable, FrameData info, object? playerData)
        {
            var root = playerData switch { SceneObject o => o.Transform, Component c => c.Transform, _ => null };
            if (root is null) return;
            if (!ReferenceEquals(root, _root))
            {
                _root = root;
                _mixer = new ClipPoseMixer(root);
            }
            var mixer = _mixer!;
            mixer.Begin();
            for (int i = 0; i < playable.GetInputCount(); i++)
            {
                float w = playable.GetInputWeight(i);
                if (w <= 0) continue;
                var input = playable.GetInput(i);
                if (input.Clip?.Asset is AnimationPlayableClip { Clip: { } clip }) mixer.Add(clip, (float)input.Time, w);
            }
            mixer.Apply();
        }

        public override void OnGraphStop(Playable playable)
        {
            if (!_keep && _root is { IsAlive: true }) _mixer?.Restore();
        }
    }
}
