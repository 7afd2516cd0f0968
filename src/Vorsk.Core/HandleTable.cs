using System.Collections.Concurrent;

namespace Vorsk.Core;

/// <summary>
/// Maps the opaque integer handles of the flat entry points to their objects. Handles count up from 1 and
/// are never reused, so a stale or made-up handle finds nothing instead of someone else's object.
/// Safe from any thread.
/// </summary>
internal sealed class HandleTable<T> where T : class
{
    readonly ConcurrentDictionary<nint, T> items = new();
    long next;

    public nint Add(T item)
    {
        var handle = (nint)Interlocked.Increment(ref next);
        items[handle] = item;
        return handle;
    }

    public T? Get(nint handle) => handle != 0 && items.TryGetValue(handle, out var item) ? item : null;

    public T? Remove(nint handle) => handle != 0 && items.TryRemove(handle, out var item) ? item : null;
}
