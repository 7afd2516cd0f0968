using Vorsk.Engine.Numerics;
using System.Numerics;

namespace Vorsk.Engine.Core;

/// <summary>
/// Position, rotation and scale of a scene object, relative to its parent. The world is left-handed:
/// +X right, +Y up, +Z forward. Matrices use System.Numerics' row-vector convention
/// (local-to-world = scale · rotation · translation · parent's local-to-world). World values are cached and
/// recomputed only after something above them changed.
/// </summary>
public sealed class Transform : Component
{
    readonly List<Transform> _children = new();
    Transform? _parent;
    Vector3 _localPosition;
    Quaternion _localRotation = Quaternion.Identity;
    Vector3 _localScale = Vector3.One;
    Matrix4x4 _localToWorld = Matrix4x4.Identity;
    Quaternion _worldRotation = Quaternion.Identity;
    bool _dirty = true;

    /// <summary>Bumped on every change of this transform or one above it; lets caches know when to refresh.</summary>
    public int Version { get; private set; }

    /// <summary>Bumped on every change of any transform (main thread only); lets world-wide caches such as the
    /// physics queries skip their walk when nothing moved.</summary>
    public static long ChangeStamp { get; private set; }

    /// <summary>The parent transform; nil at the top of the hierarchy. Setting it keeps the local values.</summary>
    public Transform? Parent
    {
        get => _parent;
        set => SetParent(value, true);
    }

    /// <summary>The topmost transform of the hierarchy.</summary>
    public Transform Root
    {
        get
        {
            var t = this;
            while (t._parent is not null) t = t._parent;
            return t;
        }
    }

    /// <summary>Number of children.</summary>
    public int ChildCount => _children.Count;

    /// <summary>The child at an index, 0..ChildCount - 1.</summary>
    public Transform GetChild(int index) => _children[index];

    /// <summary>This transform's index among its parent's children.</summary>
    public int GetSiblingIndex() => _parent?._children.IndexOf(this) ?? (EngineLoop.Current?.RootIndexOf(SceneObject) ?? 0);

    /// <summary>Moves this transform to an index among its parent's children.</summary>
    public void SetSiblingIndex(int index)
    {
        if (_parent is null) return;
        var list = _parent._children;
        list.Remove(this);
        list.Insert(Math.Clamp(index, 0, list.Count), this);
    }

    /// <summary>Moves this transform to the end of its parent's children.</summary>
    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    /// <summary>Moves this transform to the front of its parent's children.</summary>
    public void SetAsFirstSibling() => SetSiblingIndex(0);

    /// <summary>Position relative to the parent.</summary>
    public Vector3 LocalPosition
    {
        get => _localPosition;
        set { _localPosition = value; MarkDirty(); }
    }

    /// <summary>Rotation relative to the parent.</summary>
    public Quaternion LocalRotation
    {
        get => _localRotation;
        set { _localRotation = Quaternion.Normalize(value); MarkDirty(); }
    }

    /// <summary>Scale relative to the parent.</summary>
    public Vector3 LocalScale
    {
        get => _localScale;
        set { _localScale = value; MarkDirty(); }
    }

    /// <summary>Local rotation as Euler angles in degrees (roll z, then pitch x, then yaw y).</summary>
    public Vector3 LocalEulerAngles
    {
        get => MathUtil.ToEuler(_localRotation);
        set => LocalRotation = MathUtil.FromEuler(value);
    }

    /// <summary>Position in the world.</summary>
    public Vector3 Position
    {
        get { EnsureWorld(); return new Vector3(_localToWorld.M41, _localToWorld.M42, _localToWorld.M43); }
        set => LocalPosition = _parent is null ? value : _parent.InverseTransformPoint(value);
    }

    /// <summary>Rotation in the world.</summary>
    public Quaternion Rotation
    {
        get { EnsureWorld(); return _worldRotation; }
        set => LocalRotation = _parent is null ? value : Quaternion.Inverse(_parent.Rotation) * value;
    }

    /// <summary>The world rotation as Euler angles in degrees.</summary>
    public Vector3 EulerAngles
    {
        get => MathUtil.ToEuler(Rotation);
        set => Rotation = MathUtil.FromEuler(value);
    }

    /// <summary>World scale as far as a scale vector can express it (exact without skew).</summary>
    public Vector3 LossyScale
    {
        get
        {
            var s = _localScale;
            for (var p = _parent; p is not null; p = p._parent) s *= p._localScale;
            return s;
        }
    }

    /// <summary>Matrix from local space to world space.</summary>
    public Matrix4x4 LocalToWorldMatrix
    {
        get { EnsureWorld(); return _localToWorld; }
    }

