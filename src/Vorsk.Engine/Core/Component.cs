namespace Vorsk.Engine.Core;

/// <summary>A part of a scene object. Created by <see cref="SceneObject.AddComponent{T}"/>.</summary>
public abstract class Component : EngineObject
{
    SceneObject? _sceneObject;

    protected Component() : base(string.Empty) { }

    /// <summary>The scene object this component is on.</summary>
    public SceneObject SceneObject => _sceneObject ?? throw new InvalidOperationException("Component is not attached.");

    /// <summary>The transform of the scene object this component is on.</summary>
    public Transform Transform => SceneObject.Transform;

    internal void Attach(SceneObject owner)
    {
        _sceneObject = owner;
        Name = owner.Name;
    }

    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();

    /// <summary>Called by the scene object when it has been attached and the owner is active (or first becomes active).</summary>
    internal virtual void InternalAwake() { }

    /// <summary>Called when the component's effective active state changes.</summary>
    internal virtual void InternalActiveChanged(bool active) { }

    protected override void OnDestroyRequested()
    {
        if (this is Transform)
        {
            // A transform lives and dies with its scene object.
            _sceneObject?.DestroyNow();
            return;
        }
        if (_sceneObject is { } owner) owner.RemoveComponent(this);
    }

    internal void MarkDestroyedByOwner() => MarkDead();

    /// <summary>Called on destruction, before the component leaves its scene object.</summary>
    internal virtual void InternalDestroy() { }
}
