using System.Diagnostics;

namespace Vorsk.Engine.Core;

/// <summary>
/// Per-frame timings and counters for a profiler view: the time of each stage of <see cref="EngineLoop.Step"/>,
/// the time of sections code marks with <see cref="Lap"/> (the framework's managers), and values read once per frame
/// from gauges (memory, draw calls, collections). Columns keep the order in which they were first named.
/// <para>Off, every call is one static flag test: <see cref="Lap"/> returns 0 and nothing is read or stored.</para>
/// <para>Main thread only, like the frame loop.</para>
/// </summary>
public static class FrameProfiler
{
    static readonly List<string> s_names = new();
    static readonly Dictionary<string, int> s_columns = new();
    static readonly List<(int Column, Func<double> Read)> s_gauges = new();
    static double[] s_values = new double[16];
    static long s_frameStart;

    /// <summary>Whether frames are measured. Set it between frames.</summary>
    public static bool Enabled { get; set; }

    /// <summary>Raised at the end of each measured frame, with the column names and the frame's values (milliseconds for times).</summary>
    public static event Action<IReadOnlyList<string>, double[]>? FrameCompleted;

    /// <summary>The column names, in order.</summary>
    public static IReadOnlyList<string> Columns => s_names;

    /// <summary>The index of a column, adding it at the end when it is new.</summary>
    public static int Column(string name)
    {
        if (s_columns.TryGetValue(name, out int index)) return index;
        index = s_names.Count;
        s_names.Add(name);
        s_columns[name] = index;
        if (s_values.Length <= index) Array.Resize(ref s_values, s_values.Length * 2);
        return index;
    }

    /// <summary>Reads <paramref name="read"/> at the end of every measured frame into the column <paramref name="name"/>.</summary>
    public static void AddGauge(string name, Func<double> read) => s_gauges.Add((Column(name), read));

    /// <summary>Removes the gauges (a host that goes away).</summary>
    public static void ClearGauges() => s_gauges.Clear();

    /// <summary>A timestamp to measure from, or 0 when off.</summary>
    public static long Start() => Enabled ? Stopwatch.GetTimestamp() : 0;

    /// <summary>
    /// Adds the time since <paramref name="since"/> to <paramref name="column"/> and returns now, to measure the next
    /// section from; when off (or <paramref name="since"/> is 0) it only returns <see cref="Start"/>.
    /// </summary>
    public static long Lap(int column, long since)
    {
        if (!Enabled) return 0;
        long now = Stopwatch.GetTimestamp();
        if (since != 0) s_values[column] += (now - since) * 1000.0 / Stopwatch.Frequency;
        return now;
    }

    /// <summary>The same as <see cref="Lap(int, long)"/> by column name.</summary>
    public static long Lap(string column, long since) => Enabled ? Lap(Column(column), since) : 0;

    /// <summary>Starts a frame; returns its start timestamp (0 when off).</summary>
    internal static long BeginFrame()
    {
        if (!Enabled) return 0;
        Array.Clear(s_values);
        s_frameStart = Stopwatch.GetTimestamp();
        return s_frameStart;
    }

    /// <summary>Ends a frame: the frame's whole time, the gauges, then <see cref="FrameCompleted"/>.</summary>
    internal static void EndFrame(int frameColumn)
    {
        if (!Enabled || s_frameStart == 0) return;
        s_values[frameColumn] = (Stopwatch.GetTimestamp() - s_frameStart) * 1000.0 / Stopwatch.Frequency;
        foreach (var (column, read) in s_gauges)
        {
            try
            {
                s_values[column] = read();
            }
            catch (Exception e)
            {
                Log.Exception(e);
            }
        }
        s_frameStart = 0;
        FrameCompleted?.Invoke(s_names, s_values);
    }
}
