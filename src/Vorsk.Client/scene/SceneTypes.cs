using Vorsk.Engine.Assets;

namespace VorskClient;

/// <summary>
/// Names the map components and descriptors for templates, scenes and bundles, so that maps and material
/// descriptors load from data. Runs once, before the asset manager loads anything.
/// </summary>
public static class SceneTypes
{
    static bool _registered;

    public static void Register()
    {
        if (_registered) return;
        _registered = true;
        Vorsk.Engine.Navigation.NavigationTypes.Register();
        TypeRegistry.RegisterComponent<MapInfo>();
        TypeRegistry.RegisterComponent<SceneInfo>();
        TypeRegistry.RegisterComponent<SceneNpcInfo>();
        TypeRegistry.RegisterComponent<SceneMonsterInfo>();
        TypeRegistry.RegisterComponent<SceneDoorInfo>();
        TypeRegistry.RegisterComponent<SceneGatherInfo>();
        TypeRegistry.RegisterComponent<SceneAudioInfo>();
        TypeRegistry.RegisterComponent<AreaInfo>();
        TypeRegistry.RegisterComponent<MapCoordInfo>();
        TypeRegistry.RegisterComponent<ObjectReference>();
        TypeRegistry.RegisterComponent<MaterialController>();
        TypeRegistry.RegisterComponent<ShaderModify>();
        TypeRegistry.RegisterComponent<ShaderInfo>();
        TypeRegistry.RegisterComponent<ImageEffect>();
        TypeRegistry.RegisterComponent<ImageWaveEffect>();
        TypeRegistry.RegisterComponent<ShadowCameraHelper>();
        TypeRegistry.RegisterDataAsset<MaterialDesc>();
        TypeRegistry.RegisterDataAsset<ShaderDesc>();
        TypeRegistry.RegisterDataAsset<SpriteDesc>();
    }
}
