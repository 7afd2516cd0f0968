/*
 * Registers gauges with the static FrameProfiler in Awake, receives each completed frame in
 * OnFrame, and detaches in OnDestroy. Update decides whether measuring is on, so a change to
 * Visible or CsvPath takes effect there. OnFrame copies the values into a short history and, with
 * a CSV path, writes a row; LateUpdate draws figures from that history. Gauges over running totals
 * keep the previous reading in fields, so they give per-frame amounts only if read once a frame.
 */
using System.Globalization;
using System.Numerics;
using Vorsk.Engine.Core;
using Vorsk.Engine.InputDevices;
using Vorsk.Engine.Rendering;
using Vorsk.Lua;
using Vorsk.UI;

namespace Vorsk.Player;

/// <summary>
/// The frame profiler: <see cref="ToggleKey"/> shows or hides an overlay of the time of each frame stage and of each
/// framework manager, the time spent in Lua and the memory Lua holds, draw calls (meshes and the UI stage), the .NET
/// memory allocated (all threads) and .NET
/// garbage collections per generation, averaged over the last <see cref="AverageFrames"/> frames. With
/// <see cref="CsvPath"/> the same values of every frame go to a CSV file (one row per frame, the columns named in the
/// first line). Neither shown nor writing, it measures nothing.
/// </summary>
public sealed class ProfilerOverlay : Behaviour
{
    public const KeyCode ToggleKey = KeyCode.F3;

    /// <summary>Frames the overlay averages over.</summary>
    public const int AverageFrames = 30;

    const float Margin = 8f;
    const float TextSize = 14f;
    const float LineHeight = 17f;
    static readonly Color Panel = new(0f, 0f, 0f, 0.72f);
    static readonly Color Heading = new(0.55f, 0.9f, 1f, 1f);
    static readonly Color Body = new(0.92f, 0.92f, 0.92f, 1f);

    /// <summary>
    /// Oldest frame first. Arrays can differ in length when columns are added between frames, so
    /// readers check the index against each array.
    /// </summary>
    readonly List<double[]> _recent = new();
    StreamWriter? _csv;
    int _csvColumns;
    long _frame;
    long _luaTicks;
    int _gc0, _gc1, _gc2;
    long _allocated;

    /// <summary>Whether the overlay shows.</summary>
    public bool Visible { get; set; }

    /// <summary>The CSV file every frame's values are written to, or null.</summary>
    public string? CsvPath { get; set; }

    /// <summary>Frames measured so far.</summary>
    public long MeasuredFrames => _frame;

    protected override void Awake()
    {
        FrameProfiler.FrameCompleted += OnFrame;
        FrameProfiler.AddGauge("Lua ms", () =>
        {
            long now = LuaServer.TicksInLua, spent = now - _luaTicks;
            _luaTicks = now;
            // Ticks over Stopwatch.Frequency are seconds: at a frequency of 10,000,000, 25,000
            // ticks give 2.5 ms.
            return spent * 1000.0 / System.Diagnostics.Stopwatch.Frequency;
        });
        FrameProfiler.AddGauge("Lua KB", () => LuaServer.Current?.MemoryKilobytes ?? 0);
        FrameProfiler.AddGauge("draw calls", () => RenderPipeline.Current?.LastFrameDrawCalls ?? 0);
        FrameProfiler.AddGauge("UI draw calls", () => Stage.Current?.LastDrawCalls ?? 0);
        FrameProfiler.AddGauge("alloc KB", () =>
        {
            long now = GC.GetTotalAllocatedBytes(), spent = now - _allocated;
            _allocated = now;
            return spent / 1024.0;
        });
        FrameProfiler.AddGauge("gc0", () => Delta(ref _gc0, GC.CollectionCount(0)));
        FrameProfiler.AddGauge("gc1", () => Delta(ref _gc1, GC.CollectionCount(1)));
        FrameProfiler.AddGauge("gc2", () => Delta(ref _gc2, GC.CollectionCount(2)));
        // Baselines start at the present totals; left at zero, the first readings would count
        // everything since the process started.
        _allocated = GC.GetTotalAllocatedBytes();
        _gc0 = GC.CollectionCount(0);
        _gc1 = GC.CollectionCount(1);
        _gc2 = GC.CollectionCount(2);
        Measure();
    }

    /// <summary>
    /// Returns the growth since the last reading and moves the baseline: last 4 and now 6 give 2
    /// and leave last at 6.
    /// </summary>
    static double Delta(ref int last, int now)
    {
        int d = now - last;
        last = now;
        return d;
    }

    protected override void OnDestroy()
    {
        // The static event holds a reference to this object; without the unsubscribe, OnFrame
        // would still run after destruction.
        FrameProfiler.FrameCompleted -= OnFrame;
        FrameProfiler.ClearGauges();
        FrameProfiler.Enabled = false;
        LuaServer.MeasureTime = false;
        _csv?.Dispose();
        _csv = null;
    }

    void Measure()
    {
        bool on = Visible || CsvPath is not null;
        // On the switch from off to on, the Lua baseline moves to the present total. This must
        // come before Enabled is set, since the test reads its old value.
        if (on && !FrameProfiler.Enabled) _luaTicks = LuaServer.TicksInLua;
        FrameProfiler.Enabled = on;
        LuaServer.MeasureTime = on;
    }

    protected override void Update()
    {
        if (Input.GetKeyDown(ToggleKey)) Visible = !Visible;
        Measure();
    }

