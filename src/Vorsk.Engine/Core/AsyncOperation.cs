namespace Vorsk.Engine;

/// <summary>
/// Work that finishes later. A frame routine that yields it resumes in the frame in which it is done.
/// Completion is always observed on the main thread: background work calls <see cref="CompleteFromAnyThread"/>,
/// and the engine finishes the operation during its frame step.
/// </summary>
public class AsyncOperation
{
    Action<AsyncOperation>? _completed;
    int _completionPosted;

    public bool IsDone { get; private set; }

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
            if (IsDone) value(this);
            else _completed += value;
        }
        remove => _completed -= value;
    }

    /// <summary>Marks the operation done and raises <see cref="Completed"/>. Main thread only.</summary>
    protected internal void Complete()
    {
        if (IsDone) return;
        IsDone = true;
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
        var engine = Engine.Current;
        if (engine is null) Complete();
        else engine.Post(static state => ((AsyncOperation)state!).Complete(), this);
    }

    /// <summary>Runs on the main thread just before completion; lets subclasses move results into place.</summary>
    protected internal virtual void OnMainThreadFinish() { }
}
