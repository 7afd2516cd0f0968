namespace VorskClient;

/// <summary>
/// One unit of scheduled asset work, stepped once per frame by <see cref="AssetTaskManager"/>. A task starts
/// (<see cref="OnStart"/>) when its own condition allows and, for common tasks, when fewer than
/// <see cref="MaxTaskNum"/> common tasks are running; from the next step on it is polled (<see cref="OnUpdate"/>)
/// until done, then ended (<see cref="OnEnd"/>). The running count is shared by all tasks of the process.
/// </summary>
public abstract class AssetTask
{
    protected bool mRunning;

    public static int CurTaskNum;
    public static int MaxTaskNum = 5;

    /// <summary>True when the task has started.</summary>
    public abstract bool OnStart();

    /// <summary>True when the task is done.</summary>
    public abstract bool OnUpdate();

    public abstract void OnEnd();

    public abstract void OnReset();

    /// <summary>One bit of <see cref="AssetTaskType"/>.</summary>
    public abstract int TaskType();

    /// <summary>The task types this task may run behind.</summary>
    public abstract int TaskMask();

    /// <summary>True when the task counts against <see cref="MaxTaskNum"/>.</summary>
    public abstract bool IsCommonTask();

    /// <summary>One step; true when the task ended in it.</summary>
    public bool Update()
    {
        if (mRunning)
        {
            if (!OnUpdate()) return false;
            mRunning = false;
            if (IsCommonTask()) CurTaskNum--;
            OnEnd();
            return true;
        }
        if (IsCommonTask() && CurTaskNum >= MaxTaskNum) return false;
        if (OnStart())
        {
            mRunning = true;
            if (IsCommonTask()) CurTaskNum++;
        }
        return false;
    }

    public void Reset() => OnReset();

    /// <summary>Gives the ended and reset task back to its kind's pool; called once by the scheduler.</summary>
    internal virtual void Recycle() { }

    public bool IsRunning => mRunning;

    public static void SetMaxTaskNum(int n) => MaxTaskNum = n;

    public static int GetCurTaskNum() => CurTaskNum;

    public static int GetMaxTaskNum() => MaxTaskNum;

    public static void ResetTaskNum()
    {
        MaxTaskNum = 5;
        CurTaskNum = 0;
    }
}
