/*
 * Drives the state machine at two levels. The first two tests use a machine of their own with
 * RecordingState objects, which append their calls to a shared list so that the order can be
 * compared. The restart tests run the whole client through HostRun, one engine frame at a time,
 * and check the current state, the log and the lifecycle trace. Those tests share process-wide
 * singletons, hence the reset before and after each test.
 */
using VorskClient;

namespace Vorsk.Client.Tests.App;

public sealed class GameStateMachineTests : IDisposable
{
    public GameStateMachineTests() => ClientReset.All();

    public void Dispose() => ClientReset.All();

    sealed class RecordingState(string name, List<string> calls) : GameStateBase
    {
        public override void StateEnter() => calls.Add(name + ".Enter");
        public override void StateUpdate() => calls.Add(name + ".Update");
        public override void StateQuit() => calls.Add(name + ".Quit");
    }

    [Fact]
    public void Changing_state_quits_the_current_one_and_enters_the_next_even_when_it_is_the_same()
    {
        var calls = new List<string>();
        var machine = new GameStateMachine();
        // With no current state Update must do nothing; a failure here would throw before any
        // state is added.
        machine.Update();
        machine.AddState(GameStateID.Initial, new RecordingState("A", calls));
        machine.AddState(GameStateID.Loading, new RecordingState("B", calls));

        machine.ChangeState(GameStateID.Initial);
        machine.Update();
        machine.ChangeState(GameStateID.Loading);
        // Changing to the current state is a full re-entry, not a no-op, which accounts for the
        // last "B.Quit", "B.Enter" pair.
        machine.ChangeState(GameStateID.Loading);

        Assert.Equal(["A.Enter", "A.Update", "A.Quit", "B.Enter", "B.Quit", "B.Enter"], calls);
    }

    [Fact]
    public void A_second_registration_and_an_unknown_state_are_refused_with_an_error()
    {
        var calls = new List<string>();
        var machine = new GameStateMachine();
        var first = new RecordingState("A", calls);
        using var log = new LogRecorder();

        machine.AddState(GameStateID.Initial, first);
        machine.AddState(GameStateID.Initial, new RecordingState("A2", calls));
        machine.ChangeState(GameStateID.Initial);
        // Running was not added to this machine. The change must be refused before the current
        // state is quit, so no "A.Quit" appears in the list.
        machine.ChangeState(GameStateID.Running);

        Assert.Same(first, machine.mCurState);
        Assert.Equal(["A.Enter"], calls);
        // One error for the duplicate registration and one for the unknown state.
        Assert.Equal(2, log.Errors.Count);
    }

    [Fact]
    public void A_restart_stops_the_managers_in_one_frame_starts_them_in_the_next_and_returns_to_initial()
    {
        using var run = new HostRun("""{ "LogEnable": true }""");
        run.Frame();
        GameStateMachine.Instance.ChangeState(GameStateID.Running);
        Assert.Contains("VorskClient RunningState Enter!", run.Log.Messages);
        run.Frame();
        run.ClearTrace();
        // Written before the restart so that the end of the test can tell whether the stored
        // record survives it.
        UserRecord.Instance.SetRecord("account", "alice");

        // The request is a flag taken up by a later frame, so two calls lead to one restart, as
        // the single "RestartState Enter!" message confirms.
        AppDelegate.Instance.Restart();
        AppDelegate.Instance.Restart();
        run.Frame();
        Assert.Null(UserRecord.Instance.mSqlTool);

        Assert.IsType<RestartState>(run.CurrentState);
        Assert.False(AppDelegate.Instance.RestartNextFrame);
        // The stop steps sit between GameStateMachine.Update and VoiceManager.Update because the
        // restart state is entered inside the machine's update. Moving a manager's stop changes
        // this list.
        Assert.Equal(
        [
            "AssetManager.Update", "AssetCacheManager.Update", "GameStateMachine.Update",
            "MaterialManager.Clear", "AssetPathCache.Clear", "NetManager.Stop", "AoiManager.Stop", "ScriptManager.Stop", "AssetCacheManager.Stop",
            "AssetManager.Stop", "UIManager.Stop", "SdkHelper.Stop", "UserRecord.Stop", "AudioManager.Stop", "UI toolkit caches",
            "VoiceManager.Update", "AudioManager.Update",
        ], run.Trace);

        run.ClearTrace();
        run.Frame();
        Assert.IsType<InitialState>(run.CurrentState);
        // Starting waits for the frame after the stop, again inside the machine's update.
        // UserRecord starts first, and RunGC comes after the last manager.
        Assert.Equal(
        [
            "AssetManager.Update", "AssetCacheManager.Update", "GameStateMachine.Update",
            "UserRecord.Start", "ChatRecord.Start", "SdkHelper.Start", "UIManager.Start", "AssetCacheManager.Start",
            "AssetManager.Start", "ScriptManager.Start", "AoiManager.Start", "NetManager.Start", "AudioManager.Start", "RunGC",
            "VoiceManager.Update", "AudioManager.Update",
        ], run.Trace);

        // The in-memory map is empty after the start, so the "alice" read next must come from the
        // database.
        Assert.Empty(UserRecord.Instance.mRecordMap);
        Assert.Equal("alice", UserRecord.Instance.GetRecord("account"));

        run.Frame();
        Assert.IsType<LoadingState>(run.CurrentState);
        Assert.Single(run.Log.Messages, m => m == "VorskClient RestartState Enter!");
        // Once at the first start and once after the restart.
        Assert.Equal(2, run.Log.Messages.Count(m => m == "VorskClient InitialState Enter!"));
    }

    [Fact]
    public void A_restart_requested_before_the_running_state_is_discarded_when_it_is_entered()
    {
        using var run = new HostRun("""{ "LogEnable": true }""");
        run.Frame();
        // The client has not reached the running state yet, so the next frame goes on to loading
        // as usual.
        AppDelegate.Instance.Restart();
        run.Frame();
        Assert.IsType<LoadingState>(run.CurrentState);

        GameStateMachine.Instance.ChangeState(GameStateID.Running);
        // In the running state one frame is enough to act on a request, so two frames would reveal
        // one that was still pending.
        run.Frame(2);

        Assert.IsType<RunningState>(run.CurrentState);
        Assert.DoesNotContain("VorskClient RestartState Enter!", run.Log.Messages);
    }
}
