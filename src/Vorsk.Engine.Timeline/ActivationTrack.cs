/*
 * Switches the bound object on or off each frame from the weights of the track's clips. The mixer
 * remembers the object and the active state it had when first seen. When the graph stops, it
 * applies the chosen end state to that object.
 */
using Vorsk.Engine.Core;

namespace Vorsk.Engine.Timeline;

/// <summary>Shows its bound scene object while any of its clips is active and hides it otherwise.</summary>
public sealed class ActivationTrack : TrackAsset
{
    /// <summary>The object's state after the director stops.</summary>
    public PostPlaybackState PostPlaybackState = PostPlaybackState.Revert;

    /// <summary>
    /// The mixer copies the setting here, so a later change to the field doesn't reach a mixer
    /// already made.
    /// </summary>
    public override PlayableBehaviour? CreateTrackMixer(PlayableDirector director, int inputCount) => new Mixer(PostPlaybackState);

    sealed class Mixer : PlayableBehaviour
    {
        readonly PostPlaybackState _after;
        SceneObject? _target;
        bool _wasActive;

        public Mixer(PostPlaybackState after) => _after = after;

        public override void ProcessFrame(Playable playable, FrameData info, object? playerData)
        {
            if (playerData is not SceneObject target) return;
            if (!ReferenceEquals(target, _target))
            {
                _target = target;
                // Must be read before SetActive below, or Revert would bring back the track's own
                // state.
                _wasActive = target.ActiveSelf;
            }
            bool active = false;
            // Stops at the first positive weight; with no inputs the object is hidden.
            for (int i = 0; i < playable.GetInputCount() && !active; i++) active = playable.GetInputWeight(i) > 0;
            if (target.ActiveSelf != active) target.SetActive(active);
        }

        public override void OnGraphStop(Playable playable)
        {
            // Nothing to restore if no frame bound an object or it has since been destroyed.
            if (_target is not { IsAlive: true } target) return;
            switch (_after)
            {
                case PostPlaybackState.Revert: target.SetActive(_wasActive); break;
                case PostPlaybackState.Active: target.SetActive(true); break;
                case PostPlaybackState.Inactive: target.SetActive(false); break;
            }
        }
    }
}
