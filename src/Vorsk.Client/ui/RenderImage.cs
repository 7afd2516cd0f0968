using System.Numerics;
using Vorsk.Engine.Core;
using Vorsk.Engine.Numerics;
using Vorsk.Engine.Rendering;
using Vorsk.Lua;
using Vorsk.UI;
using UIImage = Vorsk.UI.Image;

namespace VorskClient;

/// <summary>
/// A private stage that shows 3D models inside a UI graph: a camera of its own renders the models under
/// <see cref="modelRoot"/> into a render texture drawn by the graph. Each stage takes one of 1024 slots, which
/// puts it at (0, −150 − 30 × slot, 0), far below the scene. While the graph is on screen the texture exists and the
/// camera renders every frame; off screen both stop. Scripts get one from <c>graph:SetModel(obj)</c> or
/// <c>graph:GetRenderImage()</c> and call <see cref="Dispose"/> when the view closes.
/// <para>When every slot is taken a new stage works at slot 0's place without owning the slot, so its
/// <see cref="Dispose"/> leaves the slot to its owner. A stage whose objects are destroyed without
/// <see cref="Dispose"/> (the UI root goes on a restart) is disposed then, so its slot does not stay taken for ever.
/// The models must be on the layer "UI" (<see cref="SetLayer"/>).
/// The image in the graph takes no touches, so they reach the drag area beneath it.</para>
/// </summary>
[LuaBind(BindList.Custom)]
public sealed class RenderImage
{
    /// <summary>Number of slots.</summary>
    public const int SlotCount = 1024;

    /// <summary>Slot use: 1 taken, 0 free.</summary>
    internal static readonly int[] ArrayCounter = new int[SlotCount];

    /// <summary>The object "model_imageTrans" the models are placed under.</summary>
    public Transform modelRoot;

    readonly Camera _camera;
    readonly SceneObject _cameraObj;
    readonly SceneObject _rootObj;
    readonly UIImage _image;
    readonly Transform _imageTrans;
    readonly List<Transform> _model_list = new();
    RenderTexture? _renderTexture;
    GGraph? _dragGrap;
    readonly int _width, _height;
    readonly int _obj_index;
    readonly bool _ownsSlot;
    readonly GGraph _holder;
    readonly EventCallback0 _addedToStage, _removedFromStage;
    readonly Vorsk.UI.TimerCallback _render;
    bool _disposed, _rootDestroyed;

    /// <summary>A stage shown in <paramref name="holder"/>, at the first free slot.</summary>
    [LuaHide]
    public RenderImage(GGraph holder)
    {
        _holder = holder;
        _width = Math.Max(1, (int)holder.Width);
        _height = Math.Max(1, (int)holder.Height);
        _image = new UIImage { Touchable = false, BlendMode = Vorsk.UI.BlendMode.Premultiplied };
        holder.SetNativeObject(_image);

        _rootObj = new SceneObject();
        if (UIManager.Instance.GetUIRootTransform() is { IsAlive: true } uiRoot) _rootObj.Transform.SetParent(uiRoot, false);
        _rootObj.AddComponent<RenderImageSlotKeeper>().View = this;

        _obj_index = Array.FindIndex(ArrayCounter, v => v < 1);
        if (_obj_index >= 0)
        {
            ArrayCounter[_obj_index] = 1;
            _ownsSlot = true;
        }
        else
        {
            _obj_index = 0;
            Log.Warning($"RenderImage: all {SlotCount} slots are taken; this view shares slot 0's place");
        }
        var place = SlotPosition(_obj_index);

        int uiLayer = StageCamera.UILayer;
        _cameraObj = new SceneObject("Camera") { Layer = uiLayer };
        _cameraObj.Transform.SetParent(_rootObj.Transform, false);
        _cameraObj.Transform.Position = place;
        _camera = _cameraObj.AddComponent<Camera>();
        _camera.CullingMask = 1 << uiLayer;
        _camera.Enabled = false;
        _camera.ClearFlags = CameraClearFlags.SolidColor;
        _camera.BackgroundColor = new Color(0, 0, 0, 1);
        _camera.AllowHdr = false;
        _camera.AllowMsaa = true;
        _camera.AllowDynamicResolution = false;
        _camera.UseOcclusionCulling = false;
        _camera.FieldOfView = 50f;

        var imageObj = new SceneObject("RenderImage") { Layer = uiLayer };
        _imageTrans = imageObj.Transform;
        _imageTrans.SetParent(_rootObj.Transform, false);
        _imageTrans.Position = place;
        var modelObj = new SceneObject("model_imageTrans") { Layer = uiLayer };
        modelRoot = modelObj.Transform;
        modelRoot.SetParent(_imageTrans, false);

        _addedToStage = OnAddedToStage;
        _removedFromStage = OnRemovedFromStage;
        _render = Render;
        _image.OnAddedToStage.Add(_addedToStage);
        _image.OnRemovedFromStage.Add(_removedFromStage);
        if (_image.IsOnStage && _image.IsActive) OnAddedToStage();
        else _cameraObj.SetActive(false);
    }

    /// <summary>Where the stage of a slot is: (0, −150 − 30 × slot, 0).</summary>
    public static Vector3 SlotPosition(int slot) => new(0f, -150f - 30f * slot, 0f);

    /// <summary>This stage's slot (0 too when every slot was taken; see the class summary).</summary>
    public int SlotIndex => _obj_index;

