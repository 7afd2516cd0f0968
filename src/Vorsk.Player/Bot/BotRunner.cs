using System.Numerics;
using KeraLua;
using Vorsk.Engine.Core;
using Vorsk.Engine.InputDevices;
using Vorsk.Engine.Rendering;
using LuaState = KeraLua.Lua;

namespace Vorsk.Player.Bot;

/// <summary>
/// Plays a game from a Lua script of its own, beside the game and through scripted input only. The script runs
/// in a separate Lua state, as one coroutine resumed once a frame after the frame is done; the only ways it
/// reaches the game are the pointer, the keys and typed text laid over the device's input, and the questions it
/// asks the game's global <c>BotQuery(name, ...)</c> function (plain values only cross). Its native helpers
/// never raise: they return nil and a message, and the script-side wrappers in <see cref="BotPrelude"/> turn
/// that into the script error that fails the run.
/// </summary>
public sealed class BotRunner : IDisposable
{
    readonly OverlayInputBackend _input;
    readonly Func<int> _windowHeight;
    readonly Action<string> _say;
    readonly LuaState _lua;
    // The native functions Lua holds pointers to: kept alive as long as the state.
    readonly List<LuaFunction> _functions = new();
    // Pictures asked for, by full path: null while waiting, then whether the renderer wrote them.
    readonly Dictionary<string, bool?> _shots = new(StringComparer.Ordinal);
    string _step = "start";
    int _steps;
    bool _disposed;

    BotRunner(OverlayInputBackend input, Func<int> windowHeight, string outputDirectory, Action<string> say)
    {
        _input = input;
        _windowHeight = windowHeight;
        _say = say;
        OutputDirectory = outputDirectory;
        _lua = new LuaState(openLibs: true);
    }

    /// <summary>Where <c>bot.screenshot(name)</c> writes "name.png".</summary>
    public string OutputDirectory { get; }

    /// <summary>Asks the renderer for a picture of the next frame; the runner hears back through <see cref="ScreenshotTaken"/>.</summary>
    public Action<string>? RequestScreenshot { get; set; }

    /// <summary>Answers the script's <c>bot.ask</c>: the game's reply as plain values, or null and a reason when it could not answer.</summary>
    public Func<string, object?[], (object?[]? Values, string? Error)>? Ask { get; set; }

    /// <summary>Finished without an error; <see cref="Failure"/> is null.</summary>
    public bool Passed { get; private set; }

    /// <summary>The error that ended the run, with the step it happened in; null while running or after a pass.</summary>
    public string? Failure { get; private set; }

    public bool Finished => Passed || Failure is not null;

    /// <summary>Loads the script at <paramref name="path"/>; null and a message when it does not compile.</summary>
    public static BotRunner? Load(string path, OverlayInputBackend input, Func<int> windowHeight, string outputDirectory,
        Action<string> say, out string? error)
    {
        error = null;
        if (!File.Exists(path))
        {
            error = $"bot script {path}: no such file";
            return null;
        }
        var runner = new BotRunner(input, windowHeight, outputDirectory, say);
        runner.RegisterNatives();
        if (!runner.Run(BotPrelude.Source, "=bot", out error)) { runner.Dispose(); return null; }
        var lua = runner._lua;
        if (lua.LoadString(File.ReadAllText(path), "@" + Path.GetFullPath(path)) != LuaStatus.OK)
        {
            error = lua.ToString(-1);
            runner.Dispose();
            return null;
        }
        lua.GetGlobal("bot");
        lua.GetField(-1, "_start");
        lua.Remove(-2);
        lua.Rotate(-2, 1);
        // bot._start(main): the script's chunk becomes the coroutine ticked every frame.
        if (lua.PCall(1, 0, 0) != LuaStatus.OK)
        {
            error = lua.ToString(-1);
            runner.Dispose();
            return null;
        }
        return runner;
    }

    /// <summary>Resumes the script for this frame. Does nothing once it has finished.</summary>
    public void Tick()
    {
        if (Finished || _disposed) return;
        var lua = _lua;
        lua.GetGlobal("bot");
        lua.GetField(-1, "_tick");
        lua.Remove(-2);
        if (lua.PCall(0, 2, 0) != LuaStatus.OK)
        {
            Fail(lua.ToString(-1) ?? "error in the bot's frame step");
            lua.SetTop(0);
            return;
        }
        string status = lua.ToString(-2) ?? "";
        string? message = lua.Type(-1) == LuaType.String ? lua.ToString(-1) : null;
        lua.SetTop(0);
        if (status == "done")
        {
            Passed = true;
            _say($"bot: passed, {_steps} steps");
        }
        else if (status == "error") Fail(message ?? "unknown error");
    }

