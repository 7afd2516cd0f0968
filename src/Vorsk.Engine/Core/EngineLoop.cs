using System.Collections.Concurrent;
using System.Diagnostics;

namespace Vorsk.Engine.Core;

/// <summary>
/// The engine: scenes, behaviours, routines and the frame loop. One engine is current per process
/// (<see cref="Current"/>); scene objects made with <c>new SceneObject()</c> join its active scene.
/// <para>Frame order of <see cref="Step"/>: (1) platform events and input; (2) time; (3) <c>Start</c> of behaviours
/// enabled since the last frame; (4) <c>Update</c> in activation order; (5) routines due this frame, then finished
/// asynchronous operations, then tweens; (6) <c>LateUpdate</c>, then animation and timeline evaluation;
/// (7) rendering; (8) immediate-mode GUI; (9) end of frame: destroyed objects are removed, then frame pacing.</para>
/// Exceptions thrown by behaviours are logged and do not stop the frame.
/// <para>The loop owns no subsystem: input, tweens, audio, rendering and the GUI each install themselves
/// (<c>X.Install(engine)</c>) as an <see cref="IFrameSystem"/> at their stage; <c>Hosting.StandardEngine</c> installs
/// the usual set and resets the process-wide engine state first (<c>Hosting.EngineState</c>); a loop made directly
/// resets only what this folder keeps (time, application).</para>
/// </summary>
public sealed class EngineLoop : IDisposable
{
    static EngineLoop? _current;

    readonly List<Behaviour?> _behaviours = new(1024);
    int _behaviourHoles;
    readonly List<Behaviour> _guiBehaviours = new();
    readonly List<Behaviour> _pendingStart = new();
    readonly List<Behaviour> _startBatch = new();
    readonly List<EngineObject> _destroyQueue = new();
    readonly List<(EngineObject Target, double Due)> _delayedDestroy = new();
    readonly ConcurrentQueue<(Action<object?> Action, object? State)> _mainThreadQueue = new();
    readonly List<Scene> _scenes = new();
    readonly List<IFrameSystem>[] _systems = new List<IFrameSystem>[Enum.GetValues<FrameStage>().Length];
    readonly List<IFrameSystem> _installed = new();
    readonly Stopwatch _paceClock = Stopwatch.StartNew();
    readonly FramePacer _pacer = new();
    bool _disposed;

    public EngineLoop(IWindow window)
    {
        Window = window ?? throw new ArgumentNullException(nameof(window));
        MainThread = Thread.CurrentThread;
        PersistentScene = new Scene("Persistent");
        ActiveScene = new Scene("Main");
        _scenes.Add(ActiveScene);
        for (int i = 0; i < _systems.Length; i++) _systems[i] = new List<IFrameSystem>();
        Time.Reset();
        Application.Reset();
        _current = this;
    }

    /// <summary>The running engine, or null before one is made or after it was disposed.</summary>
    public static EngineLoop? Current => _current;

    public static EngineLoop RequireCurrent() => _current ?? throw new InvalidOperationException("No engine is running.");

    public IWindow Window { get; }

    /// <summary>The thread that made the engine; scene objects, scripts and stores belong to it.</summary>
    public Thread MainThread { get; }

    public bool IsMainThread => Thread.CurrentThread == MainThread;

    public RoutineRunner Routines { get; } = new();

    /// <summary>Objects here survive scene changes.</summary>
    public Scene PersistentScene { get; }

    /// <summary>New scene objects join this scene.</summary>
    public Scene ActiveScene { get; private set; }

    public IReadOnlyList<Scene> LoadedScenes => _scenes;

    /// <summary>When false, <see cref="Step"/> does not sleep to meet <see cref="Application.TargetFrameRate"/>.</summary>
    public bool PaceFrames { get; set; } = true;

    /// <summary>Behaviours currently enabled and active.</summary>
    public int ActiveBehaviourCount => _behaviours.Count - _behaviourHoles;

