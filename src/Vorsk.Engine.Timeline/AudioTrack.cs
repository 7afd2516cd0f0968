using Vorsk.Engine.Audio;
using Vorsk.Engine.Core;

namespace Vorsk.Engine.Timeline;

/// <summary>
/// Plays its clips' sounds on the audio source of its bound object (one is added when the object has none).
/// The active clip with the highest weight is heard, at its volume times its weight, so fades follow the eases;
/// the sound starts at the clip's local time and stops with the clip or the director.
/// </summary>
public sealed class AudioTrack : TrackAsset
{
    public override object? ResolveBinding(SceneObject target) => target.GetComponent<AudioSource>() ?? target.AddComponent<AudioSource>();

    public override PlayableBehaviour? CreateTrackMixer(PlayableDirector director, int inputCount) => new Mixer();

    sealed class Mixer : PlayableBehaviour
    {
        AudioSource? _source;
        int _playing = -1;

        public override void ProcessFrame(Playable playable, FrameData info, object? playerData)
        {
            if (playerData is not AudioSource source || !source.IsAlive) return;
            _source = source;
            int best = -1;
            float bestWeight = 0;
            for (int i = 0; i < playable.GetInputCount(); i++)
            {
                float w = playable.GetInputWeight(i);
                if (w > bestWeight && playable.GetInput(i).Clip?.Asset is AudioPlayableClip { Clip: not null })
                {
                    best = i;
                    bestWeight = w;
                }
            }
            if (best < 0)
            {
                if (_playing >= 0) source.Stop();
                _playing = -1;
                return;
            }
            var input = playable.GetInput(best);
            var content = (AudioPlayableClip)input.Clip!.Asset!;
            if (best != _playing)
            {
                _playing = best;
                source.Clip = content.Clip;
                source.Loop = content.Loop;
                source.Play();
                double length = content.Clip!.Length;
                if (length > 0) source.Time = (float)(content.Loop ? input.Time % length : Math.Min(input.Time, length));
            }
            source.Volume = content.Volume * bestWeight;
        }

        public override void OnGraphStop(Playable playable)
        {
            if (_playing >= 0 && _source is { IsAlive: true } source) source.Stop();
            _playing = -1;
        }
    }
}