    /// <summary>Tells the runner the renderer wrote (or could not write) a picture it asked for.</summary>
    public void ScreenshotTaken(string path, bool written)
    {
        var full = Path.GetFullPath(path);
        if (_shots.ContainsKey(full)) _shots[full] = written;
    }

    /// <summary>Ends the run as failed from outside, for example when the frame limit comes first.</summary>
    public void Fail(string message)
    {
        if (Finished) return;
        Failure = $"step {_steps} '{_step}': {message}";
        _say("bot: FAILED at " + Failure);
    }

    bool Run(string code, string name, out string? error)
    {
        error = null;
        if (_lua.LoadString(code, name) != LuaStatus.OK || _lua.PCall(0, 0, 0) != LuaStatus.OK)
        {
            error = _lua.ToString(-1);
            _lua.SetTop(0);
            return false;
        }
        return true;
    }

    void RegisterNatives()
    {
        _lua.NewTable();
        Native("_move", MovePointer);
        Native("_release", ReleasePointer);
        Native("_button", Button);
        Native("_key", Key);
        Native("_type", TypeText);
        Native("_scroll", Scroll);
        Native("_ask", AskGame);
        Native("_shot", Screenshot);
        Native("_shotWritten", ShotWritten);
        Native("_step", Step);
        Native("log", LogLine);
        Native("time", RealTime);
        Native("frame", FrameNumber);
        Native("screen", ScreenSize);
        _lua.SetGlobal("bot");
    }

    void Native(string name, LuaFunction function)
    {
        _functions.Add(function);
        _lua.PushCFunction(function);
        _lua.SetField(-2, name);
    }

    static LuaState L(IntPtr state) => LuaState.FromIntPtr(state);

    static int Problem(LuaState lua, string message)
    {
        lua.PushNil();
        lua.PushString(message);
        return 2;
    }

    static bool TryNumbers(LuaState lua, out float x, out float y)
    {
        x = y = 0;
        if (!lua.IsNumber(1) || !lua.IsNumber(2)) return false;
        x = (float)lua.ToNumber(1);
        y = (float)lua.ToNumber(2);
        return float.IsFinite(x) && float.IsFinite(y);
    }

    int MovePointer(IntPtr state)
    {
        var lua = L(state);
        if (!TryNumbers(lua, out float x, out float y)) return Problem(lua, "a screen position needs two finite numbers x, y");
        // Scripts give window pixels from the top left; the devices count from the bottom left.
        _input.MovePointer(new Vector2(x, _windowHeight() - y));
        lua.PushBoolean(true);
        return 1;
    }

    int ReleasePointer(IntPtr state)
    {
        _input.ReleasePointer();
        L(state).PushBoolean(true);
        return 1;
    }

    int Button(IntPtr state)
    {
        var lua = L(state);
        long button = lua.IsInteger(1) ? lua.ToInteger(1) : -1;
        if (button is < 0 or > 2) return Problem(lua, "a mouse button is 0 (left), 1 (right) or 2 (middle)");
        _input.SetMouseButton((int)button, lua.ToBoolean(2));
        lua.PushBoolean(true);
        return 1;
    }

    int Key(IntPtr state)
    {
        var lua = L(state);
        string name = lua.Type(1) == LuaType.String ? lua.ToString(1) ?? "" : "";
        if (!TryKey(name, out var key)) return Problem(lua, $"unknown key '{name}' (use a key name such as \"Space\", \"Return\", \"A\" or \"Alpha1\")");
        _input.SetKey(key, lua.ToBoolean(2));
        lua.PushBoolean(true);
        return 1;
    }

    /// <summary>A key by its name, case aside; single letters and digits name their keys too.</summary>
    public static bool TryKey(string name, out KeyCode key)
    {
        key = KeyCode.None;
        if (name.Length == 1 && char.IsAsciiDigit(name[0])) name = "Alpha" + name;
        return name.Length > 0 && !char.IsAsciiDigit(name[0]) && Enum.TryParse(name, ignoreCase: true, out key)
               && Enum.IsDefined(key) && key != KeyCode.None;
    }

