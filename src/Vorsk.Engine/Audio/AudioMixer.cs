using Vorsk.Engine.Core;
using System.Numerics;

namespace Vorsk.Engine.Audio;

/// <summary>
/// Mixes every playing <see cref="AudioSource"/> into interleaved stereo floats and hands them to the
/// <see cref="Backend"/>. An engine has one when it is installed (<see cref="Install"/>), stepped at the end of the frame, after
/// every LateUpdate, so sources are heard where the frame left them.
/// <para>Per source: gain = volume × master volume × (1 − blend + blend × distance attenuation), where blend is the
/// source's spatial blend; the 3D part pans by where the source lies along the listener's right axis, the 2D part
/// by the source's stereo pan. Clips of any sample rate are resampled (linearly) to the device rate, times the
/// pitch. The sum is clamped to −1..1. Mixing allocates nothing once the buffers have grown to the largest block.</para>
/// </summary>
public sealed class AudioMixer : IFrameSystem
{
    float[] _buffer = new float[4096 * 2];
    AudioSource[] _voices = new AudioSource[32];

    public AudioMixer(IAudioBackend backend)
    {
        Backend = backend ?? throw new ArgumentNullException(nameof(backend));
    }

    /// <summary>The device fed by this mixer. Replacing it does not dispose the old one.</summary>
    public IAudioBackend Backend { get; set; }

    /// <summary>Sources heard at once; the rest (largest priority numbers first) play silently.</summary>
    public int MaxVoices { get; set; } = 32;

    /// <summary>Sources that were heard in the last mixed block.</summary>
    public int LastAudibleVoices { get; private set; }

    /// <summary>The mixer of the current engine, or null when none is installed.</summary>
    public static AudioMixer? Current => EngineLoop.Current?.GetSystem<AudioMixer>();

    /// <summary>Adds a mixer over <paramref name="backend"/> to the engine's end of frame. The engine disposes the backend at shutdown.</summary>
    const int MinimumBlockFloats = 2 * 8192;

    public static AudioMixer Install(EngineLoop engine, IAudioBackend backend)
    {
        var mixer = new AudioMixer(backend);
        engine.AddSystem(FrameStage.EndOfFrame, mixer);
        return mixer;
    }

    void IFrameSystem.Shutdown(EngineLoop engine) => Backend.Dispose();

    public void Step(EngineLoop engine)
    {
        var backend = Backend;
        backend.Advance(Time.UnscaledDeltaTime);
        var world = AudioWorld.For(engine);
        // A device wants a few blocks at most per frame; the bound keeps a misbehaving backend from stalling the frame.
        for (int pass = 0; pass < 16; pass++)
        {
            int frames = backend.FramesWanted();
            if (frames <= 0) break;
            // Room for a long frame's block from the start, so a slow frame later does not grow the buffer mid-game.
            if (_buffer.Length < frames * 2) _buffer = new float[Math.Max(frames * 2, MinimumBlockFloats)];
            var block = _buffer.AsSpan(0, frames * 2);
            Mix(world, block, backend.SampleRate);
            backend.Submit(block);
        }
    }

    /// <summary>Mixes the current engine's sources into <paramref name="output"/> (stereo frames) at <paramref name="sampleRate"/>, advancing them.</summary>
    public void Mix(Span<float> output, int sampleRate) => Mix(AudioWorld.Current, output, sampleRate);

    void Mix(AudioWorld world, Span<float> output, int sampleRate)
    {
        output.Clear();
        LastAudibleVoices = 0;
        if (AudioListener.Pause) return;
        int frames = output.Length / 2;

        int count = 0;
        var sources = world.Sources;
        for (int i = 0; i < sources.Count; i++)
        {
            var s = sources[i];
            if (!s.IsPlaying || s.Clip is null) continue;
            if (count == _voices.Length) Array.Resize(ref _voices, count * 2);
            _voices[count++] = s;
        }
        if (count > MaxVoices) SortByPriority(_voices, count);

        var listener = world.Listeners.Count > 0 ? world.Listeners[0] : null;
        Vector3 earPosition = default, earRight = Vector3.UnitX;
        if (listener is not null)
        {
            earPosition = listener.Transform.Position;
            earRight = listener.Transform.Right;
        }

        for (int i = 0; i < count; i++)
        {
            var s = _voices[i];
            _voices[i] = null!;
            bool audible = listener is not null && i < MaxVoices && !s.Mute;
            float left = 0f, right = 0f;
            if (audible)
            {
                Gains(s, earPosition, earRight, out left, out right);
                audible = left > 0f || right > 0f;
            }
            if (audible) LastAudibleVoices++;
            Render(s, output, frames, sampleRate, left, right, audible);
        }

        for (int i = 0; i < output.Length; i++)
        {
            float v = output[i];
            output[i] = v > 1f ? 1f : v < -1f ? -1f : v;
        }
    }

