/*
 * Plays a generated tone through the engine's mixer into the Raylib backend, once with a null ALSA
 * device and once with a configuration naming a hardware card. Each test writes its ALSA
 * configuration before it constructs the backend, then hands the backend to an engine, which owns
 * and disposes it from there on. The environment variable and Time.FixedStep are process-wide, so
 * the class runs in the non-parallel collection and Dispose puts both back.
 */
using Vorsk.Engine.Audio;
using Vorsk.Engine.Hosting;
using Vorsk.Engine.Desktop.Audio;
using Vorsk.Engine.Core;
using System.Runtime.InteropServices;

namespace Vorsk.Engine.Desktop.Tests.Audio;

[Collection(AudioDeviceCollection.Name)]
public sealed class RaylibAudioBackendTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test, so each one gets its own folder and saves the
    /// variable afresh.
    /// </summary>
    readonly string _folder = Directory.CreateTempSubdirectory("vorsk-alsa-").FullName;
    readonly string? _savedAlsaConfig = Environment.GetEnvironmentVariable("ALSA_CONFIG_PATH");

    public void Dispose()
    {
        Time.FixedStep = null;
        // A variable that was not set has to be removed again; otherwise it would go on naming a
        // file in the folder deleted below.
        if (_savedAlsaConfig is null) UnsetNativeEnvironment("ALSA_CONFIG_PATH");
        else SetNativeEnvironment("ALSA_CONFIG_PATH", _savedAlsaConfig, 1);
        Directory.Delete(_folder, true);
    }

    // libasound reads ALSA_CONFIG_PATH with getenv, which does not see Environment.SetEnvironmentVariable on Unix.
    [DllImport("libc", EntryPoint = "setenv")]
    static extern int SetNativeEnvironment(string name, string value, int overwrite);

    [DllImport("libc", EntryPoint = "unsetenv")]
    static extern int UnsetNativeEnvironment(string name);

    /// <summary>
    /// Must run before the backend is constructed, because the device is already open or refused
    /// when the constructor returns.
    /// </summary>
    void UseAlsaConfig(string config)
    {
        var path = Path.Combine(_folder, "asound.conf");
        File.WriteAllText(path, config);
        Assert.Equal(0, SetNativeEnvironment("ALSA_CONFIG_PATH", path, 1));
    }

    static (EngineLoop Engine, AudioSource Source) EngineWithSound(IAudioBackend backend, float seconds, bool loop)
    {
        var engine = StandardEngine.CreateHeadless();
        engine.GetSystem<AudioMixer>()!.Backend = backend;
        new SceneObject("ears").AddComponent<AudioListener>();
        // Two floats per frame, left and right: 0.25 s at a rate of 48000 would make 12000 frames
        // and 24000 floats. The loop steps by two and writes the same value to both.
        var samples = new float[(int)(seconds * backend.SampleRate) * 2];
        for (int i = 0; i < samples.Length; i += 2) samples[i] = samples[i + 1] = 0.2f * MathF.Sin(i * 0.02f);
        var source = new SceneObject("speaker").AddComponent<AudioSource>();
        source.Clip = new AudioClip("tone", samples, 2, backend.SampleRate);
        source.Loop = loop;
        source.Play();
        return (engine, source);
    }

    [Fact]
    public void An_opened_device_takes_the_mixed_blocks_as_it_plays_them()
    {
        UseAlsaConfig("pcm.!default { type null }\n");
        var backend = new RaylibAudioBackend();
        var (engine, source) = EngineWithSound(backend, 1f, loop: true);
        using (engine)
        {
            Assert.True(backend.IsDevice, backend.FailureReason);
            Assert.Equal("raylib", backend.Name);

            // The device plays in real time; wait (bounded) until it has asked for several refills.
            for (int i = 0; i < 2000 && backend.SubmittedBlocks < 6; i++)
            {
                engine.Step();
                Thread.Sleep(5);
            }

            Assert.True(backend.SubmittedBlocks >= 6, $"only {backend.SubmittedBlocks} blocks were taken");
            Assert.True(source.IsPlaying);
            Assert.True(source.TimeSamples > 0);
        }
        // The engine disposed the backend and closed the device.
        Assert.Equal(0, backend.FramesWanted());
    }

    [Fact]
    public void Without_a_device_the_backend_is_silent_and_sounds_still_end_on_time()
    {
        UseAlsaConfig("pcm.!default { type hw card 97 }\n");
        var backend = new RaylibAudioBackend();
        if (backend.IsDevice)
        {
            // Another sound system (a sound server) answered; this machine cannot show the fallback.
            backend.Dispose();
            return;
        }
        var (engine, source) = EngineWithSound(backend, 0.25f, loop: false);
        using (engine)
        {
            // With no device to set the pace, the fixed step decides how much sound passes in each
            // frame.
            Time.FixedStep = 0.1f;
            Assert.Equal("silent", backend.Name);
            Assert.NotNull(backend.FailureReason);

            // Two steps reach 0.2 s, still inside the 0.25 s clip; the third reaches 0.3 s and
            // ends it.
            engine.Step();
            engine.Step();
            Assert.True(source.IsPlaying);
            engine.Step();

            Assert.False(source.IsPlaying);
            Assert.True(backend.SubmittedBlocks >= 3);
        }
    }
}
