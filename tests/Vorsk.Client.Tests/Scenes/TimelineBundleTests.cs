/*
 * Takes a cut-scene through the whole asset path: JSON for a timeline and for a template is
 * written into a bundle, published, loaded and instantiated, and then played. The first half
 * checks that the nested data arrived with its types intact, and the second that the controller
 * can drive the director with the loaded timeline.
 */
using System.Text;
using Vorsk.Client.Tests.Asset;
using Vorsk.Engine.Assets;
using Vorsk.Engine.Timeline;
using VorskClient;

namespace Vorsk.Client.Tests.Scenes;

/// <summary>A cut-scene timeline and its controller's template travel in a real bundle and play after loading.</summary>
public sealed class TimelineBundleTests : IDisposable
{
    readonly AssetRig mRig = new();

    public void Dispose() => mRig.Dispose();

    [Fact]
    public void A_timeline_from_a_bundle_plays_its_command_track_on_a_director_from_a_template()
    {
        const string timeline = """
            {"type": "TimelineAsset", "data": {"tracks": [
              {"type": "TimelineLuaCommandTrack", "name": "talk", "clips": [
                {"start": 0, "duration": 1, "asset": {"type": "TimelineLuaCommandClip",
                  "template": {"BehaviourData": {"CommandType": 4, "CommandParameters": ["hello"]}}}}]},
              {"type": "ActivationTrack", "name": "npc", "binding": "Npc", "clips": [{"start": 0, "duration": 1, "asset": {"type": "ActivationClip"}}]}
            ]}}
            """;
        // The director names its timeline by file name, and both entries sit in the same bundle
        // folder. The hero entry is marked as supplied from outside, which is why
        // GetNeedReplaceTrackNames lists it.
        const string cutscene = """
            {"name": "Cut", "components": [
              {"type": "PlayableDirector", "data": {"Asset": {"$asset": "intro.asset.json"}, "WrapMode": "Hold"}},
              {"type": "TimelineController", "data": {"ReplaceActorDatas": [{"TrackName": "hero", "ReplaceType": "ExternalSettings"}]}}
            ], "children": [{"name": "Npc"}]}
            """;
        mRig.WriteBundle("cut.ab", more: w =>
        {
            w.Add("cutscenes/intro.asset.json", nameof(TimelineAsset), Encoding.UTF8.GetBytes(timeline));
            w.Add("cutscenes/cut.prefab.json", AssetFileKinds.SceneObjectTemplate, Encoding.UTF8.GetBytes(cutscene));
        });
        // The file list is published after the bundle is written and before the load is requested.
        mRig.PublishFileList();
        mRig.Manager.LoadAssetAsync("cut.ab", "cut", false, mRig.Callback);
        mRig.UntilFinished(1);

        var cut = mRig.Manager.CreateSceneObject("cut.ab", "cut")!;
        var controller = cut.GetComponent<TimelineController>()!;
        var director = cut.GetComponent<PlayableDirector>()!;
        Assert.Equal(new[] { "hero" }, controller.GetNeedReplaceTrackNames());
        var asset = Assert.IsType<TimelineAsset>(director.Asset);
        var talk = Assert.IsType<TimelineLuaCommandTrack>(asset.FindTrack("talk"));
        var data = Assert.IsType<TimelineLuaCommandClip>(Assert.Single(talk.Clips).Asset).template.BehaviourData;
        Assert.Equal((4, "hello"), (data.CommandType, Assert.Single(data.CommandParameters)));

        // The template gives the controller no director, so the link is made by hand before
        // playing.
        controller.TimelineDirector = director;
        var npc = cut.Transform.Find("Npc")!.SceneObject;
        // Npc is switched off first, so its becoming active shows that the activation track found
        // the child through its binding name.
        npc.SetActive(false);
        Assert.True(controller.PlayTimeline(asset));
        mRig.Until(() => npc.ActiveSelf, maxFrames: 5);
    }
}
