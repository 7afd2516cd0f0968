using System.Numerics;
using Vorsk.Engine.Audio;
using Vorsk.Engine.Core;
using Vorsk.Engine.InputDevices;
using Vorsk.Engine.Rendering;

namespace Vorsk.UI;

/// <summary>
/// The toolkit's stage: the top of the display list (<see cref="Root"/>, holding <see cref="GRoot"/>), its input
/// path and its drawing. Coordinates are screen pixels with y down.
/// <para>Each frame, after the engine's input: touches (the mouse is touch 0) are hit-tested from the top of the
/// display list and become touch begin, move, end and click events (double clicks within 0.35 s), the pointer gives
/// roll over and out, the wheel "onMouseWheel", keys and typed characters "onKeyDown" on <see cref="Focus"/> (or the
/// stage). A press that begins on the UI is claimed in <see cref="PointerFilter"/>, so 3D pointer handling can leave it.
/// Then timers step; after the cameras, the screen-space list is drawn, then each world-space panel's.</para>
/// </summary>
public sealed class Stage
{
    const float DoubleClickTime = 0.35f;
    const float DoubleClickDistance = 20f;

    sealed class TouchInfo
    {
        public int Id;
        public bool Down;
        public float X, Y;
        public EventDispatcher? DownTarget;
        public EventDispatcher? LastClickTarget;
        public float LastClickTime = -10f;
        public Vector2 LastClickPosition;
        public int ClickCount;
        public bool ClickCancelled;
        public readonly List<EventDispatcher> Captures = new(2);
        public bool Seen;
    }

    static readonly KeyCode[] AllKeys = Enum.GetValues<KeyCode>();

    readonly List<TouchInfo> _touches = new(4);
    readonly List<EventDispatcher> _chainA = new(16), _chainB = new(16);
    readonly List<EventDispatcher> _hover = new(16);
    readonly List<IWorldSpacePanel> _worldPanels = new();
    readonly HashSet<MovieClip> _clips = new();
    readonly List<MovieClip> _clipList = new();
    readonly InputEvent _input = new();
    int _lastScreenW = -1, _lastScreenH = -1;
    float _lastScale = -1;
    EngineLoop? _engine;

    Stage()
    {
        Root = new StageRoot();
        var groot = new GRoot();
        GRoot.Instance = groot;
        Root.AddChild(groot.DisplayObject);
    }

    /// <summary>The installed stage, or null.</summary>
    public static Stage? Current { get; private set; }

    /// <summary>The top of the drawing tree.</summary>
    public StageRoot Root { get; }

    /// <summary>The screen-space root component.</summary>
    public GRoot GRoot => GRoot.Instance!;

    /// <summary>The screen-space draw list of the last frame.</summary>
    public UIDrawList DrawList { get; } = new();

    /// <summary>Draw calls of the last frame, screen and world lists together.</summary>
    public int LastDrawCalls { get; private set; }

    /// <summary>Screen width, pixels.</summary>
    public int Width => Screen.Width;

    /// <summary>Screen height, pixels.</summary>
    public int Height => Screen.Height;

    GObject? _focus;

    /// <summary>
    /// Receives key events first; null sends them to the stage. A change raises "onFocusOut" on the object that had
    /// the focus, then "onFocusIn" on the new one. A press on a text input gives it the focus; a press elsewhere takes
    /// the focus from a text input.
    /// </summary>
    public GObject? Focus
    {
        get => _focus;
        set
        {
            if (_focus == value) return;
            var old = _focus;
            _focus = value;
            old?.DispatchEvent("onFocusOut");
            if (_focus == value) value?.DispatchEvent("onFocusIn");
        }
    }

    /// <summary>Closes the on-screen keyboard: the text input being typed into loses the focus (a desktop shows no keyboard).</summary>
    public void CloseKeyboard()
    {
        if (_focus is GTextInput) Focus = null;
    }

    void FocusOnPress(EventDispatcher? target)
    {
        for (var d = target; d is not null; d = d.BubbleParent)
            if (d is GTextInput { Editable: true } input)
            {
                Focus = input;
                return;
            }
        if (_focus is GTextInput) Focus = null;
    }

