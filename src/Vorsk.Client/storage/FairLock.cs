namespace VorskClient;

/// <summary>
/// A re-entrant lock that serves threads in the order they asked (a ticket lock). A thread that releases
/// and at once asks again queues behind every waiter, so a worker running statement after statement can
/// hold up another thread by one statement at most; a plain monitor lets the releasing thread take the
/// lock again before the woken waiter runs, which stalls a waiting main thread for many milliseconds.
/// Waiters spin and yield, never sleep: it suits holds of microseconds, not long work.
/// </summary>
internal sealed class FairLock
{
    long mNextTicket;
    long mNowServing;
    int mOwnerThread;
    int mDepth;

    public void Enter()
    {
        int self = Environment.CurrentManagedThreadId;
        if (Volatile.Read(ref mOwnerThread) == self)
        {
            mDepth++;
            return;
        }
        long ticket = Interlocked.Increment(ref mNextTicket) - 1;
        var spin = new SpinWait();
        while (Volatile.Read(ref mNowServing) != ticket) spin.SpinOnce(sleep1Threshold: -1);
        Volatile.Write(ref mOwnerThread, self);
        mDepth = 1;
    }

    public void Exit()
    {
        if (--mDepth > 0) return;
        Volatile.Write(ref mOwnerThread, 0);
        Volatile.Write(ref mNowServing, mNowServing + 1);
    }

    /// <summary>Enters and hands back a scope that exits when disposed: <c>using (fairLock.Hold()) { ... }</c>.</summary>
    public Scope Hold()
    {
        Enter();
        return new Scope(this);
    }

    public readonly struct Scope(FairLock owner) : IDisposable
    {
        public void Dispose() => owner.Exit();
    }
}
