using System.Numerics;
using Vorsk.Engine.Core;
using Vorsk.Engine.Rendering;
using Vorsk.Lua;
using Vorsk.UI;

namespace VorskClient;

/// <summary>
/// Sets up the screen-space UI: finds the toolkit's stage camera (installing the toolkit's stage on the running engine
/// when it has none), makes the persistent UI root "_UIRoot" and the black background camera "_ExtraCamera", fixes the
/// design resolution (720 × 1280, matching width or height), registers and removes UI packages as their bundles come
/// and go, makes UI objects and panels, keeps sprite descriptors by sprite type, and stores the notch height and
/// viewport size the scripts report. The notch height also goes to the toolkit's panels, whose notch fit mode uses it.
/// <para>A bundle name whose file name has no "." names no package: it is logged as an error and nothing is
/// registered, so the asset cache that called goes on answering its requests.</para>
/// </summary>
[LuaBind(BindList.Custom)]
public sealed class UIManager : Singleton<UIManager>
{
    /// <summary>Name of the UI root object.</summary>
    public const string UIRootName = "_UIRoot";
    const string ExtraCameraName = "_ExtraCamera";

    int mResolutionX = 720;
    int mResolutionY = 1280;
    SceneObject? mUIRoot;
    Transform? mUIRootTrans;
    Transform? mCameraTrans;
    Camera? mCamera;
    int mUILayerMask;
    SceneObject? mExtraCamObj;
    readonly Dictionary<string, SpriteDesc> mSpriteDescMap = new(StringComparer.Ordinal);
    int mNotchHeight;
    int mViewportWidth;
    int mViewportHeight;

    /// <summary>Design width of the UI in pixels.</summary>
    public int ResolutionX => mResolutionX;

    /// <summary>Design height of the UI in pixels.</summary>
    public int ResolutionY => mResolutionY;

    /// <summary>Finds or makes the stage camera, makes the UI root and the extra camera, and sets the content scale.</summary>
    public void Start()
    {
        mUILayerMask = Layers.NameToLayer("UI");
        if (Stage.Current is null && EngineLoop.Current is { } engine) Stage.Install(engine);
        StageCamera.CheckMainCamera();
        var cameraObject = SceneObject.Find(StageCamera.Name);
        if (cameraObject is null)
        {
            Log.Error(string.Format("UIManager: Can't Find UICamera {0}", StageCamera.Name));
            return;
        }
        mCameraTrans = cameraObject.Transform;
        mCamera = cameraObject.GetComponent<Camera>();

        mUIRoot = new SceneObject(UIRootName);
        if (mUILayerMask >= 0) mUIRoot.Layer = mUILayerMask;
        mUIRootTrans = mUIRoot.Transform;
        mUIRoot.MarkPersistent();

        mExtraCamObj = new SceneObject(ExtraCameraName);
        var extra = mExtraCamObj.AddComponent<Camera>();
        extra.CullingMask = 0;
        extra.Depth = 0;
        extra.Orthographic = false;
        extra.ClearFlags = CameraClearFlags.SolidColor;
        extra.BackgroundColor = new Color(0, 0, 0, 1);
        mExtraCamObj.MarkPersistent();

        UIContentScaler.SetContentScaleFactor(mResolutionX, mResolutionY, ScreenMatchMode.MatchWidthOrHeight);
    }

    /// <summary>Destroys the extra camera and the UI root with every panel under it.</summary>
    public void Stop()
    {
        DestroyExtraUICam();
        mCameraTrans = null;
        mCamera = null;
        if (mUIRoot is not null)
        {
            if (mUIRoot.IsAlive) EngineObject.Destroy(mUIRoot);
            mUIRoot = null;
            mUIRootTrans = null;
        }
    }

    /// <summary>The stage camera, or null before a successful start.</summary>
    public Camera? GetCamera() => mCamera;

    /// <summary>The transform of "_UIRoot", the parent of every screen-space panel.</summary>
    public Transform? GetUIRootTransform() => mUIRootTrans;

    /// <summary>A new instance of component <paramref name="comName"/> of the registered package <paramref name="packName"/>, or null.</summary>
    public GObject? CreateObject(string packName, string comName) => UIPackage.CreateObject(packName, comName);

    /// <summary>A screen-space panel "UIPanel" under the UI root, its UI made now and centred; returns its transform.</summary>
    public Transform CreateUIPanel(string packName, string comName, int order, int fitScreen, out GComponent? gobj, out UIPanel uipanel)
    {
        var obj = new SceneObject("UIPanel");
        if (mUILayerMask >= 0) obj.Layer = mUILayerMask;
        if (mUIRootTrans is { } root && root.IsAlive) obj.Transform.SetParent(root, false);
        uipanel = obj.AddComponent<UIPanel>();
        uipanel.PackageName = packName;
        uipanel.ComponentName = comName;
        uipanel.FairyBatching = true;
        uipanel.SetSortingOrder(order, true);
        uipanel.FitScreen = (FitScreen)Math.Clamp(fitScreen, 0, 4);
        uipanel.CreateUI();
        gobj = uipanel.UI;
        gobj?.Center();
        uipanel.ApplyModifiedProperties(false, true);
        return obj.Transform;
    }