    protected override void LateUpdate()
    {
        // Draw reads the last history entry and Row divides by the history's length, so an empty
        // history must not get through.
        if (Visible && _recent.Count > 0 && RenderPipeline.Current is { } pipeline) Draw(pipeline.Overlay);
    }

    void OnFrame(IReadOnlyList<string> names, double[] values)
    {
        _frame++;
        var copy = new double[names.Count];
        // The history keeps its own array, so later writes to values cannot change it. Array.Copy
        // throws if values is shorter than names.
        Array.Copy(values, copy, copy.Length);
        _recent.Add(copy);
        if (_recent.Count > AverageFrames) _recent.RemoveAt(0);
        if (CsvPath is { } path) WriteRow(path, names, copy);
    }

    void WriteRow(string path, IReadOnlyList<string> names, double[] values)
    {
        if (_csv is null)
        {
            try
            {
                if (Path.GetDirectoryName(Path.GetFullPath(path)) is { Length: > 0 } folder) Directory.CreateDirectory(folder);
                _csv = new StreamWriter(path, append: false);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                Log.Error($"Player: the profile cannot be written to {path}: {e.Message}");
                // Clearing the path stops a retry and a repeated error on every frame; the next
                // Update also turns measuring off unless the overlay shows.
                CsvPath = null;
                return;
            }
            // Columns named later than the first frame are left out, so every row has the header's fields.
            _csvColumns = names.Count;
            _csv.WriteLine("frame," + string.Join(",", names.Take(_csvColumns).Select(Quote)));
        }
        var line = new System.Text.StringBuilder();
        line.Append(_frame.ToString(CultureInfo.InvariantCulture));
        for (int i = 0; i < _csvColumns; i++)
        {
            line.Append(',');
            // Invariant culture keeps a decimal comma from splitting the field. A frame with fewer
            // values than the header gets empty fields.
            line.Append(i < values.Length ? Math.Round(values[i], 4).ToString(CultureInfo.InvariantCulture) : "");
        }
        _csv.WriteLine(line);
        // Limits the rows an abrupt exit can lose; disposal in OnDestroy writes out the rest.
        if (_frame % 60 == 0) _csv.Flush();
    }

    static string Quote(string name) => name.Contains(',') || name.Contains('"') ? "\"" + name.Replace("\"", "\"\"") + "\"" : name;

    void Draw(ScreenOverlay overlay)
    {
        var names = FrameProfiler.Columns;
        // Columns may have grown since the newest frame was recorded; the smaller count keeps the
        // indexes valid for both.
        int count = Math.Min(_recent[^1].Length, names.Count);
        var stages = new List<int>();
        var managers = new List<int>();
        var counters = new List<int>();
        for (int i = 0; i < count; i++)
        {
            // Managers are tested first because their names also end in " ms". "Lua ms" is kept
            // out of the stages and lands in the counters.
            if (IsManager(names[i])) managers.Add(i);
            else if (names[i].EndsWith(" ms", StringComparison.Ordinal) && !names[i].StartsWith("Lua", StringComparison.Ordinal)) stages.Add(i);
            else counters.Add(i);
        }
        var rows = new List<(string Label, string Value, bool Heading)> { ($"frame profiler (F3), {_recent.Count} frames", "", true) };
        foreach (var i in stages) rows.Add(Row(names[i], i));
        if (managers.Count > 0) rows.Add(("framework managers", "", true));
        foreach (var i in managers) rows.Add(Row(names[i], i));
        rows.Add(("Lua, drawing, collections", "", true));
        foreach (var i in counters) rows.Add(Row(names[i], i));

        const float width = 250f;
        float x = Screen.Width - width - Margin;
        // The height is the rows plus a margin above and below: 20 rows give 20 * 17 + 16 = 356.
        overlay.DrawRect(new Rect(x, Margin, width, rows.Count * LineHeight + 2 * Margin), Panel);
        float y = 2 * Margin;
        foreach (var (label, value, heading) in rows)
        {
            overlay.DrawText(label, new Vector2(x + Margin, y), TextSize, heading ? Heading : Body);
            if (value.Length > 0)
            {
                float w = Font.Default.MeasureText(value, TextSize).X;
                overlay.DrawText(value, new Vector2(x + width - Margin - w, y), TextSize, Body);
            }
            y += LineHeight;
        }
    }

    static bool IsManager(string name) => name.EndsWith("Manager ms", StringComparison.Ordinal) || name == "GameStateMachine ms";

    (string, string, bool) Row(string name, int column)
    {
        double sum = 0;
        // A frame recorded before the column existed adds 0 but still counts in the divisor: 6 ms
        // in 10 of 30 frames averages 2 ms.
        foreach (var frame in _recent) sum += column < frame.Length ? frame[column] : 0;
        double average = sum / _recent.Count;
        bool time = name.EndsWith(" ms", StringComparison.Ordinal);
        // Collections show as a sum because a rounded average would hide them: 3 over 30 frames is
        // 0.1, which prints as 0.
        string value = time ? average.ToString("0.00", CultureInfo.InvariantCulture) + " ms"
            : name.StartsWith("gc", StringComparison.Ordinal) ? sum.ToString("0", CultureInfo.InvariantCulture) + " in " + _recent.Count + " frames"
            : average.ToString("0", CultureInfo.InvariantCulture);
        return ("  " + (time ? name[..^3] : name), value, false);
    }
}
