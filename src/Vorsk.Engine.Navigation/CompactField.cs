namespace Vorsk.Engine.Navigation;

/// <summary>
/// The open space above the walkable tops of a <see cref="Heightfield"/>: one entry per walkable surface of a
/// column (its floor height, clearance and area), linked to the surface it steps to in each of the four
/// neighbouring columns, then eroded so that nothing closer than the agent radius to an edge stays walkable.
/// </summary>
internal sealed class CompactField
{
    public const int NotConnected = -1;
    // Directions: 0 = -x, 1 = +z, 2 = +x, 3 = -z.
    public static readonly int[] DirX = { -1, 0, 1, 0 };
    public static readonly int[] DirZ = { 0, 1, 0, -1 };

    public readonly int Width, Depth;
    public readonly int[] CellStart, CellCount;
    public readonly ushort[] Y;
    public readonly ushort[] Clearance;
    public readonly byte[] Area;
    public readonly int[] Connections; // 4 per span: the span index in the neighbouring column, or NotConnected

    public CompactField(Heightfield field, int heightCells, int stepCells)
    {
        Width = field.Width;
        Depth = field.Depth;
        int columns = Width * Depth;
        CellStart = new int[columns];
        CellCount = new int[columns];
        int count = 0;
        for (int c = 0; c < columns; c++)
            for (int s = field.Heads[c]; s >= 0; s = field.SpanNext[s])
                if (field.SpanArea[s] != Heightfield.NullArea) count++;
        Y = new ushort[count];
        Clearance = new ushort[count];
        Area = new byte[count];
        Connections = new int[count * 4];
        int n = 0;
        for (int c = 0; c < columns; c++)
        {
            CellStart[c] = n;
            for (int s = field.Heads[c]; s >= 0; s = field.SpanNext[s])
            {
                if (field.SpanArea[s] == Heightfield.NullArea) continue;
                int next = field.SpanNext[s];
                int top = field.SpanMax[s];
                int ceiling = next >= 0 ? field.SpanMin[next] : ushort.MaxValue;
                Y[n] = (ushort)top;
                Clearance[n] = (ushort)Math.Min(ceiling - top, ushort.MaxValue);
                Area[n] = field.SpanArea[s];
                n++;
            }
            CellCount[c] = n - CellStart[c];
        }
        Connect(heightCells, stepCells);
    }

    void Connect(int heightCells, int stepCells)
    {
        Array.Fill(Connections, NotConnected);
        for (int z = 0; z < Depth; z++)
            for (int x = 0; x < Width; x++)
            {
                int c = x + z * Width;
                for (int i = CellStart[c], end = i + CellCount[c]; i < end; i++)
                    for (int d = 0; d < 4; d++)
                    {
                        int nx = x + DirX[d], nz = z + DirZ[d];
                        if ((uint)nx >= (uint)Width || (uint)nz >= (uint)Depth) continue;
                        int nc = nx + nz * Width;
                        for (int j = CellStart[nc], jend = j + CellCount[nc]; j < jend; j++)
                        {
                            int bottom = Math.Max(Y[i], Y[j]);
                            int top = Math.Min(Y[i] + Clearance[i], Y[j] + Clearance[j]);
                            if (top - bottom >= heightCells && Math.Abs(Y[i] - Y[j]) <= stepCells)
                            {
                                Connections[i * 4 + d] = j;
                                break;
                            }
                        }
                    }
            }
    }

    public int Connection(int span, int dir) => Connections[span * 4 + dir];

    /// <summary>
    /// Makes unwalkable every surface closer than <paramref name="radiusCells"/> cells to a border (a side with no
    /// walkable neighbour), measured with a two-pass chamfer distance (2 per straight step, 3 per diagonal one).
    /// </summary>
    public void Erode(int radiusCells)
    {
        if (radiusCells <= 0) return;
        var dist = new ushort[Y.Length];
        const ushort Far = ushort.MaxValue;
        for (int i = 0; i < Y.Length; i++)
        {
            bool border = false;
            for (int d = 0; d < 4 && !border; d++) border = Connections[i * 4 + d] == NotConnected;
            dist[i] = border ? (ushort)0 : Far;
        }
        // Forward pass: neighbours at -x and -z (and their diagonals).
        for (int z = 0; z < Depth; z++)
            for (int x = 0; x < Width; x++)
                Relax(dist, x, z, 0, 3);
        // Backward pass: +x and +z.
        for (int z = Depth - 1; z >= 0; z--)
            for (int x = Width - 1; x >= 0; x--)
                Relax(dist, x, z, 2, 1);
        int limit = radiusCells * 2;
        for (int i = 0; i < Y.Length; i++)
            if (dist[i] < limit) Area[i] = Heightfield.NullArea;
        // Eroded surfaces stop connecting.
        for (int i = 0; i < Y.Length; i++)
            for (int d = 0; d < 4; d++)
            {
                int j = Connections[i * 4 + d];
                if (j != NotConnected && (Area[i] == Heightfield.NullArea || Area[j] == Heightfield.NullArea)) Connections[i * 4 + d] = NotConnected;
            }
    }

    void Relax(ushort[] dist, int x, int z, int dirA, int dirB)
    {
        int c = x + z * Width;
        for (int i = CellStart[c], end = i + CellCount[c]; i < end; i++)
        {
            int best = dist[i];
            int a = Connections[i * 4 + dirA];
            if (a != NotConnected)
            {
                best = Math.Min(best, dist[a] + 2);
                int ab = Connections[a * 4 + dirB];
                if (ab != NotConnected) best = Math.Min(best, dist[ab] + 3);
            }
            int b = Connections[i * 4 + dirB];
            if (b != NotConnected)
            {
                best = Math.Min(best, dist[b] + 2);
                int ba = Connections[b * 4 + dirA];
                if (ba != NotConnected) best = Math.Min(best, dist[ba] + 3);
            }
            dist[i] = (ushort)Math.Min(best, ushort.MaxValue);
        }
    }
}
