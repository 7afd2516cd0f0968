namespace Vorsk.Architecture.Tests;

/// <summary>
/// Which source project may reference which: the engine at the bottom, its subsystems on it (a subsystem may use
/// another one, without cycles), the desktop backend and the UI toolkit on those; the Lua runtime on nothing of
/// ours; the bindings beside what they bind; the native core on engine and Lua; the framework on all of those;
/// the player and the tools on everything.
/// </summary>
public static class LayerRules
{
    public const string Engine = "Vorsk.Engine";
    public const string Desktop = "Vorsk.Engine.Desktop";
    public const string Lua = "Vorsk.Lua";
    public const string Generator = "Vorsk.Lua.Generator";
    public const string EngineLua = "Vorsk.Engine.Lua";
    public const string UI = "Vorsk.UI";
    public const string UILua = "Vorsk.UI.Lua";
    public const string Core = "Vorsk.Core";
    public const string Client = "Vorsk.Client";
    public const string Player = "Vorsk.Player";
    public const string Tools = "Vorsk.Tools";

    /// <summary>Engine subsystems: every Vorsk.Engine.X assembly that is neither the backend nor the bindings.</summary>
    public static bool IsSubsystem(string project) =>
        project.StartsWith(Engine + ".", StringComparison.Ordinal) && project != Desktop && project != EngineLua;

    public static IEnumerable<string> Subsystems(IEnumerable<string> projects) => projects.Where(IsSubsystem);

    /// <summary>The projects <paramref name="project"/> may reference, among <paramref name="all"/>.</summary>
    public static IReadOnlySet<string> Allowed(string project, IReadOnlyCollection<string> all)
    {
        var subsystems = Subsystems(all).ToArray();
        IEnumerable<string> allowed = project switch
        {
            Engine => [],
            Generator => [],
            Lua => [Generator],
            Desktop => [Engine, .. subsystems],
            UI => [Engine, .. subsystems],
            EngineLua => [Lua, Generator, Engine, .. subsystems],
            UILua => [Lua, Generator, UI, Engine, .. subsystems],
            Core => [Engine, Lua, Generator],
            Client => all.Where(p => p != Client && p != Player && p != Tools),
            Player or Tools => all.Where(p => p != Player && p != Tools),
            _ when IsSubsystem(project) => [Engine, .. subsystems.Where(s => s != project)],
            _ => [],
        };
        return allowed.ToHashSet(StringComparer.Ordinal);
    }

    /// <summary>
    /// References that break the rule and are on their way out (say why beside each); a reference listed here passes
    /// until it is gone, and then its entry must go too.
    /// </summary>
    public static readonly IReadOnlySet<(string From, string To)> Leaving = new HashSet<(string, string)>();

    public static bool MayReference(string from, string to, IReadOnlyCollection<string> all) =>
        Allowed(from, all).Contains(to) || Leaving.Contains((from, to));

    /// <summary>Packages only one project may reference: the window library and the Lua library stay behind their layers.</summary>
    public static readonly IReadOnlyDictionary<string, string> PackageOwners = new Dictionary<string, string>
    {
        ["Raylib-cs"] = Desktop,
        ["KeraLua"] = Lua,
    };
}
