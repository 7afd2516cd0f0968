using Vorsk.Engine.Animation;
using Vorsk.Engine.Assets;

namespace VorskClient;

/// <summary>Registers the model and effect descriptors and components, so they load from templates and bundles.</summary>
public static class ModelTypes
{
    static int _registered;

    public static void Register()
    {
        AnimationTypes.Register();
        if (Interlocked.Exchange(ref _registered, 1) == 1) return;
        TypeRegistry.RegisterDataAsset<ModelTemplateDesc>();
        TypeRegistry.RegisterDataAsset<ParticleTemplateDesc>();
        TypeRegistry.RegisterDataAsset<AnimDesc>();
        TypeRegistry.RegisterComponent<ModelController>();
        TypeRegistry.RegisterComponent<ParticleController>();
    }
}
