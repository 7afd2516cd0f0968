using Vorsk.Engine.Core;

namespace Vorsk.UI;

/// <summary>
/// The toolkit's frame clock: callbacks after an interval (repeating a number of times, 0 for ever) or every frame,
/// on game time. Stepped by the stage once per frame; adding or removing inside a callback is safe.
/// </summary>
public sealed class Timers
{
    sealed class Entry
    {
        public float Interval, Elapsed;
        public int Repeat;
        public TimerCallback Callback = null!;
        public object? Param;
        public bool Removed;
    }

    readonly List<Entry> _entries = new();
    readonly List<Entry> _adding = new();
    readonly Stack<Entry> _pool = new();
    bool _stepping;

    /// <summary>The toolkit's timers.</summary>
    public static Timers Instance { get; } = new();

    /// <summary>Calls <paramref name="callback"/> every <paramref name="interval"/> seconds, <paramref name="repeat"/> times (0: until removed).
    /// The same callback added again has its timing replaced.</summary>
    public void Add(float interval, int repeat, TimerCallback callback, object? param = null)
    {
        var e = Find(callback);
        if (e is null)
        {
            e = _pool.Count > 0 ? _pool.Pop() : new Entry();
            e.Callback = callback;
            if (_stepping) _adding.Add(e);
            else _entries.Add(e);
        }
        e.Interval = interval;
        e.Repeat = repeat;
        e.Param = param;
        e.Elapsed = 0f;
        e.Removed = false;
    }

    /// <summary>Calls <paramref name="callback"/> once per frame until removed.</summary>
    public void AddUpdate(TimerCallback callback, object? param = null) => Add(0f, 0, callback, param);

    /// <summary>True while the callback is registered.</summary>
    public bool Exists(TimerCallback callback) => Find(callback) is not null;

    /// <summary>Removes a callback.</summary>
    public void Remove(TimerCallback callback)
    {
        var e = Find(callback);
        if (e is not null) e.Removed = true;
    }

    /// <summary>Number of registered callbacks.</summary>
    public int Count
    {
        get
        {
            int n = 0;
            foreach (var e in _entries) if (!e.Removed) n++;
            foreach (var e in _adding) if (!e.Removed) n++;
            return n;
        }
    }

    Entry? Find(TimerCallback callback)
    {
        foreach (var e in _entries)
            if (!e.Removed && e.Callback == callback) return e;
        foreach (var e in _adding)
            if (!e.Removed && e.Callback == callback) return e;
        return null;
    }

    internal void Step(float dt)
    {
        _stepping = true;
        for (int i = 0; i < _entries.Count; i++)
        {
            var e = _entries[i];
            if (e.Removed) continue;
            e.Elapsed += dt;
            if (e.Elapsed < e.Interval) continue;
            e.Elapsed = e.Interval > 0 ? e.Elapsed - e.Interval : 0f;
            if (e.Repeat > 0 && --e.Repeat == 0) e.Removed = true;
            try { e.Callback(e.Param); }
            catch (Exception ex) { Log.Exception(ex); }
        }
        _stepping = false;
        for (int i = _entries.Count - 1; i >= 0; i--)
        {
            if (!_entries[i].Removed) continue;
            var e = _entries[i];
            _entries.RemoveAt(i);
            e.Callback = null!;
            e.Param = null;
            _pool.Push(e);
        }
        if (_adding.Count > 0)
        {
            _entries.AddRange(_adding);
            _adding.Clear();
        }
    }

    internal void Clear()
    {
        _entries.Clear();
        _adding.Clear();
    }
}
