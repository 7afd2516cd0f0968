using System.Collections;
using Vorsk.Engine.Core;
using Vorsk.Engine.Navigation;
using Vorsk.Engine.Rendering;

namespace VorskClient;

/// <summary>
/// The root component of a map scene: when the map wakes it applies its camera clearing, skybox, light maps, fog and
/// the scene keyword "_G_LIGHTMAP_ON" to the engine, then switches its delayed objects on over the next frames and
/// static-batches the map after them; when the map object is destroyed it takes the light maps and the fog away.
/// A duplicate renderer name in <see cref="mListLightMapInfo"/> is logged and its later entries ignored; the
/// wake-up carries on with the first entry.
/// <para>A map with baked navigation data (<see cref="mNaMeshData"/>) makes it the active navigation mesh when it wakes
/// and takes it away again when it is destroyed (unless another mesh was made active meanwhile); a map without it
/// leaves the mesh to the run-time builder ("_NavBuilder", <c>GameTool.BuildNavMesh</c>).</para>
/// </summary>
public sealed class MapInfo : Behaviour
{
    /// <summary>Objects activated per frame by the delayed-object routine (after the first one, which goes at once).</summary>
    public const int DelayObjsPerFrame = 15;
    public const string TerrainRootName = "terrain_root";
    public const string MapElementName = "map_element";

    public bool mEnableEditLightmap;
    public bool mInitedLightInfo;
    public List<Texture2D?>? mTexLightmapList;
    /// <summary>The map's baked navigation mesh, or null when the map builds its mesh at run time.</summary>
    public NavMeshData? mNaMeshData;
    public List<LightMapDesc> mListLightMapInfo = new();
    public bool mFogEnabled;
    public Color mFogColor = new(1, 1, 1, 1);
    public FogMode mFogMode = FogMode.Linear;
    public float mFogStart;
    public float mFogEnd = 300f;
    public float mFogDensity = 0.01f;
    public SceneObject?[]? mDelayObjsList;
    public CameraClearFlags mCameraClearFlags = CameraClearFlags.SolidColor;
    public Color mCameraBackgroundColor = new(0, 0, 0, 1);
    public Material? mSkyboxMaterial;

    protected override void Awake()
    {
        ApplyCameraSettings();
        ApplySkybox();
        AssignLightMapPostion();
        AssignLightMap();
        ApplyFogSetting();
        ApplySceneShader();
        ApplyNavMeshData();
        StartInitDelayObjs();
    }

    protected override void OnDestroy()
    {
        UnApplyLightMap();
        UnApplyFogSetting();
        UnApplyNavMeshData();
    }

    /// <summary>Makes the baked navigation mesh the active one, when the map has one.</summary>
    public void ApplyNavMeshData()
    {
        if (mNaMeshData is { IsAlive: true } data) NavigationSystem.Current?.SetData(data);
    }

    /// <summary>Takes the map's navigation mesh away, when it is still the active one.</summary>
    public void UnApplyNavMeshData()
    {
        if (mNaMeshData is null || NavigationSystem.Current is not { } system) return;
        if (ReferenceEquals(system.Data, mNaMeshData)) system.SetData(null);
    }

    public void ApplyCameraSettings()
    {
        var camera = Camera.Main;
        if (camera is null) return;
        camera.ClearFlags = mCameraClearFlags;
        camera.BackgroundColor = mCameraBackgroundColor;
    }

    public void ApplySkybox()
    {
        if (mSkyboxMaterial is { IsAlive: true }) RenderSettings.Skybox = mSkyboxMaterial;
    }

    public void AddLightMapData(LightMapDesc data) => mListLightMapInfo.Add(data);

    public void EnabledLightMap(bool enabled)
    {
        mEnableEditLightmap = enabled;
        if (!enabled)
        {
            UnApplyLightMap();
            return;
        }
        AssignLightMapPostion();
        AssignLightMap();
    }

    public void ApplyLightMap()
    {
        AssignLightMapPostion();
        AssignLightMap();
    }

    public void UnApplyLightMap() => LightmapSettings.Lightmaps = [];

    /// <summary>Gives each renderer below the map its light-map index and placement by its object's name; runs once per component.</summary>
    public void AssignLightMapPostion()
    {
        if (mInitedLightInfo) return;
        mInitedLightInfo = true;
        var byName = new Dictionary<string, LightMapDesc>(StringComparer.Ordinal);
        foreach (var desc in mListLightMapInfo)
        {
            if (desc is null) continue;
            if (!byName.TryAdd(desc._name ?? string.Empty, desc))
                Log.Warning($"MapInfo '{Name}': light-map entry '{desc._name}' is listed twice; the first one is used.");
        }
        var renderers = new List<Renderer>();
        SceneObject.GetComponentsInChildren(renderers, includeInactive: true);
        foreach (var renderer in renderers)
        {
            if (!byName.TryGetValue(renderer.SceneObject.Name, out var desc)) continue;
            renderer.LightmapIndex = desc._index;
            renderer.LightmapScaleOffset = desc._scaleOffset;
        }
    }

    public void AssignLightMap()
    {
        if (mTexLightmapList is null) return;
        var maps = new Texture2D?[mTexLightmapList.Count];
        for (int i = 0; i < maps.Length; i++) maps[i] = mTexLightmapList[i] is { IsAlive: true } t ? t : null;
        LightmapSettings.Lightmaps = maps;
        LightmapSettings.Mode = LightmapsMode.NonDirectional;
        mEnableEditLightmap = true;
    }

    public void ApplyFogSetting()
    {
        RenderSettings.Fog = mFogEnabled;
        RenderSettings.FogColor = mFogColor;
        RenderSettings.FogMode = mFogMode;
        RenderSettings.FogStartDistance = mFogStart;
        RenderSettings.FogEndDistance = mFogEnd;
        RenderSettings.FogDensity = mFogDensity;
    }

    public void UnApplyFogSetting() => RenderSettings.Fog = false;

    public void ApplySceneShader() => Shader.EnableKeyword(LightmapSettings.Keyword);

    public void StartInitDelayObjs()
    {
        if (mDelayObjsList is null) return;
        var start = AppInterface.StartRoutine;
        if (start is not null) start(InitDelayObjs());
        else
        {
            // Without the host the routine runs on the map itself (tools, tests): it then stops with the map.
            Log.Warning($"MapInfo '{Name}': no host to run the delayed objects on; they run on the map object.");
            StartRoutine(InitDelayObjs());
        }
    }

    IEnumerator InitDelayObjs()
    {
        var objects = mDelayObjsList!;
        for (int i = 0; i < objects.Length; i++)
        {
            var obj = objects[i];
            if (obj is not { IsAlive: true }) continue;
            obj.SetActive(true);
            if (i % DelayObjsPerFrame == 0) yield return null;
        }
        yield return null;
        ApplyStaticBatch();
    }

    public void ApplyStaticBatch()
    {
        foreach (var name in (ReadOnlySpan<string>)[TerrainRootName, MapElementName])
        {
            var root = SceneObject.Find(name);
            if (root is not null) StaticBatching.Combine(root);
        }
    }
}
