using Vorsk.Client.Tests.Asset;
using Vorsk.Engine.Audio;
using Vorsk.Engine.Core;
using VorskClient;

namespace Vorsk.Client.Tests.Audio;

/// <summary>
/// The audio manager on a headless engine with the real asset pipeline: one bundle "sound.ab" of WAV clips made
/// in code, the host object "_AppRoot", a mixer whose headless device keeps two seconds of output, 20 ms frames.
/// </summary>
public sealed class AudioRig : IDisposable
{
    public const int Rate = 48000;
    public const float FrameTime = 0.02f;
    public const string Bundle = "sound.ab";

    public AudioRig(IAudioBackend? device = null)
    {
        Assets = new AssetRig();
        Time.FixedStep = FrameTime;
        Device = new HeadlessAudioBackend(Rate, Rate * 2);
        Assets.Engine.GetSystem<AudioMixer>()!.Backend = device ?? Device;
        AppRoot = new SceneObject(VorskClient.VorskClient.HostObjectName);
        Assets.WriteBundle(Bundle, more: w =>
        {
            w.Add("loud.wav", "AudioClip", TestSounds.Constant(0.5f, 2f));
            w.Add("long.wav", "AudioClip", TestSounds.Constant(0.25f, 30f, 8000));
            w.Add("blip.wav", "AudioClip", TestSounds.Constant(0.5f, 0.05f));
            // Sixteen seconds of (silent) Vorbis at 2 kHz: long enough to be streamed.
            w.Add("theme.ogg", "AudioClip", Vorsk.Engine.Tests.Audio.OggVorbisBuilder.Build(2, 2000, 250));
            w.Add("battle.ogg", "AudioClip", Vorsk.Engine.Tests.Audio.OggVorbisBuilder.Build(1, 2000, 250));
        });
        Assets.PublishFileList();
        Manager = AudioManager.Instance;
        Manager.Start();
    }

    public AssetRig Assets { get; }
    public HeadlessAudioBackend Device { get; }
    public SceneObject AppRoot { get; }
    public AudioManager Manager { get; }

    public int Play(string asset = "long", float volume = 1f, bool loop = true, int mask = 1) =>
        Manager.PlayAudio(Bundle, asset, volume, loop, mask);

    /// <summary>The source playing the sound, or null.</summary>
    public AudioSource? SourceOf(int audioID) =>
        Manager.GetAudioItem(audioID) is { sourceID: >= 0 } item ? Manager.GetAudioSourceItem(item.sourceID)!.audioSource : null;

    /// <summary>Steps frames (each also runs the manager's Update) until the sound has a source.</summary>
    public AudioSource Started(int audioID)
    {
        Until(() => SourceOf(audioID) is not null);
        return SourceOf(audioID)!;
    }

    public void Frame(int count = 1)
    {
        for (int i = 0; i < count; i++)
        {
            Assets.Engine.Step();
            Manager.Update();
        }
    }

    /// <summary>Steps (with short real pauses, for the loads on the thread pool and the 0.05 s check) until the condition holds.</summary>
    public void Until(Func<bool> condition, int maxFrames = 3000)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return;
            Frame();
            Thread.Sleep(1);
        }
        Assert.Fail("The condition did not come true.");
    }

    /// <summary>Mean left and right level of the last <paramref name="frames"/> mixed frames.</summary>
    public (float Left, float Right) Level(int frames = (int)(Rate * FrameTime))
    {
        var captured = Device.ReadCaptured();
        int start = Math.Max(0, captured.Length - frames * 2);
        double l = 0, r = 0;
        for (int i = start; i < captured.Length; i += 2) { l += captured[i]; r += captured[i + 1]; }
        int n = (captured.Length - start) / 2;
        return ((float)(l / n), (float)(r / n));
    }

    public void Dispose()
    {
        Manager.Stop();
        Time.FixedStep = null;
        Assets.Dispose();
    }
}
