/*
 * Checks the bridges that turn Lua functions into C# delegates, one delegate type at a time.
 * Bridge evaluates a Lua function and asks LuaStack for a delegate of the wanted type; the test
 * then calls that delegate as C# code would. Arguments are checked through globals that the Lua
 * function sets, results through what the delegate returns. The later tests cover errors inside a
 * callback, a delegate assigned from a script, and a call made after the state has closed.
 */
using Vorsk.Engine.Hosting;
using Vorsk.Engine.Core;
using System.Collections;
using Vorsk.Lua;
using VorskClient;

namespace Vorsk.Client.Tests.Script;

public class LuaBridgeTests
{
    /// <summary>The callback the registered bridge makes of the Lua function <paramref name="source"/>.</summary>
    static T Bridge<T>(ScriptHost host, string source) where T : Delegate
    {
        // The function handle is disposed when this method returns, before the callback is first
        // called, so the delegate has to keep the Lua function alive by itself.
        using var function = (LuaFunction)host.Eval("return " + source)!;
        var lua = new LuaStack(host.Lua.State);
        // The height is restored after the lookup, so the pushed function doesn't stay on the
        // stack. Index -1 is that function, the topmost value.
        int top = lua.Top;
        lua.Push(function);
        Assert.True(lua.TryGetDelegate<T>(-1, out var callback), $"no bridge for {typeof(T)}");
        lua.SetTop(top);
        return callback!;
    }

    sealed class Marker : Behaviour { }

    [Fact]
    public void Framework_callback_kinds_pass_their_arguments_and_convert_the_result()
    {
        using var host = new ScriptHost();
        using var engine = StandardEngine.CreateHeadless();
        var obj = new SceneObject("holder");
        var marker = obj.AddComponent<Marker>();
        // Idle never finishes, so the routine remains a valid object to pass back and forth for
        // the whole test.
        var routine = engine.Routines.Start(Idle());
        host.Lua.SetGlobal("marker", marker);
        host.Lua.SetGlobal("theRoutine", routine);

        var start = Bridge<StartRoutineFunc>(host, "function(emu) seenEmu = emu return theRoutine end");
        var enumerator = Idle();
        Assert.Same(routine, start(enumerator));
        Assert.Same(enumerator, host.Global("seenEmu"));

        var stop = Bridge<StopRoutineFunc>(host, "function(co) stopped = (co == theRoutine) end");
        stop(routine);
        Assert.Equal(true, host.Global("stopped"));

        var add = Bridge<AddComponentFunc>(host, "function(t) seenType = t return marker end");
        Assert.Same(marker, add(typeof(Transform)));
        // The C# Type reaches Lua as a value equal to the class that scripts know as
        // Vorsk.Engine.Transform.
        Assert.Equal(true, host.Eval("return seenType == Vorsk.Engine.Transform"));

        Bridge<Action<byte[]>>(host, "function(data) seenData = data end")(new byte[] { 1, 0, 2 });
        // The bytes arrive as a Lua string of the same length; the zero in the middle doesn't end
        // it.
        Assert.Equal(true, host.Eval("return seenData == '\\1\\0\\2'"));

        var filter = Bridge<ZipUtility.ZipFilter>(host, "function(name, isDir) return name == 'skip' and not isDir end");
        Assert.True(filter("skip", false));
        Assert.False(filter("skip", true));
        // A function that returns nothing counts as false for a delegate that returns bool.
        var silent = Bridge<ZipUtility.ZipFilter>(host, "function(name, isDir) end");
        Assert.False(silent("any", false));
    }

    [Fact]
    public void Engine_and_system_kinds_pass_their_arguments_and_convert_the_result()
    {
        using var host = new ScriptHost();
        // An enum arrives as its integer value, so LogType.Warning shows up as 2 rather than by
        // name.
        Bridge<Action<string, string, LogType>>(host, "function(m, s, t) got = m .. '/' .. s .. '/' .. math.type(t) .. t end")("msg", "stack", LogType.Warning);
        Assert.Equal("msg/stack/integer2", host.Global("got"));
        Bridge<Action<int, string>>(host, "function(i, s) got = i .. s end")(3, "x");
        Assert.Equal("3x", host.Global("got"));
        Bridge<Action<byte>>(host, "function(b) got = math.type(b) .. b end")(200);
        Assert.Equal("integer200", host.Global("got"));
        Assert.Equal(-1, Bridge<Comparison<object>>(host, "function(a, b) return a < b and -1 or 1 end")(1L, 2L));
        Assert.True(Bridge<Predicate<object>>(host, "function(v) return v == 'yes' end")("yes"));
        Assert.Empty(host.Log.Errors);
    }

    [Fact]
    public void An_error_inside_a_callback_reaches_the_error_reporter_and_the_caller_gets_the_neutral_result()
    {
        using var host = new ScriptHost();
        host.LoadApp("return {}");
        host.Eval("reported = {} function __G__TRACKBACK__(m) reported[#reported + 1] = m end");
        Assert.False(Bridge<ZipUtility.ZipFilter>(host, "function() error('filter broke') end")("a", false));
        Assert.Null(Bridge<StartRoutineFunc>(host, "function() error('start broke') end")(Idle()));
        // A result of the wrong type becomes null without passing through the script's error
        // reporter.
        Assert.Null(Bridge<AddComponentFunc>(host, "function() return 'not a component' end")(typeof(Transform)));
        Assert.Equal(0, Bridge<Comparison<object>>(host, "function() error('compare broke') end")(1L, 2L));
        Assert.False(Bridge<Predicate<object>>(host, "function() end")(1L));
        Bridge<Action<int, string>>(host, "function() error('action broke') end")(1, "x");
        // Six callbacks ran, but just the four that raised an error are reported; the wrong result
        // type and the missing result are not.
        Assert.Equal(4L, host.Eval("return #reported"));
        foreach (var what in new[] { "filter broke", "start broke", "compare broke", "action broke" })
            Assert.Contains(host.Log.Errors, e => e.Contains(what) && e.Contains("stack traceback:"));
    }

    [Fact]
    public void Scripts_can_replace_the_routine_starter_and_read_nothing_back()
    {
        using var host = new ScriptHost();
        host.Eval("VorskClient.AppInterface.StartRoutine = function(emu) started = emu end");
        // The member can be assigned from Lua but reads as nil there, while C# sees the bridged
        // delegate and can call it.
        Assert.Null(host.Eval("return VorskClient.AppInterface.StartRoutine"));
        var enumerator = Idle();
        AppInterface.StartRoutine!(enumerator);
        Assert.Same(enumerator, host.Global("started"));
    }

    [Fact]
    public void A_bridged_callback_does_nothing_once_the_state_is_closed()
    {
        using var host = new ScriptHost();
        var filter = Bridge<ZipUtility.ZipFilter>(host, "function() return true end");
        // Stopping closes the Lua state while C# still holds the delegate. The function would
        // return true, so the false below shows that it no longer runs.
        host.Manager.Stop();
        Assert.False(filter("a", false));
    }

    static IEnumerator Idle()
    {
        while (true) yield return null;
    }
}
