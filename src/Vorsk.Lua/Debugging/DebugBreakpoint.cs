using System.Globalization;

namespace Vorsk.Lua.Debugging;

/// <summary>
/// A line breakpoint: an optional condition (a Lua expression evaluated in the stopped frame; the breakpoint
/// counts a hit only where it is true) and an optional hit condition on the number of hits: "N" or "== N" stops at
/// the N-th hit only, "&gt;= N", "&gt; N", "&lt;= N", "&lt; N" compare, "% N" stops at every N-th hit.
/// </summary>
internal sealed class DebugBreakpoint
{
    readonly string _op = "";
    readonly long _count;

    public DebugBreakpoint(int id, int line, string? condition, string? hitCondition)
    {
        Id = id;
        Line = line;
        Condition = string.IsNullOrWhiteSpace(condition) ? null : condition.Trim();
        if (string.IsNullOrWhiteSpace(hitCondition)) return;
        var text = hitCondition.Trim();
        foreach (var op in new[] { "==", ">=", "<=", ">", "<", "%", "=" })
        {
            if (!text.StartsWith(op, StringComparison.Ordinal)) continue;
            _op = op == "=" ? "==" : op;
            text = text[op.Length..].Trim();
            break;
        }
        if (_op.Length == 0) _op = "==";
        if (!long.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out _count) || (_op == "%" && _count == 0))
        {
            Error = $"hit condition '{hitCondition}' is not one of N, == N, >= N, > N, <= N, < N, % N";
            _op = "";
        }
    }

    public int Id { get; }

    public int Line { get; }

    public string? Condition { get; }

    /// <summary>Why the breakpoint cannot be used, or null.</summary>
    public string? Error { get; }

    public long Hits { get; private set; }

    /// <summary>Counts a hit (the condition held) and says whether the hit condition lets it stop.</summary>
    public bool CountHit()
    {
        long n = ++Hits;
        return _op switch
        {
            "" => Error is null,
            "==" => n == _count,
            ">=" => n >= _count,
            ">" => n > _count,
            "<=" => n <= _count,
            "<" => n < _count,
            "%" => n % _count == 0,
            _ => false,
        };
    }
}
