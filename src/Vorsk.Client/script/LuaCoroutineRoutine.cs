using System.Collections;
using Vorsk.Lua;

namespace VorskClient;

/// <summary>
/// A Lua coroutine as an engine frame routine. What the coroutine yields decides the wait: nothing, nil or any
/// plain value (a number too) the next frame, an engine wait object (<c>Vorsk.Engine.WaitForSeconds(s)</c>) or
/// operation until it is done.
/// A yielded C# routine object (a nested <see cref="IEnumerator"/>) is driven here, item by item, each item
/// being this routine's own wait; when it yields an <see cref="EngineExtension.YieldBreak"/> it is abandoned and
/// the break's values become the results of the Lua <c>coroutine.yield</c>; when it runs out the coroutine is
/// resumed with the values it got last. Between those, a resume passes the values of the previous resume again
/// (none, unless a break delivered some). Errors in the coroutine are reported by the binding layer and end
/// the routine.
/// </summary>
public sealed class LuaCoroutineRoutine : IEnumerator, IDisposable
{
    readonly LuaFunction _function;
    readonly LuaRoutine _coroutine;
    IEnumerator? _nested;
    bool _finished;

    public LuaCoroutineRoutine(LuaFunction function)
    {
        _function = function;
        _coroutine = new LuaRoutine(function);
    }

    public object? Current { get; private set; }

    public bool MoveNext()
    {
        if (_finished) return false;
        while (true)
        {
            if (_nested is { } nested)
            {
                if (nested.MoveNext())
                {
                    if (nested.Current is EngineExtension.YieldBreak yieldBreak)
                    {
                        _nested = null;
                        _coroutine.SetResumeValues(yieldBreak.values);
                    }
                    else
                    {
                        _coroutine.SetResumeValues();
                        Current = nested.Current;
                        return true;
                    }
                }
                else _nested = null;
            }
            if (!_coroutine.MoveNext())
            {
                Finish();
                return false;
            }
            if (_coroutine.Current is IEnumerator inner)
            {
                _nested = inner;
                continue;
            }
            Current = _coroutine.Current;
            return true;
        }
    }

    void Finish()
    {
        _finished = true;
        Current = null;
        _nested = null;
        _function.Dispose();
    }

    public void Reset() => throw new NotSupportedException("A Lua coroutine cannot be restarted.");

    public void Dispose()
    {
        if (_finished) return;
        _coroutine.Dispose();
        Finish();
    }
}
