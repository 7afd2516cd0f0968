/*
 * Plays generated clips through AudioManager on a headless engine and checks its records, its pool
 * of twenty sources and the mixed output. A play request returns an id at once, but a source is
 * attached only when the clip has loaded, so tests call Started before they look at a source.
 * Frame steps the engine by 20 ms and then updates the manager; fades and the check for finished
 * sounds advance that way. Level reads the last mixed output, which is why tests step a few frames
 * after a change before measuring it.
 */
using System.Numerics;
using Vorsk.Engine.Audio;
using VorskClient;

namespace Vorsk.Client.Tests.Audio;

public sealed class AudioManagerTests : IDisposable
{
    readonly AudioRig _rig = new();

    public void Dispose() => _rig.Dispose();

    AudioManager M => _rig.Manager;

    [Fact]
    public void Start_builds_twenty_sources_under_the_host_and_hands_out_ids_from_one()
    {
        var root = _rig.AppRoot.Transform.Find("AudioMgr");
        Assert.NotNull(root);
        Assert.Equal(Enumerable.Range(0, 20).Select(i => "audio" + i), Enumerable.Range(0, root!.ChildCount).Select(i => root.GetChild(i).SceneObject.Name));
        Assert.All(M.mAudioSourceList!, s => Assert.Equal(0f, s.audioSource.SpatialBlend));
        Assert.True(M.IsAudioEnable);
        Assert.Equal(1f, M.soundVolume);

        int first = _rig.Play();
        int second = _rig.Play();
        Assert.Equal((1, 2), (first, second));
        Assert.True(M.IsAudioPlaying(first));
        _rig.Started(first);
        _rig.Started(second);
        // The free source with the highest index goes out first: 19, then 18.
        Assert.Equal(19, M.GetAudioItem(first)!.sourceID);
        Assert.Equal(18, M.GetAudioItem(second)!.sourceID);
    }

    [Fact]
    public void A_21st_sound_is_registered_until_its_clip_arrives_then_dropped()
    {
        var ids = Enumerable.Range(0, 20).Select(_ => _rig.Play()).ToArray();
        foreach (int id in ids) _rig.Started(id);

        int extra = _rig.Play();
        Assert.Equal(21, extra);
        // The id is valid although all twenty sources are taken; the lack of a source shows only
        // when the clip arrives.
        Assert.True(M.IsAudioPlaying(extra));
        _rig.Until(() => !M.IsAudioPlaying(extra));

        Assert.All(ids, id => Assert.True(_rig.SourceOf(id)!.IsPlaying));
        Assert.Empty(M.mFreeAudioSourceList);

        // A stopped sound gives its source back to the next request.
        M.StopAudio(ids[5]);
        int next = _rig.Play();
        _rig.Started(next);
        // ids[5] was the sixth sound and held source 19 - 5 = 14, now the only free one.
        Assert.Equal(14, M.GetAudioItem(next)!.sourceID);
    }

    [Fact]
    public void A_finished_one_shot_is_collected_by_the_check_and_a_looping_one_is_not()
    {
        int blip = _rig.Play("blip", loop: false);
        int loop = _rig.Play("blip", loop: true);
        _rig.Started(blip);
        _rig.Until(() => !M.IsAudioPlaying(blip));

        Assert.True(M.IsAudioPlaying(loop));
        Assert.True(_rig.SourceOf(loop)!.IsPlaying);
        // Only the looping sound still holds a source: 20 - 1 = 19.
        Assert.Equal(19, M.mFreeAudioSourceList.Count);
    }

    [Theory]
    [InlineData(1, new[] { 2, 4 })]
    [InlineData(2, new[] { 1, 4, 5 })]
    [InlineData(6, new[] { 1 })]
    [InlineData(-1, new int[0])]
    public void Stopping_by_mask_stops_the_sounds_sharing_a_bit(int mask, int[] kept)
    {
        int[] masks = { 1, 2, 3, 4, 5 };
        var ids = masks.ToDictionary(m => m, m => _rig.Play(mask: m));
        foreach (int id in ids.Values) _rig.Started(id);

        M.StopAudioByMask(mask);

        // Mask 2 (binary 010) shares a bit with 2 (010) and 3 (011), so 1, 4 and 5 stay. Mask -1
        // has all bits set and stops everything.
        Assert.Equal(kept, masks.Where(m => M.IsAudioPlaying(ids[m])));
        // No frame is stepped after the stop, so the sources must be back in the free list when
        // the call returns.
        Assert.Equal(20 - kept.Length, M.mFreeAudioSourceList.Count);
    }