    /// <summary>The camera that renders the models.</summary>
    public Camera Camera => _camera;

    /// <summary>The render texture, present while the graph is on screen.</summary>
    public RenderTexture? RenderTexture => _renderTexture;

    /// <summary>The drag area that turns the models, if any.</summary>
    public GGraph? DragGraph => _dragGrap;

    /// <summary>The models loaded into this stage.</summary>
    public IReadOnlyList<Transform> Models => _model_list;

    /// <summary>Puts <paramref name="go"/> under <see cref="modelRoot"/>, keeping its local position, rotation and scale.</summary>
    public void LoadModel(SceneObject go)
    {
        _model_list.Add(go.Transform);
        go.Transform.SetParent(modelRoot, false);
    }

    /// <summary>Destroys every loaded model.</summary>
    public void UnloadModel()
    {
        foreach (var model in _model_list)
            if (model.IsAlive && model.SceneObject.IsAlive) EngineObject.Destroy(model.SceneObject);
        _model_list.Clear();
    }

    /// <summary>Stops rendering, destroys the stage's objects (the models with them), disposes the image and the drag area, and frees the slot.</summary>
    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        OnRemovedFromStage();
        _image.OnAddedToStage.Remove(_addedToStage);
        _image.OnRemovedFromStage.Remove(_removedFromStage);
        if (_rootObj.IsAlive && !_rootDestroyed) EngineObject.Destroy(_rootObj);
        if (_holder.NativeObject == _image) _holder.SetNativeObject(null);
        _image.Dispose();
        _dragGrap?.Dispose();
        _dragGrap = null;
        if (_ownsSlot) ArrayCounter[_obj_index] = 0;
    }

    internal void OnRootDestroyed()
    {
        _rootDestroyed = true;
        Dispose();
    }

    /// <summary>Puts every object under <paramref name="go"/>, inactive ones too, on <paramref name="layer"/>.</summary>
    public void SetLayer(SceneObject go, int layer) => SetLayer(go.Transform, layer);

    static void SetLayer(Transform t, int layer)
    {
        t.SceneObject.Layer = layer;
        for (int i = 0; i < t.ChildCount; i++) SetLayer(t.GetChild(i), layer);
    }

    /// <summary>The UI graph whose drags turn the models.</summary>
    public void SetDragGraph(GGraph g) => _dragGrap = g;

    /// <summary>Whether the drag area takes touches.</summary>
    public void SetRotateEnable(bool val)
    {
        if (_dragGrap is not null) _dragGrap.Touchable = val;
    }

    /// <summary>Turns the camera about the vertical axis through each loaded model by <paramref name="delta"/> degrees.</summary>
    public void RotateAround(float delta)
    {
        foreach (var model in _model_list)
            if (model.IsAlive) _cameraObj.Transform.RotateAround(model.Position, Vector3.UnitY, delta);
    }

    /// <summary>The camera's local Euler angles, degrees.</summary>
    public void SetCameraRotation(float x, float y, float z) => _cameraObj.Transform.LocalRotation = MathUtil.FromEuler(x, y, z);

    /// <summary>The camera's world position.</summary>
    public void SetCameraPosition(float x, float y, float z) => _cameraObj.Transform.Position = new Vector3(x, y, z);

    /// <summary>The layers the camera draws, as a bit mask.</summary>
    public void SetCullingMask(int val) => _camera.CullingMask = val;

    /// <summary>The camera's vertical field of view, degrees.</summary>
    public void SetFieldOfView(float val) => _camera.FieldOfView = val;

    /// <summary>The camera's near and far clip planes.</summary>
    public void SetClipPlane(float near, float far)
    {
        _camera.NearClipPlane = near;
        _camera.FarClipPlane = far;
    }

    void OnAddedToStage()
    {
        if (_disposed) return;
        if (_renderTexture is null || !_renderTexture.IsAlive)
        {
            _renderTexture = new RenderTexture(_width, _height, 16)
            {
                Name = "RenderImage",
                AntiAliasing = 1,
                FilterMode = FilterMode.Bilinear,
                AnisoLevel = 0,
                UseMipMap = false,
            };
            _image.Texture = new NTexture(_renderTexture);
            _image.BlendMode = Vorsk.UI.BlendMode.Premultiplied;
        }
        Timers.Instance.AddUpdate(_render);
        _cameraObj.SetActive(true);
        Render(null);
    }

    void OnRemovedFromStage()
    {
        if (_renderTexture is not null)
        {
            if (_camera.IsAlive && _camera.TargetTexture == _renderTexture) _camera.TargetTexture = null;
            if (_renderTexture.IsAlive) EngineObject.DestroyImmediate(_renderTexture);
            _renderTexture = null;
        }
        _image.Texture = null;
        Timers.Instance.Remove(_render);
        if (_cameraObj.IsAlive) _cameraObj.SetActive(false);
    }

    void Render(object? _)
    {
        if (!_camera.IsAlive || _renderTexture is null) return;
        _camera.TargetTexture = _renderTexture;
        var previous = Vorsk.Engine.Rendering.RenderTexture.Active;
        Vorsk.Engine.Rendering.RenderTexture.Active = _renderTexture;
        try { _camera.Render(); }
        finally { Vorsk.Engine.Rendering.RenderTexture.Active = previous; }
    }
}
