using System.Globalization;
using System.Text.RegularExpressions;

namespace Vorsk.Tools.Build;

/// <summary>One problem <see cref="GameChecker"/> found: the file, the line when it is known (1-based, 0 otherwise), and what is wrong.</summary>
public sealed partial record CheckProblem(string FilePath, int Line, string Message)
{
    /// <summary>"file:line: message", or "file: message" without a line, the form editors and terminals link to.</summary>
    public override string ToString() => Line > 0 ? $"{FilePath}:{Line}: {Message}" : $"{FilePath}: {Message}";

    /// <summary>The problem of a build failure, with the line its message names ("at line 3", "line 3:").</summary>
    public static CheckProblem From(BuildException e)
    {
        var match = LineInMessage().Match(e.Problem);
        int line = match.Success ? int.Parse(match.Groups[1].Value, CultureInfo.InvariantCulture) : 0;
        return new CheckProblem(e.FilePath, line, e.Problem);
    }

    [GeneratedRegex(@"\bline (\d+)")]
    private static partial Regex LineInMessage();
}
