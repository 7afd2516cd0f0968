/*
 * Plays small timelines on a headless engine and checks what the director reports at each stage:
 * clip events, time, state and bindings. Each test builds a TimelineRig, adds tracks and clips,
 * starts the director, steps frames of 0.1 s and then compares the rig's event list with an exact
 * sequence. That list is shared by the rig's recording tracks, so an expected array fixes the
 * order across clips as well as the count of each event.
 */
namespace Vorsk.Engine.Timeline.Tests;

public class PlayableDirectorTests
{
    [Fact]
    public void A_long_clip_begins_once_and_ends_once_and_the_director_stops_at_the_end()
    {
        using var rig = new TimelineRig();
        var track = rig.Track();
        track.Clip("a", 0.2, 3);
        int stopped = 0;
        rig.Director.Stopped += _ => stopped++;
        rig.Director.Play();
        // The clip covers 0.2 s to 3.2 s. Fifty frames would reach 4.9 s, so the end is passed
        // with room to spare.
        rig.Frames(50);
        Assert.Equal(new[] { "begin:a", "end:a", "stop:track" }, rig.Events);
        Assert.Equal(PlayState.Stopped, rig.Director.State);
        Assert.Equal(1, stopped);
        // Reaching the end rewinds: the time is 0 again, not 3.2.
        Assert.Equal(0, rig.Director.Time);
    }

    [Fact]
    public void Stopping_inside_two_overlapping_clips_ends_each_once()
    {
        using var rig = new TimelineRig();
        var track = rig.Track();
        track.Clip("a", 0, 2);
        track.Clip("b", 1, 2);
        rig.Director.Play();
        // The first frame evaluates time 0, so 15 frames put the time at 1.4 s, inside both a (0
        // to 2) and b (1 to 3).
        rig.Frames(15);
        rig.Director.Stop();
        // The second Stop must add nothing; a repeated "end" or "stop:track" would break the exact
        // comparison below.
        rig.Director.Stop();
        rig.Frames(3);
        Assert.Equal(new[] { "begin:a", "begin:b", "end:a", "end:b", "stop:track" }, rig.Events);
    }

    [Fact]
    public void Looping_begins_a_clip_again_on_every_pass()
    {
        using var rig = new TimelineRig();
        // The pass is longer than the 0.5 s clip, so the clip ends inside each full pass and not
        // through the wrap.
        rig.Asset.FixedDuration = 1;
        rig.Track().Clip("a", 0, 0.5);
        rig.Director.WrapMode = DirectorWrapMode.Loop;
        rig.Director.Play();
        rig.Frames(25); // 2.4 s: passes starting at 0, 1 and 2
        // At 2.4 s the third pass is 0.4 s into the clip, hence a last begin without an end.
        // Wrapping must not stop the graph either, or "stop:track" would appear.
        Assert.Equal(new[] { "begin:a", "end:a", "begin:a", "end:a", "begin:a" }, rig.Events);
        Assert.Equal(PlayState.Playing, rig.Director.State);
    }

    [Fact]
    public void Hold_keeps_playing_on_the_last_frame_and_pause_freezes_time()
    {
        using var rig = new TimelineRig();
        rig.Track().Clip("a", 0, 1);
        rig.Director.WrapMode = DirectorWrapMode.Hold;
        rig.Director.Play();
        rig.Frames(20);
        Assert.Equal(PlayState.Playing, rig.Director.State);
        // Unheld, 20 frames would give 1.9 s; Hold keeps the time at the duration. A clip's end is
        // exclusive, so a has ended at 1 s although the director still plays.
        Assert.Equal(1, rig.Director.Time, 6);
        Assert.Equal(new[] { "begin:a", "end:a" }, rig.Events);

        rig.Director.Time = 0.3;
        rig.Director.Pause();
        rig.Frames(5);
        Assert.Equal(0.3, rig.Director.Time, 6);
        rig.Director.Resume();
        // Resume continues with a full step on its first frame, unlike Play, which spends one on
        // time 0: 0.3 + 2 × 0.1 = 0.5.
        rig.Frames(2);
        Assert.Equal(0.5, rig.Director.Time, 5);
    }

