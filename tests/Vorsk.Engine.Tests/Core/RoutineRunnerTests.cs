/*
 * Checks when routines start, wait, resume and end. Most tests start an iterator, step the engine
 * a known number of frames and compare _trace, whose entries carry the frame number in which each
 * part ran. Frame 0 is the time before the first step, and each step adds one frame and 0.1 s of
 * game time. Start runs the body up to its first yield before it returns, so marks before that
 * yield carry the frame of the Start call.
 */
using Vorsk.Engine.Core;
using System.Collections;

namespace Vorsk.Engine.Tests.Core;

public class RoutineRunnerTests
{
    readonly List<string> _trace = new();

    void Mark(string what) => _trace.Add($"{what}@{Time.FrameCount}");

    /// <summary>Marks each name in turn, with a null yield between two marks.</summary>
    IEnumerator MarksOneFrameApart(params string[] names)
    {
        for (int i = 0; i < names.Length; i++)
        {
            if (i > 0) yield return null;
            Mark(names[i]);
        }
    }

    [Fact]
    public void A_routine_runs_to_its_first_yield_at_once_and_a_null_yield_resumes_next_frame()
    {
        using var engine = TestEngine.Create();
        // Moves on to frame 1, so that the first mark shows the frame of the Start call and not
        // just the initial zero.
        engine.Step();

        engine.Routines.Start(MarksOneFrameApart("a", "b", "c"));
        engine.Steps(2);

        Assert.Equal(new[] { "a@1", "b@2", "c@3" }, _trace);
    }

    [Fact]
    public void A_routine_started_in_update_resumes_from_a_null_yield_in_the_next_frame_not_the_same_one()
    {
        using var engine = TestEngine.Create();
        var starter = new SceneObject("starter").AddComponent<Recorder>();
        starter.OnUpdateAction = r =>
        {
            // Starts the routine once, in the Update of frame 2. Waiting routines can still resume
            // later in that same frame, so the null yield has to hold this one back until frame 3.
            if (Time.FrameCount == 2) r.StartRoutine(MarksOneFrameApart("a", "b", "c"));
        };

        engine.Steps(4);

        Assert.Equal(new[] { "a@2", "b@3", "c@4" }, _trace);
    }

    [Fact]
    public void A_routine_waiting_for_an_operation_resumes_in_the_frame_the_operation_is_done()
    {
        using var engine = TestEngine.Create();
        var operation = new ManualOperation();
        engine.Routines.Start(Body());
        engine.Steps(3);
        Assert.Equal(new[] { "wait@0" }, _trace);

        // Finished on a worker thread between frames 3 and 4: the routine resumes during frame 4.
        var worker = new Thread(operation.FinishFromAnyThread);
        worker.Start();
        // Join makes sure the operation is finished before the next check. The trace is still
        // unchanged then: finishing on another thread does not run the routine's code there, the
        // next step does.
        worker.Join();
        Assert.Equal(new[] { "wait@0" }, _trace);
        engine.Step();

        Assert.Equal(new[] { "wait@0", "resumed@4" }, _trace);

        IEnumerator Body()
        {
            Mark("wait");
            yield return operation;
            Mark("resumed");
        }
    }

    [Fact]
    public void An_operation_finished_on_the_main_thread_resumes_its_routine_in_that_frame()
    {
        using var engine = TestEngine.Create();
        var operation = new ManualOperation();
        new SceneObject("finisher").AddComponent<Recorder>().OnUpdateAction = _ =>
        {
            // The finish comes during Update, and the routine waiting for it still resumes within
            // frame 2.
            if (Time.FrameCount == 2) operation.Finish();
        };
        engine.Routines.Start(Body());

        engine.Steps(3);

        Assert.Equal(new[] { "resumed@2", "after@3" }, _trace);

        IEnumerator Body()
        {
            yield return operation;
            Mark("resumed");
            yield return operation; // already done: the next frame
            Mark("after");
        }
    }

    [Fact]
    public void Wait_for_seconds_counts_game_time()
    {
        using var engine = TestEngine.Create();
        engine.Step(); // game time 0.1
        engine.Routines.Start(Body());

        // Frames 2 to 7 run, so two frames follow the expected wake-up and would reveal a second
        // mark.
        engine.Steps(6);

        // Asleep at 0.1 for 0.35 s: the first frame at or past 0.45 s is frame 5 (0.5 s).
        Assert.Equal(new[] { "sleep@1", "woke@5" }, _trace);

        IEnumerator Body()
        {
            Mark("sleep");
            yield return new WaitForSeconds(0.35f);
            Mark("woke");
        }
    }

    [Fact]
    public void Zero_second_waits_in_a_loop_advance_one_step_per_frame()
    {
        using var engine = TestEngine.Create();
        int rounds = 0;
        engine.Routines.Start(Body());

        engine.Steps(3);

        Assert.Equal(3, rounds);

        IEnumerator Body()
        {
            while (true)
            {
                // Even a zero wait must give control back until the next frame, or this endless
                // loop would never leave Start. The body stops here in frame 0, then each of the
                // three steps adds one round.
                yield return new WaitForSeconds(0f);
                rounds++;
            }
        }
    }

