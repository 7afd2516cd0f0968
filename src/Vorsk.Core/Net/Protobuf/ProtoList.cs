namespace Vorsk.Core.Net.Protobuf;

/// <summary>The value of a repeated field in a <see cref="ProtoMessage"/>.</summary>
public sealed class ProtoList
{
    ProtoValue[] items;

    public ProtoList(int capacity = 4) => items = new ProtoValue[Math.Max(capacity, 1)];

    public int Count { get; private set; }

    public ProtoValue this[int index]
    {
        get => (uint)index < (uint)Count ? items[index] : throw new ArgumentOutOfRangeException(nameof(index));
        set
        {
            if (index == Count) Add(value);
            else if ((uint)index < (uint)Count) items[index] = value;
            else throw new ArgumentOutOfRangeException(nameof(index));
        }
    }

    public void Add(ProtoValue value)
    {
        if (Count == items.Length) Array.Resize(ref items, items.Length * 2);
        items[Count++] = value;
    }

    public void Add(object? value) => Add(ProtoValue.FromObject(value));

    /// <summary>Drops elements from <paramref name="count"/> on. The slots keep their references so a decode can reuse nested messages.</summary>
    public void Truncate(int count)
    {
        if (count < Count) Count = count;
    }

    public void Clear() => Truncate(0);

    /// <summary>The element's reference (a nested message kept for reuse) even after truncation, or null.</summary>
    internal object? SpareReference(int index) => index < items.Length ? items[index].Reference : null;

    public static ProtoList Of(params object?[] values)
    {
        var list = new ProtoList(values.Length);
        foreach (var v in values) list.Add(v);
        return list;
    }
}