    /// <summary>A world-space panel "Panel" on <paramref name="layer"/>, seen through the current main camera; returns its transform.</summary>
    public Transform CreatePanel(string packName, string comName, int layer, out GComponent? gobj, out UIPanel uipanel)
    {
        var obj = new SceneObject("Panel");
        if (layer is >= 0 and < 32) obj.Layer = layer;
        uipanel = obj.AddComponent<UIPanel>();
        uipanel.PackageName = packName;
        uipanel.ComponentName = comName;
        uipanel.FairyBatching = false;
        uipanel.RenderMode = RenderMode.WorldSpace;
        uipanel.RenderCamera = Camera.Main;
        uipanel.TouchDisabled = true;
        uipanel.CreateUI();
        uipanel.ApplyModifiedProperties(false, false);
        gobj = uipanel.UI;
        gobj?.Center();
        return obj.Transform;
    }

    /// <summary>Registers the UI package of a loaded bundle; its name is the bundle's file name up to its last ".".</summary>
    public void AddUIPackage(string bundleName)
    {
        if (string.IsNullOrEmpty(bundleName))
        {
            Log.Error("UIManager: AddUIPackage needs a bundle name.");
            return;
        }
        int slash = bundleName.LastIndexOf('/');
        string fileName = slash < 0 ? bundleName : bundleName[(slash + 1)..];
        int dot = fileName.LastIndexOf('.');
        if (dot < 0)
        {
            Log.Error($"UIManager: AddUIPackage: bundle name '{bundleName}' has no \".\" in its file name; no package registered.");
            return;
        }
        string packageName = fileName[..dot];
        UIPackage.AddPackage(bundleName, packageName, PackageLoader);
    }

    /// <summary>Where package assets come from: the asset manager's loaded assets (tests put their own here).</summary>
    internal LoadResource PackageLoader { get; set; } = static (bundle, asset) => AssetManager.Instance.GetAssetObj(bundle, asset);

    /// <summary>Removes the package registered under a bundle name, package id or package name.</summary>
    public void RemoveUIPackage(string bundleName) => UIPackage.RemovePackage(bundleName);

    /// <summary>Removes every registered UI package.</summary>
    public void RemoveAllUIPackage() => UIPackage.RemoveAllPackages();

    /// <summary>Destroys the extra black camera; a second call does nothing.</summary>
    public void DestroyExtraUICam()
    {
        if (mExtraCamObj is null) return;
        if (mExtraCamObj.IsAlive) EngineObject.Destroy(mExtraCamObj);
        mExtraCamObj = null;
    }

    /// <summary>Registers the loaded sprite descriptor <paramref name="assetName"/> of <paramref name="bundleName"/> under its sprite type; the last registration wins.</summary>
    public void RegisterSpriteDesc(string bundleName, string assetName)
    {
        var desc = AssetManager.Instance.GetAssetObjWithType<SpriteDesc>(bundleName, assetName);
        if (desc is null) return;
        mSpriteDescMap[desc.GetSpriteType()] = desc;
    }

    /// <summary>The sprite descriptor registered under <paramref name="spType"/>, or null.</summary>
    [LuaHide]
    public SpriteDesc? GetSpriteDesc(string spType) => mSpriteDescMap.GetValueOrDefault(spType);

    /// <summary>Stores the notch height (pixels) and gives it to the panels' notch fit mode.</summary>
    public void SetNotchHeight(int height)
    {
        mNotchHeight = height;
        UIPanel.NotchHeight = height;
    }

    /// <summary>The notch height last stored.</summary>
    public int GetNotchHeight() => mNotchHeight;

    /// <summary>Stores the viewport size the scripts measured.</summary>
    public void SetViewportSize(int viewportWidth, int viewportHeight)
    {
        mViewportWidth = viewportWidth;
        mViewportHeight = viewportHeight;
    }

    /// <summary>The viewport size the scripts reported, (0, 0) before they did.</summary>
    [LuaHide]
    public Vector2 GetViewportSize() => new(mViewportWidth, mViewportHeight);

    /// <summary>Whether the extra camera exists (for tests and tools).</summary>
    internal bool HasExtraCamera => mExtraCamObj is not null;

    internal SceneObject? UIRoot => mUIRoot;
}
