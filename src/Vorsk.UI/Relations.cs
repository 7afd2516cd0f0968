namespace Vorsk.UI;

/// <summary>
/// An object's relations: for each target (its parent or a sibling), the kinds of <see cref="RelationType"/> that
/// move or stretch the object when the target moves or resizes. Targets outside the owner's parent are measured in
/// the owner's parent's coordinates.
/// </summary>
public sealed class Relations
{
    readonly GObject _owner;
    readonly List<(GObject Target, RelationType Type)> _items = new();

    internal Relations(GObject owner) => _owner = owner;

    /// <summary>Number of relations.</summary>
    public int Count => _items.Count;

    /// <summary>Adds a relation kind to a target.</summary>
    public void Add(GObject target, RelationType type)
    {
        if (target == _owner) return;
        foreach (var item in _items)
            if (item.Target == target && item.Type == type) return;
        _items.Add((target, type));
        target.AddDependent(_owner);
    }

    /// <summary>Removes a relation kind to a target.</summary>
    public void Remove(GObject target, RelationType type)
    {
        _items.Remove((target, type));
        if (!Contains(target)) target.RemoveDependent(_owner);
    }

    /// <summary>True when the object has a relation to the target.</summary>
    public bool Contains(GObject target)
    {
        foreach (var item in _items)
            if (item.Target == target) return true;
        return false;
    }

    /// <summary>Removes every relation to a target.</summary>
    public void ClearFor(GObject target)
    {
        _items.RemoveAll(i => i.Target == target);
        target.RemoveDependent(_owner);
    }

    /// <summary>Removes every relation.</summary>
    public void ClearAll()
    {
        foreach (var item in _items) item.Target.RemoveDependent(_owner);
        _items.Clear();
    }

    /// <summary>The target moved or resized from the old rectangle to the new one (both in its own parent's coordinates).</summary>
    internal void OnTargetChanged(GObject target, float oldX, float oldY, float oldW, float oldH)
    {
        // The parent's own position does not move its children's local positions.
        bool isParent = target == _owner.Parent;
        float ox = isParent ? 0 : oldX, oy = isParent ? 0 : oldY;
        float nx = isParent ? 0 : target.X, ny = isParent ? 0 : target.Y;
        float nw = target.Width, nh = target.Height;
        float dl = nx - ox, dr = (nx + nw) - (ox + oldW), dc = (nx + nw / 2) - (ox + oldW / 2);
        float dt = ny - oy, db = (ny + nh) - (oy + oldH), dm = (ny + nh / 2) - (oy + oldH / 2);
        float x = _owner.X, y = _owner.Y, w = _owner.Width, h = _owner.Height;
        foreach (var (t, type) in _items)
        {
            if (t != target) continue;
            switch (type)
            {
                case RelationType.Left_Left: case RelationType.Right_Left: x += dl; break;
                case RelationType.Left_Center: case RelationType.Center_Center: case RelationType.Right_Center: x += dc; break;
                case RelationType.Left_Right: case RelationType.Right_Right: x += dr; break;
                case RelationType.Top_Top: case RelationType.Bottom_Top: y += dt; break;
                case RelationType.Top_Middle: case RelationType.Middle_Middle: case RelationType.Bottom_Middle: y += dm; break;
                case RelationType.Top_Bottom: case RelationType.Bottom_Bottom: y += db; break;
                case RelationType.Width: w += nw - oldW; break;
                case RelationType.Height: h += nh - oldH; break;
                case RelationType.Size: w += nw - oldW; h += nh - oldH; break;
                case RelationType.LeftExt_Left: x += dl; w -= dl; break;
                case RelationType.LeftExt_Right: x += dr; w -= dr; break;
                case RelationType.RightExt_Left: w += dl; break;
                case RelationType.RightExt_Right: w += dr; break;
                case RelationType.TopExt_Top: y += dt; h -= dt; break;
                case RelationType.TopExt_Bottom: y += db; h -= db; break;
                case RelationType.BottomExt_Top: h += dt; break;
                case RelationType.BottomExt_Bottom: h += db; break;
            }
        }
        _owner.SetXY(x, y);
        _owner.SetSize(MathF.Max(0, w), MathF.Max(0, h));
    }
}
