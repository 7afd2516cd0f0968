using Vorsk.Engine.Core;

namespace Vorsk.Engine.Timeline;

/// <summary>
/// Plays a <see cref="TimelineAsset"/> on the scene: each frame, after every LateUpdate, it advances its time by the
/// game's frame time times <see cref="Speed"/> and evaluates every track: the clips' weights and local times, their
/// behaviours, then each track's mixer with the object the track is bound to. Bindings set with
/// <see cref="SetGenericBinding"/> win over the track's <see cref="TrackAsset.Binding"/> path.
/// <see cref="Stop"/> ends every running clip exactly once.
/// </summary>
public sealed class PlayableDirector : Behaviour
{
    readonly Dictionary<TrackAsset, object?> _bindings = new();
    TrackInstance[] _tracks = Array.Empty<TrackInstance>();
    bool _graphBuilt;
    bool _evaluateWithoutAdvance;
    TimelineSystem? _system;

    /// <summary>The timeline to play.</summary>
    public TimelineAsset? Asset { get; set; }

    /// <summary>What happens at the end; <see cref="DirectorWrapMode.None"/> (stop) by default.</summary>
    public DirectorWrapMode WrapMode { get; set; } = DirectorWrapMode.None;

    /// <summary>Starts playing when the object first becomes active. Off by default, so actors can be replaced first.</summary>
    public bool PlayOnAwake { get; set; }

    /// <summary>Timeline seconds per game second (2 plays twice as fast; 0 holds the picture).</summary>
    public double Speed { get; set; } = 1;

    /// <summary>The current time in seconds from the timeline's start. Setting it while playing jumps there.</summary>
    public double Time { get; set; }

    /// <summary>The timeline's length in seconds (0 without an asset).</summary>
    public double Duration => Asset?.Duration ?? 0;

    /// <summary>Whether the timeline is playing or paused.</summary>
    public PlayState State { get; private set; }

    /// <summary>Raised when the director starts playing (also on resume).</summary>
    public event Action<PlayableDirector>? Played;

    /// <summary>Raised when the director pauses.</summary>
    public event Action<PlayableDirector>? Paused;

    /// <summary>Raised once each time the director stops: by <see cref="Stop"/>, at the end without looping, or when destroyed while playing.</summary>
    public event Action<PlayableDirector>? Stopped;

    /// <summary>Plays from the current time (from the start after a stop); builds the graph if needed.</summary>
    public void Play()
    {
        if (Asset is null) { Log.Warning($"PlayableDirector {SceneObject.Name}: nothing to play."); return; }
        if (State == PlayState.Playing) return;
        if (!_graphBuilt) BuildGraph();
        State = PlayState.Playing;
        _evaluateWithoutAdvance = true;
        Register();
        Played?.Invoke(this);
    }

    /// <summary>Plays <paramref name="asset"/> from its start, stopping what played before.</summary>
    public void Play(TimelineAsset asset)
    {
        if (!ReferenceEquals(asset, Asset)) Stop();
        Asset = asset;
        Play();
    }

    /// <summary>Holds the current time; clips stay active and are evaluated no more until <see cref="Resume"/>.</summary>
    public void Pause()
    {
        if (State != PlayState.Playing) return;
        State = PlayState.Paused;
        Paused?.Invoke(this);
    }

    /// <summary>Continues after <see cref="Pause"/>.</summary>
    public void Resume()
    {
        if (State != PlayState.Paused) return;
        State = PlayState.Playing;
        Played?.Invoke(this);
    }

    /// <summary>Ends every running clip once, tells every mixer the graph stopped, and goes back to time 0.</summary>
    public void Stop()
    {
        bool wasRunning = _graphBuilt;
        if (_graphBuilt) DestroyGraph();
        Time = 0;
        if (!wasRunning && State == PlayState.Stopped) return;
        State = PlayState.Stopped;
        Stopped?.Invoke(this);
    }

    /// <summary>Evaluates the timeline at <see cref="Time"/> now, without advancing (builds the graph when stopped, which a later <see cref="Stop"/> ends).</summary>
    public void Evaluate()
    {
        if (Asset is null) return;
        if (!_graphBuilt) BuildGraph();
        EvaluateAt(Time, 0, isPlayback: false);
    }

    /// <summary>Binds <paramref name="track"/> to <paramref name="target"/> (a scene object or a component), at once if playing.</summary>
    public void SetGenericBinding(TrackAsset track, object? target)
    {
        _bindings[track] = target;
        foreach (var instance in _tracks)
            if (ReferenceEquals(instance.Track, track)) instance.Binding = Resolve(track, target);
    }

    /// <summary>The object set for <paramref name="track"/> with <see cref="SetGenericBinding"/>, or null.</summary>
    public object? GetGenericBinding(TrackAsset track) => _bindings.GetValueOrDefault(track);

    /// <summary>Drops the binding set for <paramref name="track"/>; its path applies again at the next play.</summary>
    public void ClearGenericBinding(TrackAsset track) => _bindings.Remove(track);

    /// <summary>The object a track drives in the running graph (after path resolution), or null.</summary>
    public object? GetResolvedBinding(TrackAsset track)
    {
        foreach (var instance in _tracks)
            if (ReferenceEquals(instance.Track, track)) return instance.Binding;
        return null;
    }