    /// <summary>Keys and typed characters when nothing has the focus.</summary>
    public EventListener OnKeyDown => Root.GetListener("onKeyDown");

    /// <summary>The screen size or the content scale changed.</summary>
    public EventListener OnStageResized => Root.GetListener("onStageResized");

    /// <summary>True when the pointer is over a touchable UI object or a held press began on one.</summary>
    public bool IsTouchOnUI { get; private set; }

    /// <summary>The position of the last touch event (stage pixels).</summary>
    public Vector2 TouchPosition => new(_input.X, _input.Y);

    /// <summary>Makes the stage, GRoot and the stage's frame systems. Install after the engine's input and rendering.</summary>
    public static Stage Install(EngineLoop engine)
    {
        if (Current is { } existing && existing._engine == engine) return existing;
        var stage = new Stage { _engine = engine };
        Current = stage;
        engine.AddSystem(FrameStage.Input, new InputStep(stage));
        engine.AddSystem(FrameStage.AfterRoutines, new ClockStep(stage));
        engine.AddSystem(FrameStage.Render, new DrawStep(stage));
        PointerFilter.UIHitTest = p => stage.HitTest(new Vector2(p.X, Screen.Height - p.Y)) is not null;
        stage.ClaimScenePointers();
        stage.ApplyContentScale(force: true);
        return stage;
    }

    void Uninstall()
    {
        if (Current != this) return;
        Current = null;
        GRoot.Instance = null;
        PointerFilter.Reset();
        Timers.Instance.Clear();
    }

    /// <summary>Copies the input of the event being dispatched (used by dispatch).</summary>
    internal static void CopyCurrentInput(InputEvent target)
    {
        if (Current is { } s) target.CopyFrom(s._input);
    }

    internal void SetCurrentInput(float x, float y, int touchId)
    {
        _input.X = x;
        _input.Y = y;
        _input.TouchId = touchId;
        _input.ClickCount = 1;
    }

    /// <summary>Where finger <paramref name="touchId"/> is (stage pixels) and whether it is down.</summary>
    public bool GetTouchPosition(int touchId, out Vector2 position)
    {
        foreach (var t in _touches)
            if (t.Id == touchId && t.Down)
            {
                position = new Vector2(t.X, t.Y);
                return true;
            }
        position = default;
        return false;
    }

    /// <summary>Touches that are down now.</summary>
    public int TouchCount
    {
        get
        {
            int n = 0;
            foreach (var t in _touches) if (t.Down) n++;
            return n;
        }
    }

    /// <summary>The press of <paramref name="touchId"/> will not make a click (a drag took it over).</summary>
    public void CancelClick(int touchId)
    {
        foreach (var t in _touches)
            if (t.Id == touchId) t.ClickCancelled = true;
    }

    /// <summary>Makes <paramref name="target"/> receive this finger's move and end events wherever it goes.</summary>
    public void AddTouchMonitor(int touchId, EventDispatcher target)
    {
        var t = Touch(touchId);
        if (!t.Captures.Contains(target)) t.Captures.Add(target);
    }

    /// <summary>Stops sending a finger's moves and end to an object that captured it.</summary>
    public void RemoveTouchMonitor(EventDispatcher target)
    {
        foreach (var t in _touches) t.Captures.Remove(target);
    }

    /// <summary>The topmost touchable display object at a stage point, or null (the stage and the bare root do not count).</summary>
    public DisplayObject? HitTest(Vector2 stagePoint)
    {
        if (!Matrix3x2.Invert(Root.LocalMatrix, out var inverse)) return null;
        var hit = Root.HitTest(Vector2.Transform(stagePoint, inverse));
        return hit is StageRoot || hit == GRoot.Instance?.DisplayObject ? null : hit;
    }

    /// <summary>The object an event at <paramref name="stagePoint"/> goes to first.</summary>
    public EventDispatcher? HitDispatcher(Vector2 stagePoint) => Dispatcher(HitTest(stagePoint));

    static EventDispatcher? Dispatcher(DisplayObject? d) => d is null ? null : (EventDispatcher?)d.Owner ?? d;

