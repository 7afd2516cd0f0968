/*
 * Runs the audio manager's music through the rig: cross-fading, looping, stopping with a fade and
 * replacing a track that is still loading. Loading takes some frames, so the tests call PlayMusic,
 * step with Until until a music source plays, and only then read its clip and volume. While one
 * source fades out, the next track plays on the other.
 */
using VorskClient;

namespace Vorsk.Client.Tests.Audio;

public sealed class MusicTests : IDisposable
{
    readonly AudioRig _rig = new();

    public void Dispose() => _rig.Dispose();

    AudioManager M => _rig.Manager;

    /// <summary>
    /// Throws while the child does not exist yet, so the waits for music0 test Find first.
    /// </summary>
    Vorsk.Engine.Audio.AudioSource Music(int i) => _rig.AppRoot.Transform.Find("AudioMgr/music" + i)!.SceneObject.GetComponent<Vorsk.Engine.Audio.AudioSource>()!;

    [Fact]
    public void A_new_track_cross_fades_with_the_playing_one_and_both_stream_without_a_pool_source()
    {
        M.PlayMusic(AudioRig.Bundle, "theme", 0.8f, 0.4f);
        Assert.True(M.IsMusicPlaying());
        _rig.Until(() => _rig.AppRoot.Transform.Find("AudioMgr/music0") is not null && Music(0).IsPlaying);
        var theme = Music(0);
        Assert.True(theme.Clip!.IsStreamed);
        Assert.True(theme.Loop);
        // Ten frames are 0.2 s, so thirty are 0.6 s, past the end of the 0.4 s fade.
        _rig.Frame(30);
        Assert.Equal(0.8f, theme.Volume, 3);
        _rig.Until(() => theme.TimeSamples > 0);

        M.PlayMusic(AudioRig.Bundle, "battle", 0.6f, 0.4f);
        _rig.Until(() => Music(1).IsPlaying);
        var battle = Music(1);
        _rig.Frame(10); // 0.2 s: half way
        // Half way, the old track is near 0.8 / 2 = 0.4 and the new one near 0.6 / 2 = 0.3; the
        // ranges leave room for frames spent waiting.
        Assert.InRange(theme.Volume, 0.2f, 0.6f);
        Assert.InRange(battle.Volume, 0.15f, 0.45f);

        _rig.Frame(15);
        Assert.False(theme.IsPlaying);
        Assert.Null(theme.Clip);
        Assert.True(battle.IsPlaying);
        Assert.Equal(0.6f, battle.Volume, 3);
        Assert.Equal(20, M.mFreeAudioSourceList.Count);
    }

    [Fact]
    public void Music_loops_past_its_end_and_stops_with_a_fade()
    {
        M.PlayMusic(AudioRig.Bundle, "battle", 1f, 0f);
        _rig.Until(() => _rig.AppRoot.Transform.Find("AudioMgr/music0") is not null && Music(0).IsPlaying);
        var battle = Music(0);
        Assert.Equal(1f, battle.Volume);

        // Past the track's sixteen seconds (the stream holds its place while the decoder catches up).
        _rig.Until(() => _rig.Device.TotalFrames > 17 * AudioRig.Rate);
        Assert.True(battle.IsPlaying);

        M.StopMusic(0.2f);
        // The manager reports silence at once, although the source still has its 0.2 s fade to
        // finish.
        Assert.False(M.IsMusicPlaying());
        _rig.Frame(15);
        Assert.False(battle.IsPlaying);
    }

    [Fact]
    public void A_track_replaced_before_it_loads_never_plays_and_a_restart_stops_the_music()
    {
        M.PlayMusic(AudioRig.Bundle, "theme", 1f, 0f);
        M.PlayMusic(AudioRig.Bundle, "battle", 1f, 0f);
        _rig.Until(() => _rig.AppRoot.Transform.Find("AudioMgr/music0") is not null && Music(0).IsPlaying);
        _rig.Frame(5);
        Assert.Contains("battle", Music(0).Clip!.Name);
        Assert.False(Music(1).IsPlaying);

        M.Stop();
        Assert.False(M.IsMusicPlaying());
    }
}
