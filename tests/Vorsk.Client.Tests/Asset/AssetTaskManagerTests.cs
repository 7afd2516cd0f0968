/*
 * Drives AssetTaskManager with scripted tasks that write each start, update and reset to a shared
 * log. Load, Scene and Download queue tasks with fixed type and mask bits, and Walk runs one
 * Update and returns only the steps of that pass. The order of AddTask calls is the order of the
 * queue, so each expected list shows which tasks were reached, held back or ended. Task counts are
 * static in AssetTask, so they are reset before and after each test.
 */
using VorskClient;

namespace Vorsk.Client.Tests.Asset;

/// <summary>The walk of the scheduler: running limit, mask rule, start/update order and budget.</summary>
public sealed class AssetTaskManagerTests : IDisposable
{
    readonly List<string> mLog = new();
    readonly AssetTaskManager mTasks = new();

    public AssetTaskManagerTests()
    {
        AssetTask.ResetTaskNum();
        // A descheduled test thread must not run out the 2 ms walk budget; the budget case sets its own.
        mTasks.SetTaskOverTime(10_000);
    }

    public void Dispose() => AssetTask.ResetTaskNum();

    /// <summary>A task that starts when <see cref="CanStart"/> and is done when <see cref="Done"/>; logs its steps.</summary>
    sealed class ProbeTask(string name, int type, int mask, bool common, List<string> log) : AssetTask
    {
        /// <summary>
        /// While this is false OnStart refuses and logs nothing, yet the task stays queued and is
        /// asked again in a later walk.
        /// </summary>
        public bool CanStart = true;
        public bool Done;
        public bool Ended;

        public override bool OnStart()
        {
            if (!CanStart) return false;
            log.Add(name + ".start");
            return true;
        }

        public override bool OnUpdate()
        {
            log.Add(name + ".update");
            return Done;
        }

        /// <summary>
        /// Ending sets a flag instead of logging, so the expected logs hold only start, update and
        /// reset.
        /// </summary>
        public override void OnEnd() => Ended = true;

        public override void OnReset() => log.Add(name + ".reset");

        public override int TaskType() => type;

        public override int TaskMask() => mask;

        public override bool IsCommonTask() => common;
    }

    /// <summary>
    /// 135 is 128 + 4 + 2 + 1, so a load may run behind types 1, 2, 4 and 128 but not behind a
    /// scene, type 8.
    /// </summary>
    ProbeTask Load(string name) => Add(name, 1, 135);
    /// <summary>
    /// The mask holds just the download bit, so a load ahead holds a scene back.
    /// </summary>
    ProbeTask Scene(string name) => Add(name, 8, 128);
    /// <summary>
    /// 268435455 is 2^28 - 1: it covers every type used here. Not being common keeps the task out
    /// of the running limit.
    /// </summary>
    ProbeTask Download(string name) => Add(name, 128, 268435455, common: false);

    ProbeTask Add(string name, int type, int mask, bool common = true)
    {
        var task = new ProbeTask(name, type, mask, common, mLog);
        mTasks.AddTask(task);
        return task;
    }

    string[] Walk()
    {
        mLog.Clear();
        mTasks.Update();
        // The copy keeps an earlier result intact when the next walk clears the log.
        return mLog.ToArray();
    }

    [Fact]
    public void FiveCommonTasksRunAtOnceAndTheSixthStartsInTheWalkWhereOneEnds()
    {
        var tasks = Enumerable.Range(1, 6).Select(i => Load("t" + i)).ToArray();

        Assert.Equal(["t1.start", "t2.start", "t3.start", "t4.start", "t5.start"], Walk());
        Assert.Equal(5, mTasks.GetRunTaskNum());

        Assert.Equal(["t1.update", "t2.update", "t3.update", "t4.update", "t5.update"], Walk());

        tasks[2].Done = true;
        // t3 gives up its slot during the walk, before t6 is reached, so t6 starts without waiting
        // a frame.
        Assert.Equal(["t1.update", "t2.update", "t3.update", "t3.reset", "t4.update", "t5.update", "t6.start"], Walk());
        Assert.Equal(5, mTasks.GetRunTaskNum());
        // Six were added and one ended: the waiting count also includes the five that run.
        Assert.Equal(5, mTasks.GetWaitTaskNum());
    }

    [Fact]
    public void DownloadsDoNotCountAgainstTheLimit()
    {
        AssetTask.SetMaxTaskNum(1);
        Load("a");
        Download("d1");
        Download("d2");
        Load("b");

        // a fills the only slot. The downloads pass it, while b, a common task, has to wait.
        Assert.Equal(["a.start", "d1.start", "d2.start"], Walk());
        Assert.Equal(1, mTasks.GetRunTaskNum());
    }

