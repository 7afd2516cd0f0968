/*
 * Shows that Destroy only schedules the removal: objects stay alive and findable through
 * LateUpdate and are torn down at the end of the frame in which they fall due. Tests call Destroy
 * from inside Update or between steps, then read IsAlive and the recorded events, which remain
 * readable on destroyed objects. Each step advances game time by 0.1 s.
 */
using Vorsk.Engine.Core;

namespace Vorsk.Engine.Tests.Core;

public class DestroyTests
{
    [Fact]
    public void Destroy_takes_effect_at_the_end_of_the_frame()
    {
        using var engine = TestEngine.Create();
        var victim = new SceneObject("victim").AddComponent<Recorder>();
        bool aliveInLateUpdate = false;
        var killer = new SceneObject("killer").AddComponent<Recorder>();
        killer.OnUpdateAction = _ =>
        {
            if (Time.FrameCount == 2) EngineObject.Destroy(victim.SceneObject);
        };
        var watcher = new SceneObject("watcher").AddComponent<LateProbe>();
        // Runs in LateUpdate of the frame whose Update called Destroy, so it sees the victim
        // between the request and the teardown.
        watcher.Probe = () => { if (Time.FrameCount == 2) aliveInLateUpdate = victim.IsAlive && SceneObject.Find("victim") is not null; };
        engine.Step();

        engine.Step();

        Assert.True(aliveInLateUpdate);
        Assert.False(victim.IsAlive);
        Assert.False(victim.SceneObject.IsAlive);
        Assert.Null(SceneObject.Find("victim"));
        // The five skipped entries are Awake@0, OnEnable@0, Start@1, Update@1 and LateUpdate@1.
        Assert.Equal(new[] { "Update@2", "LateUpdate@2", "OnDisable@2", "OnDestroy@2" }, victim.Events.Skip(5));
        engine.Step();
        Assert.DoesNotContain("Update@3", victim.Events);
    }

    [Fact]
    public void Delayed_destroy_waits_for_that_much_game_time()
    {
        using var engine = TestEngine.Create();
        var obj = new SceneObject("later");
        engine.Step(); // game time 0.1

        // The due time of 0.1 + 0.25 = 0.35 falls midway between two frames, so rounding in the
        // summed time cannot shift the result.
        EngineObject.Destroy(obj, 0.25f);
        engine.Steps(2); // 0.3
        Assert.True(obj.IsAlive);
        engine.Step(); // 0.4: due at 0.35
        Assert.False(obj.IsAlive);
    }

    [Fact]
    public void Destroying_a_parent_destroys_children_first_and_destroying_a_component_keeps_the_object()
    {
        using var engine = TestEngine.Create();
        var events = new List<string>();
        var parent = new SceneObject("parent");
        var parentRecorder = parent.AddComponent<Recorder>();
        parentRecorder.Events = events;
        parentRecorder.Prefix = "parent.";
        var child = new SceneObject("child");
        child.Transform.SetParent(parent.Transform);
        var childRecorder = child.AddComponent<Recorder>();
        childRecorder.Events = events;
        childRecorder.Prefix = "child.";
        // Keeps its own event list, so its callbacks do not show up in the comparison below.
        var extra = parent.AddComponent<Recorder>();
        engine.Step();

        EngineObject.Destroy(extra);
        engine.Step();
        Assert.False(extra.IsAlive);
        Assert.True(parent.IsAlive);
        Assert.DoesNotContain(extra, parent.Components);
        Assert.Same(parentRecorder, parent.GetComponent<Recorder>());

        events.Clear();
        EngineObject.Destroy(parent);
        // If the second request were carried out as well, the child and parent teardown events
        // would appear twice.
        EngineObject.Destroy(parent); // twice is harmless
        engine.Step();

        Assert.False(child.IsAlive);
        Assert.Equal(0, engine.ActiveScene.RootCount);
        // Updates run in creation order, parent first, but teardown goes child first, with
        // OnDisable right before OnDestroy on each object.
        Assert.Equal(new[]
        {
            "parent.Update@3", "child.Update@3", "parent.LateUpdate@3", "child.LateUpdate@3",
            "child.OnDisable@3", "child.OnDestroy@3", "parent.OnDisable@3", "parent.OnDestroy@3",
        }, events);
        Assert.Equal(0, engine.ActiveBehaviourCount);
    }

    [Fact]
    public void Destroying_many_objects_in_one_frame_leaves_the_rest_updating()
    {
        using var engine = TestEngine.Create();
        var all = Enumerable.Range(0, 50).Select(i => new SceneObject("o" + i).AddComponent<Recorder>()).ToList();
        engine.Step();

        // Destroys the even indexes, so removed entries alternate with surviving ones; a loop that
        // shifted entries while removing them could skip or lose some of the 25 that remain.
        foreach (var r in all.Where((_, i) => i % 2 == 0)) EngineObject.Destroy(r.SceneObject);
        engine.Step();
        engine.Step();

        Assert.Equal(25, engine.ActiveBehaviourCount);
        Assert.All(all.Where((_, i) => i % 2 == 1), r => Assert.Contains("Update@3", r.Events));
    }

    sealed class LateProbe : Behaviour
    {
        public Action? Probe;
        protected override void LateUpdate() => Probe?.Invoke();
    }
}