    /// <summary>Steps <paramref name="system"/> at <paramref name="stage"/> every frame, after the systems added there before it.
    /// A system may be added at several stages; its <see cref="IFrameSystem.Shutdown"/> runs once.</summary>
    public void AddSystem(FrameStage stage, IFrameSystem system)
    {
        _systems[(int)stage].Add(system);
        if (!_installed.Contains(system)) _installed.Add(system);
    }

    public void RemoveSystem(FrameStage stage, IFrameSystem system)
    {
        _systems[(int)stage].Remove(system);
        foreach (var list in _systems)
            if (list.Contains(system)) return;
        _installed.Remove(system);
    }

    public T? GetSystem<T>() where T : class, IFrameSystem
    {
        foreach (var list in _systems)
            foreach (var s in list)
                if (s is T match) return match;
        return null;
    }

    /// <summary>Runs <paramref name="action"/> on the main thread during the next frame step (step 5). Safe from any thread.</summary>
    public void Post(Action<object?> action, object? state = null) => _mainThreadQueue.Enqueue((action, state));

    /// <summary>Runs frames until the application quits, the window closes, or <paramref name="maxFrames"/> frames ran.</summary>
    public void Run(int maxFrames = -1)
    {
        int frames = 0;
        while (!Application.QuitRequested && !Window.CloseRequested && (maxFrames < 0 || frames < maxFrames))
        {
            Step();
            frames++;
        }
        Shutdown();
    }

    /// <summary>One frame, in the engine's fixed order.</summary>
    public void Step()
    {
        long lap = FrameProfiler.BeginFrame();

        // 1. Platform events and input.
        Window.PollEvents();
        if (Application.SetFocused(Window.IsFocused)) Broadcast(static (b, v) => b.OnApplicationFocus(v), Application.IsFocused);
        if (Application.SetPaused(Window.IsMinimized)) Broadcast(static (b, v) => b.OnApplicationPause(v), Application.IsPaused);
        RunSystems(FrameStage.Input);
        lap = FrameProfiler.Lap(s_inputColumn, lap);

        // 2. Time.
        Time.BeginFrame();

        // 3. Start of behaviours enabled since the last frame.
        RunPendingStarts();
        lap = FrameProfiler.Lap(s_startColumn, lap);

        // 4. Update, in activation order. Behaviours that leave during the frame leave holes that are closed
        // once, after LateUpdate, so that destroying many objects costs one pass and not one pass each.
        CompactBehaviours();
        int frame = Time.FrameCount;
        int count = _behaviours.Count;
        for (int i = 0; i < count; i++)
        {
            var b = _behaviours[i];
            if (b is null || !b.HasStarted) continue;
            b.UpdatedFrame = frame;
            try { b.Update(); }
            catch (Exception e) { Log.Exception(e); }
        }
        lap = FrameProfiler.Lap(s_updateColumn, lap);

        // 5. Routines, finished asynchronous operations, then the systems of this stage (tweens).
        Routines.Step();
        DrainMainThreadQueue();
        RunSystems(FrameStage.AfterRoutines);
        lap = FrameProfiler.Lap(s_routinesColumn, lap);

        // 6. LateUpdate, then evaluation. Exactly the behaviours that had their Update this frame and are still
        // enabled (also when they were switched off and on again in between, which moves them in the list).
        count = _behaviours.Count;
        for (int i = 0; i < count; i++)
        {
            var b = _behaviours[i];
            if (b is null || b.UpdatedFrame != frame) continue;
            try { b.LateUpdate(); }
            catch (Exception e) { Log.Exception(e); }
        }
        CompactBehaviours();
        lap = FrameProfiler.Lap(s_lateUpdateColumn, lap);
        RunSystems(FrameStage.Evaluate);
        lap = FrameProfiler.Lap(s_evaluateColumn, lap);

        // 7. Rendering and 8. immediate-mode GUI.
        Window.BeginFrame();
        RunSystems(FrameStage.Render);
        lap = FrameProfiler.Lap(s_renderColumn, lap);
        RunSystems(FrameStage.Gui);
        RunSystems(FrameStage.AfterGui);
        lap = FrameProfiler.Lap(s_guiColumn, lap);
        Window.Present();
        lap = FrameProfiler.Lap(s_presentColumn, lap);

        // 9. End of frame.
        RunSystems(FrameStage.EndOfFrame);
        ProcessDestroys();
        lap = FrameProfiler.Lap(s_endColumn, lap);
        Pace();
        FrameProfiler.Lap(s_paceColumn, lap);
        FrameProfiler.EndFrame(s_frameColumn);
    }