    [Fact]
    public void Real_time_waits_ignore_time_scale()
    {
        using var engine = TestEngine.Create();
        // Game time stands still from here, while frames go on counting and real time goes on
        // running.
        Time.TimeScale = 0f;
        engine.Routines.Start(GameWait());
        engine.Routines.Start(RealWait());
        engine.Steps(3);

        Assert.Equal(new[] { "real@1" }, _trace);

        IEnumerator GameWait()
        {
            yield return new WaitForSeconds(0.01f); // never wakes while game time stands still
            Mark("game");
        }

        IEnumerator RealWait()
        {
            // A zero wait is over by the next frame, which gives real@1 without depending on how
            // fast the test runs.
            yield return new WaitForSecondsRealtime(0f);
            Mark("real");
        }
    }

    [Fact]
    public void Nested_routines_run_inside_their_parent_and_handles_can_be_awaited()
    {
        using var engine = TestEngine.Create();
        // Started before the parent, so in each frame this child runs first. The expected order
        // below rests on that.
        var child = engine.Routines.Start(Child("handle", 2));
        engine.Routines.Start(Parent(child));

        engine.Steps(4);

        // In frame 2 the handle's routine ends first, then the nested one. The parent goes on in
        // that same frame, finds the handle already finished and passes it without losing a frame,
        // unlike a yield on an operation that is already done.
        Assert.Equal(new[]
        {
            "handle.0@0", "parent@0", "nested.0@0",
            "handle.1@1", "nested.1@1",
            "handle.end@2", "nested.end@2", "parent.after-nested@2", "parent.after-handle@2",
        }, _trace);

        IEnumerator Parent(Routine handle)
        {
            Mark("parent");
            // Yielding an iterator runs it as part of this routine, so nested.0 is marked in frame
            // 0, right after "parent".
            yield return Child("nested", 2);
            Mark("parent.after-nested");
            yield return handle;
            Mark("parent.after-handle");
        }

        IEnumerator Child(string name, int frames)
        {
            for (int i = 0; i < frames; i++)
            {
                Mark($"{name}.{i}");
                yield return null;
            }
            Mark($"{name}.end");
        }
    }

    [Fact]
    public void Stop_by_handle_ends_the_routine_and_releases_routines_joined_to_it()
    {
        using var engine = TestEngine.Create();
        var operation = new ManualOperation();
        var waiting = engine.Routines.Start(WaitFor(operation));
        var joiner = engine.Routines.Start(Join(waiting));

        // The joiner is resumed inside this call: its mark carries frame 0, before the next step.
        engine.Routines.Stop(waiting);
        engine.Step();
        // Finishing the operation afterwards must not wake the stopped routine that was waiting
        // for it.
        operation.Finish();
        engine.Step();

        Assert.False(waiting.IsRunning);
        Assert.False(joiner.IsRunning);
        Assert.Equal(new[] { "joined@0" }, _trace);
        Assert.Equal(0, engine.Routines.RunningCount);

        IEnumerator WaitFor(AsyncOperation op)
        {
            yield return op;
            Mark("must not resume");
        }

        IEnumerator Join(Routine r)
        {
            yield return r;
            Mark("joined");
        }
    }

    [Fact]
    public void Routines_of_a_behaviour_stop_when_it_is_destroyed_but_others_go_on()
    {
        using var engine = TestEngine.Create();
        var owner = new SceneObject("owner").AddComponent<Recorder>();
        var owned = owner.StartRoutine(Forever("owned"));
        var free = engine.Routines.Start(Forever("free"));
        engine.Step();

        EngineObject.Destroy(owner.SceneObject);
        engine.Step(); // the routine still runs in the frame of the Destroy call
        engine.Step();

        Assert.False(owned.IsRunning);
        Assert.True(free.IsRunning);
        // The owned routine marks in frames 0, 1 and 2 and is gone in frame 3. The free one also
        // marks in frame 3, which makes four.
        Assert.Equal(3, _trace.Count(t => t.StartsWith("owned")));
        Assert.Equal(4, _trace.Count(t => t.StartsWith("free")));

        IEnumerator Forever(string name)
        {
            while (true)
            {
                Mark(name);
                yield return null;
            }
        }
    }

    [Fact]
    public void An_exception_ends_only_the_failing_routine()
    {
        using var engine = TestEngine.Create();
        Log.ConsoleOutput = false;
        try
        {
            var failing = engine.Routines.Start(Failing());
            // The exception is thrown in the first step. It must not come out of Steps, and the
            // second step shows that the engine still runs.
            engine.Steps(2);
            Assert.False(failing.IsRunning);
            Assert.Equal(new[] { "before@0" }, _trace);
        }
        finally { Log.ConsoleOutput = true; }

        IEnumerator Failing()
        {
            Mark("before");
            yield return null;
            throw new InvalidOperationException("routine failed");
        }
    }

    [Fact]
    public void A_routine_can_stop_itself()
    {
        using var engine = TestEngine.Create();
        // Declared before Body is started because the iterator captures the variable. It is still
        // null during the first part of Body, which runs inside Start, and is set by the time
        // frame 1 reads it.
        Routine? self = null;
        self = engine.Routines.Start(Body());
        engine.Steps(2);

        Assert.False(self.IsRunning);
        Assert.Equal(new[] { "a@0", "b@1" }, _trace);

        IEnumerator Body()
        {
            Mark("a");
            yield return null;
            Mark("b");
            // Stop does not cut the body off at this line. It runs on to the next yield and is not
            // resumed after it, so "c" is never marked.
            engine.Routines.Stop(self);
            yield return null;
            Mark("c");
        }
    }
}
