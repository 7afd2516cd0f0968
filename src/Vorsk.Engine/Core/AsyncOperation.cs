namespace Vorsk.Engine.Core;

/// <summary>
/// Work that finishes later. A frame routine that yields it resumes in the frame in which it is done.
/// Completion is always observed on the main thread: background work calls <see cref="CompleteFromAnyThread"/>,
/// and the engine finishes the operation during its frame step (step 5), or earlier when the main thread asks
/// <see cref="IsDone"/> after the background work ended, so a start-up loop that polls <see cref="IsDone"/> on the
/// main thread cannot wait forever for a frame that never comes.
/// </summary>
public class AsyncOperation
{
    Action<AsyncOperation>? _completed;
    int _completionPosted;
    bool _isDone;

    /// <summary>True once the operation has finished, successfully or not.</summary>
    public bool IsDone
    {
        get
        {
            if (!_isDone && Volatile.Read(ref _completionPosted) == 1 && IsOnMainThread()) Complete();
            return _isDone;
        }
    }

    /// <summary>0..1; 1 once done.</summary>
    public float Progress { get; protected set; }

    /// <summary>Scheduling hint for loaders that run several operations; higher runs first.</summary>
    public int Priority { get; set; }

    /// <summary>
    /// Raised once on the main thread when the operation is done. Handlers added after completion run at once.
    /// </summary>
    public event Action<AsyncOperation> Completed
    {
        add
        {
            if (_isDone) value(this);
            else _completed += value;
        }
        remove => _completed -= value;
    }

    /// <summary>Marks the operation done and raises <see cref="Completed"/>. Main thread only.</summary>
    protected internal void Complete()
    {
        if (_isDone) return;
        try { OnMainThreadFinish(); }
        catch (Exception e) { Log.Exception(e); }
        _isDone = true;
        Progress = 1f;
        var handlers = _completed;
        _completed = null;
        if (handlers is null) return;
        foreach (Action<AsyncOperation> handler in handlers.GetInvocationList())
        {
            try { handler(this); }
            catch (Exception e) { Log.Exception(e); }
        }
    }

    /// <summary>Completes the operation on the main thread during the engine's next frame step.</summary>
    protected void CompleteFromAnyThread()
    {
        if (Interlocked.Exchange(ref _completionPosted, 1) == 1) return;
        var engine = EngineLoop.Current;
        if (engine is null || engine.IsMainThread) Complete();
        else engine.Post(static state => ((AsyncOperation)state!).Complete(), this);
    }

    /// <summary>True once the background part has ended (the operation may still wait for the main thread to finish it).</summary>
    protected bool IsCompletionPosted => Volatile.Read(ref _completionPosted) == 1;

    /// <summary>Runs on the main thread just before completion; lets subclasses move results into place.</summary>
    protected internal virtual void OnMainThreadFinish() { }

    static bool IsOnMainThread() => EngineLoop.Current is not { } engine || engine.IsMainThread;
}