    // The profiler's columns for the frame and its stages, in frame order.
    static readonly int s_frameColumn = FrameProfiler.Column("frame ms");
    static readonly int s_inputColumn = FrameProfiler.Column("input ms");
    static readonly int s_startColumn = FrameProfiler.Column("start ms");
    static readonly int s_updateColumn = FrameProfiler.Column("update ms");
    static readonly int s_routinesColumn = FrameProfiler.Column("routines ms");
    static readonly int s_lateUpdateColumn = FrameProfiler.Column("late update ms");
    static readonly int s_evaluateColumn = FrameProfiler.Column("evaluate ms");
    static readonly int s_renderColumn = FrameProfiler.Column("render ms");
    static readonly int s_guiColumn = FrameProfiler.Column("gui ms");
    static readonly int s_presentColumn = FrameProfiler.Column("present ms");
    static readonly int s_endColumn = FrameProfiler.Column("end of frame ms");
    static readonly int s_paceColumn = FrameProfiler.Column("pacing ms");

    void RunSystems(FrameStage stage)
    {
        var list = _systems[(int)stage];
        for (int i = 0; i < list.Count; i++)
        {
            try { list[i].Step(this); }
            catch (Exception e) { Log.Exception(e); }
        }
    }

    void RunPendingStarts()
    {
        // Starts queued by a Start run in the same pass.
        while (_pendingStart.Count > 0)
        {
            _startBatch.AddRange(_pendingStart);
            _pendingStart.Clear();
            foreach (var b in _startBatch)
            {
                try { b.RunStart(); }
                catch (Exception e) { Log.Exception(e); }
            }
            _startBatch.Clear();
        }
    }

    void DrainMainThreadQueue()
    {
        // Only what was queued before this pass started; work posted by a handler waits for the next frame.
        int budget = _mainThreadQueue.Count;
        while (budget-- > 0 && _mainThreadQueue.TryDequeue(out var item))
        {
            try { item.Action(item.State); }
            catch (Exception e) { Log.Exception(e); }
        }
    }

    void Pace()
    {
        int fps = Application.TargetFrameRate;
        if (!PaceFrames || fps <= 0)
        {
            _pacer.Reset();
            return;
        }
        double period = 1.0 / fps;
        double start = _pacer.NextFrameStart(_paceClock.Elapsed.TotalSeconds, period);
        while (true)
        {
            double remaining = start - _paceClock.Elapsed.TotalSeconds;
            if (remaining <= 0) break;
            if (remaining > 0.002) Thread.Sleep(TimeSpan.FromSeconds(remaining - 0.0015));
            else Thread.SpinWait(50);
        }
    }

    internal void InvokeSafely(Behaviour b, Action<Behaviour> action)
    {
        try { action(b); }
        catch (Exception e) { Log.Exception(e); }
    }

    void Broadcast(Action<Behaviour, bool> action, bool value)
    {
        for (int i = 0; i < _behaviours.Count; i++)
        {
            var b = _behaviours[i];
            if (b is null) continue;
            try { action(b, value); }
            catch (Exception e) { Log.Exception(e); }
        }
    }

