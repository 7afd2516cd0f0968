namespace Vorsk.Lua;

/// <summary>An ordered list of registrations, run in order when a state is initialised.</summary>
public sealed class LuaBindList
{
    public LuaBindList(string name, IReadOnlyList<LuaClassBinding> bindings)
    {
        Name = name;
        Bindings = bindings;
    }

    /// <summary>"BindCustom", "BindEngine", "BindEngineUI", "BindDll" or "BindEngineAds".</summary>
    public string Name { get; }

    public IReadOnlyList<LuaClassBinding> Bindings { get; }

    public int Count => Bindings.Count;

    /// <summary>One list from the same-named lists of several assemblies, in the given order.</summary>
    public static LuaBindList Combine(string name, params LuaBindList[] lists)
    {
        var all = new List<LuaClassBinding>();
        foreach (var list in lists) all.AddRange(list.Bindings);
        return new LuaBindList(name, all);
    }

    public override string ToString() => $"{Name} ({Count})";
}
