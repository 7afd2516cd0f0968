using Vorsk.Engine.Core;
using Vorsk.Engine.Platform;

namespace Vorsk.Engine.Tests.Core;

public class BehaviourLifecycleTests
{
    [Fact]
    public void Start_runs_once_before_the_first_update_and_late_update_follows_every_update()
    {
        using var engine = TestEngine.Create();
        // AddComponent raises Awake and OnEnable at once, while Start waits for the first step.
        var recorder = new SceneObject("a").AddComponent<Recorder>();

        engine.Steps(3);

        Assert.Equal(new[]
        {
            "Awake@0", "OnEnable@0",
            "Start@1", "Update@1", "LateUpdate@1",
            "Update@2", "LateUpdate@2",
            "Update@3", "LateUpdate@3",
        }, recorder.Events);
    }

    [Fact]
    public void Every_update_of_a_frame_runs_before_any_late_update()
    {
        using var engine = TestEngine.Create();
        var events = new List<string>();
        new SceneObject("a").AddComponent<Recorder>().Events = events;
        var b = new SceneObject("b").AddComponent<Recorder>();
        b.Events = events;
        b.Prefix = "b.";
        events.Clear();

        // Both Start calls come before either Update, so Start must not be run lazily just ahead
        // of each behaviour's own Update.
        engine.Step();

        Assert.Equal(new[] { "Start@1", "b.Start@1", "Update@1", "b.Update@1", "LateUpdate@1", "b.LateUpdate@1" }, events);
    }

    [Theory]
    [InlineData(true)]  // switched off before its own Update: neither call that frame
    [InlineData(false)] // switched off after its Update: the LateUpdate still follows
    public void A_behaviour_switched_off_and_on_within_a_frame_gets_late_update_exactly_when_it_had_update(bool offFirst)
    {
        using var engine = TestEngine.Create();
        Recorder target, toggler;
        // Updates run in creation order, so whichever is created first decides whether the target
        // is switched off before or after its own Update in frame 2.
        if (offFirst)
        {
            toggler = new SceneObject("toggler").AddComponent<Recorder>();
            target = new SceneObject("target").AddComponent<Recorder>();
        }
        else
        {
            target = new SceneObject("target").AddComponent<Recorder>();
            toggler = new SceneObject("toggler").AddComponent<Recorder>();
        }
        toggler.OnUpdateAction = _ => { if (Time.FrameCount == 2) target.Enabled = false; };
        engine.Routines.Start(ReEnable());

        engine.Steps(3);

        // The text "Update" also matches LateUpdate, while the filter drops the OnDisable@2 and
        // OnEnable@2 that the toggling causes.
        var frame2 = target.Events.Where(e => e.EndsWith("@2") && e.Contains("Update")).ToList();
        // With offFirst the target is enabled again by the time LateUpdate runs, so a check of
        // Enabled alone would give it a LateUpdate without an Update.
        Assert.Equal(offFirst ? Array.Empty<string>() : new[] { "Update@2", "LateUpdate@2" }, frame2);
        Assert.Contains("Update@3", target.Events);
        Assert.Contains("LateUpdate@3", target.Events);

        System.Collections.IEnumerator ReEnable()
        {
            while (Time.FrameCount < 2) yield return null;
            target.Enabled = true; // step 5 of frame 2, before LateUpdate
        }
    }

    [Fact]
    public void A_behaviour_added_during_update_starts_in_the_next_frame()
    {
        using var engine = TestEngine.Create();
        Recorder? added = null;
        var host = new SceneObject("host").AddComponent<Recorder>();
        host.OnUpdateAction = r =>
        {
            // The host updates in both frames; without this check the second would create another
            // recorder and replace the one under test.
            if (added is null) added = new SceneObject("late").AddComponent<Recorder>();
        };

        engine.Steps(2);

        Assert.Equal(new[] { "Awake@1", "OnEnable@1", "Start@2", "Update@2", "LateUpdate@2" }, added!.Events);
    }

