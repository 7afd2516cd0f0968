using System.Globalization;
using System.Text.RegularExpressions;

namespace Vorsk.Player;

/// <summary>
/// A script error as the error screen shows it: the message, the traceback lines, and the lines of the script
/// around the failing one when the file can be found under the game folder.
/// </summary>
public sealed partial record ScriptErrorReport(string Message, IReadOnlyList<string> Traceback, string? SourcePath, int Line, IReadOnlyList<(int Number, string Text)> SourceLines)
{
    /// <summary>How many lines of source are shown before and after the failing one.</summary>
    public const int Context = 3;

    const string TracebackHeader = "stack traceback:";

    /// <summary>Whether a logged message is a Lua error with its traceback, as the script error reporter logs them.</summary>
    public static bool IsScriptError(string logged) => logged.Contains(TracebackHeader, StringComparison.Ordinal);

    /// <summary>
    /// Splits a logged error into message and traceback and reads the source lines around the first
    /// "file:line:" it names (in the message, else in the traceback). Lua shortens long chunk names to
    /// "...tail"; such a name is matched against the ends of the game folder's script files.
    /// </summary>
    public static ScriptErrorReport Parse(string logged, string? gameFolder)
    {
        int at = logged.IndexOf(TracebackHeader, StringComparison.Ordinal);
        string message = (at < 0 ? logged : logged[..at]).TrimEnd();
        var traceback = at < 0 ? [] : logged[(at + TracebackHeader.Length)..]
            .Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)
            .Where(l => !l.StartsWith("[C]", StringComparison.Ordinal))
            .ToList();
        foreach (var candidate in traceback.Prepend(message))
        {
            var match = Location().Match(candidate);
            if (!match.Success) continue;
            string? path = Resolve(match.Groups[1].Value, gameFolder);
            if (path is null) continue;
            int line = int.Parse(match.Groups[2].Value, CultureInfo.InvariantCulture);
            return new ScriptErrorReport(message, traceback, path, line, Around(path, line));
        }
        return new ScriptErrorReport(message, traceback, null, 0, []);
    }

    static string? Resolve(string source, string? gameFolder)
    {
        try
        {
            if (!source.StartsWith("...", StringComparison.Ordinal))
            {
                if (Path.IsPathRooted(source)) return File.Exists(source) ? source : null;
                if (gameFolder is null) return null;
                string direct = Path.Combine(gameFolder, source);
                if (File.Exists(direct)) return direct;
            }
            if (gameFolder is null || !Directory.Exists(gameFolder)) return null;
            string tail = source.TrimStart('.').Replace('\\', '/');
            return Directory.EnumerateFiles(gameFolder, "*.lua", SearchOption.AllDirectories)
                .FirstOrDefault(f => f.Replace('\\', '/').EndsWith(tail, StringComparison.Ordinal));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            return null;
        }
    }

    static List<(int, string)> Around(string path, int line)
    {
        try
        {
            var lines = File.ReadAllLines(path);
            int first = Math.Max(1, line - Context), last = Math.Min(lines.Length, line + Context);
            var shown = new List<(int, string)>();
            for (int n = first; n <= last; n++) shown.Add((n, lines[n - 1].Replace('\t', ' ')));
            return shown;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return [];
        }
    }

    // "path/to/file.lua:12:" in a message, or "path/to/file.lua:12: in function ..." in a traceback line.
    [GeneratedRegex(@"^(.+?\.lua):(\d+):")]
    private static partial Regex Location();
}
