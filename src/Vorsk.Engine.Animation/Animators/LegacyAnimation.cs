using Vorsk.Engine.Animation.Clips;
using Vorsk.Engine.Core;

namespace Vorsk.Engine.Animation.Animators;

/// <summary>
/// The simple player for objects with one list of clips and no state machine: plays a clip by name, cross-fades
/// to another over seconds, stops. The clip's wrap mode decides between looping and holding the last pose.
/// </summary>
public sealed class LegacyAnimation : Behaviour
{
    PoseBinder? _binder;
    AnimationClip? _current, _next;
    float _time, _nextTime, _fade, _fadeElapsed;
    float[] _pose = [], _scratch = [];

    /// <summary>The clips this player can play, by name.</summary>
    public List<AnimationClip> Clips { get; set; } = new();

    /// <summary>Played when the object is enabled, if set.</summary>
    public AnimationClip? DefaultClip { get; set; }

    /// <summary>Whether the default clip (or the first) plays when enabled.</summary>
    public bool PlayAutomatically { get; set; } = true;

    /// <summary>Multiplies the frame time.</summary>
    public float Speed { get; set; } = 1f;

    /// <summary>True while a clip plays (a clamped clip stops at its end).</summary>
    public bool IsPlaying => _current is not null && (_current.IsLooping || _time < _current.Length || _next is not null);

    /// <summary>The clip playing, or null.</summary>
    public string? CurrentClipName => _current?.Name;

    /// <summary>Seconds into the current clip (unwrapped).</summary>
    public float Time { get => _time; set => _time = value; }

    protected override void OnEnable()
    {
        AnimatorRegistry.Players.Add(this);
        if (PlayAutomatically && _current is null && (DefaultClip ?? (Clips.Count > 0 ? Clips[0] : null)) is { } clip) Play(clip.Name);
    }

    protected override void OnDisable() => AnimatorRegistry.Players.Remove(this);

    /// <summary>The clip of that name, or null.</summary>
    public AnimationClip? GetClip(string name)
    {
        foreach (var c in Clips)
            if (c.Name == name) return c;
        return DefaultClip?.Name == name ? DefaultClip : null;
    }

    /// <summary>Starts the named clip from its beginning; false when the list has no such clip.</summary>
    public bool Play(string name)
    {
        var clip = GetClip(name);
        if (clip is null) return false;
        _current = clip;
        _time = 0f;
        _next = null;
        return true;
    }

    /// <summary>Fades to the named clip over seconds; false when there is no such clip.</summary>
    public bool CrossFade(string name, float seconds = 0.3f)
    {
        var clip = GetClip(name);
        if (clip is null) return false;
        if (_current is null || seconds <= 0f) return Play(name);
        _next = clip;
        _nextTime = 0f;
        _fade = seconds;
        _fadeElapsed = 0f;
        return true;
    }

    /// <summary>Stops every playing clip.</summary>
    public void Stop()
    {
        _current = null;
        _next = null;
    }

    /// <summary>Moves the playing clips on by deltaTime seconds and applies them.</summary>
    public void Advance(float deltaTime)
    {
        if (_current is null) return;
        _binder ??= new PoseBinder(Transform);
        float dt = deltaTime * Speed;
        _time += dt;
        if (_next is not null)
        {
            _nextTime += dt;
            _fadeElapsed += dt;
            if (_fadeElapsed >= _fade)
            {
                _current = _next;
                _time = _nextTime;
                _next = null;
            }
        }
        var a = _binder.Bind(_current);
        PoseBinder.BoundClip? b = _next is null ? null : _binder.Bind(_next);
        int n = _binder.Rest.Length;
        if (_pose.Length != n) { _pose = new float[n]; _scratch = new float[n]; }
        _binder.ResetToRest(_pose);
        _binder.Sample(a, _current, _current.WrapTime(_time), _pose);
        if (b is not null)
        {
            _binder.ResetToRest(_scratch);
            _binder.Sample(b, _next!, _next!.WrapTime(_nextTime), _scratch);
            PoseMath.Blend(_pose, _scratch, Math.Clamp(_fadeElapsed / _fade, 0f, 1f), null, _binder.TransformCount);
        }
        _binder.Apply(_pose);
    }
}