    [Fact]
    public void ASceneWaitsBehindALoadWhileADownloadBehindTheSceneRunsOnceTheSceneLeads()
    {
        var asset = Load("asset");
        Scene("scene");
        Download("dl");

        // The download's mask admits both types ahead, yet it does not start: a task held by its
        // mask also holds those behind it in that walk.
        Assert.Equal(["asset.start"], Walk());
        Assert.Equal(["asset.update"], Walk());

        asset.Done = true;
        Assert.Equal(["asset.update", "asset.reset", "scene.start", "dl.start"], Walk());
    }

    [Fact]
    public void ALoadBehindASceneWaitsUntilTheSceneHasEndedEvenWithRoomToRun()
    {
        var scene = Scene("scene");
        Load("asset");

        Assert.Equal(["scene.start"], Walk());
        Assert.Equal(["scene.update"], Walk());
        scene.Done = true;
        // Once the scene ends, type 8 no longer stands ahead in this same walk, and 135 admits the
        // load.
        Assert.Equal(["scene.update", "scene.reset", "asset.start"], Walk());
    }

    [Theory]
    // Types visited so far → whether a task of (type, mask) behind them is stepped.
    [InlineData(new[] { 1, 2, 4, 128 }, 1, 135, true)]       // loads behind loads and downloads
    [InlineData(new[] { 16 }, 1, 135, false)]                 // a load waits behind a bundle unload
    [InlineData(new[] { 128 }, 4, 7, false)]                  // all-assets waits behind a download
    [InlineData(new[] { 1, 4 }, 4, 7, true)]
    [InlineData(new[] { 16, 128 }, 16, 144, true)]            // unloads behind unloads and downloads
    [InlineData(new[] { 1 }, 16, 144, false)]
    [InlineData(new[] { 128 }, 64, 128, true)]                // releasing unreferenced assets only behind downloads
    [InlineData(new[] { 8 }, 32, 128, false)]
    [InlineData(new[] { 8, 16, 32, 64 }, 128, 268435455, true)] // downloads behind anything
    public void TheMaskRuleDecidesWhetherATaskRunsBehindTheOthers(int[] aheadTypes, int type, int mask, bool runs)
    {
        // Tasks ahead can follow each other (download mask), and never start, so only the rule is seen.
        var ahead = aheadTypes.Select((t, i) => Add("ahead" + i, t, 268435455)).ToArray();
        foreach (var task in ahead) task.CanStart = false;
        Add("probe", type, mask);

        // The probe runs when its mask contains each type ahead. Types 1 and 4 both lie within 7
        // (4 + 2 + 1), so it starts; 128 lies outside 7, so it does not.
        Assert.Equal(runs, Walk().Contains("probe.start"));
    }

    [Fact]
    public void ATaskStartedInAFrameIsFirstUpdatedInTheNext()
    {
        var task = Load("a");
        // Done is true before the first walk, so only the start/update split can delay the end to
        // the second.
        task.Done = true;
        Assert.Equal(["a.start"], Walk());
        Assert.False(task.Ended);
        Assert.Equal(["a.update", "a.reset"], Walk());
        Assert.True(task.Ended);
        Assert.Equal(0, mTasks.GetWaitTaskNum());
        Assert.Equal(0, AssetTask.GetCurTaskNum());
    }

    [Fact]
    public void AHeadTaskWaitingForItsStartDoesNotBlockCompatibleTasksBehindIt()
    {
        var waiting = Load("waiting");
        waiting.CanStart = false;
        Load("next");
        // A refused start differs from a mask that does not fit: the walk goes on to the next
        // task.
        Assert.Equal(["next.start"], Walk());
    }

    [Fact]
    public void AZeroBudgetStillStepsTasksWithinTheFirstMillisecond()
    {
        mTasks.SetTaskOverTime(0);
        Load("a");
        Load("b");
        // Only a is checked, since whether b is also reached depends on how much time has passed.
        Assert.Contains("a.start", Walk());
    }

    [Fact]
    public void EndedNodesAreReusedForNewTasks()
    {
        var a = Load("a");
        a.Done = true;
        // The first walk starts a and the second ends it, so b joins an empty queue.
        Walk();
        Walk();
        Load("b");
        Assert.Equal(["b.start"], Walk());
        Assert.Equal(1, mTasks.GetWaitTaskNum());
    }
}
