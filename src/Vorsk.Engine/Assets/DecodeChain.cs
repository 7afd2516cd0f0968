namespace Vorsk.Engine.Assets;

/// <summary>
/// The assets being decoded on one thread, innermost last: a reference back to one of them is a cycle
/// and fails instead of recursing without end.
/// </summary>
internal sealed class DecodeChain
{
    const int MaxDepth = 32;
    readonly List<string> _paths = new();

    public bool TryEnter(string path, out string reason)
    {
        if (_paths.Contains(path))
        {
            reason = "circular reference: " + string.Join(" -> ", _paths) + " -> " + path;
            return false;
        }
        if (_paths.Count >= MaxDepth)
        {
            reason = $"references nest deeper than {MaxDepth}";
            return false;
        }
        _paths.Add(path);
        reason = string.Empty;
        return true;
    }

    public void Leave() => _paths.RemoveAt(_paths.Count - 1);
}