    [Fact]
    public void The_first_frame_evaluates_time_zero_and_speed_scales_the_advance()
    {
        using var rig = new TimelineRig();
        var track = rig.Track();
        track.Clip("a", 0, 10);
        rig.Director.Speed = 2;
        rig.Director.Play();
        rig.Frames(1);
        Assert.Equal(0, rig.Director.Time, 6);
        Assert.Equal(new[] { "begin:a" }, rig.Events);
        // Five frames of 0.1 s at speed 2 advance the time from 0 to 1.0.
        rig.Frames(5);
        Assert.Equal(1.0, rig.Director.Time, 5);
    }

    [Fact]
    public void Destroying_a_playing_director_ends_its_clips()
    {
        using var rig = new TimelineRig();
        rig.Track().Clip("a", 0, 5);
        int stopped = 0;
        rig.Director.Stopped += _ => stopped++;
        rig.Director.Play();
        rig.Frames(3);
        // The director is a component of Root and goes with it. It must still close its open clip
        // and raise Stopped, just as an explicit Stop would.
        Core.EngineObject.Destroy(rig.Root);
        rig.Frames(2);
        Assert.Equal(new[] { "begin:a", "end:a", "stop:track" }, rig.Events);
        Assert.Equal(1, stopped);
    }

    [Fact]
    public void Tracks_bind_by_path_below_the_director_or_by_name_and_explicit_bindings_win()
    {
        using var rig = new TimelineRig();
        var actors = new Core.SceneObject("Actors");
        actors.Transform.SetParent(rig.Root.Transform);
        var npc = new Core.SceneObject("Npc");
        npc.Transform.SetParent(actors.Transform);
        // This object has no parent, so a path below the director cannot reach it and only the
        // search by name can.
        var elsewhere = new Core.SceneObject("Elsewhere");
        var byPath = rig.Asset.CreateTrack<ActivationTrack>("byPath");
        byPath.Binding = "Actors/Npc";
        var byName = rig.Asset.CreateTrack<ActivationTrack>("byName");
        byName.Binding = "Elsewhere";
        var missing = rig.Asset.CreateTrack<ActivationTrack>("missing");
        missing.Binding = "Nobody";
        rig.Director.WrapMode = DirectorWrapMode.Hold; // no clips: the timeline is 0 s long
        rig.Director.Play();
        rig.Frames(1);
        Assert.Same(npc, rig.Director.GetResolvedBinding(byPath));
        Assert.Same(elsewhere, rig.Director.GetResolvedBinding(byName));
        Assert.Null(rig.Director.GetResolvedBinding(missing));

        // No frame is stepped after this, so the explicit binding has to win over the resolved one
        // at once, even while playing.
        rig.Director.SetGenericBinding(byName, npc);
        Assert.Same(npc, rig.Director.GetResolvedBinding(byName));
    }

    [Fact]
    public void Evaluate_applies_a_set_time_without_playing()
    {
        using var rig = new TimelineRig();
        var track = rig.Track();
        track.Clip("a", 1, 1);
        rig.Director.Time = 1.5;
        // No engine frame runs in this test, so the begin event can only come from this call.
        rig.Director.Evaluate();
        Assert.Equal(new[] { "begin:a" }, rig.Events);
        Assert.Equal(PlayState.Stopped, rig.Director.State);
        // The state is already Stopped here, yet Stop must still end the clip that Evaluate began.
        rig.Director.Stop();
        Assert.Equal(new[] { "begin:a", "end:a", "stop:track" }, rig.Events);
    }

    [Fact]
    public void Muted_tracks_and_tracks_inside_muted_groups_are_not_evaluated()
    {
        using var rig = new TimelineRig();
        var group = rig.Asset.CreateTrack<GroupTrack>("group");
        // This track bypasses rig.Track, so With must hand it the rig before Clip copies that
        // reference into the clip.
        var inner = rig.Asset.CreateTrack<RecordingTrack>("inner", group).With(rig);
        inner.Clip("inner", 0, 1);
        var muted = rig.Track("muted");
        muted.Muted = true;
        muted.Clip("muted", 0, 1);
        rig.Director.Play();
        rig.Frames(2);
        Assert.Equal(new[] { "begin:inner" }, rig.Events);
        group.Muted = true;
        rig.Director.Stop();
        // Stop has just recorded the end of the inner clip, so the list is emptied after it and
        // not before.
        rig.Events.Clear();
        rig.Director.Play();
        rig.Frames(2);
        Assert.Empty(rig.Events);
    }
}
