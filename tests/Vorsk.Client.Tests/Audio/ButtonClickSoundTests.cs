/*
 * Plays a UI button's click through the rig's audio manager and checks the resulting source and
 * output level. The constructor installs the stage on the rig's engine, turns the listener on and
 * builds a button whose clip is one second at a constant 0.5. Each test then fires a click and
 * looks on the stage's root object for a source carrying that clip.
 */
using Vorsk.Engine.Audio;
using Vorsk.UI;

namespace Vorsk.Client.Tests.Audio;

/// <summary>UI button clicks through the real audio manager: its switch and its click volume decide what is heard.</summary>
public sealed class ButtonClickSoundTests : IDisposable
{
    readonly AudioRig _rig = new();
    readonly GButton _button;

    public ButtonClickSoundTests()
    {
        Stage.Install(_rig.Assets.Engine);
        _rig.Manager.SetAudioListenerEnable(true);
        _button = new GButton { Sound = new AudioClip("click", Enumerable.Repeat(0.5f, AudioRig.Rate).ToArray(), 1, AudioRig.Rate), SoundVolumeScale = 0.8f };
        _rig.Frame();
    }

    public void Dispose()
    {
        _button.Dispose();
        _rig.Dispose();
    }

    /// <summary>
    /// Null means no source holds the clip. Two of them would make SingleOrDefault throw, so a
    /// click played twice fails the test.
    /// </summary>
    AudioSource? StageSource() => Stage.Current!.Root.SceneObject.GetComponents<AudioSource>().SingleOrDefault(s => s.Clip == _button.Sound);

    [Theory]
    [InlineData(true, 1f, 0.8f)]
    [InlineData(true, 0.5f, 0.4f)]
    [InlineData(false, 1f, 0f)]
    public void A_click_is_heard_only_while_sound_is_on_at_the_buttons_scale_times_the_click_volume(bool enabled, float clickVolume, float expected)
    {
        _rig.Manager.IsAudioEnable = enabled;
        _rig.Manager.SetAudioVolumeByMask(clickVolume, 2);
        _button.FireClick();
        _rig.Frame(3);

        var source = StageSource();
        if (expected == 0f)
        {
            Assert.Null(source);
            Assert.Equal(0f, _rig.Level().Left);
            return;
        }
        Assert.NotNull(source);
        // With click volume 0.5 this is 0.8 * 0.5 = 0.4, and the output level checked below is 0.5
        // * 0.4 = 0.2.
        Assert.Equal(expected, source!.Volume, 3);
        Assert.True(source.IsPlaying);
        Assert.Equal(0.5f * expected, _rig.Level().Left, 2); // the clip's level, heard at that volume
    }

    [Fact]
    public void With_sound_off_buttons_are_silent_while_PlayAudio_still_plays()
    {
        _rig.Manager.IsAudioEnable = false;
        _button.FireClick();
        int id = _rig.Play("loud", loop: true);
        var played = _rig.Started(id);
        Assert.True(played.IsPlaying);
        Assert.Null(StageSource());
    }
}
