namespace Vorsk.Engine.Core;

/// <summary>
/// A component with an enabled flag and the engine's lifecycle. Order within a frame: <see cref="Start"/>
/// once before the first <see cref="Update"/>; every <see cref="Update"/>, in activation order; then every
/// <see cref="LateUpdate"/>. Routines started for a behaviour stop when it is destroyed.
/// Rendering hooks of a camera's scene object are the interfaces of the rendering folder
/// (<c>IImageEffect</c>, <c>IPostRenderHandler</c>).
/// </summary>
public abstract class Behaviour : Component
{
    bool _enabled = true;
    bool _awoken;
    bool _started;
    bool _registered;
    internal int UpdateSlot = -1;
    internal bool StartPending;
    internal int UpdatedFrame = -1;
    internal readonly bool HasOnGui;

    static readonly Dictionary<Type, bool> s_overridesOnGui = new();

    protected Behaviour() => HasOnGui = OverridesOnGui(GetType());

    /// <summary>Whether a class has an <c>OnGui</c> of its own; only those take part in the GUI pass.</summary>
    static bool OverridesOnGui(Type type)
    {
        lock (s_overridesOnGui)
        {
            if (s_overridesOnGui.TryGetValue(type, out bool result)) return result;
            var method = type.GetMethod(nameof(OnGui), System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public
                | System.Reflection.BindingFlags.NonPublic, Type.EmptyTypes);
            result = method is not null && method.DeclaringType != typeof(Behaviour);
            s_overridesOnGui[type] = result;
            return result;
        }
    }

    /// <summary>Whether the behaviour takes part in the frame (Update and the other hooks run only while enabled and active).</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            Refresh();
        }
    }

    /// <summary>True when enabled and its scene object is active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => _registered;

    internal bool HasStarted => _started;

    protected internal virtual void Awake() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void Start() { }
    protected internal virtual void Update() { }
    protected internal virtual void LateUpdate() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroy() { }
    protected internal virtual void OnApplicationPause(bool paused) { }
    protected internal virtual void OnApplicationFocus(bool focused) { }
    protected internal virtual void OnApplicationQuit() { }

    /// <summary>Immediate-mode GUI pass.</summary>
    protected internal virtual void OnGui() { }

    /// <summary>Starts a frame routine owned by this behaviour.</summary>
    public Routine StartRoutine(System.Collections.IEnumerator routine) => EngineLoop.RequireCurrent().Routines.Start(routine, this);

    /// <summary>Stops one frame routine; nothing for nil or a routine that already ended.</summary>
    public void StopRoutine(Routine? routine) => EngineLoop.Current?.Routines.Stop(routine);

    /// <summary>Stops every frame routine this behaviour started.</summary>
    public void StopAllRoutines() => EngineLoop.Current?.Routines.StopAll(this);

    internal override void InternalAwake()
    {
        if (_awoken || !IsAlive) return;
        _awoken = true;
        EngineLoop.Current?.InvokeSafely(this, static b => b.Awake());
        Refresh();
    }

    internal override void InternalActiveChanged(bool active)
    {
        if (active && !_awoken)
        {
            InternalAwake();
            return;
        }
        Refresh();
    }

    void Refresh()
    {
        if (!_awoken || !IsAlive) return;
        bool shouldRun = _enabled && SceneObject.ActiveInHierarchy && !IsDestroyPending;
        if (shouldRun == _registered) return;
        _registered = shouldRun;
        var engine = EngineLoop.Current;
        if (shouldRun)
        {
            engine?.RegisterBehaviour(this);
            engine?.InvokeSafely(this, static b => b.OnEnable());
            if (!_started && engine is not null && !StartPending)
            {
                StartPending = true;
                engine.QueueStart(this);
            }
        }
        else
        {
            engine?.UnregisterBehaviour(this);
            engine?.InvokeSafely(this, static b => b.OnDisable());
        }
    }

    internal void RunStart()
    {
        StartPending = false;
        if (_started || !_registered) return;
        _started = true;
        Start();
    }

    internal override void InternalDestroy()
    {
        var engine = EngineLoop.Current;
        if (_registered)
        {
            _registered = false;
            engine?.UnregisterBehaviour(this);
            if (_awoken) engine?.InvokeSafely(this, static b => b.OnDisable());
        }
        engine?.Routines.StopAll(this);
        if (_awoken) engine?.InvokeSafely(this, static b => b.OnDestroy());
    }
}
