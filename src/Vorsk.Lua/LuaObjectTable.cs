using System.Runtime.CompilerServices;

namespace Vorsk.Lua;

/// <summary>
/// The C# side of object userdata: a slot per live userdata, holding the object, and the object's current
/// userdata id so that pushing the same object again finds the same userdata (the Lua side keeps id ->
/// userdata in a weak-valued table). A slot is freed by the userdata's <c>__gc</c>, never reused before that.
/// </summary>
internal sealed class LuaObjectTable
{
    object?[] _slots = new object?[256];
    int[] _free = new int[64];
    int _freeCount;
    int _next = 1;
    readonly Dictionary<object, int> _ids = new(ReferenceEqualityComparer.Instance);

    public int LiveCount => _ids.Count;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public object? Get(int id) => (uint)id < (uint)_slots.Length ? _slots[id] : null;

    public bool TryGetId(object value, out int id) => _ids.TryGetValue(value, out id);

    public int Add(object value)
    {
        int id;
        if (_freeCount > 0) id = _free[--_freeCount];
        else
        {
            id = _next++;
            if (id >= _slots.Length) Array.Resize(ref _slots, _slots.Length * 2);
        }
        _slots[id] = value;
        _ids[value] = id;
        return id;
    }

    public void Free(int id)
    {
        if ((uint)id >= (uint)_slots.Length) return;
        var value = _slots[id];
        if (value is null) return;
        _slots[id] = null;
        if (_ids.TryGetValue(value, out var current) && current == id) _ids.Remove(value);
        if (_freeCount == _free.Length) Array.Resize(ref _free, _free.Length * 2);
        _free[_freeCount++] = id;
    }

    public void Clear()
    {
        Array.Clear(_slots);
        _ids.Clear();
        _freeCount = 0;
        _next = 1;
    }
}