    static void Gains(AudioSource s, Vector3 earPosition, Vector3 earRight, out float left, out float right)
    {
        float blend = s.SpatialBlend;
        float attenuation = 1f, pan3D = 0f;
        if (blend > 0f)
        {
            var offset = s.Transform.Position - earPosition;
            float distance = offset.Length();
            attenuation = Attenuation(s, distance);
            if (distance > 1e-4f) pan3D = Math.Clamp(Vector3.Dot(offset / distance, earRight), -1f, 1f);
        }
        float gain = s.Volume * AudioListener.Volume * (1f - blend + blend * attenuation);
        float pan = s.PanStereo * (1f - blend) + pan3D * blend;
        left = gain * (pan > 0f ? 1f - pan : 1f);
        right = gain * (pan < 0f ? 1f + pan : 1f);
    }

    /// <summary>Distance factor 0..1 of a 3D source.</summary>
    public static float Attenuation(AudioSource source, float distance)
    {
        float min = source.MinDistance;
        float max = MathF.Max(source.MaxDistance, min);
        if (distance <= min) return 1f;
        if (source.RolloffMode == AudioRolloffMode.Linear)
            return distance >= max || max <= min ? 0f : 1f - (distance - min) / (max - min);
        return min <= 0f ? 0f : min / MathF.Min(distance, max);
    }

    static void Render(AudioSource s, Span<float> output, int frames, int sampleRate, float left, float right, bool audible)
    {
        var clip = s.Clip!;
        double step = clip.Frequency / (double)sampleRate * MathF.Max(0f, s.Pitch);
        if (clip.IsStreamed)
        {
            if (s.Stream is not { } stream || stream.Render(output, frames, step, left, right, audible, s.Loop)) s.ReachedEnd();
            else s.Position = clip.Samples > 0 ? stream.FramesRead % clip.Samples : stream.FramesRead;
            return;
        }
        int length = clip.Samples;
        if (length == 0)
        {
            if (!s.Loop) s.ReachedEnd();
            return;
        }
        double pos = s.Position;

        if (!audible)
        {
            pos += step * frames;
        }
        else
        {
            var data = clip.RawData;
            int channels = clip.Channels;
            bool loop = s.Loop;
            for (int f = 0; f < frames; f++)
            {
                if (pos >= length)
                {
                    if (!loop) break;
                    pos -= Math.Floor(pos / length) * length;
                }
                int i0 = (int)pos;
                int i1 = i0 + 1;
                if (i1 >= length) i1 = loop ? 0 : i0;
                float frac = (float)(pos - i0);
                int a = i0 * channels, b = i1 * channels;
                float l = data[a] + (data[b] - data[a]) * frac;
                float r = channels > 1 ? data[a + 1] + (data[b + 1] - data[a + 1]) * frac : l;
                output[2 * f] += l * left;
                output[2 * f + 1] += r * right;
                pos += step;
            }
        }

        if (pos >= length)
        {
            if (!s.Loop)
            {
                s.ReachedEnd();
                return;
            }
            pos -= Math.Floor(pos / length) * length;
        }
        s.Position = pos;
    }

    // Stable insertion sort: equal priorities keep the order in which the sources were enabled.
    static void SortByPriority(AudioSource[] voices, int count)
    {
        for (int i = 1; i < count; i++)
        {
            var v = voices[i];
            int j = i - 1;
            while (j >= 0 && voices[j].Priority > v.Priority)
            {
                voices[j + 1] = voices[j];
                j--;
            }
            voices[j + 1] = v;
        }
    }
}
