using Vorsk.Engine.Audio;
using Vorsk.Engine.Core;
using Vorsk.Engine.InputDevices;
using Vorsk.Engine.Numerics;
using Vorsk.Engine.Rendering;
using Vorsk.Engine.Tweening;
using Vorsk.Engine.Web;
using Vorsk.Engine.Assets;
using Vorsk.Engine.Scenes;
using Vorsk.Lua;

// The engine types scripts use, registered in BindEngine. The engine knows nothing about Lua, so its types
// are named here; each entry's Exclude keeps engine-internal hooks (the behaviour lifecycle callbacks the
// engine itself calls) out of the script API. Components have no constructor for scripts (".ctor"): they are
// made with SceneObject:AddComponent.
// Destroy, StartRoutine and the global shader vectors come from the framework's extension classes, which take plain Lua values.
[assembly: LuaBindType(typeof(EngineObject), BindList.Engine, Exclude = new[] { "Destroy" })]
[assembly: LuaBindType(typeof(SceneObject), BindList.Engine)]
[assembly: LuaBindType(typeof(Transform), BindList.Engine, Exclude = new[] { ".ctor" })]
[assembly: LuaBindType(typeof(Component), BindList.Engine)]
[assembly: LuaBindType(typeof(Behaviour), BindList.Engine, Exclude = new[] { "Awake", "OnEnable", "Start", "Update", "LateUpdate", "OnDisable", "OnDestroy", "OnApplicationPause", "OnApplicationFocus", "OnApplicationQuit", "OnGui", "OnRenderImage", "OnPostRender", "StartRoutine" })]
[assembly: LuaBindType(typeof(Space), BindList.Engine)]
[assembly: LuaBindType(typeof(Time), BindList.Engine)]
[assembly: LuaBindType(typeof(Log), BindList.Engine)]
[assembly: LuaBindType(typeof(LogType), BindList.Engine)]
[assembly: LuaBindType(typeof(Application), BindList.Engine)]
[assembly: LuaBindType(typeof(Layers), BindList.Engine)]
[assembly: LuaBindType(typeof(MathUtil), BindList.Engine)]
[assembly: LuaBindType(typeof(AsyncOperation), BindList.Engine)]
[assembly: LuaBindType(typeof(Routine), BindList.Engine)]
[assembly: LuaBindType(typeof(Camera), BindList.Engine, Exclude = new[] { ".ctor", "OnEnable", "OnDisable", "OnDestroy" })]
[assembly: LuaBindType(typeof(CameraClearFlags), BindList.Engine)]
[assembly: LuaBindType(typeof(Mesh), BindList.Engine)]
[assembly: LuaBindType(typeof(MeshBuilder), BindList.Engine)]
[assembly: LuaBindType(typeof(MeshFilter), BindList.Engine, Exclude = new[] { ".ctor" })]
[assembly: LuaBindType(typeof(Renderer), BindList.Engine, Exclude = new[] { ".ctor", "OnEnable", "OnDisable", "OnDestroy" })]
[assembly: LuaBindType(typeof(MeshRenderer), BindList.Engine, Exclude = new[] { ".ctor" })]
[assembly: LuaBindType(typeof(Material), BindList.Engine)]
[assembly: LuaBindType(typeof(MaterialPropertyBlock), BindList.Engine, Exclude = new[] { "Floats", "Vectors", "Matrices", "Textures" })]
[assembly: LuaBindType(typeof(DepthTextureMode), BindList.Engine)]
[assembly: LuaBindType(typeof(LightmapSettings), BindList.Engine)]
[assembly: LuaBindType(typeof(Shader), BindList.Engine, Exclude = new[] { "GetGlobalVector", "SetGlobalVector" })]
[assembly: LuaBindType(typeof(Texture), BindList.Engine)]
[assembly: LuaBindType(typeof(Texture2D), BindList.Engine)]
[assembly: LuaBindType(typeof(RenderTexture), BindList.Engine)]
[assembly: LuaBindType(typeof(Light), BindList.Engine, Exclude = new[] { ".ctor", "OnEnable", "OnDisable", "OnDestroy" })]
[assembly: LuaBindType(typeof(LightType), BindList.Engine)]
[assembly: LuaBindType(typeof(Screen), BindList.Engine)]
[assembly: LuaBindType(typeof(RenderSettings), BindList.Engine)]
[assembly: LuaBindType(typeof(FogMode), BindList.Engine)]
[assembly: LuaBindType(typeof(Color), BindList.Engine)]
[assembly: LuaBindType(typeof(Tween), BindList.Engine)]
[assembly: LuaBindType(typeof(TweenManager), BindList.Engine)]
[assembly: LuaBindType(typeof(Ease), BindList.Engine)]
[assembly: LuaBindType(typeof(LoopType), BindList.Engine)]
[assembly: LuaBindType(typeof(AudioSource), BindList.Engine, Exclude = new[] { ".ctor", "OnEnable", "OnDisable", "OnDestroy" })]
[assembly: LuaBindType(typeof(AudioClip), BindList.Engine)]
[assembly: LuaBindType(typeof(AudioListener), BindList.Engine, Exclude = new[] { ".ctor", "OnEnable", "OnDisable", "OnDestroy" })]
[assembly: LuaBindType(typeof(AudioRolloffMode), BindList.Engine)]
[assembly: LuaBindType(typeof(Input), BindList.Engine)]
[assembly: LuaBindType(typeof(KeyCode), BindList.Engine)]
[assembly: LuaBindType(typeof(TouchPhase), BindList.Engine)]
[assembly: LuaBindType(typeof(Scene), BindList.Engine)]
[assembly: LuaBindType(typeof(SceneLoader), BindList.Engine)]
[assembly: LuaBindType(typeof(SceneLoadOperation), BindList.Engine)]
[assembly: LuaBindType(typeof(SceneUnloadOperation), BindList.Engine)]
[assembly: LuaBindType(typeof(UrlLoader), BindList.Engine)]
[assembly: LuaBindType(typeof(UrlForm), BindList.Engine)]
[assembly: LuaBindType(typeof(Resources), BindList.Engine)]
[assembly: LuaBindType(typeof(ResourceRequest), BindList.Engine)]
[assembly: LuaBindType(typeof(AssetBundle), BindList.Engine)]
[assembly: LuaBindType(typeof(AssetBundleRequest), BindList.Engine)]
[assembly: LuaBindType(typeof(AssetBundleCreateRequest), BindList.Engine)]
[assembly: LuaBindType(typeof(TextAsset), BindList.Engine)]
[assembly: LuaBindType(typeof(Font), BindList.Engine)]
