using System.Numerics;
using Vorsk.Engine.Core;
using Vorsk.Engine.Rendering;

namespace Vorsk.UI;

/// <summary>
/// A component that shows a package component: on screen under the stage's root, kept in its sorting order and
/// fitted by <see cref="FitScreen"/>; or in the scene (<see cref="RenderMode.WorldSpace"/>) at its scene object,
/// drawn through <see cref="RenderCamera"/> (the main camera when none is set). In world space one UI pixel is one
/// unit of the object's transform (scale the object, for instance by 0.01), y points up in the scene, and positions
/// are measured from the centre of the design screen, so a centred component sits on the object.
/// <para>The UI is made on the first enable (or at <see cref="CreateUI"/>), shown while the panel is enabled and
/// disposed with it.</para>
/// </summary>
public sealed class UIPanel : Behaviour, IWorldSpacePanel
{
    GComponent? _ui;
    bool _fairyBatching;
    bool _registered;
    readonly UIDrawList _worldList = new();
    EventCallback0? _resized;

    /// <summary>Notch height in design pixels, used by <see cref="FitScreen.FitNotchSize"/>.</summary>
    public static int NotchHeight { get; set; }

    /// <summary>Package of the panel's component.</summary>
    public string PackageName { get; set; } = string.Empty;

    /// <summary>The component shown.</summary>
    public string ComponentName { get; set; } = string.Empty;

    /// <summary>Order among screen panels (higher on top).</summary>
    public int SortingOrder { get; set; }

    /// <summary>How a screen panel fits its component.</summary>
    public FitScreen FitScreen { get; set; }

    /// <summary>Screen space or world space.</summary>
    public RenderMode RenderMode { get; set; }

    /// <summary>The camera a world-space panel is seen through; null for the main camera.</summary>
    public Camera? RenderCamera { get; set; }

    /// <summary>When true the panel's UI takes no touches.</summary>
    public bool TouchDisabled
    {
        get => _touchDisabled;
        set
        {
            _touchDisabled = value;
            if (_ui is not null) _ui.Touchable = !value;
        }
    }

    bool _touchDisabled;

    /// <summary>Draw-call batching of the panel's whole UI.</summary>
    public bool FairyBatching
    {
        get => _fairyBatching;
        set
        {
            _fairyBatching = value;
            if (_ui is not null) _ui.FairyBatching = value;
        }
    }

    /// <summary>The panel's root component, or null before it is made or when the package or component is not registered.</summary>
    public GComponent? UI => _ui;

    /// <summary>Makes the UI now if it is not made yet.</summary>
    public void CreateUI()
    {
        if (_ui is not null) return;
        // A panel added from code is enabled before its package and component are set; it is made once they are.
        if (string.IsNullOrEmpty(PackageName) || string.IsNullOrEmpty(ComponentName)) return;
        _ui = UIPackage.CreateObject(PackageName, ComponentName) as GComponent;
        if (_ui is null)
        {
            Log.Warning($"UIPanel: no component '{ComponentName}' in a registered package '{PackageName}'.");
            return;
        }
        _ui.Name = ComponentName;
        _ui.FairyBatching = _fairyBatching;
        _ui.Touchable = !_touchDisabled;
        _ui.SortingOrder = SortingOrder;
        Show();
        ApplyFit();
    }

    /// <summary>Applies a changed sorting order and fit mode.</summary>
    public void ApplyModifiedProperties(bool sortingOrderChanged, bool fitScreenChanged)
    {
        if (_ui is null) return;
        if (sortingOrderChanged) _ui.SortingOrder = SortingOrder;
        if (fitScreenChanged) ApplyFit();
    }

    /// <summary>Sets the sorting order, applying it now when <paramref name="apply"/>.</summary>
    public void SetSortingOrder(int value, bool apply)
    {
        SortingOrder = value;
        if (apply) ApplyModifiedProperties(true, false);
    }

    void ApplyFit()
    {
        if (_ui is null || RenderMode == RenderMode.WorldSpace || GRoot.Instance is not { } root) return;
        switch (FitScreen)
        {
            case FitScreen.FitSize:
                _ui.SetXY(0, 0);
                _ui.SetSize(root.Width, root.Height);
                break;
            case FitScreen.FitWidthAndSetMiddle:
                _ui.SetSize(root.Width, _ui.SourceHeight > 0 ? _ui.SourceHeight : _ui.Height);
                _ui.SetXY(0, (int)((root.Height - _ui.Height) / 2));
                break;
            case FitScreen.FitHeightAndSetCenter:
                _ui.SetSize(_ui.SourceWidth > 0 ? _ui.SourceWidth : _ui.Width, root.Height);
                _ui.SetXY((int)((root.Width - _ui.Width) / 2), 0);
                break;
            case FitScreen.FitNotchSize:
                _ui.SetXY(0, NotchHeight);
                _ui.SetSize(root.Width, root.Height - NotchHeight);
                break;
        }
    }

    void Show()
    {
        if (_ui is null || _registered || !IsActiveAndEnabled) return;
        _registered = true;
        if (RenderMode == RenderMode.WorldSpace)
        {
            Stage.Current?.AddWorldPanel(this);
            return;
        }
        GRoot.Instance?.AddChild(_ui);
        _resized ??= ApplyFit;
        Stage.Current?.OnStageResized.Add(_resized);
    }

    void Hide()
    {
        if (!_registered) return;
        _registered = false;
        Stage.Current?.RemoveWorldPanel(this);
        if (_resized is not null) Stage.Current?.OnStageResized.Remove(_resized);
        _ui?.RemoveFromParent();
    }

    protected override void OnEnable()
    {
        if (_ui is null) CreateUI();
        else Show();
    }

    protected override void OnDisable() => Hide();

    protected override void OnDestroy()
    {
        Hide();
        _ui?.Dispose();
        _ui = null;
    }

    UIDrawList IWorldSpacePanel.WorldDrawList => _worldList;

    bool IWorldSpacePanel.PrepareWorldDraw(UIDrawList list)
    {
        if (_ui is null || !IsActiveAndEnabled || !_ui.Visible) return false;
        var camera = RenderCamera is { IsAlive: true } c ? c : Camera.Main;
        if (camera is null || !camera.IsActiveAndEnabled) return false;
        if ((camera.CullingMask & (1 << SceneObject.Layer)) == 0) return false;
        var root = GRoot.Instance;
        float cx = (root?.Width ?? 0) / 2f, cy = (root?.Height ?? 0) / 2f;
        // UI pixels (y down) to the object's plane (y up), then to the world and the camera's clip space.
        var plane = Matrix4x4.CreateTranslation(-cx, -cy, 0) * Matrix4x4.CreateScale(1, -1, 1);
        list.WorldSpace = true;
        list.ViewProjection = plane * Transform.LocalToWorldMatrix * camera.ViewProjectionMatrix;
        list.Target = camera.TargetTexture;
        list.Width = camera.PixelWidth;
        list.Height = camera.PixelHeight;
        _ui.DisplayObject.Draw(list, Matrix3x2.Identity, 1f, false);
        return true;
    }
}
