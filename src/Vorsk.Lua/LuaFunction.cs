namespace Vorsk.Lua;

/// <summary>
/// A Lua function held from C#. Calls are protected calls with the layer's error reporter: a Lua error is
/// reported (logged with its traceback, handed to the error function) and the call returns false.
/// Calls from any thread but the main thread are refused (logged, false).
/// </summary>
public sealed class LuaFunction : LuaRef
{
    internal LuaFunction(LuaServer server, int reference) : base(server, reference)
    {
    }

    /// <summary>Starts a call: push the arguments on the returned frame, then <see cref="LuaCallFrame.Invoke"/>.</summary>
    public LuaCallFrame BeginCall() => Server.BeginCall(this);

    public bool Call()
    {
        using var call = BeginCall();
        return call.Invoke(0);
    }

    public bool Call<T1>(T1 a1)
    {
        using var call = BeginCall();
        call.Push(a1);
        return call.Invoke(0);
    }

    public bool Call<T1, T2>(T1 a1, T2 a2)
    {
        using var call = BeginCall();
        call.Push(a1);
        call.Push(a2);
        return call.Invoke(0);
    }

    public bool Call<T1, T2, T3>(T1 a1, T2 a2, T3 a3)
    {
        using var call = BeginCall();
        call.Push(a1);
        call.Push(a2);
        call.Push(a3);
        return call.Invoke(0);
    }

    public bool Call<T1, T2, T3, T4>(T1 a1, T2 a2, T3 a3, T4 a4)
    {
        using var call = BeginCall();
        call.Push(a1);
        call.Push(a2);
        call.Push(a3);
        call.Push(a4);
        return call.Invoke(0);
    }

    /// <summary>Calls with arguments pushed by their run-time types and returns all results (null on failure).</summary>
    public object?[]? Invoke(params object?[] args)
    {
        using var call = BeginCall();
        if (call.IsActive && !call.Stack.CheckStack(args.Length + 4)) return null;
        foreach (var a in args) call.PushAny(a);
        if (!call.Invoke(-1)) return null;
        var results = new object?[call.ResultCount];
        for (int i = 0; i < results.Length; i++) results[i] = call.Stack.ToAny(call.ResultIndex(i + 1));
        return results;
    }
}
