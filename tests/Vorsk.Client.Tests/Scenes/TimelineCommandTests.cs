/*
 * Checks the timeline's link to the scripts and TimelineController's handling of actors and
 * playback. In the first fixture a Lua app records the commands it receives, the tests place
 * command clips on a track, and a director advances by 0.1 s per engine step, so frame counts
 * translate directly into timeline time. Its actor tests fill ReplaceActorDatas, pass a Lua table
 * to ReplaceModels and inspect the resulting scene and track bindings. The second fixture needs no
 * scripts and covers PlayTimeline, its end callback and StopTimeline.
 */
using System.Numerics;
using Vorsk.Client.Tests.Script;
using Vorsk.Engine.Assets;
using Vorsk.Engine.Core;
using Vorsk.Engine.Hosting;
using Vorsk.Engine.Timeline;
using VorskClient;

namespace Vorsk.Client.Tests.Scenes;

public sealed class TimelineCommandTests : IDisposable
{
    readonly ScriptHost _host = new();
    readonly EngineLoop _engine = StandardEngine.CreateHeadless();
    readonly SceneObject _root = new("Cutscene");
    readonly PlayableDirector _director;
    readonly TimelineAsset _timeline = new() { Name = "cut" };
    readonly TimelineLuaCommandTrack _track;

    public TimelineCommandTests()
    {
        Time.FixedStep = 0.1f;
        // Each received parameter list is joined with commas, so one command becomes one string
        // such as "CmdEnd,3" that a test can compare.
        _host.LoadApp("""
            local app = { seen = {} }
            function app.OnTimelineCommand(param) app.seen[#app.seen + 1] = table.concat(param, ",") end
            return app
            """);
        _director = _root.AddComponent<PlayableDirector>();
        _director.Asset = _timeline;
        _track = _timeline.CreateTrack<TimelineLuaCommandTrack>("commands");
        // Commands reach the scripts only while this flag is set; one test clears it to check
        // that.
        AppDelegate.Instance.IsGameStartEnd = true;
    }

    void Command(double start, double duration, int type, params string[] parameters)
    {
        var clip = new TimelineLuaCommandClip();
        clip.template.BehaviourData.CommandType = type;
        clip.template.BehaviourData.CommandParameters.AddRange(parameters);
        _track.CreateClip(clip, start, duration);
    }

    /// <summary>
    /// Lua lists start at 1, and reading past the end gives nil, which is not a string and ends the
    /// loop.
    /// </summary>
    string[] Seen()
    {
        var list = new List<string>();
        for (long i = 1; ; i++)
        {
            if (_host.Eval($"return require('app').seen[{i}]") is not string s) break;
            list.Add(s);
        }
        return list.ToArray();
    }

    void Frames(int n)
    {
        for (int i = 0; i < n; i++) _engine.Step();
    }

    [Fact]
    public void A_three_second_command_begins_once_and_ends_once_with_its_type_and_parameters()
    {
        // Runs from 0.5 s to 3.5 s. The 60 frames cover 6 s, long enough to expose a repeated
        // begin or end.
        Command(0.5, 3, 7, "a", "b");
        _director.Play();
        Frames(60);
        Assert.Equal(new[] { "CmdBegin,7,a,b", "CmdEnd,7,a,b" }, Seen());
    }

    [Fact]
    public void Stopping_inside_two_overlapping_commands_ends_both()
    {
        Command(0, 2, 1, "first");
        Command(1, 2, 2, "second");
        _director.Play();
        // 15 frames reach 1.5 s, where the clips at 0 to 2 s and 1 to 3 s are both running, so
        // Stop has two commands to end.
        Frames(15);
        _director.Stop();
        Frames(3);
        Assert.Equal(new[] { "CmdBegin,1,first", "CmdBegin,2,second", "CmdEnd,1,first", "CmdEnd,2,second" }, Seen());
    }

    [Fact]
    public void Before_the_game_start_has_ended_nothing_is_sent_but_the_command_runs_and_ends_later()
    {
        AppDelegate.Instance.IsGameStartEnd = false;
        Command(0, 1, 3);
        _director.Play();
        // The begin at 0 s falls in this closed period and is not sent again later.
        Frames(3);
        Assert.Empty(Seen());
        // Still recorded as running: its end reaches the scripts once they may hear it.
        AppDelegate.Instance.IsGameStartEnd = true;
        // Brings the time to about 1.3 s, past the clip's end at 1 s.
        Frames(10);
        Assert.Equal(new[] { "CmdEnd,3" }, Seen());
    }

