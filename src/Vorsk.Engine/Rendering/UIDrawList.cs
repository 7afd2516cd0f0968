using System.Numerics;

namespace Vorsk.Engine.Rendering;

/// <summary>
/// The triangles of one UI draw, grouped into draw calls. An object adds its mesh as an item:
/// <see cref="BeginItem"/>, vertices and triangles, <see cref="EndItem"/>. Consecutive items with the same
/// <see cref="UIDrawState"/> share a draw call. Between <see cref="BeginBatchGroup"/> and <see cref="EndBatchGroup"/>
/// items may also move back into an earlier draw call of their state as long as they overlap nothing drawn in between,
/// so siblings sharing a texture batch even when other textures lie between them in the display list.
/// <para>Clip rectangles nest (<see cref="PushClip"/> intersects with the current one); items wholly outside the clip
/// are dropped. Positions are screen pixels with y down unless <see cref="WorldSpace"/>. Buffers are kept between frames,
/// so a steady frame allocates nothing.</para>
/// </summary>
public sealed class UIDrawList
{
    UIVertex[] _vertices = new UIVertex[1024];
    int[] _indices = new int[1536];
    int[] _scratch = new int[1536];
    int _vertexCount, _indexCount;
    readonly List<UIBatch> _batches = new(64);
    readonly List<Rect> _clips = new(8);

    // The open item.
    bool _inItem;
    UIDrawState _itemState;
    int _itemVertexStart, _itemIndexStart;

    // Batch group: items waiting to be assigned, and the group's draw calls with their items as linked lists.
    int _groupDepth;
    int _groupIndexStart;
    Item[] _items = new Item[256];
    int _itemCount;
    GroupBatch[] _groupBatches = new GroupBatch[32];
    int _groupBatchCount;

    public ReadOnlySpan<UIVertex> Vertices => _vertices.AsSpan(0, _vertexCount);

    public ReadOnlySpan<int> Indices => _indices.AsSpan(0, _indexCount);

    public IReadOnlyList<UIBatch> Batches => _batches;

    public int VertexCount => _vertexCount;

    /// <summary>True when positions are in the plane of a world-space panel, drawn through <see cref="ViewProjection"/>.</summary>
    public bool WorldSpace { get; set; }

    /// <summary>Local plane (pixels, y down) to clip space, for world-space lists.</summary>
    public Matrix4x4 ViewProjection { get; set; } = Matrix4x4.Identity;

    /// <summary>Where the list is drawn: null for the screen.</summary>
    public RenderTexture? Target { get; set; }

    /// <summary>Size of the screen or target in pixels; screen-space positions and clips are in these units.</summary>
    public int Width { get; set; }

    public int Height { get; set; }

    public bool HasClip => _clips.Count > 0;

    public Rect CurrentClip => _clips.Count > 0 ? _clips[^1] : new Rect(float.MinValue / 4, float.MinValue / 4, float.MaxValue / 2, float.MaxValue / 2);

    /// <summary>Empties the list for the next frame, keeping its buffers.</summary>
    public void Clear()
    {
        _vertexCount = 0;
        _indexCount = 0;
        _batches.Clear();
        _clips.Clear();
        _inItem = false;
        _groupDepth = 0;
        _itemCount = 0;
        _groupBatchCount = 0;
    }

    /// <summary>Clips what follows to <paramref name="rect"/> within the current clip.</summary>
    public void PushClip(Rect rect)
    {
        if (_clips.Count > 0) rect = Intersect(_clips[^1], rect);
        _clips.Add(rect);
    }

    public void PopClip()
    {
        if (_clips.Count > 0) _clips.RemoveAt(_clips.Count - 1);
    }

    /// <summary>True when a rectangle lies wholly outside the current clip (nothing of it would show).</summary>
    public bool IsClippedOut(Rect bounds) => _clips.Count > 0 && !Overlaps(_clips[^1], bounds);

    public void BeginBatchGroup()
    {
        if (_groupDepth++ > 0) return;
        _groupIndexStart = _indexCount;
        _itemCount = 0;
        _groupBatchCount = 0;
    }

    public void EndBatchGroup()
    {
        if (_groupDepth == 0 || --_groupDepth > 0) return;
        FlushGroup();
    }

    /// <summary>Starts an item drawn with <paramref name="texture"/>; the current clip applies.</summary>
    public void BeginItem(Texture? texture, Shader? shader = null, UIBlendMode blend = UIBlendMode.Normal, bool grayed = false)
    {
        if (_inItem) EndItem();
        bool clipped = _clips.Count > 0;
        _itemState = new UIDrawState(texture, shader, blend, grayed, clipped, clipped ? _clips[^1] : default);
        _itemVertexStart = _vertexCount;
        _itemIndexStart = _indexCount;
        _inItem = true;
    }

