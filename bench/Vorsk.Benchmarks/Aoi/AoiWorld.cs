namespace Vorsk.Benchmarks.Aoi;

/// <summary>
/// The moving crowd both AOI benchmarks track: objects and watchers wander in small random steps over a square
/// map, from the same seed, so both sides see the same positions at every step. Each step is drawn afresh for each
/// mover and reflected at the map's edges, so the crowd stays spread evenly over the map however long it runs:
/// a watcher keeps seeing about (view / map)² of the objects of the types it watches.
/// <para>After <see cref="Record"/> the world replays recorded steps (forwards, then backwards, and again), so what
/// the benchmarks measure is the trackers and not the walk.</para>
/// </summary>
public sealed class AoiWorld
{
    public const int ViewSize = 800;
    public const int ZoneSize = 400;
    const int MaxStep = 12;

    public readonly int MapSize;
    public readonly int[] ObjectType;
    public int[] ObjectX, ObjectY;
    public int[] WatcherX, WatcherY;
    ulong state;
    (int[] ObjectX, int[] ObjectY, int[] WatcherX, int[] WatcherY)[]? recording;
    int frame, direction = 1;

    public AoiWorld(int objects, int watchers, int mapSize, int seed = 7)
    {
        MapSize = mapSize;
        var random = new Random(seed);
        ObjectX = new int[objects];
        ObjectY = new int[objects];
        ObjectType = new int[objects];
        for (int i = 0; i < objects; i++)
        {
            ObjectX[i] = random.Next(mapSize);
            ObjectY[i] = random.Next(mapSize);
            ObjectType[i] = random.Next(3);
        }
        WatcherX = new int[watchers];
        WatcherY = new int[watchers];
        for (int i = 0; i < watchers; i++)
        {
            WatcherX[i] = random.Next(mapSize);
            WatcherY[i] = random.Next(mapSize);
        }
        state = (ulong)random.NextInt64() | 1;
    }

    /// <summary>
    /// The map side for which a watcher sees about <paramref name="seen"/> of <paramref name="objects"/>, two thirds of which
    /// it watches. Near the edges a view holds less of the map, hence the small allowance (measured for 40 to 500).
    /// </summary>
    public static int MapSizeFor(int objects, int seen)
    {
        double open = ViewSize * Math.Sqrt(objects * 2.0 / 3.0 / seen);
        return (int)Math.Round(open * (1 - 0.3 * ViewSize / open));
    }

    /// <summary>Walks <paramref name="steps"/> steps and from then on replays them.</summary>
    public void Record(int steps)
    {
        var frames = new (int[], int[], int[], int[])[steps];
        for (int i = 0; i < steps; i++)
        {
            if (i > 0) Step();
            frames[i] = ((int[])ObjectX.Clone(), (int[])ObjectY.Clone(), (int[])WatcherX.Clone(), (int[])WatcherY.Clone());
        }
        recording = frames;
        frame = 0;
        direction = 1;
    }

    /// <summary>Moves everything one step: up to 12 units per axis, reflected at the edges.</summary>
    public void Step()
    {
        if (recording is { } frames)
        {
            if (frame + direction < 0 || frame + direction >= frames.Length) direction = -direction;
            frame += direction;
            (ObjectX, ObjectY, WatcherX, WatcherY) = frames[frame];
            return;
        }
        for (int i = 0; i < ObjectX.Length; i++) Move(ref ObjectX[i], ref ObjectY[i]);
        for (int i = 0; i < WatcherX.Length; i++) Move(ref WatcherX[i], ref WatcherY[i]);
    }

    void Move(ref int x, ref int y)
    {
        // xorshift64*: an independent step for every mover and every step.
        state ^= state >> 12;
        state ^= state << 25;
        state ^= state >> 27;
        ulong r = state * 2685821657736338717ul;
        // Each half scaled to 0..2 * MaxStep by a multiply rather than a division: the walk is not what is measured.
        x = Reflect(x + (int)(((r >> 32) * (2 * MaxStep + 1)) >> 32) - MaxStep);
        y = Reflect(y + (int)(((r & 0xFFFF_FFFF) * (2 * MaxStep + 1)) >> 32) - MaxStep);
    }

    int Reflect(int v) => v < 0 ? -v : v >= MapSize ? 2 * (MapSize - 1) - v : v;
}
