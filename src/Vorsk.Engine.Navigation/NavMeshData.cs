using System.Numerics;
using Vorsk.Engine.Assets;

namespace Vorsk.Engine.Navigation;

/// <summary>
/// A built navigation mesh: square tiles of convex polygons over the bounds it was built for, each polygon joined
/// to its neighbours (in its tile and across tile edges) by portals. Build it with <see cref="NavMeshBuilder"/>;
/// query it through a <see cref="NavMesh"/>. It is a data asset (registered as "NavMeshData" by
/// <see cref="NavigationTypes.Register"/>): baked meshes travel in bundles in the compact binary form of
/// <see cref="ToBytes"/>, carried in the asset's JSON as base64.
/// </summary>
public sealed class NavMeshData : DataAsset
{
    NavTile?[] _tiles;

    internal NavMeshData(NavMeshBuildSettings settings, Vector3 boundsMin, Vector3 boundsMax, int tilesX, int tilesZ)
    {
        Settings = settings;
        BoundsMin = boundsMin;
        BoundsMax = boundsMax;
        TilesX = tilesX;
        TilesZ = tilesZ;
        _tiles = new NavTile?[tilesX * tilesZ];
    }

    /// <summary>An empty mesh of one missing tile (what a data asset starts as before its data is read).</summary>
    internal NavMeshData() : this(new NavMeshBuildSettings(), Vector3.Zero, Vector3.One, 1, 1) { }

    public NavMeshBuildSettings Settings { get; private set; }
    public Vector3 BoundsMin { get; private set; }
    public Vector3 BoundsMax { get; private set; }
    /// <summary>Number of tiles along x.</summary>
    public int TilesX { get; private set; }
    /// <summary>Number of tiles along z.</summary>
    public int TilesZ { get; private set; }

    /// <summary>The mesh in its compact binary form (what bundles carry).</summary>
    public byte[] ToBytes() => NavMeshDataFormat.Write(this);

    /// <summary>A mesh from the bytes of <see cref="ToBytes"/>; throws <see cref="InvalidDataException"/> on bad data.</summary>
    public static NavMeshData FromBytes(ReadOnlySpan<byte> bytes)
    {
        var data = new NavMeshData();
        NavMeshDataFormat.Read(bytes, data);
        return data;
    }

    /// <summary>Takes the whole content of another mesh (used when a data asset is read).</summary>
    internal void Assign(NavMeshBuildSettings settings, Vector3 boundsMin, Vector3 boundsMax, int tilesX, int tilesZ, IReadOnlyList<NavTile> tiles)
    {
        Settings = settings;
        BoundsMin = boundsMin;
        BoundsMax = boundsMax;
        TilesX = tilesX;
        TilesZ = tilesZ;
        _tiles = new NavTile?[tilesX * tilesZ];
        SetTiles(tiles);
    }

    /// <summary>Counts polygons of every tile.</summary>
    public int PolygonCount { get; private set; }

    /// <summary>Changes every time a tile is replaced, so queries can tell their cached state is stale.</summary>
    public int Version { get; private set; }

    internal float TileWorldSize => Settings.TileSize * Settings.CellSize;

    public NavTile? GetTile(int tileX, int tileZ) =>
        (uint)tileX < (uint)TilesX && (uint)tileZ < (uint)TilesZ ? _tiles[tileX + tileZ * TilesX] : null;

    internal NavTile? GetTile(int index) => _tiles[index];

    internal List<NavTile> BuiltTiles()
    {
        var list = new List<NavTile>();
        foreach (var t in _tiles) if (t is not null) list.Add(t);
        return list;
    }

    internal int TileCount => _tiles.Length;

    /// <summary>Puts tiles in place and joins them and their neighbours.</summary>
    internal void SetTiles(IReadOnlyList<NavTile> tiles)
    {
        foreach (var tile in tiles) _tiles[tile.TileX + tile.TileZ * TilesX] = tile;
        var relink = new HashSet<NavTile>();
        foreach (var tile in tiles)
        {
            relink.Add(tile);
            for (int d = 0; d < 4; d++)
                if (GetTile(tile.TileX + CompactField.DirX[d], tile.TileZ + CompactField.DirZ[d]) is { } n) relink.Add(n);
        }
        foreach (var tile in relink) BuildEdges(tile);
        int total = 0;
        foreach (var tile in _tiles)
        {
            if (tile is null) continue;
            tile.Base = total;
            total += tile.Polys.Length;
        }
        PolygonCount = total;
        Version++;
    }

