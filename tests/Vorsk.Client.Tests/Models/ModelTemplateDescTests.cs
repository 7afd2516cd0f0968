/*
 * Packs a prefab and two descriptors into a bundle on disk, loads the descriptors through the
 * engine and checks that CreateObj builds objects from the prefab they refer to. Descriptors with
 * no template are checked at the end.
 */
using Vorsk.Engine.Animation;
using Vorsk.Engine.Assets;
using Vorsk.Engine.Assets.Building;
using Vorsk.Engine.Core;
using Vorsk.Engine.Hosting;
using VorskClient;

namespace Vorsk.Client.Tests.Models;

public class ModelTemplateDescTests
{
    [Fact]
    public void Descriptors_from_a_bundle_make_instances_of_their_templates()
    {
        using var engine = StandardEngine.CreateHeadless();
        AnimationSystem.Install(engine);
        // The bundle names the descriptor types as strings, so they are registered before anything
        // is loaded.
        ModelTypes.Register();
        using var folder = new TempFolder();
        string path = folder.Combine("hero.bundle");
        // Both descriptors refer to hero.prefab.json, which lets the test check that they share
        // one template.
        new BundleWriter()
            .Add("hero.prefab.json", "SceneObjectTemplate", """{"name":"hero","components":[],"children":[{"name":"Body"}]}"""u8)
            .Add("hero_model.asset.json", "ModelTemplateDesc", """{"type":"ModelTemplateDesc","data":{"mModelObj":{"$asset":"hero.prefab.json"}}}"""u8)
            .Add("burst.asset.json", "ParticleTemplateDesc", """{"type":"ParticleTemplateDesc","data":{"mTemplate":{"$asset":"hero.prefab.json"},"mIsLoop":true,"mLifeTime":1.5}}"""u8)
            .WriteToFile(path);
        var bundle = AssetBundle.LoadFromFile(path)!;
        try
        {
            var model = Load<ModelTemplateDesc>(engine, bundle, "hero_model.asset.json");
            var obj = model.CreateObj(out var trans);
            Assert.NotNull(obj);
            Assert.Same(obj!.Transform, trans);
            Assert.NotNull(trans!.Find("Body"));
            var fx = Load<ParticleTemplateDesc>(engine, bundle, "burst.asset.json");
            Assert.True(fx.IsLoop());
            Assert.Equal(1.5f, fx.GetLifeTime());
            Assert.Same(model.mModelObj, fx.GetTemplate());
            Assert.NotNull(fx.CreateObj(out _));
        }
        finally
        {
            // Runs even when an assertion fails, and before the temporary folder is disposed at
            // the end of the method.
            bundle.Unload(true);
        }
        Assert.Null(new ModelTemplateDesc().CreateObj(out var none));
        Assert.Null(none);
        Assert.Null(new ParticleTemplateDesc().CreateObj(out _));
    }

    static T Load<T>(EngineLoop engine, AssetBundle bundle, string name) where T : EngineObject
    {
        // The request completes while the engine steps, so the loop drives it. IsType then fails
        // on null or on a subclass of T.
        var request = bundle.LoadAssetAsync<T>(name);
        while (!request.IsDone) engine.Step();
        return Assert.IsType<T>(request.Asset);
    }
}
