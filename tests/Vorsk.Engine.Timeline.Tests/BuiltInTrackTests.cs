/*
 * Plays timelines with activation, transform, audio and animation tracks and checks what they do
 * to the scene objects they are bound to by name. Each test builds its tracks and clips on the
 * rig's asset, starts the director, advances some frames and compares the state; three of them
 * also check what Stop leaves behind. The first frame evaluates time 0, so after n frames in total
 * the time is (n - 1) * 0.1 s. Frame counts add up across calls within a test.
 */
using System.Numerics;
using Vorsk.Engine.Audio;
using Vorsk.Engine.Core;

namespace Vorsk.Engine.Timeline.Tests;

public class BuiltInTrackTests
{
    /// <summary>
    /// Playback has hidden the object by the time of Stop, so LeaveAsIs gives false. Revert gives
    /// true because the object was active before Play, and the other two force their own state.
    /// </summary>
    [Theory]
    [InlineData(PostPlaybackState.Revert, true)]
    [InlineData(PostPlaybackState.Inactive, false)]
    [InlineData(PostPlaybackState.Active, true)]
    [InlineData(PostPlaybackState.LeaveAsIs, false)]
    public void Activation_shows_the_object_only_during_its_clip_and_leaves_it_as_asked(PostPlaybackState after, bool activeAfterStop)
    {
        using var rig = new TimelineRig();
        var npc = new SceneObject("Npc");
        var track = rig.Asset.CreateTrack<ActivationTrack>("npc");
        track.Binding = "Npc";
        track.PostPlaybackState = after;
        track.CreateClip(new ActivationClip(), 0.5, 1);
        // Longer than the clip, which ends at 1.5, so the 20 frames up to time 1.9 also cover the
        // hidden part after it while the timeline still plays.
        rig.Asset.FixedDuration = 3;
        var seen = new List<bool>();
        rig.Director.Play();
        for (int i = 0; i < 20; i++)
        {
            rig.Frames(1);
            seen.Add(npc.ActiveSelf);
        }
        // Frames evaluate times 0, 0.1, ...: hidden before 0.5, shown in [0.5, 1.5), hidden after.
        Assert.False(seen[4]);
        Assert.True(seen[5]);
        Assert.True(seen[14]);
        Assert.False(seen[15]);
        rig.Director.Stop();
        Assert.Equal(activeAfterStop, npc.ActiveSelf);
    }

    [Fact]
    public void Transform_clips_move_the_object_blend_where_they_overlap_and_the_pose_comes_back_on_stop()
    {
        using var rig = new TimelineRig();
        var cube = new SceneObject("Cube");
        // A pose that no clip produces, so finding it again after Stop proves that it was
        // restored.
        cube.Transform.LocalPosition = new Vector3(9, 9, 9);
        var track = rig.Asset.CreateTrack<TransformTrack>("cube");
        track.Binding = "Cube";
        track.CreateClip(new TransformClip { StartPosition = Vector3.Zero, EndPosition = new Vector3(10, 0, 0) }, 0, 1);
        // Start and end are equal in this clip and the next, so Y in the overlap depends on the
        // blend weights alone.
        track.CreateClip(new TransformClip { StartPosition = new Vector3(0, 10, 0), EndPosition = new Vector3(0, 10, 0) }, 2, 1);
        track.CreateClip(new TransformClip { StartPosition = new Vector3(0, 20, 0), EndPosition = new Vector3(0, 20, 0) }, 2.5, 1);
        rig.Director.Play();
        rig.Frames(6); // time 0.5
        Assert.Equal(5, cube.Transform.LocalPosition.X, 4);
        rig.Frames(22); // time 2.7: the two clips overlap over [2.5, 3): weights 0.6 and 0.4
        // The second clip is (2.7 - 2.5) / 0.5 = 0.4 of the way in, which leaves 0.6 for the
        // first: 6 + 8 = 14.
        Assert.Equal(10 * 0.6 + 20 * 0.4, cube.Transform.LocalPosition.Y, 3);
        rig.Director.Stop();
        Assert.Equal(new Vector3(9, 9, 9), cube.Transform.LocalPosition);
    }

    [Fact]
    public void Audio_clips_play_on_the_bound_source_with_their_weight_and_stop_with_the_clip()
    {
        using var rig = new TimelineRig();
        var speaker = new SceneObject("Speaker");
        var sound = new AudioClip("tone", new float[48000], 1, 48000);
        var track = rig.Asset.CreateTrack<AudioTrack>("music");
        track.Binding = "Speaker";
        var clip = track.CreateClip(new AudioPlayableClip { Clip = sound, Volume = 0.8f }, 0.2, 0.5);
        clip.EaseInDuration = 0.2;
        rig.Asset.FixedDuration = 2;
        rig.Director.Play();
        rig.Frames(4); // time 0.3: half way up the ease
        // The test adds no AudioSource to the speaker, so the one found here was put there by
        // playing the track.
        var source = speaker.GetComponent<AudioSource>();
        Assert.NotNull(source);
        Assert.True(source!.IsPlaying);
        Assert.Same(sound, source.Clip);
        // The ease-in is (0.3 - 0.2) / 0.2 = 0.5 done, and the clip's own volume scales that: 0.5
        // * 0.8 = 0.4.
        Assert.Equal(0.4f, source.Volume, 3);
        rig.Frames(6); // time 0.9: after the clip
        // The clip ended at 0.7, but the timeline runs until 2, so it is the end of the clip that
        // silences the source.
        Assert.False(source.IsPlaying);
    }
}

/// <summary>
/// Covers clips made of curves, which reach a child of the bound object by its name and change
/// single channels of its pose.
/// </summary>
public class AnimationTrackTests
{
    [Fact]
    public void Animation_clips_pose_the_bound_hierarchy_blend_where_they_overlap_and_the_rest_pose_returns()
    {
        using var rig = new TimelineRig();
        var actor = new SceneObject("Actor");
        var arm = new SceneObject("Arm");
        arm.Transform.SetParent(actor.Transform);
        arm.Transform.LocalPosition = new Vector3(0, 5, 0);
        var rise = new Animation.Clips.AnimationClip("rise");
        rise.AddCurve("Arm", "localPosition.x", Animation.Clips.AnimationCurve.Linear(0, 0, 1, 10));
        var hold = new Animation.Clips.AnimationClip("hold");
        // A constant curve, so in the overlap only the "rise" clip's value changes with time.
        hold.AddCurve("Arm", "localPosition.x", Animation.Clips.AnimationCurve.Constant(20));
        var track = rig.Asset.CreateTrack<AnimationTrack>("actor");
        track.Binding = "Actor";
        track.CreateClip(new AnimationPlayableClip { Clip = rise }, 0, 1);
        track.CreateClip(new AnimationPlayableClip { Clip = hold }, 0.5, 1);
        rig.Director.Play();
        rig.Frames(4); // time 0.3: only "rise"
        Assert.Equal(3, arm.Transform.LocalPosition.X, 3);
        Assert.Equal(5, arm.Transform.LocalPosition.Y, 3); // untouched channels keep their pose
        rig.Frames(4); // time 0.7: overlap [0.5, 1) with weights 0.6 and 0.4
        // "rise" stands at 7 and "hold" at 20, so the blend is 4.2 + 8 = 12.2.
        Assert.Equal(7 * 0.6f + 20 * 0.4f, arm.Transform.LocalPosition.X, 3);
        rig.Director.Stop();
        Assert.Equal(new Vector3(0, 5, 0), arm.Transform.LocalPosition);
    }
}