    void BuildEdges(NavTile tile)
    {
        var edges = new List<NavEdge>();
        float cs = Settings.CellSize;
        float step = Settings.StepHeight + Settings.CellHeight * 2;
        int tileIndex = tile.TileX + tile.TileZ * TilesX;
        for (int p = 0; p < tile.Polys.Length; p++)
        {
            ref var poly = ref tile.Polys[p];
            poly.EdgeStart = edges.Count;
            int side = poly.SideStart;
            for (int d = 0; d < 4; d++)
            {
                int length = d is 0 or 2 ? poly.Depth : poly.Width;
                int runStart = 0;
                (int Tile, int Poly) runNeighbour = default;
                for (int k = 0; k <= length; k++)
                {
                    (int Tile, int Poly) neighbour = (-1, -1);
                    if (k < length)
                    {
                        int code = tile.SideNeighbour[side + k];
                        if (code >= 0) neighbour = (tileIndex, code);
                        else if (code == NavTile.AcrossTile) neighbour = FindAcross(tile, poly, d, k, tile.SideY[side + k], step);
                    }
                    if (k == 0) { runNeighbour = neighbour; continue; }
                    if (k < length && neighbour == runNeighbour) continue;
                    edges.Add(MakeEdge(tile, poly, d, runStart, k, runNeighbour, tile.SideY[side + runStart], tile.SideY[side + k - 1], cs));
                    runStart = k;
                    runNeighbour = neighbour;
                }
                side += length;
            }
            poly.EdgeCount = edges.Count - poly.EdgeStart;
        }
        tile.Edges = edges.ToArray();
    }

    (int Tile, int Poly) FindAcross(NavTile tile, in NavPoly poly, int d, int k, float y, float step)
    {
        int size = Settings.TileSize;
        var other = GetTile(tile.TileX + CompactField.DirX[d], tile.TileZ + CompactField.DirZ[d]);
        if (other is null) return (-1, -1);
        int cx = d switch { 0 => size - 1, 2 => 0, _ => poly.X0 + k };
        int cz = d switch { 1 => 0, 3 => size - 1, _ => poly.Z0 + k };
        int cell = cx + cz * size;
        int best = -1;
        float bestDy = step;
        for (int i = other.CellStart[cell], end = i + other.CellCount[cell]; i < end; i++)
        {
            float dy = MathF.Abs(other.CellY[i] - y);
            if (dy <= bestDy) { bestDy = dy; best = other.CellPoly[i]; }
        }
        return best < 0 ? (-1, -1) : (other.TileX + other.TileZ * TilesX, best);
    }

    static NavEdge MakeEdge(NavTile tile, in NavPoly poly, int d, int from, int to, (int Tile, int Poly) n, float yA, float yB, float cs)
    {
        float x0 = tile.OriginX + poly.X0 * cs, x1 = tile.OriginX + poly.X1 * cs;
        float z0 = tile.OriginZ + poly.Z0 * cs, z1 = tile.OriginZ + poly.Z1 * cs;
        var e = new NavEdge { Tile = n.Tile, Poly = n.Poly, Side = (byte)d, AY = yA, BY = yB };
        switch (d)
        {
            case 0: e.AX = e.BX = x0; e.AZ = z0 + from * cs; e.BZ = z0 + to * cs; break;
            case 2: e.AX = e.BX = x1; e.AZ = z0 + from * cs; e.BZ = z0 + to * cs; break;
            case 1: e.AZ = e.BZ = z1; e.AX = x0 + from * cs; e.BX = x0 + to * cs; break;
            default: e.AZ = e.BZ = z0; e.AX = x0 + from * cs; e.BX = x0 + to * cs; break;
        }
        return e;
    }
}
