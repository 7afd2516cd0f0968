using System.Collections.Concurrent;

namespace Vorsk.Core.Handles;

/// <summary>
/// Maps the integer handles of the flat entry points to objects. Handles start at 1 and are never reused,
/// so a stale handle finds nothing instead of another object; 0 is never a handle. Thread-safe.
/// </summary>
public sealed class HandleTable<T> where T : class
{
    readonly ConcurrentDictionary<nint, T> _items = new();
    long _last;

    public nint Add(T item)
    {
        ArgumentNullException.ThrowIfNull(item);
        var handle = (nint)Interlocked.Increment(ref _last);
        _items[handle] = item;
        return handle;
    }

    /// <summary>The object of <paramref name="handle"/>, or null for 0 and unknown handles.</summary>
    public T? Get(nint handle) => handle != 0 && _items.TryGetValue(handle, out var item) ? item : null;

    /// <summary>Forgets <paramref name="handle"/> and returns its object, or null when there was none.</summary>
    public T? Remove(nint handle) => handle != 0 && _items.TryRemove(handle, out var item) ? item : null;

    /// <summary>Forgets every handle and returns their objects.</summary>
    public IReadOnlyList<T> RemoveAll()
    {
        var removed = new List<T>();
        foreach (var handle in _items.Keys)
            if (_items.TryRemove(handle, out var item)) removed.Add(item);
        return removed;
    }
}
