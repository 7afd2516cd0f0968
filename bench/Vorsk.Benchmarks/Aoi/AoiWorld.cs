namespace Vorsk.Benchmarks.Aoi;

/// <summary>
/// The moving crowd both AOI benchmarks track: objects and watchers wander in small steps over a square
/// map, from the same seed, so both sides see the same positions at every step.
/// </summary>
public sealed class AoiWorld
{
    public const int MapSize = 10_000;
    public const int ViewSize = 800;
    public const int ZoneSize = 400;

    public readonly int[] ObjectX, ObjectY, ObjectType;
    public readonly int[] WatcherX, WatcherY;
    readonly int[] stepX, stepY;
    int stepIndex;

    public AoiWorld(int objects, int watchers, int seed = 7)
    {
        var random = new Random(seed);
        ObjectX = new int[objects];
        ObjectY = new int[objects];
        ObjectType = new int[objects];
        for (int i = 0; i < objects; i++)
        {
            ObjectX[i] = random.Next(MapSize);
            ObjectY[i] = random.Next(MapSize);
            ObjectType[i] = random.Next(3);
        }
        WatcherX = new int[watchers];
        WatcherY = new int[watchers];
        for (int i = 0; i < watchers; i++)
        {
            WatcherX[i] = random.Next(MapSize);
            WatcherY[i] = random.Next(MapSize);
        }
        stepX = new int[65536];
        stepY = new int[65536];
        for (int i = 0; i < stepX.Length; i++)
        {
            stepX[i] = random.Next(-12, 13);
            stepY[i] = random.Next(-12, 13);
        }
    }

    /// <summary>Moves everything one step (a walk of up to 12 units per axis, clamped to the map).</summary>
    public void Step()
    {
        for (int i = 0; i < ObjectX.Length; i++) Move(ref ObjectX[i], ref ObjectY[i]);
        for (int i = 0; i < WatcherX.Length; i++) Move(ref WatcherX[i], ref WatcherY[i]);
    }

    void Move(ref int x, ref int y)
    {
        int s = stepIndex++ & 0xFFFF;
        x = Math.Clamp(x + stepX[s], 0, MapSize - 1);
        y = Math.Clamp(y + stepY[s], 0, MapSize - 1);
    }
}
