using Vorsk.Engine.Core;
using System.Collections;
using Vorsk.Lua;

namespace VorskClient;

/// <summary>
/// Lua functions as frame routines: <c>behaviour:StartRoutine(function() ... coroutine.yield(x) ... end)</c> runs
/// the function as a Lua coroutine resumed by the engine (see <see cref="LuaCoroutineRoutine"/> for what a yield
/// waits for). A routine object made in C# can be started the same way.
/// </summary>
[LuaBind(BindList.Custom)]
public static class EngineExtension
{
    /// <summary>Starts <paramref name="func"/> as a Lua coroutine routine owned by <paramref name="mb"/> and returns its handle.</summary>
    public static Routine StartRoutine(this Behaviour mb, LuaFunction func) => mb.StartRoutine(LuaCoroutine(func));

    /// <summary>Starts a routine object (for example one that <see cref="LuaCoroutine"/> made) on <paramref name="mb"/>.</summary>
    public static Routine StartRoutine(this Behaviour mb, IEnumerator routine) => mb.StartRoutine(routine);

    /// <summary>A routine object driving a Lua coroutine created from <paramref name="func"/>; it takes over the handle.</summary>
    [LuaHide]
    public static IEnumerator LuaCoroutine(LuaFunction func) => new LuaCoroutineRoutine(func);

    /// <summary>Yielded by a nested C# routine to stop itself and hand <see cref="values"/> to the Lua coroutine as the results of its yield.</summary>
    public sealed class YieldBreak
    {
        public object?[] values;

        public YieldBreak(params object?[] values) => this.values = values ?? Array.Empty<object?>();
    }
}
