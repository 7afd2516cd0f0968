using Vorsk.Engine.Desktop.Audio;

namespace Vorsk.Client.Tests.Audio;

/// <summary>
/// The audio manager on the real device path: raylib's audio device over ALSA (the test run points ALSA at its null
/// device with ALSA_CONFIG_PATH). Without a device the backend plays silently and the same checks hold.
/// </summary>
public sealed class AudioDeviceTests
{
    [Fact]
    public void Sounds_play_through_the_device_and_a_finished_one_shot_frees_its_source()
    {
        var device = new RaylibAudioBackend();
        using var rig = new AudioRig(device);
        var manager = rig.Manager;
        manager.SetAudioListenerEnable(true);

        int loop = rig.Play("loud", loop: true);
        int blip = rig.Play("blip", loop: false);
        int far = manager.PlayAudio3D(AudioRig.Bundle, "loud", 1f, true, 1, 0f, 0f, 5f, 1f, 10f);
        var source = rig.Started(loop);
        rig.Started(far);
        long blocksBefore = device.SubmittedBlocks;

        rig.Until(() => !manager.IsAudioPlaying(blip) && device.SubmittedBlocks > blocksBefore + 4);

        Assert.True(source.IsPlaying);
        Assert.True(manager.IsAudioPlaying(far));
        Assert.Equal(18, manager.mFreeAudioSourceList.Count);
        Assert.True(device.IsDevice || device.FailureReason is not null);
    }
}