    internal void ApplyContentScale(bool force)
    {
        int w = Screen.Width, h = Screen.Height;
        float scale = UIContentScaler.ComputeScale(w, h);
        if (!force && w == _lastScreenW && h == _lastScreenH && scale == _lastScale) return;
        bool resized = _lastScreenW >= 0;
        _lastScreenW = w;
        _lastScreenH = h;
        _lastScale = scale;
        UIContentScaler.ScaleFactor = scale;
        GRoot.ApplyContentScale(w, h, scale);
        Root.SetSize(w, h);
        if (resized) Root.DispatchEvent("onStageResized");
    }

    TouchInfo Touch(int id)
    {
        foreach (var t in _touches)
            if (t.Id == id) return t;
        var info = new TouchInfo { Id = id };
        _touches.Add(info);
        return info;
    }

    bool _claiming;

    /// <summary>Presses that begin on the UI never reach the scene's pointer events.</summary>
    void ClaimScenePointers()
    {
        if (_claiming || _engine?.GetSystem<Vorsk.Engine.Physics.PointerEventSystem>() is not { } pointers) return;
        pointers.AddClaimer(new SceneClaimer(this), order: -100);
        _claiming = true;
    }

    sealed class SceneClaimer(Stage stage) : Vorsk.Engine.Physics.IPointerClaimer
    {
        public bool ClaimPointer(Vorsk.Engine.Physics.PointerEventData eventData) =>
            Current == stage && stage.HitTest(new Vector2(eventData.Position.X, Screen.Height - eventData.Position.Y)) is not null;
    }

    void ProcessInput()
    {
        ClaimScenePointers();
        ApplyContentScale(force: false);
        var system = _engine?.GetSystem<InputSystem>();
        if (system is null) return;
        int screenH = Screen.Height;
        _input.Ctrl = system.GetKey(KeyCode.LeftControl) || system.GetKey(KeyCode.RightControl);
        _input.Shift = system.GetKey(KeyCode.LeftShift) || system.GetKey(KeyCode.RightShift);
        foreach (var t in _touches) t.Seen = false;
        var touches = system.Touches;
        bool onUI = false;
        for (int i = 0; i < touches.Count; i++)
        {
            var touch = touches[i];
            var info = Touch(touch.FingerId);
            info.Seen = true;
            float x = touch.Position.X, y = screenH - touch.Position.Y;
            switch (touch.Phase)
            {
                case TouchPhase.Began:
                    TouchBegin(info, x, y);
                    break;
                case TouchPhase.Moved:
                    TouchMove(info, x, y);
                    break;
                case TouchPhase.Ended:
                case TouchPhase.Canceled:
                    TouchEnd(info, x, y, touch.Phase == TouchPhase.Canceled);
                    break;
                default:
                    if (!info.Down) TouchBegin(info, x, y);
                    break;
            }
            onUI |= PointerFilter.IsTouchOnUI(info.Id);
        }
        // A finger that vanished without an end (focus lost) ends where it was.
        foreach (var t in _touches)
            if (!t.Seen && t.Down) TouchEnd(t, t.X, t.Y, cancelled: true);

        var mouse = system.MousePosition;
        var pointer = new Vector2(mouse.X, screenH - mouse.Y);
        if (system.Backend.MousePresent)
        {
            var hover = HitDispatcher(pointer);
            onUI |= hover is not null;
            UpdateHover(hover, pointer);
            var wheel = system.ScrollDelta;
            if (wheel.Y != 0f && hover is not null)
            {
                SetCurrentInput(pointer.X, pointer.Y, 0);
                _input.MouseWheelDelta = -wheel.Y;
                hover.BubbleEvent("onMouseWheel");
                _input.MouseWheelDelta = 0f;
            }
        }
        IsTouchOnUI = onUI;
        ProcessKeys(system);
    }

    void TouchBegin(TouchInfo info, float x, float y)
    {
        info.Down = true;
        info.X = x;
        info.Y = y;
        info.ClickCancelled = false;
        info.Captures.Clear();
        SetCurrentInput(x, y, info.Id);
        var target = HitDispatcher(new Vector2(x, y));
        info.DownTarget = target;
        GRoot.ClosePopupsOutside(target);
        FocusOnPress(target);
        if (target is null)
        {
            PointerFilter.Release(info.Id);
            return;
        }
        PointerFilter.Claim(info.Id);
        target.BubbleEvent("onTouchBegin", null, info.Captures);
    }

