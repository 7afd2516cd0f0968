namespace Vorsk.Benchmarks.Aoi;

/// <summary>
/// Who sees whom, recomputed from scratch: every watcher against every object, the answer kept as one bit
/// per pair and compared with the previous answer to find enter and leave events.
/// </summary>
public sealed class AoiBruteForceTracker
{
    readonly AoiWorld world;

    public AoiWorld World => world;
    readonly int mask;
    readonly ulong[][] seen;

    public AoiBruteForceTracker(AoiWorld world, int mask)
    {
        this.world = world;
        this.mask = mask;
        seen = new ulong[world.WatcherX.Length][];
        for (int i = 0; i < seen.Length; i++) seen[i] = new ulong[(world.ObjectX.Length + 63) / 64];
    }

    /// <summary>Recomputes everything; calls <paramref name="onEvent"/> (watcher index, object index, enter) for each change.</summary>
    public int Update(Action<int, int, bool>? onEvent = null)
    {
        int events = 0;
        int half = AoiWorld.ViewSize / 2;
        var ox = world.ObjectX;
        var oy = world.ObjectY;
        var types = world.ObjectType;
        for (int w = 0; w < seen.Length; w++)
        {
            int left = world.WatcherX[w] - half, top = world.WatcherY[w] - half;
            int right = left + AoiWorld.ViewSize, bottom = top + AoiWorld.ViewSize;
            var bits = seen[w];
            for (int o = 0; o < ox.Length; o++)
            {
                bool sees = ox[o] >= left && ox[o] < right && oy[o] >= top && oy[o] < bottom && (mask & (1 << types[o])) != 0;
                ulong bit = 1UL << (o & 63);
                bool saw = (bits[o >> 6] & bit) != 0;
                if (sees == saw) continue;
                bits[o >> 6] ^= bit;
                events++;
                onEvent?.Invoke(w, o, sees);
            }
        }
        return events;
    }
}