    /// <summary>The enabled and active behaviours whose class has an <c>OnGui</c>, in the order they became so.</summary>
    internal List<Behaviour> GuiBehaviours => _guiBehaviours;

    internal void RegisterBehaviour(Behaviour b)
    {
        b.UpdateSlot = _behaviours.Count;
        _behaviours.Add(b);
        if (b.HasOnGui) _guiBehaviours.Add(b);
    }

    internal void UnregisterBehaviour(Behaviour b)
    {
        int slot = b.UpdateSlot;
        if (slot < 0 || slot >= _behaviours.Count || !ReferenceEquals(_behaviours[slot], b)) return;
        _behaviours[slot] = null;
        b.UpdateSlot = -1;
        _behaviourHoles++;
        if (b.HasOnGui) _guiBehaviours.Remove(b);
    }

    void CompactBehaviours()
    {
        if (_behaviourHoles == 0) return;
        int write = 0;
        for (int read = 0; read < _behaviours.Count; read++)
        {
            var b = _behaviours[read];
            if (b is null) continue;
            b.UpdateSlot = write;
            _behaviours[write++] = b;
        }
        _behaviours.RemoveRange(write, _behaviours.Count - write);
        _behaviourHoles = 0;
    }

    internal void QueueStart(Behaviour b) => _pendingStart.Add(b);

    internal void ScheduleDestroy(EngineObject obj, float delay)
    {
        if (delay > 0f)
        {
            _delayedDestroy.Add((obj, Time.GameTimeAsDouble + delay));
            return;
        }
        if (obj.IsDestroyPending) return;
        obj.IsDestroyPending = true;
        _destroyQueue.Add(obj);
    }

    void ProcessDestroys()
    {
        if (_delayedDestroy.Count > 0)
        {
            double now = Time.GameTimeAsDouble;
            for (int i = 0; i < _delayedDestroy.Count; i++)
            {
                var (target, due) = _delayedDestroy[i];
                if (now + 1e-6 < due) continue;
                _delayedDestroy.RemoveAt(i--);
                ScheduleDestroy(target, 0f);
            }
        }
        // Destroying can queue more (OnDestroy destroying others); those go in this same pass.
        for (int i = 0; i < _destroyQueue.Count; i++)
        {
            try { _destroyQueue[i].DestroyNow(); }
            catch (Exception e) { Log.Exception(e); }
        }
        _destroyQueue.Clear();
    }

    internal void AddRoot(SceneObject obj)
    {
        var scene = obj.Scene ?? ActiveScene;
        if (!scene.Roots.Contains(obj)) scene.Roots.Add(obj);
        obj.Transform.SetSceneRecursive(scene);
    }

    internal void RemoveRoot(SceneObject obj) => obj.Scene?.Roots.Remove(obj);

    internal int RootIndexOf(SceneObject obj) => obj.Scene?.Roots.IndexOf(obj) ?? -1;

    internal void MoveToScene(SceneObject root, Scene scene)
    {
        root.Scene?.Roots.Remove(root);
        scene.Roots.Add(root);
        root.Transform.SetSceneRecursive(scene);
    }

    /// <summary>Adds an empty scene and makes it active when asked.</summary>
    public Scene CreateScene(string name, string path = "", bool makeActive = false)
    {
        var scene = new Scene(name, path);
        _scenes.Add(scene);
        if (makeActive) ActiveScene = scene;
        return scene;
    }

    public void SetActiveScene(Scene scene)
    {
        if (!_scenes.Contains(scene)) throw new InvalidOperationException($"Scene '{scene.Name}' is not loaded.");
        ActiveScene = scene;
    }

    /// <summary>Destroys every object of the scene and forgets it. The persistent scene cannot be unloaded.</summary>
    public void UnloadScene(Scene scene)
    {
        if (ReferenceEquals(scene, PersistentScene) || !_scenes.Remove(scene)) return;
        foreach (var root in scene.Roots.ToArray()) root.DestroyNow();
        scene.Roots.Clear();
        scene.IsLoaded = false;
        if (ReferenceEquals(ActiveScene, scene))
            ActiveScene = _scenes.Count > 0 ? _scenes[0] : CreateScene("Main", makeActive: true);
    }