    void TouchMove(TouchInfo info, float x, float y)
    {
        if (!info.Down)
        {
            TouchBegin(info, x, y);
            return;
        }
        if (x == info.X && y == info.Y) return;
        info.X = x;
        info.Y = y;
        SetCurrentInput(x, y, info.Id);
        var target = HitDispatcher(new Vector2(x, y));
        Chain(target, _chainA);
        target?.BubbleEvent("onTouchMove");
        for (int i = 0; i < info.Captures.Count; i++)
        {
            var c = info.Captures[i];
            if (!_chainA.Contains(c)) c.DispatchEvent("onTouchMove");
        }
    }

    void TouchEnd(TouchInfo info, float x, float y, bool cancelled)
    {
        if (!info.Down) return;
        info.Down = false;
        info.X = x;
        info.Y = y;
        SetCurrentInput(x, y, info.Id);
        var target = HitDispatcher(new Vector2(x, y));
        Chain(target, _chainA);
        target?.BubbleEvent("onTouchEnd");
        for (int i = 0; i < info.Captures.Count; i++)
        {
            var c = info.Captures[i];
            if (!_chainA.Contains(c)) c.DispatchEvent("onTouchEnd");
        }
        info.Captures.Clear();
        PointerFilter.Release(info.Id);
        if (cancelled || info.ClickCancelled || info.DownTarget is null || target is null) return;
        // The click goes to the deepest object under both the press and the release.
        Chain(info.DownTarget, _chainB);
        EventDispatcher? clickTarget = null;
        foreach (var d in _chainB)
            if (_chainA.Contains(d))
            {
                clickTarget = d;
                break;
            }
        if (clickTarget is null or StageRoot) return;
        float now = Time.RealtimeSinceStartup;
        var pos = new Vector2(x, y);
        if (clickTarget == info.LastClickTarget && now - info.LastClickTime < DoubleClickTime && Vector2.Distance(pos, info.LastClickPosition) < DoubleClickDistance)
            info.ClickCount++;
        else
            info.ClickCount = 1;
        info.LastClickTarget = clickTarget;
        info.LastClickTime = now;
        info.LastClickPosition = pos;
        _input.ClickCount = info.ClickCount;
        clickTarget.BubbleEvent("onClick");
        if (info.ClickCount >= 2) info.ClickCount = 0;
        _input.ClickCount = 1;
    }

    static void Chain(EventDispatcher? from, List<EventDispatcher> chain)
    {
        chain.Clear();
        for (var d = from; d is not null; d = d.BubbleParent) chain.Add(d);
    }

    void UpdateHover(EventDispatcher? target, Vector2 pointer)
    {
        Chain(target, _chainB);
        if (_chainB.Count == _hover.Count)
        {
            bool same = true;
            for (int i = 0; i < _hover.Count && same; i++) same = _hover[i] == _chainB[i];
            if (same) return;
        }
        SetCurrentInput(pointer.X, pointer.Y, 0);
        for (int i = 0; i < _hover.Count; i++)
            if (!_chainB.Contains(_hover[i])) _hover[i].DispatchEvent("onRollOut");
        for (int i = _chainB.Count - 1; i >= 0; i--)
            if (!_hover.Contains(_chainB[i])) _chainB[i].DispatchEvent("onRollOver");
        _hover.Clear();
        _hover.AddRange(_chainB);
    }

    // Editing keys held down repeat, as a desktop keyboard does: after half a second, twenty times a second.
    const float KeyRepeatDelay = 0.5f, KeyRepeatInterval = 0.05f;
    static readonly KeyCode[] RepeatingKeys = { KeyCode.Backspace, KeyCode.Delete, KeyCode.LeftArrow, KeyCode.RightArrow, KeyCode.UpArrow, KeyCode.DownArrow };
    KeyCode _heldKey;
    float _keyClock, _nextRepeat;

