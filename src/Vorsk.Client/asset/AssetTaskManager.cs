using System.Diagnostics;

namespace VorskClient;

/// <summary>
/// The asset scheduler: one first-in first-out list of tasks, walked once per frame under a time budget.
/// A task is stepped only when it may run behind every task visited before it in the walk (its mask holds
/// all their type bits); the first incompatible task stops the walk, so kinds of work that must not overlap
/// keep their order. A task waiting for the running limit or for its own start condition does not stop it.
/// </summary>
public sealed class AssetTaskManager
{
    LinkedListNode<AssetTask>? mCurTaskNode;
    readonly LinkedList<AssetTask> mTaskList = new();
    readonly Stack<LinkedListNode<AssetTask>> mTaskNodeCache = new();
    readonly Stopwatch mWatch = new();
    int mTaskOverTime = 2;

    public void AddTask(AssetTask task)
    {
        if (mTaskNodeCache.TryPop(out var node))
        {
            node.Value = task;
            mTaskList.AddLast(node);
        }
        else
        {
            mTaskList.AddLast(task);
        }
    }

    public void Update()
    {
        mWatch.Restart();
        mCurTaskNode = mTaskList.First;
        int taskMask = 0;
        while (mCurTaskNode is not null)
        {
            if (IsOverTime()) break;
            var node = mCurTaskNode;
            var task = node.Value;
            taskMask = CanExcute(task, node.Previous is null, taskMask);
            if (taskMask <= 0) break;
            bool ended = task.Update();
            mCurTaskNode = node.Next;
            if (!ended) continue;
            task.OnReset();
            mTaskList.Remove(node);
            node.Value = null!;
            mTaskNodeCache.Push(node);
            task.Recycle();
        }
        mCurTaskNode = null;
        mWatch.Stop();
    }

    public int GetWaitTaskNum() => mTaskList.Count;

    public int GetRunTaskNum() => AssetTask.GetCurTaskNum();

    public void SetTaskOverTime(int val) => mTaskOverTime = val;

    bool IsOverTime() => mWatch.ElapsedMilliseconds > mTaskOverTime;

    static int CanExcute(AssetTask task, bool firstTask, int taskMask)
    {
        if (firstTask) return task.TaskType();
        int mask = task.TaskMask();
        if ((taskMask & mask) < taskMask) return -1;
        return taskMask | task.TaskType();
    }
}