    [Theory]
    [InlineData(2, 0.3f)]
    [InlineData(6, 1f)]
    public void Volume_by_mask_sets_the_group_and_only_mask_2_sets_the_click_volume(int mask, float clickVolume)
    {
        int two = _rig.Play(volume: 0.9f, mask: 2);
        int four = _rig.Play(volume: 0.9f, mask: 4);
        int one = _rig.Play(volume: 0.9f, mask: 1);
        _rig.Started(two);
        _rig.Started(four);
        _rig.Started(one);

        M.SetAudioVolumeByMask(0.3f, mask);

        Assert.Equal(0.3f, _rig.SourceOf(two)!.Volume);
        // 6 is 4 + 2 and reaches both groups. The click volume still stays at 1 then, as it
        // follows only a mask of exactly 2.
        Assert.Equal(mask == 6 ? 0.3f : 0.9f, _rig.SourceOf(four)!.Volume);
        Assert.Equal(0.9f, _rig.SourceOf(one)!.Volume);
        Assert.Equal(clickVolume, M.soundVolume);
        // A group volume changes the sounds that exist at the call; a mask 2 sound played later
        // keeps its own 0.8.
        Assert.Equal(0.8f, _rig.Play(volume: 0.8f, mask: 2) is var later ? _rig.Started(later).Volume : 0f);
    }

    [Fact]
    public void A_sound_paused_while_loading_starts_paused_and_its_reused_record_starts_unpaused()
    {
        int id = _rig.Play("blip", loop: false);
        // No source exists yet, so the pause is kept in the record and applied when the clip
        // arrives.
        M.PauseAudio(id, true);
        var source = _rig.Started(id);
        Assert.False(source.IsPlaying);

        // A paused one-shot counts as not playing: the check collects it.
        _rig.Until(() => !M.IsAudioPlaying(id));
        var record = M.mAudioItemPool.Peek();
        // The record goes back to the pool with its pause flag still set, so reuse has to clear it
        // or the next sound would start silent.
        Assert.True(record.isPause);

        int next = _rig.Play();
        Assert.Same(record, M.GetAudioItem(next));
        Assert.True(_rig.Started(next).IsPlaying);
        M.PauseAudio(next, true);
        Assert.False(_rig.SourceOf(next)!.IsPlaying);
        M.PauseAudio(next, false);
        Assert.True(_rig.SourceOf(next)!.IsPlaying);
    }

    [Fact]
    public void A_fade_lowers_the_volume_then_frees_the_source()
    {
        int id = _rig.Play();
        var source = _rig.Started(id);

        M.StopAudio(id, 0.5f);
        _rig.Frame(12); // 0.24 s of the half second
        Assert.True(M.IsAudioPlaying(id));
        // An even fade stands at 1 - 0.24 / 0.5 = 0.52 here; the range allows for a few frames of
        // 0.04 each.
        Assert.InRange(source.Volume, 0.3f, 0.7f);

        // 32 frames in all make 0.64 s, past the end of the fade.
        _rig.Frame(20);
        Assert.False(M.IsAudioPlaying(id));
        Assert.Null(source.Clip);
        Assert.Equal(20, M.mFreeAudioSourceList.Count);
    }

    [Fact]
    public void A_fade_on_a_sound_still_loading_stops_it_at_once()
    {
        int id = _rig.Play();
        M.StopAudio(id, 0.5f);
        // Without a source there is nothing to fade, so the sound is gone before any frame is
        // stepped.
        Assert.False(M.IsAudioPlaying(id));
    }

    [Fact]
    public void Stopping_a_fading_sound_ends_its_fade_before_it_touches_the_next_sound_on_the_source()
    {
        int first = _rig.Play();
        _rig.Started(first);
        int sourceID = M.GetAudioItem(first)!.sourceID;
        M.StopAudio(first, 0.5f);
        _rig.Frame(3);
        M.StopAudio(first);

        int second = _rig.Play(volume: 0.8f);
        var source = _rig.Started(second);
        // Sharing the source is what gives this test its meaning: a leftover fade would act on the
        // second sound.
        Assert.Equal(sourceID, M.GetAudioItem(second)!.sourceID);
        // 40 frames are 0.8 s, longer than the 0.5 s fade, so a fade still alive would have shown
        // itself.
        _rig.Frame(40);

        Assert.True(M.IsAudioPlaying(second));
        Assert.True(source.IsPlaying);
        Assert.Equal(0.8f, source.Volume);
    }

