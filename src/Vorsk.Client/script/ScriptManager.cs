namespace VorskClient;

/// <summary>
/// The Lua state and the Lua application table. Until the script host is built, no Lua application exists:
/// every <c>CallFunction</c> does nothing and <see cref="StartInitScript"/> never completes, so the client
/// stays in its loading state.
/// </summary>
public sealed class ScriptManager : Singleton<ScriptManager>
{
    public void Start() { }

    public void Stop() { }

    /// <summary>Plain script files when <paramref name="rawMode"/> is true, the script bundle otherwise.</summary>
    public void SetScriptLoadMode(bool rawMode) { }

    public void AddSearchPath(string path) { }

    public void AddSearchBundle(string bundleName, string assetName, uint seed) { }

    /// <summary>Initialises the Lua state in a frame routine; <paramref name="completeFunc"/> runs when it is ready.</summary>
    public void StartInitScript(Action<int>? tickFunc, Action? completeFunc) { }

    /// <summary>Runs the Lua application module and keeps its table.</summary>
    public void InitLuaObj() { }

    /// <summary>Calls the Lua application's "Update", if it exists.</summary>
    public void OnUpdate() { }

    /// <summary>Calls the Lua application function <paramref name="name"/>; true if it was called.</summary>
    public bool CallFunction(string name) => false;

    public bool CallFunction(string name, object? param) => false;

    public bool CallFunction(string name, object? param1, object? param2) => false;

    /// <summary>Calls the Lua application function <paramref name="name"/> with a request ID and a success flag, without boxing.</summary>
    public bool CallFunction(string name, int id, bool success) => false;
}