    /// <summary>Adds a vertex to the open item and returns its index for <see cref="AddTriangle"/>.</summary>
    public int AddVertex(in UIVertex vertex)
    {
        if (_vertexCount == _vertices.Length) Array.Resize(ref _vertices, _vertices.Length * 2);
        _vertices[_vertexCount] = vertex;
        return _vertexCount++;
    }

    public void AddTriangle(int a, int b, int c)
    {
        EnsureIndices(3);
        _indices[_indexCount++] = a;
        _indices[_indexCount++] = b;
        _indices[_indexCount++] = c;
    }

    /// <summary>A quad from its four corners in order top-left, top-right, bottom-right, bottom-left.</summary>
    public void AddQuad(in UIVertex topLeft, in UIVertex topRight, in UIVertex bottomRight, in UIVertex bottomLeft)
    {
        int a = AddVertex(topLeft), b = AddVertex(topRight), c = AddVertex(bottomRight), d = AddVertex(bottomLeft);
        AddTriangle(a, b, c);
        AddTriangle(a, c, d);
    }

    /// <summary>An axis-aligned quad: <paramref name="rect"/> in pixels, <paramref name="uv"/> with v up (its Y is the bottom).</summary>
    public void AddQuad(Rect rect, Rect uv, Color32 color)
    {
        AddQuad(new UIVertex(rect.X, rect.Y, color, uv.X, uv.YMax),
            new UIVertex(rect.XMax, rect.Y, color, uv.XMax, uv.YMax),
            new UIVertex(rect.XMax, rect.YMax, color, uv.XMax, uv.Y),
            new UIVertex(rect.X, rect.YMax, color, uv.X, uv.Y));
    }

    /// <summary>Closes the open item: it joins a draw call, or is dropped when empty or clipped out.</summary>
    public void EndItem()
    {
        if (!_inItem) return;
        _inItem = false;
        int indexCount = _indexCount - _itemIndexStart;
        if (indexCount == 0) return;
        var bounds = VertexBounds(_itemVertexStart, _vertexCount);
        if (_itemState.Clipped && !WorldSpace && !Overlaps(_itemState.Clip, bounds))
        {
            _indexCount = _itemIndexStart;
            _vertexCount = _itemVertexStart;
            return;
        }
        if (_groupDepth > 0)
        {
            PlaceInGroup(_itemState, bounds, _itemIndexStart, indexCount);
            return;
        }
        AppendBatch(_itemState, _itemIndexStart, indexCount);
    }

    /// <summary>Draw calls made so far (a group's count once it is ended).</summary>
    public int DrawCallCount => _batches.Count;

    void AppendBatch(in UIDrawState state, int start, int count)
    {
        if (_batches.Count > 0)
        {
            var last = _batches[^1];
            if (last.State == state && last.IndexStart + last.IndexCount == start)
            {
                _batches[^1] = last with { IndexCount = last.IndexCount + count };
                return;
            }
        }
        _batches.Add(new UIBatch(state, start, count));
    }

    void PlaceInGroup(in UIDrawState state, Rect bounds, int indexStart, int indexCount)
    {
        if (_itemCount == _items.Length) Array.Resize(ref _items, _items.Length * 2);
        _items[_itemCount++] = new Item { State = state, Bounds = bounds, IndexStart = indexStart, IndexCount = indexCount, Next = -1 };
    }

    /// <summary>
    /// Gives every item of the group its draw call: the earliest one of its state it can move back to without passing
    /// an item it overlaps. A screen that did not change since the last frame reuses the last frame's answer, so a
    /// steady screen pays one comparison per item instead of the overlap search.
    /// </summary>
    void AssignGroup()
    {
        bool same = _itemCount == _previousCount;
        for (int i = 0; same && i < _itemCount; i++)
            same = _items[i].Bounds == _previous[i].Bounds && _items[i].State == _previous[i].State;
        if (same)
        {
            for (int j = 0; j < _groupBatchCount; j++) _groupBatches[j].First = _groupBatches[j].Last = -1;
            _groupBatchCount = _previousBatchCount;
            for (int i = 0; i < _itemCount; i++) Link(_previous[i].Batch, i);
            return;
        }
        _groupBatchCount = 0;
        for (int item = 0; item < _itemCount; item++)
        {
            ref var it = ref _items[item];
            int target = -1;
            for (int j = _groupBatchCount - 1; j >= 0; j--)
            {
                ref var gb = ref _groupBatches[j];
                if (gb.State == it.State)
                {
                    target = j;
                    break;
                }
                if (OverlapsAnyItem(ref gb, it.Bounds)) break;
            }
            if (target < 0)
            {
                if (_groupBatchCount == _groupBatches.Length) Array.Resize(ref _groupBatches, _groupBatches.Length * 2);
                target = _groupBatchCount++;
                _groupBatches[target] = new GroupBatch { State = it.State, Bounds = it.Bounds, First = -1, Last = -1 };
            }
            else _groupBatches[target].Bounds = Union(_groupBatches[target].Bounds, it.Bounds);
            Link(target, item);
        }
        if (_previous.Length < _itemCount) _previous = new PreviousItem[Math.Max(_itemCount, _previous.Length * 2)];
        for (int i = 0; i < _itemCount; i++) _previous[i] = new PreviousItem { State = _items[i].State, Bounds = _items[i].Bounds, Batch = _items[i].Batch };
        _previousCount = _itemCount;
        _previousBatchCount = _groupBatchCount;
    }

