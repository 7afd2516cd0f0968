using System.Numerics;
using Vorsk.Engine.Core;
using Vorsk.Engine.Rendering;
using Vorsk.Engine.Tweening;

namespace Vorsk.UI;

/// <summary>
/// A timeline of keyframes over a component's children (<see cref="TransitionItem"/>): position, size, scale, rotation,
/// alpha, colour and visibility set at a time or tweened over a duration, sounds, and transitions of child components.
/// <see cref="Play(PlayCompleteCallback?, int, float)"/> starts from the beginning (stopping a run in progress first) and
/// calls its completion callback once, after the last round; the toolkit's clock steps it on game time.
/// <para>Within a frame, items are applied in time order, so a later key on the same property wins. A tween leaves
/// its property alone before its start time and sets the exact end value once when it is past its end.</para>
/// </summary>
public sealed class Transition
{
    readonly List<TransitionItem> _items = new();
    readonly List<GObject?> _targets = new();
    readonly List<bool> _done = new();
    readonly TimerCallback _step;
    PlayCompleteCallback? _onComplete;
    float _elapsed;
    int _timesLeft;

    /// <summary>An empty transition of <paramref name="owner"/>.</summary>
    public Transition(GComponent owner, string name)
    {
        Owner = owner;
        Name = name;
        _step = _ => Step(Time.DeltaTime);
    }

    /// <summary>The component whose children the transition changes.</summary>
    public GComponent Owner { get; }

    /// <summary>The transition's name in its component.</summary>
    public string Name { get; }

    /// <summary>True from a play until it completes or is stopped.</summary>
    public bool Playing { get; private set; }

    /// <summary>Speed factor of the playback (1 is authored speed).</summary>
    public float TimeScale { get; set; } = 1f;

    /// <summary>Seconds from the start to the end of the last item.</summary>
    public float TotalDuration { get; private set; }

    /// <summary>The items in time order.</summary>
    public IReadOnlyList<TransitionItem> Items => _items;

    /// <summary>Adds an item; items are kept in time order (items at the same time in the order they were added).</summary>
    public void AddItem(TransitionItem item)
    {
        int i = _items.Count;
        while (i > 0 && _items[i - 1].Time > item.Time) i--;
        _items.Insert(i, item);
        _targets.Insert(i, null);
        _done.Insert(i, false);
        TotalDuration = MathF.Max(TotalDuration, item.Time + item.Duration);
    }

    /// <summary>Plays once from the start.</summary>
    public void Play() => Play(null, 1, 0f);

    /// <summary>Plays once from the start and calls <paramref name="onComplete"/> at the end.</summary>
    public void Play(PlayCompleteCallback? onComplete) => Play(onComplete, 1, 0f);

    /// <summary>
    /// Plays from the start <paramref name="times"/> times (-1: until stopped) after <paramref name="delay"/> seconds, then
    /// calls <paramref name="onComplete"/> once. A transition already playing is stopped first, without its callback.
    /// </summary>
    public void Play(PlayCompleteCallback? onComplete, int times, float delay)
    {
        if (Playing) Stop(setToComplete: false, processCallback: false);
        if (times == 0) times = 1;
        _onComplete = onComplete;
        _timesLeft = times;
        Playing = true;
        ResolveTargets();
        Restart(-MathF.Max(0f, delay));
        Timers.Instance.AddUpdate(_step);
        if (delay <= 0f) Evaluate();
    }

    /// <summary>
    /// Stops playing. With <paramref name="setToComplete"/> every item's end state is applied; with
    /// <paramref name="processCallback"/> the completion callback runs.
    /// </summary>
    public void Stop(bool setToComplete = true, bool processCallback = false)
    {
        if (!Playing) return;
        Playing = false;
        Timers.Instance.Remove(_step);
        var callback = _onComplete;
        _onComplete = null;
        for (int i = 0; i < _items.Count; i++)
        {
            if (_items[i].Type == TransitionActionType.Transition && NestedTransition(i) is { } nested) nested.Stop(setToComplete, false);
            if (setToComplete && !_done[i] && _items[i].Type is not (TransitionActionType.Sound or TransitionActionType.Transition)) ApplyEnd(i);
        }
        if (processCallback) Invoke(callback);
    }

    void Restart(float elapsed)
    {
        _elapsed = elapsed;
        for (int i = 0; i < _done.Count; i++) _done[i] = false;
    }

    void ResolveTargets()
    {
        for (int i = 0; i < _items.Count; i++)
            _targets[i] = _items[i].Target.Length == 0 ? Owner : Owner.GetChild(_items[i].Target);
    }

    void Step(float dt)
    {
        if (!Playing) return;
        if (Owner.IsDisposed)
        {
            Stop(false, false);
            return;
        }
        _elapsed += dt * TimeScale;
        Evaluate();
    }

    void Evaluate()
    {
        if (_elapsed < 0f) return;
        for (int i = 0; i < _items.Count; i++)
        {
            if (_done[i]) continue;
            var item = _items[i];
            if (_elapsed < item.Time) break;
            if (item.Duration <= 0f || _elapsed >= item.Time + item.Duration)
            {
                _done[i] = true;
                ApplyEnd(i);
                continue;
            }
            float p = Easing.Evaluate(item.Ease, (_elapsed - item.Time) / item.Duration);
            Apply(i, Vector4.Lerp(item.Start, item.End, p));
        }
        if (_elapsed < TotalDuration) return;
        // A round ends when every item has had its end and nested transitions have finished.
        for (int i = 0; i < _items.Count; i++)
            if (_items[i].Type == TransitionActionType.Transition && NestedTransition(i) is { Playing: true }) return;
        if (_timesLeft > 0) _timesLeft--;
        if (_timesLeft != 0)
        {
            Restart(_elapsed - MathF.Max(TotalDuration, 0.0001f));
            Evaluate();
            return;
        }
        Playing = false;
        Timers.Instance.Remove(_step);
        var callback = _onComplete;
        _onComplete = null;
        Invoke(callback);
    }

    static void Invoke(PlayCompleteCallback? callback)
    {
        if (callback is null) return;
        try { callback(); }
        catch (Exception e) { Log.Exception(e); }
    }

    Transition? NestedTransition(int i) => _targets[i] is GComponent com && _items[i].Text is { } name ? com.GetTransition(name) : null;

    void ApplyEnd(int i)
    {
        var item = _items[i];
        switch (item.Type)
        {
            case TransitionActionType.Sound:
                SoundPlayer.Play(item.Text, Owner.PackageItem?.Owner, item.Volume);
                break;
            case TransitionActionType.Transition:
                if (NestedTransition(i) is { } nested && nested != this) nested.Play(null, item.Times, 0f);
                break;
            default:
                Apply(i, item.Duration > 0f ? item.End : item.Start);
                break;
        }
    }

    void Apply(int i, Vector4 v)
    {
        if (_targets[i] is not { IsDisposed: false } target) return;
        switch (_items[i].Type)
        {
            case TransitionActionType.XY: target.SetXY(v.X, v.Y); break;
            case TransitionActionType.Size: target.SetSize(v.X, v.Y); break;
            case TransitionActionType.Scale: target.SetScale(v.X, v.Y); break;
            case TransitionActionType.Rotation: target.Rotation = v.X; break;
            case TransitionActionType.Alpha: target.Alpha = v.X; break;
            case TransitionActionType.Color when target is IColorGear c: c.Color = new Color(v.X, v.Y, v.Z, v.W); break;
            case TransitionActionType.Visible: target.Visible = v.X != 0f; break;
        }
    }

    public override string ToString() => $"Transition({Name})";
}
