using Vorsk.Engine.Core;
using System.Numerics;

namespace Vorsk.Engine.Tweening;

/// <summary>
/// A value tween: moves a float, <see cref="Vector2"/>, <see cref="Vector3"/> or <see cref="Vector4"/> from a start
/// value to an end value over a duration, through an easing curve, and hands each new value to its update
/// callback. The engine's <see cref="TweenManager"/> steps it once per frame after routines.
/// <para>Timing: the frame that creates a tween applies its start value (after the delay, if any); from the next
/// frame on it advances by the frame time (scaled unless <see cref="SetIgnoreTimeScale"/>). On the last frame it
/// applies exactly the end value, then calls the completion callback, then leaves the manager.</para>
/// <para>A tween whose <see cref="Target"/> is an engine object stops silently once that object is destroyed.
/// An exception in a callback is logged and kills the tween. Stepping a running tween allocates nothing.</para>
/// </summary>
public sealed class Tween
{
    enum Kind : byte { Float, Vector2, Vector3, Vector4 }

    enum State : byte { Waiting, Running, Completed, Killed }

    readonly Kind _kind;
    Vector4 _from;
    readonly Vector4 _to;
    readonly Action<float>? _setFloat;
    readonly Action<Vector2>? _setVector2;
    readonly Action<Vector3>? _setVector3;
    readonly Action<Vector4>? _setVector4;
    readonly Delegate? _getter;
    Action? _onComplete;
    State _state;
    bool _fresh = true;
    bool _paused;
    float _delayLeft;
    float _elapsed;
    int _roundsDone;

    Tween(Kind kind, Vector4 from, Vector4 to, float duration, Delegate setter, Delegate? getter)
    {
        _kind = kind;
        _from = from;
        _to = to;
        Duration = MathF.Max(0f, duration);
        _getter = getter;
        switch (kind)
        {
            case Kind.Float: _setFloat = (Action<float>)setter; break;
            case Kind.Vector2: _setVector2 = (Action<Vector2>)setter; break;
            case Kind.Vector3: _setVector3 = (Action<Vector3>)setter; break;
            default: _setVector4 = (Action<Vector4>)setter; break;
        }
    }

    public static Tween To(float from, float to, float duration, Action<float> onUpdate) =>
        Register(new Tween(Kind.Float, new Vector4(from, 0, 0, 0), new Vector4(to, 0, 0, 0), duration, Check(onUpdate), null));

    public static Tween To(Vector2 from, Vector2 to, float duration, Action<Vector2> onUpdate) =>
        Register(new Tween(Kind.Vector2, new Vector4(from, 0, 0), new Vector4(to, 0, 0), duration, Check(onUpdate), null));

    public static Tween To(Vector3 from, Vector3 to, float duration, Action<Vector3> onUpdate) =>
        Register(new Tween(Kind.Vector3, new Vector4(from, 0), new Vector4(to, 0), duration, Check(onUpdate), null));

    public static Tween To(Vector4 from, Vector4 to, float duration, Action<Vector4> onUpdate) =>
        Register(new Tween(Kind.Vector4, from, to, duration, Check(onUpdate), null));

    /// <summary>Tweens from whatever <paramref name="getter"/> returns when the tween starts (after its delay).</summary>
    public static Tween To(Func<float> getter, Action<float> setter, float to, float duration) =>
        Register(new Tween(Kind.Float, default, new Vector4(to, 0, 0, 0), duration, Check(setter), Check(getter)));

    public static Tween To(Func<Vector2> getter, Action<Vector2> setter, Vector2 to, float duration) =>
        Register(new Tween(Kind.Vector2, default, new Vector4(to, 0, 0), duration, Check(setter), Check(getter)));

    public static Tween To(Func<Vector3> getter, Action<Vector3> setter, Vector3 to, float duration) =>
        Register(new Tween(Kind.Vector3, default, new Vector4(to, 0), duration, Check(setter), Check(getter)));

    public static Tween To(Func<Vector4> getter, Action<Vector4> setter, Vector4 to, float duration) =>
        Register(new Tween(Kind.Vector4, default, to, duration, Check(setter), Check(getter)));

    /// <summary>Seconds one round takes.</summary>
    public float Duration { get; }

    /// <summary>Seconds the tween waits before it starts.</summary>
    public float Delay { get; private set; }

    /// <summary>The easing curve.</summary>
    public Ease Ease { get; private set; } = Ease.OutQuad;

    /// <summary>Rounds to run; -1 runs until killed.</summary>
    public int Loops { get; private set; } = 1;

    /// <summary>How the tween loops: restart, yoyo or incremental.</summary>
    public LoopType LoopType { get; private set; }

    /// <summary>Whether the tween runs on real time instead of game time.</summary>
    public bool IgnoreTimeScale { get; private set; }

    /// <summary>What the tween animates; <see cref="TweenManager.Kill(object, bool)"/> finds tweens by it.</summary>
    public object? Target { get; private set; }

    /// <summary>Seconds into the current round.</summary>
    public float Elapsed => _elapsed;

    /// <summary>Rounds finished so far.</summary>
    public int CompletedLoops => _roundsDone;

    /// <summary>True until the tween completes or is killed (also while paused or waiting for its delay).</summary>
    public bool IsActive => _state is State.Waiting or State.Running;

    /// <summary>True while the tween runs.</summary>
    public bool IsPlaying => IsActive && !_paused;

    /// <summary>True once the tween reached its end.</summary>
    public bool IsComplete => _state == State.Completed;