    protected override void Start()
    {
        if (PlayOnAwake && State == PlayState.Stopped && Asset is not null) Play();
    }

    protected override void OnEnable()
    {
        if (State != PlayState.Stopped) Register();
    }

    protected override void OnDisable() => Unregister();

    protected override void OnDestroy()
    {
        Unregister();
        if (State != PlayState.Stopped || _graphBuilt) Stop();
    }

    // Called by the timeline system in the evaluation stage of every frame while playing.
    internal void Tick(double deltaTime)
    {
        if (State != PlayState.Playing || Asset is null) return;
        if (!_graphBuilt) BuildGraph();
        double duration = Duration;
        double step = _evaluateWithoutAdvance ? 0 : deltaTime * Speed;
        _evaluateWithoutAdvance = false;
        double time = Time + step;
        if (time >= duration)
        {
            switch (WrapMode)
            {
                case DirectorWrapMode.Loop:
                    time = duration > 0 ? time % duration : 0;
                    break;
                case DirectorWrapMode.Hold:
                    time = duration;
                    break;
                default:
                    Time = duration;
                    EvaluateAt(duration, step, isPlayback: true);
                    Stop();
                    return;
            }
        }
        Time = time;
        EvaluateAt(time, step, isPlayback: true);
    }

    void EvaluateAt(double time, double deltaTime, bool isPlayback)
    {
        var info = new FrameData(this, time, deltaTime, isPlayback);
        var tracks = _tracks;
        for (int t = 0; t < tracks.Length; t++)
        {
            var instance = tracks[t];
            var mixer = instance.Mixer;
            mixer.Time = time;
            var clips = instance.Clips;
            for (int i = 0; i < clips.Length; i++)
            {
                var playable = clips[i];
                var clip = playable.Clip!;
                float weight = clip.EvaluateWeight(time);
                mixer.SetInputWeight(i, weight);
                playable.Time = clip.ToLocalTime(time);
                bool active = weight > 0;
                if (active != playable.IsActive)
                {
                    playable.IsActive = active;
                    if (active) playable.Behaviour?.OnBehaviourPlay(playable, info);
                    else playable.Behaviour?.OnBehaviourPause(playable, info);
                }
                if (active) playable.Behaviour?.ProcessFrame(playable, info, instance.Binding);
            }
            mixer.Behaviour?.ProcessFrame(mixer, info, instance.Binding);
        }
    }

    void BuildGraph()
    {
        var outputs = Asset!.GetOutputTracks();
        var built = new TrackInstance[outputs.Count];
        double duration = Asset.Duration;
        for (int t = 0; t < outputs.Count; t++)
        {
            var track = outputs[t];
            track.PrepareClips();
            var clips = new Playable[track.Clips.Count];
            for (int i = 0; i < clips.Length; i++)
            {
                var clip = track.Clips[i];
                clips[i] = new Playable(clip.Asset?.CreatePlayable(this), clip) { Duration = clip.Duration };
            }
            var mixer = new Playable(track.CreateTrackMixer(this, clips.Length), null) { Duration = duration };
            mixer.SetInputs(clips);
            object? binding = _bindings.TryGetValue(track, out var set) ? Resolve(track, set) : FindByPath(track);
            built[t] = new TrackInstance(track, mixer, clips, binding);
        }
        _tracks = built;
        _graphBuilt = true;
        foreach (var instance in built)
        {
            instance.Mixer.Behaviour?.OnGraphStart(instance.Mixer);
            foreach (var clip in instance.Clips) clip.Behaviour?.OnGraphStart(clip);
        }
    }

    void DestroyGraph()
    {
        var info = new FrameData(this, Time, 0, State == PlayState.Playing);
        var tracks = _tracks;
        _tracks = Array.Empty<TrackInstance>();
        _graphBuilt = false;
        foreach (var instance in tracks)
        {
            foreach (var clip in instance.Clips)
            {
                if (clip.IsActive)
                {
                    clip.IsActive = false;
                    clip.Behaviour?.OnBehaviourPause(clip, info);
                }
                clip.Behaviour?.OnGraphStop(clip);
            }
            instance.Mixer.Behaviour?.OnGraphStop(instance.Mixer);
        }
    }

    object? FindByPath(TrackAsset track)
    {
        if (string.IsNullOrEmpty(track.Binding)) return null;
        var target = Transform.Find(track.Binding)?.SceneObject ?? SceneObject.Find(track.Binding);
        return target is null ? null : track.ResolveBinding(target);
    }

    static object? Resolve(TrackAsset track, object? target) => target is SceneObject obj ? track.ResolveBinding(obj) : target;

    void Register()
    {
        if (_system is not null || !IsActiveAndEnabled || EngineLoop.Current is not { } engine) return;
        _system = TimelineSystem.Install(engine);
        _system.Add(this);
    }

    void Unregister()
    {
        _system?.Remove(this);
        _system = null;
    }

    sealed class TrackInstance
    {
        public TrackInstance(TrackAsset track, Playable mixer, Playable[] clips, object? binding)
        {
            Track = track;
            Mixer = mixer;
            Clips = clips;
            Binding = binding;
        }

        public TrackAsset Track { get; }
        public Playable Mixer { get; }
        public Playable[] Clips { get; }
        public object? Binding { get; set; }
    }
}
