using System.Numerics;
using Vorsk.Engine.Core;
using Vorsk.Engine.Rendering;

namespace Vorsk.UI;

/// <summary>
/// Shows a scene object inside the UI: the object is held under a holder on the "UI" layer that follows the
/// wrapper's place on the stage, where the stage camera draws it (one unit per stage pixel, y up, so a model is
/// sized in pixels). The object is active only while the wrapper is on the stage; it is drawn by the camera, so it
/// lies under the toolkit's own drawing. Disposing the wrapper destroys the holder and the object with it.
/// </summary>
public sealed class GoWrapper : DisplayObject
{
    readonly SceneObject _holder;
    SceneObject? _target;

    /// <summary>A wrapper showing <paramref name="target"/> (or nothing yet).</summary>
    public GoWrapper(SceneObject? target = null)
    {
        _holder = new SceneObject("GoWrapper") { Layer = StageCamera.UILayer };
        _holder.SetActive(false);
        OnAddedToStage.Add(() => _holder.SetActive(true));
        OnRemovedFromStage.Add(() => _holder.SetActive(false));
        SetWrapTarget(target);
    }

    /// <summary>The scene object shown, or null.</summary>
    public SceneObject? WrapTarget => _target;

    /// <summary>Shows <paramref name="target"/> instead of the current object (which is left where it is, outside the UI).</summary>
    public void SetWrapTarget(SceneObject? target)
    {
        if (_target is { IsAlive: true } old && old.Transform.Parent == _holder.Transform) old.Transform.SetParent(null, true);
        _target = target;
        target?.Transform.SetParent(_holder.Transform, false);
    }

    protected override void DrawContent(UIDrawList list, in Matrix3x2 matrix, float alpha, bool grayed)
    {
        if (!_holder.IsAlive) return;
        var p = Vector2.Transform(Vector2.Zero, matrix);
        _holder.Transform.Position = new Vector3(p.X, -p.Y, 0f);
    }

    public override void Dispose()
    {
        if (IsDisposed) return;
        base.Dispose();
        if (_holder.IsAlive) EngineObject.Destroy(_holder);
        _target = null;
    }
}
