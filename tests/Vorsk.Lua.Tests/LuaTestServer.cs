namespace Vorsk.Lua.Tests;

/// <summary>A real Lua server for one test, with what it logs captured.</summary>
public sealed class LuaTestServer : IDisposable
{
    public LuaTestServer(params LuaBindList[] lists)
    {
        Server = new LuaServer();
        Server.LogSink = (level, message, stack) => { lock (Logged) Logged.Add((level, message, stack)); };
        Server.ErrorFunction = e => Errors.Add(e);
        if (lists.Length > 0) Server.Initialise(lists);
    }

    public LuaServer Server { get; }

    public List<(LuaLogLevel Level, string Message, string? StackTrace)> Logged { get; } = new();

    /// <summary>What the error function received.</summary>
    public List<string> Errors { get; } = new();

    public IEnumerable<string> LoggedOf(LuaLogLevel level)
    {
        lock (Logged) return Logged.Where(l => l.Level == level).Select(l => l.Message).ToList();
    }

    /// <summary>Runs a chunk that must succeed and returns its first result.</summary>
    public object? Eval(string code)
    {
        Assert.True(Server.Evaluate(code, "=test", out var result), "Lua failed: " + string.Join("\n", Errors));
        return result;
    }

    /// <summary>Runs a chunk that must fail and returns the reported error.</summary>
    public string EvalError(string code)
    {
        int before = Errors.Count;
        Assert.False(Server.Evaluate(code, "=test", out _));
        Assert.Equal(before + 1, Errors.Count);
        return Errors[^1];
    }

    public void Dispose() => Server.Dispose();
}