    void ProcessKeys(InputSystem system)
    {
        _keyClock += Time.UnscaledDeltaTime;
        KeyCode repeat = KeyCode.None;
        if (_heldKey != KeyCode.None)
        {
            if (!system.GetKey(_heldKey)) _heldKey = KeyCode.None;
            else if (_keyClock >= _nextRepeat && !system.GetKeyDown(_heldKey))
            {
                repeat = _heldKey;
                _nextRepeat = _keyClock + KeyRepeatInterval;
            }
        }
        if (!system.AnyKeyDown && system.TypedText.Length == 0 && repeat == KeyCode.None) return;
        EventDispatcher target = (EventDispatcher?)Focus ?? Root;
        foreach (var key in AllKeys)
        {
            if (key == KeyCode.None || !(system.GetKeyDown(key) || key == repeat)) continue;
            if (key != repeat && Array.IndexOf(RepeatingKeys, key) >= 0)
            {
                _heldKey = key;
                _nextRepeat = _keyClock + KeyRepeatDelay;
            }
            _input.KeyCode = key;
            _input.Character = '\0';
            if (Focus is not null) target.BubbleEvent("onKeyDown");
            else Root.DispatchEvent("onKeyDown");
        }
        foreach (char c in system.TypedText)
        {
            _input.KeyCode = KeyCode.None;
            _input.Character = c;
            if (Focus is not null) target.BubbleEvent("onKeyDown");
            else Root.DispatchEvent("onKeyDown");
        }
        _input.KeyCode = KeyCode.None;
        _input.Character = '\0';
    }

    readonly List<AudioSource> _soundSources = new(2);

    /// <summary>
    /// Plays a sound once on the stage's scene object ("Stage") at <paramref name="volume"/> (0..1). Up to four
    /// sounds overlap; a fifth takes the source of the one that started first.
    /// </summary>
    public void PlayOneShotSound(AudioClip clip, float volume)
    {
        _soundSources.RemoveAll(s => !s.IsAlive);
        AudioSource? source = null;
        foreach (var s in _soundSources)
            if (!s.IsPlaying) { source = s; break; }
        if (source is null && _soundSources.Count < 4)
        {
            source = Root.SceneObject.AddComponent<AudioSource>();
            source.PlayOnAwake = false;
            _soundSources.Add(source);
        }
        if (source is null)
        {
            source = _soundSources[0];
            _soundSources.RemoveAt(0);
            _soundSources.Add(source);
        }
        source.Stop();
        source.Clip = clip;
        source.Loop = false;
        source.Volume = volume;
        source.Play();
    }

    internal void NoteMovieClip(MovieClip clip)
    {
        if (_clips.Add(clip)) _clipList.Add(clip);
    }

    void StepClock()
    {
        float dt = Time.DeltaTime;
        Timers.Instance.Step(dt);
        // Movie clips drawn last frame advance; a clip that left the stage stops being stepped.
        for (int i = 0; i < _clipList.Count; i++) _clipList[i].Advance(dt);
        _clipList.Clear();
        _clips.Clear();
    }

    internal void AddWorldPanel(IWorldSpacePanel panel)
    {
        if (!_worldPanels.Contains(panel)) _worldPanels.Add(panel);
    }

    internal void RemoveWorldPanel(IWorldSpacePanel panel) => _worldPanels.Remove(panel);

    void Draw()
    {
        var backend = RenderPipeline.Current?.Backend as IUIRenderBackend;
        var list = DrawList;
        list.Clear();
        list.WorldSpace = false;
        list.Width = Screen.Width;
        list.Height = Screen.Height;
        Root.Draw(list, Matrix3x2.Identity, 1f, false);
        LastDrawCalls = list.Batches.Count;
        backend?.DrawUI(list);
        for (int i = 0; i < _worldPanels.Count; i++)
        {
            var panel = _worldPanels[i];
            var world = panel.WorldDrawList;
            world.Clear();
            if (!panel.PrepareWorldDraw(world)) continue;
            LastDrawCalls += world.Batches.Count;
            backend?.DrawUI(world);
        }
    }

    sealed class InputStep(Stage stage) : IFrameSystem
    {
        public void Step(EngineLoop engine) => stage.ProcessInput();

        public void Shutdown(EngineLoop engine) => stage.Uninstall();
    }

    sealed class ClockStep(Stage stage) : IFrameSystem
    {
        public void Step(EngineLoop engine) => stage.StepClock();
    }

    sealed class DrawStep(Stage stage) : IFrameSystem
    {
        public void Step(EngineLoop engine) => stage.Draw();
    }
}
