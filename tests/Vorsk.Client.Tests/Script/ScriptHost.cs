using Vorsk.Lua;
using VorskClient;

namespace Vorsk.Client.Tests.Script;

/// <summary>
/// A started <see cref="ScriptManager"/> on a real Lua state with every bind list registered, plain script files
/// in a temp folder (the application data directory) and the engine log recorded. No engine runs: the
/// initialisation routine completes inside <see cref="ScriptManager.StartInitScript"/>.
/// </summary>
public sealed class ScriptHost : IDisposable
{
    public ScriptHost(bool rawMode = true)
    {
        ClientReset.All();
        Env = new ClientEnvironment();
        Log = new LogRecorder();
        Scripts = Path.Combine(Env.Root, "scripts");
        Directory.CreateDirectory(Scripts);
        Manager.Start();
        Manager.SetScriptLoadMode(rawMode);
        bool done = false;
        Manager.StartInitScript(null, () => done = true);
        Assert.True(done);
    }

    public ClientEnvironment Env { get; }
    public LogRecorder Log { get; }
    public string Scripts { get; }

    public ScriptManager Manager => ScriptManager.Instance;

    public LuaServer Lua => Manager.GetLuaState()!;

    /// <summary>Writes a module file under <paramref name="directory"/> (the scripts folder by default).</summary>
    public string Write(string relativePath, string source, string? directory = null)
    {
        var path = Path.Combine(directory ?? Scripts, relativePath);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, source);
        return path;
    }

    /// <summary>Writes "app.lua" and loads the application table from the scripts folder.</summary>
    public void LoadApp(string source)
    {
        Write("app.lua", source);
        if (!Manager.mSearchPathList.Contains(Scripts.Replace('\\', '/'))) Manager.AddSearchPath(Scripts);
        Manager.InitLuaObj();
    }

    /// <summary>Runs a chunk that must succeed and returns its first result.</summary>
    public object? Eval(string code)
    {
        Assert.True(Lua.Evaluate(code, "=test", out var result), "Lua failed: " + string.Join("\n", Log.Errors));
        return result;
    }

    /// <summary>A global of the state.</summary>
    public object? Global(string name) => Lua.GetGlobal(name);

    public void Dispose()
    {
        Manager.Stop();
        Log.Dispose();
        ClientReset.All();
        Env.Dispose();
    }
}
