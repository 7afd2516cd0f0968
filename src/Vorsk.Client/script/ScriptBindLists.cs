using Vorsk.Lua;

namespace VorskClient;

/// <summary>
/// The bind lists a client Lua state is initialised with: each of the five lists joins the framework's own
/// registrations with those of the binding projects (the engine's and its subsystems' types, then the UI toolkit's), framework first.
/// </summary>
public static class ScriptBindLists
{
    public static IReadOnlyList<LuaBindList> All { get; } = Join(global::Vorsk.Client.LuaBindLists.All, global::Vorsk.Engine.Lua.LuaBindLists.All,
        global::Vorsk.UI.Lua.LuaBindLists.All);

    static IReadOnlyList<LuaBindList> Join(params IReadOnlyList<LuaBindList>[] sources)
    {
        var joined = new List<LuaBindList>();
        foreach (var name in new[] { "BindCustom", "BindEngine", "BindEngineUI", "BindDll", "BindEngineAds" })
            joined.Add(LuaBindList.Combine(name, sources.SelectMany(s => s).Where(l => l.Name == name).ToArray()));
        return joined;
    }
}
