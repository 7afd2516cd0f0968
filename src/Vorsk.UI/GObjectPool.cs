namespace Vorsk.UI;

/// <summary>
/// Objects kept for reuse by the package item they were made from (objects made in code share one shelf).
/// <see cref="GetObject(string)"/> takes one back or makes a new one; <see cref="ReturnObject"/> keeps one (it must have
/// left its parent). Taking and returning allocate nothing once the shelves have grown.
/// </summary>
public sealed class GObjectPool
{
    readonly Dictionary<PackageItem, Stack<GObject>> _pool = new();
    readonly Stack<GObject> _plain = new();

    /// <summary>Objects kept, all items together.</summary>
    public int Count { get; private set; }

    /// <summary>An object of the item at <paramref name="url"/>: a kept one, or a new one; null when the item is unknown.</summary>
    public GObject? GetObject(string url) => UIPackage.GetItemByURL(url) is { } item ? GetObject(item) : null;

    /// <summary>An object of <paramref name="item"/> (a kept one, or a new one), or, for null, a kept object made in code (or null).</summary>
    public GObject? GetObject(PackageItem? item)
    {
        var stack = item is null ? _plain : _pool.GetValueOrDefault(item);
        if (stack is { Count: > 0 })
        {
            Count--;
            return stack.Pop();
        }
        return item is null ? null : item.Owner.CreateObject(item);
    }

    /// <summary>Keeps an object for reuse under its package item.</summary>
    public void ReturnObject(GObject obj)
    {
        Stack<GObject> stack;
        if (obj.PackageItem is not { } item) stack = _plain;
        else if (!_pool.TryGetValue(item, out stack!)) _pool[item] = stack = new Stack<GObject>();
        stack.Push(obj);
        Count++;
    }

    /// <summary>Disposes every kept object.</summary>
    public void Clear()
    {
        foreach (var stack in _pool.Values)
            while (stack.Count > 0) stack.Pop().Dispose();
        while (_plain.Count > 0) _plain.Pop().Dispose();
        Count = 0;
    }
}
