using Vorsk.Engine.Core;
using Vorsk.Lua;

namespace Vorsk.Engine.Lua.Tests;

/// <summary>A real Lua server with the engine's hooks installed and its bind lists registered, the engine log captured.</summary>
public sealed class EngineLuaTestServer : IDisposable
{
    readonly Action<string, string, LogType> _onLog;

    public EngineLuaTestServer(params LuaBindList[] lists)
    {
        Log.ConsoleOutput = false;
        _onLog = (message, stack, type) => { lock (Logged) Logged.Add((type, message, stack)); };
        Log.MessageLogged += _onLog;
        Server = new LuaServer();
        EngineLua.Install(Server);
        Server.ErrorFunction = e => Errors.Add(e);
        Server.Initialise(lists.Length > 0 ? lists : global::Vorsk.Engine.Lua.LuaBindLists.All);
    }

    public LuaServer Server { get; }

    public List<(LogType Type, string Message, string Stack)> Logged { get; } = new();

    /// <summary>What the error function received.</summary>
    public List<string> Errors { get; } = new();

    public IEnumerable<string> LoggedOf(LogType type)
    {
        lock (Logged) return Logged.Where(l => l.Type == type).Select(l => l.Message).ToList();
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

    public void Dispose()
    {
        Server.Dispose();
        Log.MessageLogged -= _onLog;
    }
}