    [Fact]
    public void Disabled_or_inactive_behaviours_do_not_update_and_start_waits_for_enabling()
    {
        using var engine = TestEngine.Create();
        var obj = new SceneObject("a");
        var recorder = obj.AddComponent<Recorder>();
        recorder.Enabled = false;
        engine.Step();
        obj.SetActive(false);
        recorder.Enabled = true;
        engine.Step();
        Assert.DoesNotContain(recorder.Events, e => e.StartsWith("Start") || e.StartsWith("Update"));

        obj.SetActive(true);
        engine.Step();

        Assert.Equal(new[] { "Awake@0", "OnEnable@0", "OnDisable@0", "OnEnable@2", "Start@3", "Update@3", "LateUpdate@3" }, recorder.Events);
    }

    [Fact]
    public void A_behaviour_on_an_inactive_object_awakes_when_the_object_first_becomes_active()
    {
        using var engine = TestEngine.Create();
        var parent = new SceneObject("parent");
        parent.SetActive(false);
        var child = new SceneObject("child");
        child.Transform.SetParent(parent.Transform);
        var recorder = child.AddComponent<Recorder>();
        Assert.Empty(recorder.Events);
        Assert.False(child.ActiveInHierarchy);

        // Activation runs Awake and OnEnable inside this call, without a step, even for a child
        // whose own active flag was not touched.
        parent.SetActive(true);

        Assert.Equal(new[] { "Awake@0", "OnEnable@0" }, recorder.Events);
        Assert.True(recorder.IsActiveAndEnabled);
    }

    [Fact]
    public void An_exception_in_one_update_is_logged_and_the_frame_goes_on()
    {
        using var engine = TestEngine.Create();
        var logged = new List<LogType>();
        Log.ConsoleOutput = false;
        // Kept in a variable so that the finally block removes the same delegate; the log event is
        // static and would otherwise go on calling it in later tests.
        Action<string, string, LogType> hook = (_, _, type) => logged.Add(type);
        Log.MessageLogged += hook;
        try
        {
            // Created first, so it throws before the good behaviour's Update is due.
            new SceneObject("bad").AddComponent<Recorder>().OnUpdateAction = _ => throw new InvalidOperationException("boom");
            var good = new SceneObject("good").AddComponent<Recorder>();

            engine.Step();

            Assert.Contains("Update@1", good.Events);
            Assert.Contains("LateUpdate@1", good.Events);
            Assert.Equal(new[] { LogType.Exception }, logged);
        }
        finally
        {
            Log.MessageLogged -= hook;
            Log.ConsoleOutput = true;
        }
    }

    [Fact]
    public void Application_focus_and_pause_come_from_the_window_once_per_change()
    {
        var window = new HeadlessWindow();
        using var engine = TestEngine.Create(window);
        var seen = new List<string>();
        new SceneObject("a").AddComponent<FocusRecorder>().Seen = seen;
        Application.FocusChanged += f => seen.Add("event focus " + f);
        engine.Step();

        // Losing focus is reported in frame 2 and not again in frame 3. Minimising in frame 4
        // gives the pause alone, and restoring both in frame 5 reports focus before pause, with
        // the static event ahead of the behaviour's callback.
        window.IsFocused = false;
        engine.Steps(2);
        window.IsMinimized = true;
        engine.Step();
        window.IsMinimized = false;
        window.IsFocused = true;
        engine.Step();

        Assert.Equal(new[]
        {
            "event focus False", "focus False", "pause True", "event focus True", "focus True", "pause False",
        }, seen);
    }

    sealed class FocusRecorder : Behaviour
    {
        public List<string> Seen = new();
        protected override void OnApplicationFocus(bool focused) => Seen.Add("focus " + focused);
        protected override void OnApplicationPause(bool paused) => Seen.Add("pause " + paused);
    }
}
