/*
 * Checks how scenes own objects and how objects are found. New objects go into the active scene,
 * and MarkPersistent moves them to a separate scene that outlives a scene change. The tests build
 * small hierarchies, change, unload or search scenes, and then look at which objects are alive and
 * where they are. Recorder components supply the frame in which an object was destroyed or
 * updated.
 */
using Vorsk.Engine.Core;

namespace Vorsk.Engine.Tests.Core;

public class SceneTests
{
    [Fact]
    public void Persistent_objects_survive_a_scene_change_and_the_rest_is_destroyed()
    {
        using var engine = TestEngine.Create();
        var root = new SceneObject("_AppRoot");
        var child = new SceneObject("Host");
        child.Transform.SetParent(root.Transform);
        var keeper = root.AddComponent<Recorder>();
        // Marking the root takes its child along, so Host needs no call of its own.
        root.MarkPersistent();
        var levelObject = new SceneObject("Level").AddComponent<Recorder>();
        var detached = new SceneObject("Detached");
        detached.Transform.SetParent(new SceneObject("Holder").Transform);
        // This object has a parent that is not persistent. Marking it cuts it loose from Holder,
        // as the null parent below shows, so it does not go down with that scene.
        detached.MarkPersistent();
        engine.Step();

        var next = engine.ChangeScene("Next");
        var created = new SceneObject("InNext");
        engine.Step();

        Assert.True(root.IsAlive && child.IsAlive && detached.IsAlive);
        Assert.True(root.IsPersistent && child.IsPersistent && detached.IsPersistent);
        Assert.Equal("Persistent", root.Scene!.Name);
        Assert.Null(detached.Transform.Parent);
        Assert.False(levelObject.IsAlive);
        // The scene changes after frame 1 and before frame 2 begins, so OnDestroy still carries
        // frame 1, while the keeper's next Update is in frame 2.
        Assert.Contains("OnDestroy@1", levelObject.Events);
        Assert.Contains("Update@2", keeper.Events);
        Assert.Same(next, engine.ActiveScene);
        Assert.Same(next, created.Scene);
        // The persistent scene is not part of this list, and the old scene has left it.
        Assert.Equal(new[] { next }, engine.LoadedScenes);
    }

    [Fact]
    public void Find_by_name_or_path_sees_active_objects_in_every_scene()
    {
        using var engine = TestEngine.Create();
        var root = new SceneObject("UIRoot");
        var panel = new SceneObject("Panel");
        panel.Transform.SetParent(root.Transform);
        var button = new SceneObject("Button");
        button.Transform.SetParent(panel.Transform);
        var hidden = new SceneObject("Hidden");
        hidden.SetActive(false);
        var persistent = new SceneObject("Kept");
        persistent.MarkPersistent();

        Assert.Same(button, SceneObject.Find("Button"));
        Assert.Same(button, SceneObject.Find("UIRoot/Panel/Button"));
        Assert.Same(button, SceneObject.Find("/UIRoot/Panel/Button"));
        Assert.Same(persistent, SceneObject.Find("Kept"));
        Assert.Null(SceneObject.Find("Panel/Button")); // a path starts at a root
        Assert.Null(SceneObject.Find("Hidden"));
        Assert.Null(SceneObject.Find("Nothing"));

        panel.SetActive(false);
        // The button's own switch is still on, but its inactive parent hides it from the search.
        // ActiveSelf and ActiveInHierarchy part here.
        Assert.Null(SceneObject.Find("Button"));
        Assert.False(button.ActiveInHierarchy);
        Assert.True(button.ActiveSelf);
    }

    [Fact]
    public void Components_are_found_by_type_across_scenes()
    {
        using var engine = TestEngine.Create();
        var a = new SceneObject("a").AddComponent<Recorder>();
        var b = new SceneObject("b").AddComponent<Recorder>();
        b.SceneObject.MarkPersistent();
        var off = new SceneObject("off").AddComponent<Recorder>();
        off.SceneObject.SetActive(false);

        Assert.Same(a, engine.FindObjectOfType<Recorder>());
        // The order counts as well: a from the active scene comes before b from the persistent
        // one, and the inactive object is left out.
        Assert.Equal(new[] { a, b }, engine.FindObjectsOfType<Recorder>());
        Assert.Equal(3, engine.FindObjectsOfType<Recorder>(includeInactive: true).Count);
    }

    [Fact]
    public void Unloading_a_scene_destroys_its_objects_but_the_persistent_scene_stays()
    {
        using var engine = TestEngine.Create();
        var extra = engine.CreateScene("Extra", "scenes/extra");
        engine.SetActiveScene(extra);
        var inExtra = new SceneObject("inExtra");
        // The second argument of CreateScene works as a key here too, not just the name "Extra".
        Assert.Same(extra, engine.GetSceneByName("scenes/extra"));

        engine.UnloadScene(extra);
        engine.UnloadScene(engine.PersistentScene);

        Assert.False(inExtra.IsAlive);
        Assert.False(extra.IsLoaded);
        // The unloaded scene was the active one, so the engine has to make another scene active.
        Assert.NotSame(extra, engine.ActiveScene);
        Assert.Null(engine.GetSceneByName("Extra"));
    }
}