    [Fact]
    public void After_a_restart_ids_start_at_1_and_a_stale_fade_stops_no_new_sound()
    {
        int old = _rig.Play();
        _rig.Started(old);
        M.StopAudio(old, 0.5f);
        _rig.Frame(2);

        M.Stop();
        _rig.Frame();
        M.Start();

        int fresh = _rig.Play(volume: 0.7f);
        // The new sound has the same id as the old one, so a stale fade that looks up its sound by
        // id would hit it.
        Assert.Equal(1, fresh);
        var source = _rig.Started(fresh);
        _rig.Frame(40);

        Assert.True(M.IsAudioPlaying(fresh));
        Assert.Equal(0.7f, source.Volume);
        // A single child means the restart left no second set of sources under the host.
        Assert.Equal(1, _rig.AppRoot.Transform.ChildCount);
    }

    [Theory]
    [InlineData(0.5f, 1f)]
    [InlineData(6f, 0.5f)]
    [InlineData(8.5f, 0.25f)]
    [InlineData(11f, 0f)]
    [InlineData(40f, 0f)]
    public void A_3D_sound_rolls_off_linearly_between_its_distances_in_the_mix(float distance, float expected)
    {
        M.SetAudioListenerEnable(true);
        int id = M.PlayAudio3D(AudioRig.Bundle, "loud", 1f, true, 1, 0f, 0f, distance, 1f, 11f);
        var source = _rig.Started(id);
        _rig.Frame(3);

        Assert.Equal(1f, source.SpatialBlend);
        Assert.Equal(AudioRolloffMode.Linear, source.RolloffMode);
        Assert.Equal(new Vector3(0, 0, distance), source.Transform.Position);
        var (left, right) = _rig.Level();
        // The clip's level is 0.5, and the gain falls from 1 at distance 1 to 0 at 11: at 8.5 it
        // is (11 - 8.5) / 10 = 0.25, giving 0.125. The sound lies on the z axis, so both sides
        // match.
        Assert.Equal(0.5f * expected, left, 2);
        Assert.Equal(0.5f * expected, right, 2);
    }

    [Fact]
    public void A_2D_sound_after_a_3D_one_on_the_same_source_plays_fully_2D()
    {
        M.SetAudioListenerEnable(true);
        // At 50, far beyond the maximum of 10, the source is silent; any 3D setting left on it
        // would mute the next sound.
        int far = M.PlayAudio3D(AudioRig.Bundle, "loud", 1f, true, 1, 0f, 0f, 50f, 1f, 10f);
        _rig.Started(far);
        M.StopAudio(far);

        int flat = _rig.Play("loud", volume: 0.5f);
        var source = _rig.Started(flat);
        _rig.Frame(3);

        Assert.Equal(0f, source.SpatialBlend);
        // Clip level 0.5 times volume 0.5, with no loss from distance.
        Assert.Equal(0.25f, _rig.Level().Left, 2);
    }

    [Fact]
    public void Without_a_listener_nothing_is_heard_and_the_switch_removes_it_again()
    {
        int id = _rig.Play("loud");
        _rig.Started(id);
        _rig.Frame(3);
        // The source is already playing; only the missing listener keeps the mix at zero.
        Assert.Equal(0f, _rig.Level().Left);

        M.SetAudioListenerEnable(true);
        _rig.Frame(3);
        Assert.Equal(0.5f, _rig.Level().Left, 2);
        Assert.NotNull(_rig.AppRoot.GetComponent<AudioListener>());

        M.SetAudioListenerEnable(false);
        _rig.Frame(3);
        Assert.Null(_rig.AppRoot.GetComponent<AudioListener>());
        Assert.Equal(0f, _rig.Level().Left);
    }

    [Fact]
    public void Unknown_ids_are_ignored()
    {
        // No sound has id 99. The calls pass if none of them throws.
        M.StopAudio(99);
        M.StopAudio(99, 1f);
        M.PauseAudio(99, true);
        M.SetAudioVolume(99, 0.5f);
        Assert.False(M.IsAudioPlaying(99));
    }
}