    /// <summary>Matrix from world space to local space.</summary>
    public Matrix4x4 WorldToLocalMatrix
    {
        get
        {
            EnsureWorld();
            Matrix4x4.Invert(_localToWorld, out var inverse);
            return inverse;
        }
    }

    /// <summary>The world direction of the local +Z axis.</summary>
    public Vector3 Forward
    {
        get => Vector3.Transform(Vector3.UnitZ, Rotation);
        set => Rotation = MathUtil.LookRotation(value, Vector3.UnitY);
    }

    /// <summary>The world direction of the local +X axis.</summary>
    public Vector3 Right
    {
        get => Vector3.Transform(Vector3.UnitX, Rotation);
        set => Rotation = MathUtil.FromToRotation(Vector3.UnitX, value);
    }

    /// <summary>The world direction of the local +Y axis.</summary>
    public Vector3 Up
    {
        get => Vector3.Transform(Vector3.UnitY, Rotation);
        set => Rotation = MathUtil.FromToRotation(Vector3.UnitY, value);
    }

    /// <summary>
    /// Changes the parent. With <paramref name="worldPositionStays"/> the world position, rotation and scale
    /// are kept (local values change); without it the local values are kept (the object moves).
    /// </summary>
    public void SetParent(Transform? parent, bool worldPositionStays = true)
    {
        if (ReferenceEquals(parent, _parent)) return;
        for (var p = parent; p is not null; p = p._parent)
            if (ReferenceEquals(p, this)) throw new InvalidOperationException($"'{Name}' cannot become a child of its own descendant.");

        Vector3 worldPosition = default, worldScale = default;
        Quaternion worldRotation = default;
        if (worldPositionStays)
        {
            worldPosition = Position;
            worldRotation = Rotation;
            worldScale = LossyScale;
        }

        var engine = EngineLoop.Current;
        if (_parent is null) engine?.RemoveRoot(SceneObject);
        else _parent._children.Remove(this);

        _parent = parent;
        if (parent is null)
        {
            engine?.AddRoot(SceneObject);
        }
        else
        {
            parent._children.Add(this);
            if (!ReferenceEquals(SceneObject.Scene, parent.SceneObject.Scene)) SetSceneRecursive(parent.SceneObject.Scene);
        }

        if (worldPositionStays)
        {
            if (parent is null)
            {
                _localPosition = worldPosition;
                _localRotation = worldRotation;
                _localScale = worldScale;
            }
            else
            {
                _localRotation = Quaternion.Normalize(Quaternion.Inverse(parent.Rotation) * worldRotation);
                _localPosition = parent.InverseTransformPoint(worldPosition);
                var ps = parent.LossyScale;
                _localScale = new Vector3(
                    ps.X == 0 ? 0 : worldScale.X / ps.X,
                    ps.Y == 0 ? 0 : worldScale.Y / ps.Y,
                    ps.Z == 0 ? 0 : worldScale.Z / ps.Z);
            }
        }
        MarkDirty();
        SceneObject.RefreshActive();
    }

    internal void SetSceneRecursive(Scene? scene)
    {
        SceneObject.Scene = scene;
        for (int i = 0; i < _children.Count; i++) _children[i].SetSceneRecursive(scene);
    }

    internal void DetachFromParent()
    {
        _parent?._children.Remove(this);
        _parent = null;
    }

    /// <summary>Finds a descendant by a path of names separated by "/" ("Arm/Hand/Finger").</summary>
    public Transform? Find(string path)
    {
        var current = this;
        int start = 0;
        while (start <= path.Length)
        {
            int slash = path.IndexOf('/', start);
            var part = slash < 0 ? path.AsSpan(start) : path.AsSpan(start, slash - start);
            if (part.Length > 0)
            {
                Transform? next = null;
                foreach (var child in current._children)
                {
                    if (part.SequenceEqual(child.SceneObject.Name)) { next = child; break; }
                }
                if (next is null) return null;
                current = next;
            }
            if (slash < 0) break;
            start = slash + 1;
        }
        return current;
    }

    /// <summary>Finds a descendant with the given name at any depth (breadth first).</summary>
    public Transform? FindDeep(string name)
    {
        var queue = new Queue<Transform>();
        queue.Enqueue(this);
        while (queue.Count > 0)
        {
            var t = queue.Dequeue();
            foreach (var c in t._children)
            {
                if (c.SceneObject.Name == name) return c;
                queue.Enqueue(c);
            }
        }
        return null;
    }