    int TypeText(IntPtr state)
    {
        var lua = L(state);
        if (lua.Type(1) != LuaType.String) return Problem(lua, "bot.type needs a string");
        _input.Type(lua.ToString(1) ?? "");
        lua.PushBoolean(true);
        return 1;
    }

    int Scroll(IntPtr state)
    {
        var lua = L(state);
        if (!TryNumbers(lua, out float x, out float y)) return Problem(lua, "bot.scroll needs two finite numbers dx, dy");
        _input.Scroll(new Vector2(x, y));
        lua.PushBoolean(true);
        return 1;
    }

    int AskGame(IntPtr state)
    {
        var lua = L(state);
        if (lua.Type(1) != LuaType.String) return Problem(lua, "bot.ask needs the question's name as a string");
        string name = lua.ToString(1) ?? "";
        int top = lua.GetTop();
        var args = new object?[top - 1];
        for (int i = 2; i <= top; i++)
        {
            var type = lua.Type(i);
            if (type is not (LuaType.Nil or LuaType.Boolean or LuaType.Number or LuaType.String))
                return Problem(lua, $"bot.ask '{name}': argument {i - 1} is a {type}; only nil, booleans, numbers and strings cross");
            args[i - 2] = type switch
            {
                LuaType.Boolean => lua.ToBoolean(i),
                LuaType.Number => lua.IsInteger(i) ? lua.ToInteger(i) : lua.ToNumber(i),
                LuaType.String => lua.ToString(i),
                _ => null,
            };
        }
        if (Ask is null) return Problem(lua, "the game is not running a script state to ask");
        var (values, error) = Ask(name, args);
        if (values is null) return Problem(lua, $"bot.ask '{name}': {error}");
        // A leading true marks an answer, so an answer of nil is told apart from a failure.
        lua.PushBoolean(true);
        foreach (var v in values)
        {
            switch (v)
            {
                case null: lua.PushNil(); break;
                case bool b: lua.PushBoolean(b); break;
                case long l: lua.PushInteger(l); break;
                case int n: lua.PushInteger(n); break;
                case double d: lua.PushNumber(d); break;
                case float f: lua.PushNumber(f); break;
                case string s: lua.PushString(s); break;
                default: lua.PushString(v.ToString() ?? ""); break;
            }
        }
        return values.Length + 1;
    }

    int Screenshot(IntPtr state)
    {
        var lua = L(state);
        string name = lua.Type(1) == LuaType.String ? lua.ToString(1) ?? "" : "";
        if (name.Length == 0 || name.IndexOfAny(Path.GetInvalidFileNameChars()) >= 0 || name.Contains(".."))
            return Problem(lua, $"a screenshot name is a plain file name without extension, not '{name}'");
        if (RequestScreenshot is null) return Problem(lua, "screenshots need a window; the headless renderer draws no picture");
        Directory.CreateDirectory(OutputDirectory);
        var path = Path.GetFullPath(Path.Combine(OutputDirectory, name + ".png"));
        _shots[path] = null;
        RequestScreenshot(path);
        lua.PushString(path);
        return 1;
    }

    int ShotWritten(IntPtr state)
    {
        var lua = L(state);
        string path = lua.Type(1) == LuaType.String ? lua.ToString(1) ?? "" : "";
        if (!_shots.TryGetValue(path, out var written)) return Problem(lua, $"no screenshot was asked for at {path}");
        if (written == false) return Problem(lua, $"the screenshot {path} could not be written");
        lua.PushBoolean(written == true);
        return 1;
    }

    int Step(IntPtr state)
    {
        var lua = L(state);
        _step = lua.Type(1) == LuaType.String ? lua.ToString(1) ?? "" : "?";
        _steps++;
        _say($"bot: step {_steps}: {_step}");
        return 0;
    }

    int LogLine(IntPtr state)
    {
        var lua = L(state);
        _say("bot: " + (lua.ToString(1) ?? "nil"));
        return 0;
    }

    static int RealTime(IntPtr state)
    {
        L(state).PushNumber(Time.RealtimeSinceStartupAsDouble);
        return 1;
    }

    static int FrameNumber(IntPtr state)
    {
        L(state).PushInteger(Time.FrameCount);
        return 1;
    }

    static int ScreenSize(IntPtr state)
    {
        var lua = L(state);
        lua.PushInteger(Screen.Width);
        lua.PushInteger(Screen.Height);
        return 2;
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _lua.Close();
    }
}
