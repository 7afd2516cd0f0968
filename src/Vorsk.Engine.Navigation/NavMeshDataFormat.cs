/*
 * Packs a built navigation mesh into one byte array and unpacks it again into an existing mesh
 * object. Write and Read walk the same fields in the same order, with no names or offsets stored
 * between them, so a change to one needs the same change in the other. Read takes its values
 * through Reader, whose position moves forward with each value, passes each finished tile to
 * Check, and hands the whole result to the target only at the end. Malformed input surfaces as
 * InvalidDataException.
 */
using System.Buffers.Binary;
using System.Numerics;

namespace Vorsk.Engine.Navigation;

/// <summary>
/// The binary form of a navigation mesh: "VNAV", a version, the build settings, bounds and tile grid, then each
/// built tile's polygons, cell heights, side codes and cell lookup, little-endian. Portals are not stored: they are
/// joined again when the tiles are put in place. Reading checks every length and index against what it read.
/// </summary>
internal static class NavMeshDataFormat
{
    const uint Magic = 0x56414E56; // "VNAV" little-endian
    /// <summary>
    /// Read accepts this number alone, so raising it makes data written earlier unreadable.
    /// </summary>
    const int Version = 1;

    public static byte[] Write(NavMeshData data)
    {
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms);
        w.Write(Magic);
        w.Write(Version);
        var s = data.Settings;
        w.Write(s.AgentRadius); w.Write(s.AgentHeight); w.Write(s.MaxSlope); w.Write(s.StepHeight);
        w.Write(s.CellSize); w.Write(s.CellHeight); w.Write(s.TileSize); w.Write(s.MaxPolygonCells);
        WriteVector(w, data.BoundsMin);
        WriteVector(w, data.BoundsMax);
        w.Write(data.TilesX);
        w.Write(data.TilesZ);
        // The count goes in front of the tiles, so the grid is walked twice. Empty slots write
        // nothing: a 4 by 4 grid with 3 built tiles stores 3 records, and each carries its own
        // TileX and TileZ to say where it belongs.
        int built = 0;
        for (int i = 0; i < data.TileCount; i++) if (data.GetTile(i) is not null) built++;
        w.Write(built);
        for (int i = 0; i < data.TileCount; i++)
        {
            if (data.GetTile(i) is not { } t) continue;
            w.Write(t.TileX); w.Write(t.TileZ); w.Write(t.OriginX); w.Write(t.OriginZ); w.Write(t.Size);
            w.Write(t.Polys.Length);
            foreach (var p in t.Polys)
            {
                w.Write(p.X0); w.Write(p.Z0); w.Write(p.X1); w.Write(p.Z1);
                w.Write(p.Area); w.Write(p.Y); w.Write(p.HeightStart); w.Write(p.SideStart);
            }
            WriteFloats(w, t.Heights);
            WriteInts(w, t.SideNeighbour);
            WriteFloats(w, t.SideY);
            WriteInts(w, t.CellStart);
            WriteInts(w, t.CellCount);
            WriteInts(w, t.CellPoly);
            WriteFloats(w, t.CellY);
        }
        w.Flush();
        return ms.ToArray();
    }

    public static void Read(ReadOnlySpan<byte> bytes, NavMeshData target)
    {
        var r = new Reader(bytes);
        if (r.UInt() != Magic) throw new InvalidDataException("not navigation mesh data");
        int version = r.Int();
        if (version != Version) throw new InvalidDataException($"navigation mesh data version {version} is not known");
        // Initializers run in the order they are written, which is what matches each value to its
        // place in the bytes; reordering them could swap settings without an error.
        var s = new NavMeshBuildSettings
        {
            AgentRadius = r.Float(), AgentHeight = r.Float(), MaxSlope = r.Float(), StepHeight = r.Float(),
            CellSize = r.Float(), CellHeight = r.Float(), TileSize = r.Int(), MaxPolygonCells = r.Int(),
        };
        // Validation comes before TileSize is used to check the tiles; its ArgumentException is
        // turned into the exception callers get for other bad data.
        try { s.Validate(); }
        catch (ArgumentException e) { throw new InvalidDataException(e.Message); }
        var min = r.Vector();
        var max = r.Vector();
        int tilesX = r.Int(), tilesZ = r.Int();
        // The product is taken as long, so two large counts cannot wrap round to a small one. Past
        // this line it is at most 1,048,576, so the int product in the next check cannot overflow
        // and the list's capacity is bounded.
        if (tilesX < 1 || tilesZ < 1 || (long)tilesX * tilesZ > 1 << 20) throw new InvalidDataException("bad tile grid");
        int built = r.Int();
        if (built < 0 || built > tilesX * tilesZ) throw new InvalidDataException("bad tile count");
        var tiles = new List<NavTile>(built);
        var seen = new HashSet<int>();
        for (int i = 0; i < built; i++)
        {
            int tx = r.Int(), tz = r.Int();
            float ox = r.Float(), oz = r.Float();
            int size = r.Int();
            // The unsigned comparison turns a negative coordinate into a huge one, so one test
            // covers both ends. The slot index is formed last, once both are in range: in a grid 4
            // wide, tile (3, 2) is slot 11, and a second tile for that slot is refused.
            if ((uint)tx >= (uint)tilesX || (uint)tz >= (uint)tilesZ || size != s.TileSize || !seen.Add(tx + tz * tilesX))
                throw new InvalidDataException("bad tile header");
            var t = new NavTile(tx, tz, ox, oz, size);
            int polys = r.Count(33);
            t.Polys = new NavPoly[polys];
            for (int p = 0; p < polys; p++)
                t.Polys[p] = new NavPoly
                {
                    X0 = r.Int(), Z0 = r.Int(), X1 = r.Int(), Z1 = r.Int(), Area = r.Byte(), Y = r.Float(), HeightStart = r.Int(), SideStart = r.Int(),
                };
            t.Heights = r.Floats();
            t.SideNeighbour = r.Ints();
            t.SideY = r.Floats();
            t.CellStart = r.Ints();
            t.CellCount = r.Ints();
            t.CellPoly = r.Ints();
            t.CellY = r.Floats();
            Check(t);
            tiles.Add(t);
        }
        if (!r.AtEnd) throw new InvalidDataException("trailing bytes after the navigation mesh");
        // The target is first touched here; a failed check above throws before this and leaves it
        // as it was.
        target.Assign(s, min, max, tilesX, tilesZ, tiles);
    }

    // Everything a query indexes with must lie inside its array.
    static void Check(NavTile t)
    {
        int cells = t.Size * t.Size;
        if (t.CellStart.Length != cells || t.CellCount.Length != cells || t.CellPoly.Length != t.CellY.Length)
            throw new InvalidDataException("bad cell lookup");
        // The sum is long because a start of 2147483647 plus a count of 1 would wrap negative as
        // int and pass. A count of 0 is a cell with no polygons.
        for (int c = 0; c < cells; c++)
            if (t.CellStart[c] < 0 || t.CellCount[c] < 0 || (long)t.CellStart[c] + t.CellCount[c] > t.CellPoly.Length)
                throw new InvalidDataException("bad cell lookup");
        foreach (int p in t.CellPoly)
            if ((uint)p >= (uint)t.Polys.Length) throw new InvalidDataException("bad polygon index");
        if (t.SideY.Length != t.SideNeighbour.Length) throw new InvalidDataException("bad polygon sides");
        // Values from 0 up are polygon indices in this tile; negative ones down to AcrossTile are
        // codes and pass as they are.
        foreach (int n in t.SideNeighbour)
            if (n >= t.Polys.Length || n < NavTile.AcrossTile) throw new InvalidDataException("bad polygon neighbour");
        foreach (var p in t.Polys)
        {
            // X1 and Z1 are exclusive: in a tile of 64 cells, X0 = 60 and X1 = 64 cover cells 60
            // to 63, while X1 = X0 would be empty and is refused.
            if (p.X0 < 0 || p.Z0 < 0 || p.X1 > t.Size || p.Z1 > t.Size || p.X1 <= p.X0 || p.Z1 <= p.Z0 || p.Area >= NavArea.Count)
                throw new InvalidDataException("bad polygon");
            // The polygon's run of heights must end inside the tile's array: HeightStart 10, Width
            // 3 and Depth 2 need 16 heights. Its side run is tested against SideNeighbour alone,
            // as SideY is known to have the same length by now.
            if (p.HeightStart < 0 || (long)p.HeightStart + (long)p.Width * p.Depth > t.Heights.Length
                || p.SideStart < 0 || (long)p.SideStart + p.SideCells > t.SideNeighbour.Length)
                throw new InvalidDataException("bad polygon");
        }
    }

    static void WriteVector(BinaryWriter w, Vector3 v) { w.Write(v.X); w.Write(v.Y); w.Write(v.Z); }

    static void WriteFloats(BinaryWriter w, float[] values)
    {
        // The prefix counts items, not bytes, as Count expects.
        w.Write(values.Length);
        foreach (float v in values) w.Write(v);
    }

    static void WriteInts(BinaryWriter w, int[] values)
    {
        w.Write(values.Length);
        foreach (int v in values) w.Write(v);
    }

    /// <summary>
    /// Its position changes as it reads, so it has to stay one variable: a copy would keep its own
    /// position and read the same bytes again.
    /// </summary>
    ref struct Reader
    {
        readonly ReadOnlySpan<byte> _bytes;
        int _at;

        public Reader(ReadOnlySpan<byte> bytes)
        {
            _bytes = bytes;
            _at = 0;
        }

        public readonly bool AtEnd => _at == _bytes.Length;

        ReadOnlySpan<byte> Take(int n)
        {
            // Comparing n with what is left, rather than adding it to the position, cannot
            // overflow.
            if (n < 0 || _bytes.Length - _at < n) throw new InvalidDataException("navigation mesh data ends early");
            var span = _bytes.Slice(_at, n);
            _at += n;
            return span;
        }

        public uint UInt() => BinaryPrimitives.ReadUInt32LittleEndian(Take(4));
        public int Int() => BinaryPrimitives.ReadInt32LittleEndian(Take(4));
        public byte Byte() => Take(1)[0];

        public float Float()
        {
            float v = BinaryPrimitives.ReadSingleLittleEndian(Take(4));
            if (!float.IsFinite(v)) throw new InvalidDataException("a number in the navigation mesh is not finite");
            return v;
        }

        public Vector3 Vector() => new(Float(), Float(), Float());

        // A count of items of at least itemBytes each that the remaining bytes can hold.
        public int Count(int itemBytes)
        {
            int n = Int();
            // Checked before the caller allocates: a count of 1,000,000 four-byte items needs
            // 4,000,000 bytes after the count, so a short input cannot ask for a large array.
            if (n < 0 || (long)n * itemBytes > _bytes.Length - _at) throw new InvalidDataException("navigation mesh data ends early");
            return n;
        }

        public float[] Floats()
        {
            var values = new float[Count(4)];
            for (int i = 0; i < values.Length; i++) values[i] = Float();
            return values;
        }

        public int[] Ints()
        {
            var values = new int[Count(4)];
            for (int i = 0; i < values.Length; i++) values[i] = Int();
            return values;
        }
    }
}