    [Fact]
    public void ReplaceModels_puts_supplied_and_instantiated_actors_in_place_and_binds_their_tracks()
    {
        var slot = new SceneObject("Slot");
        // ParentTransformPath is looked up below the controller's object, so the slot must be its
        // child.
        slot.Transform.SetParent(_root.Transform);
        var walk = _timeline.CreateTrack<TransformTrack>("walk");
        var show = _timeline.CreateTrack<ActivationTrack>("show");
        var template = SceneObjectTemplate.Parse("""{"name":"GuardModel"}""");
        var controller = _root.AddComponent<TimelineController>();
        controller.TimelineDirector = _director;
        controller.ReplaceActorDatas.Add(new TimeLineReplaceActorData
        {
            TrackName = "hero", ObjectName = "Hero", ParentTransformPath = "Slot", ObjectPosition = new Vector3(1, 2, 3),
            ReplaceType = ReplaceType.ExternalSettings, TrackAssets = { "walk" },
        });
        controller.ReplaceActorDatas.Add(new TimeLineReplaceActorData
        {
            TrackName = "guard", ObjectName = "Guard", ObjectScale = new Vector3(2, 2, 2),
            ReplaceType = ReplaceType.TemplateInstantiate, TemplateObject = template, TrackAssets = { "show" },
        });
        controller.ReplaceActorDatas.Add(new TimeLineReplaceActorData { TrackName = "extra", ReplaceType = ReplaceType.ExternalSettings });
        // Lists the actors a script has to supply, in the order they were added; guard is missing
        // because the controller instantiates it from its template.
        Assert.Equal(new[] { "hero", "extra" }, controller.GetNeedReplaceTrackNames());

        var player = new SceneObject("PlayerModel");
        _host.Lua.Globals["player"] = player.Transform;
        // The table is keyed by TrackName. The string under extra is not a transform, so that
        // entry is passed over without stopping the others.
        var table = (Vorsk.Lua.LuaTable)_host.Eval("return { hero = player, extra = 'not a transform' }")!;
        controller.ReplaceModels(table);

        Assert.Equal("Hero", player.Name);
        Assert.Same(slot.Transform, player.Transform.Parent);
        Assert.Equal(new Vector3(1, 2, 3), player.Transform.LocalPosition);
        Assert.Same(player, _director.GetGenericBinding(walk));
        var guard = Assert.IsType<SceneObject>(_director.GetGenericBinding(show));
        Assert.Equal("Guard", guard.Name);
        // Guard has no parent path, so it goes directly under the controller's object.
        Assert.Same(_root.Transform, guard.Transform.Parent);
        Assert.Equal(new Vector3(2, 2, 2), guard.Transform.LocalScale);
    }

    [Fact]
    public void ReplaceModels_with_an_empty_table_only_instantiates_template_actors()
    {
        var controller = _root.AddComponent<TimelineController>();
        controller.TimelineDirector = _director;
        var template = SceneObjectTemplate.Parse("""{"name":"Model"}""");
        controller.ReplaceActorDatas.Add(new TimeLineReplaceActorData { TrackName = "a", ObjectName = "A", ReplaceType = ReplaceType.ExternalSettings });
        controller.ReplaceActorDatas.Add(new TimeLineReplaceActorData { TrackName = "b", ObjectName = "B", ReplaceType = ReplaceType.TemplateInstantiate, TemplateObject = template });
        controller.ReplaceModels((Vorsk.Lua.LuaTable)_host.Eval("return {}")!);
        // An actor expected from outside but absent from the table is left out, and nothing is
        // created in its place.
        Assert.Null(SceneObject.Find("A"));
        Assert.NotNull(_root.Transform.Find("B"));
    }

