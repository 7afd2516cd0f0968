namespace Vorsk.Engine.Core;

/// <summary>
/// An object in a scene: a name, a layer (0..31), an active flag, a <see cref="Transform"/> and components.
/// New objects join the engine's active scene as roots; <see cref="MarkPersistent"/> moves an object into
/// the persistent scene that survives scene changes.
/// </summary>
public sealed class SceneObject : EngineObject
{
    readonly List<Component> _components = new(4);
    bool _activeSelf = true;
    bool _activeInHierarchy;
    int _layer;

    public SceneObject(string name = "New Object") : base(name)
    {
        Transform = new Transform();
        Transform.Attach(this);
        _components.Add(Transform);
        var engine = EngineLoop.Current;
        Scene = engine?.ActiveScene;
        _activeInHierarchy = true;
        engine?.AddRoot(this);
    }

    /// <summary>Makes a scene object with the given components already added.</summary>
    public SceneObject(string name, params Type[] components) : this(name)
    {
        foreach (var type in components) AddComponent(type);
    }

    /// <summary>The object's transform.</summary>
    public Transform Transform { get; }

    /// <summary>The scene this object belongs to (the one of its root).</summary>
    public Scene? Scene { get; internal set; }

    /// <summary>The object's layer, 0..31.</summary>
    public int Layer
    {
        get => _layer;
        set
        {
            if (value is < 0 or > 31) throw new ArgumentOutOfRangeException(nameof(value), value, "Layers are 0..31.");
            _layer = value;
        }
    }

    /// <summary>A tag for finding and grouping objects.</summary>
    public string Tag { get; set; } = "Untagged";

    /// <summary>The object's own active flag, whatever its parents'.</summary>
    public bool ActiveSelf => _activeSelf;

    /// <summary>True when the object and all its parents are active.</summary>
    public bool ActiveInHierarchy => _activeInHierarchy && IsAlive;

    /// <summary>True for an object kept across scene loads.</summary>
    public bool IsPersistent => Scene is not null && ReferenceEquals(Scene, EngineLoop.Current?.PersistentScene);

    /// <summary>Every component on the object.</summary>
    public IReadOnlyList<Component> Components => _components;

    /// <summary>Activates or deactivates the object (and so its children).</summary>
    public void SetActive(bool active)
    {
        if (_activeSelf == active) return;
        _activeSelf = active;
        RefreshActive();
    }

    internal void RefreshActive()
    {
        var parent = Transform.Parent;
        bool now = _activeSelf && (parent is null || parent.SceneObject.ActiveInHierarchy);
        if (now == _activeInHierarchy) return;
        _activeInHierarchy = now;
        // Components of a scene object see its state before its children do.
        for (int i = 0; i < _components.Count; i++) _components[i].InternalActiveChanged(now);
        var t = Transform;
        for (int i = 0; i < t.ChildCount; i++) t.GetChild(i).SceneObject.RefreshActive();
    }

    /// <summary>Keeps this object (and its children) alive across scene changes.</summary>
    public void MarkPersistent()
    {
        var engine = EngineLoop.RequireCurrent();
        if (Transform.Parent is not null) Transform.SetParent(null, true);
        engine.MoveToScene(this, engine.PersistentScene);
    }

    /// <summary>Adds a component of the given class and returns it.</summary>
    public T AddComponent<T>() where T : Component, new()
    {
        var component = new T();
        AttachComponent(component);
        return component;
    }

    /// <summary>Adds a component of the given class and returns it.</summary>
    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type == typeof(Transform))
            throw new ArgumentException($"{type.Name} is not a component that can be added.", nameof(type));
        var component = (Component)(Activator.CreateInstance(type)
            ?? throw new ArgumentException($"{type.Name} has no public parameterless constructor.", nameof(type)));
        AttachComponent(component);
        return component;
    }

    /// <summary>Adds a component made elsewhere (deserialisation, copies).</summary>
    public void AttachComponent(Component component)
    {
        if (!IsAlive) throw new InvalidOperationException($"Scene object '{Name}' is destroyed.");
        component.Attach(this);
        _components.Add(component);
        if (ActiveInHierarchy) component.InternalAwake();
    }

    internal void RemoveComponent(Component component)
    {
        component.InternalDestroy();
        _components.Remove(component);
    }

    /// <summary>The first component of the given class on the object, or nil.</summary>
    public T? GetComponent<T>() where T : class
    {
        for (int i = 0; i < _components.Count; i++)
            if (_components[i] is T match && _components[i].IsAlive) return match;
        return null;
    }

    /// <summary>The first component of the given class on the object, or nil.</summary>
    public Component? GetComponent(Type type)
    {
        for (int i = 0; i < _components.Count; i++)
            if (type.IsInstanceOfType(_components[i]) && _components[i].IsAlive) return _components[i];
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component is not null;
    }

    public void GetComponents<T>(List<T> results) where T : class
    {
        for (int i = 0; i < _components.Count; i++)
            if (_components[i] is T match && _components[i].IsAlive) results.Add(match);
    }

    public T[] GetComponents<T>() where T : class
    {
        var list = new List<T>();
        GetComponents(list);
        return list.ToArray();
    }

    /// <summary>First component of the type on this object or any descendant (depth first).</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (includeInactive || ActiveInHierarchy)
        {
            var own = GetComponent<T>();
            if (own is not null) return own;
        }
        var t = Transform;
        for (int i = 0; i < t.ChildCount; i++)
        {
            var found = t.GetChild(i).SceneObject.GetComponentInChildren<T>(includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class
    {
        if (includeInactive || ActiveInHierarchy) GetComponents(results);
        var t = Transform;
        for (int i = 0; i < t.ChildCount; i++) t.GetChild(i).SceneObject.GetComponentsInChildren(results, includeInactive);
    }

    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = Transform; t is not null; t = t.Parent)
        {
            var found = t.SceneObject.GetComponent<T>();
            if (found is not null) return found;
        }
        return null;
    }

    /// <summary>
    /// Finds an active scene object by name in every loaded scene. A name with "/" is a path from a root
    /// ("Root/Child/Grandchild").
    /// </summary>
    public static SceneObject? Find(string name) => EngineLoop.Current?.FindObject(name);

    protected override void OnDestroyRequested()
    {
        var t = Transform;
        for (int i = t.ChildCount - 1; i >= 0; i--) t.GetChild(i).SceneObject.DestroyNow();
        for (int i = _components.Count - 1; i >= 0; i--)
        {
            var c = _components[i];
            c.InternalDestroy();
            c.MarkDestroyedByOwner();
        }
        _components.Clear();
        if (t.Parent is not null) t.DetachFromParent();
        else EngineLoop.Current?.RemoveRoot(this);
        _activeInHierarchy = false;
    }
}