    void Link(int batch, int item)
    {
        ref var gb = ref _groupBatches[batch];
        _items[item].Batch = batch;
        _items[item].Next = -1;
        if (gb.First < 0) gb.First = item;
        else _items[gb.Last].Next = item;
        gb.Last = item;
        gb.State = _items[item].State;
    }

    bool OverlapsAnyItem(ref GroupBatch gb, Rect bounds)
    {
        if (!Overlaps(gb.Bounds, bounds)) return false;
        for (int i = gb.First; i >= 0; i = _items[i].Next)
            if (Overlaps(_items[i].Bounds, bounds)) return true;
        return false;
    }

    PreviousItem[] _previous = new PreviousItem[256];
    int _previousCount = -1, _previousBatchCount;

    void FlushGroup()
    {
        AssignGroup();
        int total = _indexCount - _groupIndexStart;
        if (_scratch.Length < total) _scratch = new int[Math.Max(total, _scratch.Length * 2)];
        int write = 0;
        for (int j = 0; j < _groupBatchCount; j++)
        {
            ref var gb = ref _groupBatches[j];
            int start = write;
            for (int i = gb.First; i >= 0; i = _items[i].Next)
            {
                ref var it = ref _items[i];
                Array.Copy(_indices, it.IndexStart, _scratch, write, it.IndexCount);
                write += it.IndexCount;
            }
            gb.OutStart = start;
            gb.OutCount = write - start;
        }
        Array.Copy(_scratch, 0, _indices, _groupIndexStart, write);
        _indexCount = _groupIndexStart + write;
        for (int j = 0; j < _groupBatchCount; j++)
        {
            ref var gb = ref _groupBatches[j];
            AppendBatch(gb.State, _groupIndexStart + gb.OutStart, gb.OutCount);
            gb.State = default;
            gb.First = gb.Last = -1;
        }
        _itemCount = 0;
        _groupBatchCount = 0;
    }

    void EnsureIndices(int more)
    {
        if (_indexCount + more <= _indices.Length) return;
        Array.Resize(ref _indices, Math.Max(_indexCount + more, _indices.Length * 2));
    }

    Rect VertexBounds(int from, int to)
    {
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        for (int i = from; i < to; i++)
        {
            var p = _vertices[i].Position;
            if (p.X < x0) x0 = p.X;
            if (p.Y < y0) y0 = p.Y;
            if (p.X > x1) x1 = p.X;
            if (p.Y > y1) y1 = p.Y;
        }
        return to > from ? new Rect(x0, y0, x1 - x0, y1 - y0) : default;
    }

    static bool Overlaps(Rect a, Rect b) => a.X < b.XMax && b.X < a.XMax && a.Y < b.YMax && b.Y < a.YMax;

    public static Rect Intersect(Rect a, Rect b)
    {
        float x0 = MathF.Max(a.X, b.X), y0 = MathF.Max(a.Y, b.Y);
        float x1 = MathF.Min(a.XMax, b.XMax), y1 = MathF.Min(a.YMax, b.YMax);
        return new Rect(x0, y0, MathF.Max(0f, x1 - x0), MathF.Max(0f, y1 - y0));
    }

    static Rect Union(Rect a, Rect b)
    {
        float x0 = MathF.Min(a.X, b.X), y0 = MathF.Min(a.Y, b.Y);
        return new Rect(x0, y0, MathF.Max(a.XMax, b.XMax) - x0, MathF.Max(a.YMax, b.YMax) - y0);
    }

    struct Item
    {
        public UIDrawState State;
        public Rect Bounds;
        public int IndexStart, IndexCount, Next, Batch;
    }

    struct PreviousItem
    {
        public UIDrawState State;
        public Rect Bounds;
        public int Batch;
    }

    struct GroupBatch
    {
        public UIDrawState State;
        public Rect Bounds;
        public int First, Last, OutStart, OutCount;
    }
}
