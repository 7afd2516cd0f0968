using System.Numerics;
using Vorsk.Engine.Core;
using Vorsk.Engine.Rendering;
using Vorsk.Lua;

namespace Vorsk.Player;

/// <summary>
/// In development, shows the last script error over the game: its message, the script lines around the failing
/// one and the traceback, drawn on the screen overlay after the game's own drawing. The game keeps running below.
/// The screen goes away after <see cref="QuietFrames"/> frames without a new script error, when the Lua state is
/// replaced (a restart), or through <see cref="Clear"/> (a reload). It reads script errors from the engine log,
/// where the script error reporter writes every Lua error with its traceback. Each new error is also logged once
/// as "Player: script error shown: …" so a headless run says what the screen would show.
/// </summary>
public sealed class ScriptErrorScreen : Behaviour
{
    const float Margin = 10f;
    const float TextSize = 16f;
    const float LineHeight = 20f;
    const int MaxTracebackLines = 10;

    static readonly Color Panel = new(0.08f, 0.02f, 0.02f, 0.86f);
    static readonly Color Title = new(1f, 0.45f, 0.4f, 1f);
    static readonly Color Body = new(0.95f, 0.95f, 0.95f, 1f);
    static readonly Color Dim = new(0.65f, 0.65f, 0.7f, 1f);
    static readonly Color Highlight = new(0.55f, 0.1f, 0.1f, 0.9f);

    string? _pending;
    string? _shownText;
    int _quietFrames;
    LuaServer? _state;

    /// <summary>Frames without a new script error after which the screen goes away (at 45 fps about 4 s).</summary>
    public int QuietFrames { get; set; } = 180;

    /// <summary>Folder where the script files named by errors are looked for (the game folder).</summary>
    public string? GameFolder { get; set; }

    /// <summary>Whether the game runs in development, where the screen shows; asked every frame, as the settings load after start.</summary>
    public Func<bool> InDevelopment { get; set; } = () => true;

    /// <summary>The error on screen, or null.</summary>
    public ScriptErrorReport? Shown { get; private set; }

    /// <summary>How many times the shown error was logged since it first appeared.</summary>
    public int Repeats { get; private set; }

    protected override void Awake() => Log.MessageLogged += OnLogged;

    protected override void OnDestroy() => Log.MessageLogged -= OnLogged;

    /// <summary>Shows an error that did not come through the log as a script error (a script that does not compile).</summary>
    public void Show(string message) => _pending = message;

    /// <summary>Removes the screen (a reload ran the new scripts).</summary>
    public void Clear()
    {
        if (Shown is not null) Log.Info("Player: script error screen cleared");
        Shown = null;
        _shownText = null;
        _pending = null;
        Repeats = 0;
    }

    void OnLogged(string message, string stack, LogType type)
    {
        if (type is LogType.Error or LogType.Exception && ScriptErrorReport.IsScriptError(message)) _pending = message;
    }

    protected override void LateUpdate()
    {
        var state = LuaServer.Current;
        if (!ReferenceEquals(state, _state))
        {
            // A new Lua state: errors of the old scripts are gone with it.
            if (_state is not null) Clear();
            _state = state;
        }
        if (_pending is { } text)
        {
            _pending = null;
            _quietFrames = 0;
            if (text == _shownText) Repeats++;
            else if (InDevelopment())
            {
                _shownText = text;
                Shown = ScriptErrorReport.Parse(text, GameFolder);
                Repeats = 1;
                Log.Info("Player: script error shown: " + Shown.Message.Split('\n')[0]);
            }
        }
        else if (Shown is not null && ++_quietFrames >= QuietFrames)
        {
            Clear();
        }
        if (Shown is { } shown && InDevelopment() && RenderPipeline.Current is { } pipeline) Draw(pipeline.Overlay, shown);
    }

    void Draw(ScreenOverlay overlay, ScriptErrorReport report)
    {
        float width = Screen.Width - 2 * Margin;
        int columns = Math.Max(20, (int)((width - 2 * Margin) / (TextSize * 0.6f)));
        var lines = new List<(string Text, Color Color, bool Marked)>
        {
            (Repeats > 1 ? $"Script error (x{Repeats})" : "Script error", Title, false),
        };
        foreach (var line in report.Message.Split('\n'))
            foreach (var part in Wrap(line, width - 2 * Margin)) lines.Add((part, Body, false));
        if (report.SourcePath is { } path)
        {
            lines.Add(("", Body, false));
            lines.Add((Path.GetFileName(path) + ":" + report.Line, Dim, false));
            foreach (var (number, text) in report.SourceLines)
            {
                bool failing = number == report.Line;
                lines.Add((Clip($"{number,5} {(failing ? '>' : ' ')} {text}", columns), failing ? Body : Dim, failing));
            }
        }
        if (report.Traceback.Count > 0)
        {
            lines.Add(("", Body, false));
            lines.Add(("traceback:", Dim, false));
            foreach (var frame in report.Traceback.Take(MaxTracebackLines)) lines.Add((Clip("  " + frame, columns), Dim, false));
        }
        lines.Add(("", Body, false));
        lines.Add(("Goes away after a reload or once the error stops.", Dim, false));

        float height = lines.Count * LineHeight + 2 * Margin;
        overlay.DrawRect(new Rect(Margin, Margin, width, height), Panel);
        float y = 2 * Margin;
        foreach (var (text, color, marked) in lines)
        {
            if (marked) overlay.DrawRect(new Rect(Margin, y - 2, width, LineHeight), Highlight);
            if (text.Length > 0) overlay.DrawText(text, new Vector2(2 * Margin, y), TextSize, color);
            y += LineHeight;
        }
    }

    /// <summary>Breaks a line where it would pass <paramref name="width"/> pixels, between words where there are any.</summary>
    static IEnumerable<string> Wrap(string line, float width)
    {
        while (line.Length > 0)
        {
            int fit = line.Length;
            while (fit > 1 && Font.Default.MeasureText(line[..fit], TextSize).X > width) fit--;
            if (fit < line.Length && line.LastIndexOf(' ', fit - 1) is > 0 and var space) fit = space + 1;
            yield return line[..fit].TrimEnd();
            line = line[fit..];
        }
    }

    static string Clip(string line, int columns) => line.Length <= columns ? line : line[..(columns - 3)] + "...";
}