    /// <summary>True when this transform is the given one or below it.</summary>
    public bool IsChildOf(Transform parent)
    {
        for (var t = this; t is not null; t = t._parent)
            if (ReferenceEquals(t, parent)) return true;
        return false;
    }

    /// <summary>Moves the transform by a vector in its own space (Self) or the world's (World).</summary>
    public void Translate(Vector3 translation, Space relativeTo = Space.Self)
    {
        Position += relativeTo == Space.Self ? TransformDirection(translation) : translation;
    }

    /// <summary>Rotates by Euler angles in degrees, about local axes (<see cref="Space.Self"/>) or world axes.</summary>
    public void Rotate(Vector3 eulerAngles, Space relativeTo = Space.Self)
    {
        var q = MathUtil.FromEuler(eulerAngles);
        if (relativeTo == Space.Self) LocalRotation = _localRotation * q;
        else Rotation = q * Rotation;
    }

    public void Rotate(Vector3 axis, float angleDegrees, Space relativeTo = Space.Self)
    {
        var q = Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), angleDegrees * MathUtil.Deg2Rad);
        if (relativeTo == Space.Self) LocalRotation = _localRotation * q;
        else Rotation = q * Rotation;
    }

    /// <summary>Rotates about a world point and world axis by <paramref name="angleDegrees"/>; position and rotation both change.</summary>
    public void RotateAround(Vector3 point, Vector3 axis, float angleDegrees)
    {
        var q = Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), angleDegrees * MathUtil.Deg2Rad);
        Position = point + Vector3.Transform(Position - point, q);
        Rotation = Quaternion.Normalize(q * Rotation);
    }

    /// <summary>Turns so that forward points at <paramref name="target"/> and up leans towards <paramref name="worldUp"/>.</summary>
    public void LookAt(Vector3 target, Vector3 worldUp)
    {
        var direction = target - Position;
        if (direction.LengthSquared() < 1e-12f) return;
        Rotation = MathUtil.LookRotation(direction, worldUp);
    }

    public void LookAt(Vector3 target) => LookAt(target, Vector3.UnitY);

    public void LookAt(Transform target) => LookAt(target.Position, Vector3.UnitY);

    public void LookAt(Transform target, Vector3 worldUp) => LookAt(target.Position, worldUp);

    /// <summary>A local position in world space.</summary>
    public Vector3 TransformPoint(Vector3 point) => Vector3.Transform(point, LocalToWorldMatrix);

    /// <summary>A world position in local space.</summary>
    public Vector3 InverseTransformPoint(Vector3 point) => Vector3.Transform(point, WorldToLocalMatrix);

    /// <summary>Rotates a direction from local to world space; unaffected by scale.</summary>
    public Vector3 TransformDirection(Vector3 direction) => Vector3.Transform(direction, Rotation);

    /// <summary>A world direction in local space (rotation only).</summary>
    public Vector3 InverseTransformDirection(Vector3 direction) => Vector3.Transform(direction, Quaternion.Inverse(Rotation));

    /// <summary>Transforms a vector from local to world space; affected by rotation and scale, not position.</summary>
    public Vector3 TransformVector(Vector3 vector) => Vector3.TransformNormal(vector, LocalToWorldMatrix);

    /// <summary>A world vector in local space (rotation and scale).</summary>
    public Vector3 InverseTransformVector(Vector3 vector) => Vector3.TransformNormal(vector, WorldToLocalMatrix);

    /// <summary>Sets the world position and rotation at once.</summary>
    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        Position = position;
        Rotation = rotation;
    }

    /// <summary>Sets the local position and rotation at once.</summary>
    public void SetLocalPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        _localPosition = position;
        _localRotation = Quaternion.Normalize(rotation);
        MarkDirty();
    }

    void MarkDirty()
    {
        Version++;
        ChangeStamp++;
        // A dirty transform's descendants are dirty too: reading any of them cleans the chain above first.
        if (_dirty) return;
        _dirty = true;
        for (int i = 0; i < _children.Count; i++) _children[i].MarkDirty();
    }

    void EnsureWorld()
    {
        if (!_dirty) return;
        var local = Matrix4x4.CreateScale(_localScale)
            * Matrix4x4.CreateFromQuaternion(_localRotation)
            * Matrix4x4.CreateTranslation(_localPosition);
        if (_parent is null)
        {
            _localToWorld = local;
            _worldRotation = _localRotation;
        }
        else
        {
            _localToWorld = local * _parent.LocalToWorldMatrix;
            _worldRotation = Quaternion.Normalize(_parent.Rotation * _localRotation);
        }
        _dirty = false;
    }
}