    /// <summary>
    /// A scene change: unloads every loaded scene (their objects are destroyed at once) and leaves one new,
    /// empty, active scene. Persistent objects survive.
    /// </summary>
    public Scene ChangeScene(string name, string path = "")
    {
        var scene = CreateScene(name, path, makeActive: true);
        foreach (var old in _scenes.ToArray())
            if (!ReferenceEquals(old, scene)) UnloadScene(old);
        return scene;
    }

    /// <summary>First enabled component of the type on an active scene object in any loaded scene.</summary>
    public T? FindObjectOfType<T>() where T : Component
    {
        foreach (var scene in ScenesForLookup())
            foreach (var root in scene.Roots)
            {
                var found = root.GetComponentInChildren<T>();
                if (found is not null) return found;
            }
        return null;
    }

    /// <summary>Every component of the type on active scene objects of all loaded scenes.</summary>
    public List<T> FindObjectsOfType<T>(bool includeInactive = false) where T : Component
    {
        var results = new List<T>();
        foreach (var scene in ScenesForLookup())
            foreach (var root in scene.Roots)
                root.GetComponentsInChildren(results, includeInactive);
        return results;
    }

    public Scene? GetSceneByName(string name)
    {
        foreach (var s in _scenes)
            if (s.Name == name || s.Path == name) return s;
        return null;
    }

    internal SceneObject? FindObject(string name)
    {
        if (name.Contains('/'))
        {
            var trimmed = name.TrimStart('/');
            int slash = trimmed.IndexOf('/');
            var rootName = slash < 0 ? trimmed : trimmed[..slash];
            foreach (var scene in ScenesForLookup())
                foreach (var root in scene.Roots)
                {
                    if (root.Name != rootName || !root.ActiveInHierarchy) continue;
                    if (slash < 0) return root;
                    var found = root.Transform.Find(trimmed[(slash + 1)..]);
                    if (found is not null && found.SceneObject.ActiveInHierarchy) return found.SceneObject;
                }
            return null;
        }
        foreach (var scene in ScenesForLookup())
            foreach (var root in scene.Roots)
            {
                var found = FindActive(root.Transform, name);
                if (found is not null) return found;
            }
        return null;
    }

    IEnumerable<Scene> ScenesForLookup()
    {
        foreach (var s in _scenes) yield return s;
        yield return PersistentScene;
    }

    static SceneObject? FindActive(Transform t, string name)
    {
        if (!t.SceneObject.ActiveInHierarchy) return null;
        if (t.SceneObject.Name == name) return t.SceneObject;
        for (int i = 0; i < t.ChildCount; i++)
        {
            var found = FindActive(t.GetChild(i), name);
            if (found is not null) return found;
        }
        return null;
    }

    /// <summary>Raises the quit event, destroys every scene object and releases the window.</summary>
    public void Shutdown()
    {
        if (_disposed) return;
        _disposed = true;
        Application.RaiseQuitting();
        Broadcast(static (b, _) => b.OnApplicationQuit(), false);
        foreach (var scene in _scenes.ToArray().Append(PersistentScene))
            foreach (var root in scene.Roots.ToArray())
            {
                try { root.DestroyNow(); }
                catch (Exception e) { Log.Exception(e); }
            }
        Routines.StopAll();
        // Last installed first: a system may rely on one installed before it.
        for (int i = _installed.Count - 1; i >= 0; i--)
        {
            try { _installed[i].Shutdown(this); }
            catch (Exception e) { Log.Exception(e); }
        }
        Window.Dispose();
        if (ReferenceEquals(_current, this)) _current = null;
    }

    public void Dispose() => Shutdown();
}
