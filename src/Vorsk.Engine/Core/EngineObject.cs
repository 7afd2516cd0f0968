namespace Vorsk.Engine.Core;

/// <summary>
/// Anything with a name that can be destroyed. Destruction is deferred: <see cref="Destroy"/> marks the
/// object and the engine removes it at the end of the frame (or after the given delay).
/// </summary>
public abstract class EngineObject
{
    static int _nextInstanceId;

    protected EngineObject(string name)
    {
        Name = name;
        InstanceId = Interlocked.Increment(ref _nextInstanceId);
    }

    /// <summary>The object's name.</summary>
    public string Name { get; set; }

    /// <summary>Unique id of this object within the process.</summary>
    public int InstanceId { get; }

    /// <summary>False once the object has been destroyed (at the end of the frame of its <see cref="Destroy"/>).</summary>
    public bool IsAlive { get; private set; } = true;

    /// <summary>True between <see cref="Destroy"/> and the end of the frame that removes the object.</summary>
    public bool IsDestroyPending { get; internal set; }

    /// <summary>True when <paramref name="obj"/> is null or destroyed.</summary>
    public static bool IsNullOrDestroyed(EngineObject? obj) => obj is null || !obj.IsAlive;

    /// <summary>Destroys the object at the end of the current frame, or <paramref name="delay"/> seconds of game time later.</summary>
    public static void Destroy(EngineObject? obj, float delay = 0f)
    {
        if (obj is null || !obj.IsAlive) return;
        var engine = EngineLoop.Current;
        if (engine is null)
        {
            obj.DestroyNow();
            return;
        }
        engine.ScheduleDestroy(obj, delay);
    }

    /// <summary>Destroys at once. Prefer <see cref="Destroy"/> inside a frame.</summary>
    public static void DestroyImmediate(EngineObject? obj)
    {
        if (obj is null || !obj.IsAlive) return;
        obj.DestroyNow();
    }

    internal void DestroyNow()
    {
        if (!IsAlive) return;
        OnDestroyRequested();
        IsAlive = false;
        IsDestroyPending = false;
    }

    internal void MarkDead()
    {
        IsAlive = false;
        IsDestroyPending = false;
    }

    /// <summary>Releases what the object holds; called once, just before it stops being alive.</summary>
    protected virtual void OnDestroyRequested() { }

    public override string ToString() => $"{Name} ({GetType().Name})";
}
