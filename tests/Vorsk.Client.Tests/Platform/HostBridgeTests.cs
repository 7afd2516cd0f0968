/*
 * Checks how client calls reach a host activity: script values are converted to arguments, the
 * method is chosen by name and argument kinds, its result comes back, and some work is deferred to
 * the UI thread. A RecordingActivity plays the platform and is published in the static
 * HostClassRegistry, where GameTool finds it; the tests then compare the call texts it gathered.
 * Because that registry is shared by the process, ClientReset.All runs before and after each test.
 */
using VorskClient;

namespace Vorsk.Client.Tests.Platform;

public sealed class HostBridgeTests : IDisposable
{
    readonly RecordingActivity _activity;

    public HostBridgeTests()
    {
        ClientReset.All();
        // Registration follows the reset, so a test starts from this activity whatever an earlier
        // one left in the registry.
        _activity = new RecordingActivity().Register();
    }

    public void Dispose() => ClientReset.All();

    /// <summary>
    /// Null, dictionaries, delegates and plain objects are left out of the arguments, and later
    /// values move up. A whole number is cut to its low 32 bits: 2^40 + 5 becomes 5, since 2^40 is
    /// a multiple of 2^32.
    /// </summary>
    public static TheoryData<object?[], object[]> ScriptValues => new()
    {
        { ["x", 1L, null, "s"], ["x", 1, "s"] },
        { [3.0, true, false], [3, true, false] },
        { [(1L << 40) + 5], [5] },
        { [-1L], [-1] },
        { [new Dictionary<string, string>(), (Action)(() => { }), new object(), "kept"], ["kept"] },
        { [], [] },
    };

    [Theory]
    [MemberData(nameof(ScriptValues))]
    public void Script_values_become_text_int_and_boolean_arguments(object?[] values, object[] expected)
    {
        var arguments = new List<object>();

        Assert.True(HostArgumentConverter.TryConvert(values, arguments, out var error));

        Assert.Null(error);
        Assert.Equal(expected, arguments);
    }

    [Theory]
    [InlineData(2.5)]
    [InlineData(double.NaN)]
    [InlineData(1e300)]
    public void A_number_without_an_integer_value_is_refused(double value)
    {
        Assert.False(HostArgumentConverter.TryConvert(new object?[] { "a", value }, new List<object>(), out var error));
        // The number is second in the array, but the message has to say #3, one more than its
        // one-based place there.
        Assert.Contains("#3", error);
    }

    [Fact]
    public void The_method_is_chosen_by_name_and_the_kinds_of_the_arguments()
    {
        GameTool.CallAndroidFunc("Ping", null);
        GameTool.CallAndroidFunc("Ping", [1, "s"]);
        GameTool.CallAndroidFunc("Ping", ["s", 1]);
        GameTool.CallAndroidFunc("Ping", [true]);

        // Order counts as well as kind: [1, "s"] and ["s", 1] reach different overloads, and a
        // null list reaches the one without parameters.
        Assert.Equal(["Ping()", "Ping(int 1, string s)", "Ping(string s, int 1)", "Ping(bool True)"], _activity.Calls);
    }

    [Fact]
    public void Typed_calls_return_the_platform_result()
    {
        Assert.Equal("hi", GameTool.CallAndroidFunc<string>("Echo", ["hi"]));
        Assert.Equal(12, GameTool.CallAndroidFunc<int>("GetNotchHeight", null));
        Assert.Equal(0.75f, GameTool.GetScreenBrightValue());
    }

    [Fact]
    public void Unknown_methods_signatures_results_and_platform_failures_reach_the_caller()
    {
        Assert.Throws<HostCallException>(() => GameTool.CallAndroidFunc("Missing", null));
        Assert.Throws<HostCallException>(() => GameTool.CallAndroidFunc("Ping", [1]));
        Assert.Throws<HostCallException>(() => GameTool.CallAndroidFunc<int>("Echo", ["x"]));
        Assert.Throws<HostCallException>(() => GameTool.CallAndroidFunc("Ping", [1.5f]));
        // The platform's own exception has to arrive unwrapped, as Assert.Throws accepts just the
        // exact type.
        var failure = Assert.Throws<InvalidOperationException>(() => GameTool.CallAndroidFunc("Fail", null));
        Assert.Equal("platform failure", failure.Message);
        // Clearing the current activity comes last, because the calls above need one.
        HostClassRegistry.SetStaticField(GameTool.AndroidHostClass, HostClassRegistry.CurrentActivityField, null);
        Assert.Throws<HostCallException>(() => GameTool.ShowQuitAlert());
    }

    [Fact]
    public void The_fixed_methods_pass_their_arguments()
    {
        GameTool.ShowQuitAlert();
        GameTool.SetBuglyAppInfo("store", "1.2.3");

        Assert.Equal(["ShowQuitAlert", "SetBuglyAppInfo(store,1.2.3)"], _activity.Calls);
    }

    [Fact]
    public void A_ui_thread_call_returns_at_once_and_runs_on_the_activity_current_when_it_runs()
    {
        GameTool.CallAndroidFuncOnUIThread("Ping", [7, "later"]);
        Assert.Empty(_activity.Calls);
        var replacement = new RecordingActivity().Register();

        // The work waits in the first activity's queue, so that queue must be run, but its target
        // is looked up when it runs. The Ping therefore lands on the replacement.
        _activity.RunUiWork();

        Assert.Empty(_activity.Calls);
        Assert.Equal(["Ping(int 7, string later)"], replacement.Calls);
    }

    [Fact]
    public void A_brightness_change_keeps_the_activity_it_was_asked_on_and_is_not_clamped()
    {
        GameTool.SetScreenBrightValue(-1f);
        var replacement = new RecordingActivity().Register();
        GameTool.SetScreenBrightValue(3f);

        // Here both queues must run: each change was queued on, and is written to, the activity
        // that was current when it was asked for.
        _activity.RunUiWork();
        replacement.RunUiWork();

        Assert.Equal(-1f, _activity.WrittenBrightness);
        Assert.Equal(3f, replacement.WrittenBrightness);
    }
}
