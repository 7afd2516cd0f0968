using Vorsk.Lua;

namespace Vorsk.Tools.Build;

/// <summary>
/// Compiles each Lua module without running it, so a syntax error fails the build naming the file and line
/// instead of failing a <c>require</c> in the running game. Needs a Lua state of its own: when the process
/// already has one open (a tool running inside the client), the check is skipped. Builds in one process
/// take turns, so they never skip because of each other.
/// </summary>
public static class LuaSyntaxCheck
{
    static readonly object Turn = new();

    /// <summary>Throws a <see cref="BuildException"/> for the first module that does not compile.</summary>
    public static void Check(IEnumerable<(string EntryName, string FullPath, byte[] Content)> modules)
    {
        var problems = Problems(modules, firstOnly: true);
        if (problems is [var first, ..]) throw new BuildException(first.FilePath, first.Message);
    }

    /// <summary>
    /// Every module that does not compile, with its line; null when no Lua state could be opened for the check
    /// (another one is open in this process).
    /// </summary>
    public static IReadOnlyList<CheckProblem>? Problems(IEnumerable<(string EntryName, string FullPath, byte[] Content)> modules, bool firstOnly = false)
    {
        lock (Turn) return ProblemsAlone(modules, firstOnly);
    }

    static List<CheckProblem>? ProblemsAlone(IEnumerable<(string EntryName, string FullPath, byte[] Content)> modules, bool firstOnly)
    {
        if (LuaServer.Current is not null) return null;
        LuaServer lua;
        try { lua = new LuaServer(); }
        catch (InvalidOperationException) { return null; }
        var problems = new List<CheckProblem>();
        using (lua)
        {
            string? error = null;
            lua.ErrorFunction = message => error = message;
            foreach (var (entry, full, content) in modules)
            {
                error = null;
                using var function = lua.LoadChunk(content, "@" + entry);
                if (function is not null) continue;
                string message = error ?? "does not compile";
                // "ui/main.lua:3: unexpected symbol" → "line 3: unexpected symbol"
                if (message.StartsWith(entry + ":", StringComparison.Ordinal)) message = "line " + message[(entry.Length + 1)..];
                problems.Add(CheckProblem.From(new BuildException(full, "Lua syntax error at " + message)));
                if (firstOnly) break;
            }
        }
        return problems;
    }
}