    [Fact]
    public void An_actor_with_a_model_controller_brings_its_own_clips_and_a_missing_one_leaves_the_clip_empty()
    {
        var placeholderRun = new Vorsk.Engine.Animation.Clips.AnimationClip("run");
        var placeholderJump = new Vorsk.Engine.Animation.Clips.AnimationClip("jump");
        var anim = _timeline.CreateTrack<AnimationTrack>("heroAnim");
        // The display name, not the clip's own name, is what AnimationPlayables refers to.
        var run = anim.CreateClip(new AnimationPlayableClip { Clip = placeholderRun }, 0, 1);
        run.DisplayName = "hero_run";
        var jump = anim.CreateClip(new AnimationPlayableClip { Clip = placeholderJump }, 1, 1);
        jump.DisplayName = "hero_jump";
        var other = anim.CreateClip(new AnimationPlayableClip { Clip = placeholderRun }, 2, 1);
        other.DisplayName = "not_listed";

        // Has the same name as the placeholder but is a separate instance, so the Same checks
        // below can tell a replaced clip from an untouched one.
        var heroRun = new Vorsk.Engine.Animation.Clips.AnimationClip("run");
        var hero = new SceneObject("HeroModel");
        var model = hero.AddComponent<ModelController>();
        // The model offers run but no jump. The listed hero_jump therefore loses its placeholder
        // and ends up null, while not_listed keeps its own.
        model.mAnimDesc = new AnimDesc { mAnimationClipList = { heroRun } };
        var controller = _root.AddComponent<TimelineController>();
        controller.TimelineDirector = _director;
        controller.ReplaceActorDatas.Add(new TimeLineReplaceActorData
        {
            TrackName = "hero", ObjectName = "Hero", TrackAssets = { "heroAnim" }, AnimationPlayables = { "hero_run", "hero_jump" },
        });
        _host.Lua.Globals["hero"] = hero.Transform;
        controller.ReplaceModels((Vorsk.Lua.LuaTable)_host.Eval("return { hero = hero }")!);

        Assert.Same(heroRun, ((AnimationPlayableClip)run.Asset!).Clip);
        Assert.Null(((AnimationPlayableClip)jump.Asset!).Clip);
        Assert.Same(placeholderRun, ((AnimationPlayableClip)other.Asset!).Clip);
    }

    /// <summary>
    /// A null or empty path means the root itself. Otherwise the path is followed name by name, and
    /// a missing step gives null instead of the last object found.
    /// </summary>
    [Theory]
    [InlineData(null, "Root")]
    [InlineData("", "Root")]
    [InlineData("A/B", "B")]
    [InlineData("A/Missing", null)]
    public void GetChildByPath_returns_the_root_the_descendant_or_nothing(string? path, string? expected)
    {
        var root = new SceneObject("Root");
        var a = new SceneObject("A");
        a.Transform.SetParent(root.Transform);
        new SceneObject("B").Transform.SetParent(a.Transform);
        Assert.Equal(expected, TimelineController.GetChildByPath(root.Transform, path)?.SceneObject.Name);
    }

    public void Dispose()
    {
        // The engine goes first, while the script host that receives its commands still exists.
        _engine.Dispose();
        _host.Dispose();
    }
}

/// <summary>
/// Plays timelines with an engine but no script host; the result is seen through callbacks and
/// return values.
/// </summary>
public sealed class TimelineControllerPlayTests : IDisposable
{
    readonly EngineLoop _engine = StandardEngine.CreateHeadless();

    [Fact]
    public void PlayTimeline_plays_and_calls_back_once_when_it_ends_and_animators_can_be_kept_animating()
    {
        Time.FixedStep = 0.1f;
        var root = new SceneObject("Cut");
        var hidden = new SceneObject("Hidden");
        hidden.Transform.SetParent(root.Transform);
        var animator = hidden.AddComponent<Vorsk.Engine.Animation.Animators.Animator>();
        animator.CullingMode = Vorsk.Engine.Animation.Animators.AnimatorCullingMode.CullCompletely;
        // Inactive on purpose: SetAnimatorAlwaysAnimate has to reach animators on hidden children
        // as well.
        hidden.SetActive(false);
        var controller = root.AddComponent<TimelineController>();
        controller.SetAnimatorAlwaysAnimate();
        Assert.Equal(Vorsk.Engine.Animation.Animators.AnimatorCullingMode.AlwaysAnimate, animator.CullingMode);

        // The timeline has no tracks, so its fixed duration of 1 s alone decides when it ends.
        var timeline = new TimelineAsset { Name = "intro", FixedDuration = 1 };
        int ended = 0;
        Assert.False(controller.PlayTimeline(null));
        Assert.True(controller.PlayTimeline(timeline, () => ended++));
        // 15 frames of 0.1 s run half a second past the end, which would reveal a second callback.
        for (int i = 0; i < 15; i++) _engine.Step();
        Assert.Equal(1, ended);
        Assert.True(controller.PlayTimeline(timeline, () => ended += 10));
        // Stopping early counts as an end and adds 10 to the 1 from before. The second stop finds
        // nothing left to end; a repeated callback would make 21.
        controller.StopTimeline();
        controller.StopTimeline();
        Assert.Equal(11, ended);
    }

    public void Dispose() => _engine.Dispose();
}
