using System.Numerics;
using BenchmarkDotNet.Attributes;
using Vorsk.Engine.Audio;
using Vorsk.Engine.Core;
using Vorsk.Engine.Hosting;

namespace Vorsk.Benchmarks.Engine;

/// <summary>
/// One second of 48 kHz stereo output mixed from 20 looping sources (10 two-dimensional, 10 three-dimensional with
/// linear roll-off at different distances and sides; 44.1 kHz clips, half mono and half stereo, so every voice is
/// resampled), in 20 ms blocks as a device takes them, against a plain loop that adds the same number of samples
/// with a gain. Target: the mix takes at most 1 % of a core, 10 ms per second of audio.
/// </summary>
public class AudioMixBenchmarks
{
    const int OutputRate = 48000;
    const int BlockFrames = 960;
    const int Sources = 20;

    Vorsk.Engine.Core.EngineLoop _engine = null!;
    AudioMixer _mixer = null!;
    readonly float[] _block = new float[BlockFrames * 2];
    float[][] _samples = null!;
    float[] _output = null!;

    [GlobalSetup]
    public void SetUp()
    {
        _engine = StandardEngine.CreateHeadless();
        _mixer = _engine.GetSystem<AudioMixer>()!;
        new SceneObject("ears").AddComponent<AudioListener>();
        _samples = new float[Sources][];
        for (int i = 0; i < Sources; i++)
        {
            int channels = 1 + i % 2;
            var data = new float[44100 * 2 * channels];
            for (int s = 0; s < data.Length; s++) data[s] = 0.05f * MathF.Sin(s * (0.01f + i * 0.001f));
            _samples[i] = data;
            var obj = new SceneObject("voice" + i);
            var source = obj.AddComponent<AudioSource>();
            source.Clip = new AudioClip("voice" + i, data, channels, 44100);
            source.Loop = true;
            if (i >= Sources / 2)
            {
                obj.Transform.Position = new Vector3((i % 3 - 1) * 4f, 0f, 2f + i);
                source.SpatialBlend = 1f;
                source.RolloffMode = AudioRolloffMode.Linear;
                source.MinDistance = 1f;
                source.MaxDistance = 40f;
            }
            source.Play();
        }
        _output = new float[OutputRate * 2];
        _engine.Step();
    }

    [GlobalCleanup]
    public void CleanUp() => _engine.Dispose();

    [Benchmark]
    public float MixTwentySourcesOneSecond()
    {
        float peak = 0f;
        for (int done = 0; done < OutputRate; done += BlockFrames)
        {
            _mixer.Mix(_block, OutputRate);
            peak = MathF.Max(peak, _block[0]);
        }
        return peak;
    }

    /// <summary>The same count of source samples (one second per source, at the clips' rate) added into the output with a gain.</summary>
    [Benchmark(Baseline = true)]
    public float PlainCopyLoop()
    {
        var output = _output;
        Array.Clear(output);
        for (int i = 0; i < Sources; i++)
        {
            var source = _samples[i];
            int n = Math.Min(source.Length, output.Length);
            float gain = 0.5f;
            for (int s = 0; s < n; s++) output[s] += source[s] * gain;
        }
        return output[0];
    }
}