    /// <summary>True once the tween was killed.</summary>
    public bool IsKilled => _state == State.Killed;

    /// <summary>Sets the easing curve and returns the tween.</summary>
    public Tween SetEase(Ease ease) { Ease = ease; return this; }

    /// <summary>Sets the delay before the start and returns the tween.</summary>
    public Tween SetDelay(float seconds)
    {
        if (_state == State.Waiting && _fresh) { Delay = MathF.Max(0f, seconds); _delayLeft = Delay; }
        return this;
    }

    /// <summary>Runs <paramref name="loops"/> rounds (-1: forever).</summary>
    public Tween SetLoops(int loops, LoopType loopType = LoopType.Restart)
    {
        Loops = loops < 0 ? -1 : Math.Max(1, loops);
        LoopType = loopType;
        return this;
    }

    /// <summary>Advance with real frame time, unaffected by <see cref="Time.TimeScale"/>.</summary>
    public Tween SetIgnoreTimeScale(bool ignore = true) { IgnoreTimeScale = ignore; return this; }

    /// <summary>Links the tween to an object (killed with it) and returns the tween.</summary>
    public Tween SetTarget(object? target) { Target = target; return this; }

    /// <summary>Adds a callback that runs once when the last round ends (not when killed without completing).</summary>
    public Tween OnComplete(Action callback) { _onComplete += callback; return this; }

    /// <summary>Pauses the tween.</summary>
    public void Pause() => _paused = true;

    /// <summary>Plays the tween (again after a pause).</summary>
    public void Play() => _paused = false;

    /// <summary>
    /// Stops the tween. With <paramref name="complete"/> it first jumps to the end value and runs the completion
    /// callback; without, the value stays where it is and no callback runs.
    /// </summary>
    public void Kill(bool complete = false)
    {
        if (!IsActive) return;
        if (complete)
        {
            if (_state == State.Waiting) Begin();
            if (IsActive) Finish();
            return;
        }
        _state = State.Killed;
    }

    /// <summary>Jumps to the end and completes (the same as <c>Kill(true)</c>).</summary>
    public void Complete() => Kill(complete: true);

    static T Check<T>(T callback) where T : Delegate => callback ?? throw new ArgumentNullException(nameof(callback));

    static Tween Register(Tween tween)
    {
        var manager = TweenManager.Current ?? throw new InvalidOperationException("No tween manager is installed (TweenManager.Install).");
        manager.Add(tween);
        return tween;
    }

    /// <summary>One frame. Returns false once the tween is finished and should leave the manager.</summary>
    internal bool Step(float scaledDelta, float unscaledDelta)
    {
        if (!IsActive) return false;
        if (Target is EngineObject target && !target.IsAlive)
        {
            _state = State.Killed;
            return false;
        }
        if (_paused) return true;

        float dt = IgnoreTimeScale ? unscaledDelta : scaledDelta;
        if (_fresh)
        {
            _fresh = false;
            dt = 0f;
        }
        if (_state == State.Waiting)
        {
            if (_delayLeft > 0f)
            {
                _delayLeft -= dt;
                if (_delayLeft > 0f) return true;
                dt = -_delayLeft;
                _delayLeft = 0f;
            }
            Begin();
            if (!IsActive) return false;
        }

        _elapsed += dt;
        while (_elapsed >= Duration)
        {
            bool lastRound = Loops >= 0 && _roundsDone + 1 >= Loops;
            if (lastRound || Duration <= 0f)
            {
                Finish();
                return false;
            }
            _roundsDone++;
            _elapsed -= Duration;
        }
        Apply(_elapsed / Duration, atEnd: false);
        return IsActive;
    }

    void Begin()
    {
        _state = State.Running;
        if (_getter is null) return;
        try
        {
            _from = _kind switch
            {
                Kind.Float => new Vector4(((Func<float>)_getter)(), 0, 0, 0),
                Kind.Vector2 => new Vector4(((Func<Vector2>)_getter)(), 0, 0),
                Kind.Vector3 => new Vector4(((Func<Vector3>)_getter)(), 0),
                _ => ((Func<Vector4>)_getter)(),
            };
        }
        catch (Exception e)
        {
            Log.Exception(e);
            _state = State.Killed;
        }
    }

    void Finish()
    {
        Apply(1f, atEnd: true);
        if (!IsActive) return;
        _state = State.Completed;
        var callback = _onComplete;
        _onComplete = null;
        if (callback is null) return;
        try { callback(); }
        catch (Exception e) { Log.Exception(e); }
    }

    void Apply(float progress, bool atEnd)
    {
        // Odd rounds of a yoyo run backwards.
        bool backwards = LoopType == LoopType.Yoyo && (_roundsDone & 1) == 1;
        if (backwards) progress = 1f - progress;
        Vector4 value;
        if (atEnd) value = backwards ? _from : _to;
        else
        {
            float eased = Easing.Evaluate(Ease, progress);
            value = eased == 0f ? _from : eased == 1f ? _to : _from + (_to - _from) * eased;
        }
        try
        {
            switch (_kind)
            {
                case Kind.Float: _setFloat!(value.X); break;
                case Kind.Vector2: _setVector2!(new Vector2(value.X, value.Y)); break;
                case Kind.Vector3: _setVector3!(new Vector3(value.X, value.Y, value.Z)); break;
                default: _setVector4!(value); break;
            }
        }
        catch (Exception e)
        {
            Log.Exception(e);
            _state = State.Killed;
        }
    }
}
