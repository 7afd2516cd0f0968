/*
 * Sends two clips and a controller through a full save and load: serialised to JSON, written to a
 * temporary bundle, then loaded back asynchronously through the controller alone. The assertions
 * reach the clips only through the loaded controller's states, so they cover the references
 * between assets as well as the plain values. The engine has to be stepped for the load request to
 * finish.
 */
using System.Text;
using Vorsk.Engine.Animation.Animators;
using Vorsk.Engine.Animation.Clips;
using Vorsk.Engine.Assets;
using Vorsk.Engine.Assets.Building;

namespace Vorsk.Engine.Animation.Tests.Animators;

public class ControllerAssetTests
{
    [Fact]
    public void Clips_and_controllers_travel_in_a_bundle_with_their_references()
    {
        using var engine = TestRig.Engine();
        var idle = TestRig.MoveX("Idle", 0, 1);
        var run = new AnimationClip("Run") { WrapMode = ClipWrapMode.Loop };
        // The values differ from one another so that a lost or swapped field shows up. The first
        // key's last argument, 1.5, is the outgoing tangent checked after loading.
        run.AddCurve("Hips", "rotation.y", new AnimationCurve(new Keyframe(0, 0, CurveInterpolation.Hermite, 0, 1.5f), new Keyframe(0.5f, 0.3f, CurveInterpolation.Constant)));
        run.Events.Add(new AnimationEvent { Time = 0.2f, FunctionName = "Foot", IntParameter = 2 });
        var controller = TestRig.Controller(idle, run);
        controller.Name = "Humanoid";
        controller.AddParameter("speed", AnimatorParameterType.Float, 0.5f);
        controller.Layers[0].States[0].Transitions.Add(new AnimatorTransition { Destination = "Run", Duration = 0.3f,
            Conditions = { new AnimatorCondition { Parameter = "speed", Mode = AnimatorConditionMode.Greater, Threshold = 1 } } });

        // A fresh GUID keeps concurrent runs from writing to the same file.
        string path = Path.Combine(Path.GetTempPath(), $"anim-{Guid.NewGuid():N}.bundle");
        try
        {
            // Each asset is stored under its name plus ".asset.json", along with its registered
            // type name. The load below must use the same key.
            var writer = new BundleWriter();
            foreach (var asset in new DataAsset[] { idle, run, controller })
                writer.Add(asset.Name + ".asset.json", TypeRegistry.Find(asset.GetType())!.Name, Encoding.UTF8.GetBytes(DataAssetJson.ToJson(asset)));
            writer.WriteToFile(path);
            var bundle = AssetBundle.LoadFromFile(path)!;
            var request = bundle.LoadAssetAsync<AnimatorController>("Humanoid.asset.json");
            while (!request.IsDone) engine.Step();
            var loaded = Assert.IsType<AnimatorController>(request.Asset);
            var states = loaded.Layers[0].States;
            Assert.Equal(["Idle", "Run"], states.Select(s => s.Name));
            Assert.Equal(Animator.StringToHash("Run"), states[1].NameHash);
            // Only the controller was requested, so a clip here shows that its reference was
            // resolved from the bundle.
            var loadedRun = states[1].Clip!;
            Assert.Equal(ClipWrapMode.Loop, loadedRun.WrapMode);
            var key = loadedRun.Curves[0].Curve.Keys[0];
            Assert.Equal((CurveInterpolation.Hermite, 1.5f), (key.Interpolation, key.OutTangent));
            Assert.Equal(2, loadedRun.Events[0].IntParameter);
            Assert.Equal(0.5f, loaded.Parameters[0].DefaultValue);
            Assert.Equal(1f, states[0].Transitions[0].Conditions[0].Threshold);
            bundle.Unload(true);
        }
        finally
        {
            // Runs even when an assertion fails, and File.Delete accepts a path whose file was
            // never written.
            File.Delete(path);
        }
    }
}
