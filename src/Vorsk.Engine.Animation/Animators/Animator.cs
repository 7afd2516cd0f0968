using Vorsk.Engine.Animation.Clips;
using Vorsk.Engine.Core;
using Vorsk.Engine.Rendering;

namespace Vorsk.Engine.Animation.Animators;

/// <summary>
/// Plays a <see cref="RuntimeAnimatorController"/> on the transforms and renderers below its scene object. Each
/// frame (at the animation stage, after every LateUpdate) every layer advances its state by the frame time ×
/// <see cref="Speed"/> × the state's speed, takes a transition whose conditions hold, cross-fades over the
/// transition's duration in seconds, and the layers' poses are mixed by their weights and written to the transforms.
/// States are addressed by name or by <see cref="StringToHash"/> of the name. With
/// <see cref="AnimatorCullingMode.CullCompletely"/> nothing advances while no renderer below is in a camera's view.
/// </summary>
public sealed class Animator : Behaviour
{
    RuntimeAnimatorController? _controller;
    AnimatorController? _machine;
    int _controllerVersion = int.MinValue;
    PoseBinder? _binder;
    LayerRuntime[] _layers = [];
    float[] _parameters = [];
    readonly Dictionary<int, int> _parameterByHash = new();
    float[] _pose = [];
    float[] _scratchA = [];
    float[] _scratchB = [];
    readonly List<Renderer> _renderers = new();
    bool _renderersFound;

    /// <summary>The controller played; setting it restarts every layer in its default state.</summary>
    public RuntimeAnimatorController? Controller
    {
        get => _controller;
        set
        {
            _controller = value;
            _controllerVersion = int.MinValue;
            _machine = null;
            _layers = [];
        }
    }

    /// <summary>Multiplies the frame time of every layer (0 freezes the pose).</summary>
    public float Speed { get; set; } = 1f;

    /// <summary>Whether the animator runs while none of its renderers is seen.</summary>
    public AnimatorCullingMode CullingMode { get; set; } = AnimatorCullingMode.AlwaysAnimate;

    /// <summary>Raised for every clip event passed by a playing state.</summary>
    public event Action<Animator, AnimationEvent>? EventRaised;

    /// <summary>Layers of the controller; 0 without one.</summary>
    public int LayerCount => Prepare() ? _layers.Length : 0;

    /// <summary>True when a controller with state machines is set.</summary>
    public bool HasController => _controller?.StateMachine is not null;

    /// <summary>The CRC-32 of the name's UTF-8 bytes as a signed integer: the id states and parameters are addressed by.</summary>
    public static int StringToHash(string name) => unchecked((int)Crc32.Compute(name));

    protected override void OnEnable() => AnimatorRegistry.Animators.Add(this);

    protected override void OnDisable() => AnimatorRegistry.Animators.Remove(this);

    /// <summary>Forgets the bound transforms and the rest pose, and takes them again from the hierarchy as it is now.</summary>
    public void Rebind()
    {
        _binder?.Clear();
        _binder = null;
        _controllerVersion = int.MinValue;
        _renderersFound = false;
    }

    // --- states ---------------------------------------------------------------------------------------------

    /// <summary>Jumps to the named state now, at a normalised time, without a fade.</summary>
    public void Play(string stateName, int layer = 0, float normalizedTime = 0f) => Play(StringToHash(stateName), layer, normalizedTime);

    /// <summary>Jumps to the state now, without a fade.</summary>
    public void Play(int stateNameHash, int layer = 0, float normalizedTime = 0f)
    {
        if (!Prepare() || (uint)layer >= (uint)_layers.Length) return;
        int state = FindState(layer, stateNameHash);
        if (state < 0) { Log.Warning($"Animator on '{Name}': layer {layer} has no state {stateNameHash}."); return; }
        ref var l = ref _layers[layer];
        l.Current = state;
        l.CurrentTime = normalizedTime * StateLength(layer, state);
        l.Next = -1;
    }

    /// <summary>Fades to the named state over seconds (0 or less jumps).</summary>
    public void CrossFadeInFixedTime(string stateName, float seconds, int layer = 0, float fixedTimeOffset = 0f) =>
        CrossFadeInFixedTime(StringToHash(stateName), seconds, layer, fixedTimeOffset);

    /// <summary>Fades from the current state to the state over <paramref name="seconds"/> (0 or less jumps).</summary>
    public void CrossFadeInFixedTime(int stateNameHash, float seconds, int layer = 0, float fixedTimeOffset = 0f)
    {
        if (!Prepare() || (uint)layer >= (uint)_layers.Length) return;
        int state = FindState(layer, stateNameHash);
        if (state < 0) { Log.Warning($"Animator on '{Name}': layer {layer} has no state {stateNameHash}."); return; }
        StartFade(layer, state, MathF.Max(seconds, 0f), fixedTimeOffset);
    }

    /// <summary>Fades over a duration given as a part of the current state's length.</summary>
    public void CrossFade(int stateNameHash, float normalizedDuration, int layer = 0)
    {
        if (!Prepare() || (uint)layer >= (uint)_layers.Length) return;
        float length = StateLength(layer, _layers[layer].Current);
        CrossFadeInFixedTime(stateNameHash, normalizedDuration * length, layer);
    }

    /// <summary>True when the layer has a state of that name hash.</summary>
    public bool HasState(int layer, int stateNameHash) => Prepare() && (uint)layer < (uint)_layers.Length && FindState(layer, stateNameHash) >= 0;

    /// <summary>True while the layer fades between two states.</summary>
    public bool IsInTransition(int layer) => Prepare() && (uint)layer < (uint)_layers.Length && _layers[layer].Next >= 0;

    /// <summary>The layer's current state: name hash, normalised time, length, speed.</summary>
    public AnimatorStateInfo GetCurrentAnimatorStateInfo(int layer) =>
        Prepare() && (uint)layer < (uint)_layers.Length ? Info(layer, _layers[layer].Current, _layers[layer].CurrentTime) : default;

    /// <summary>The state faded to; default when the layer is not in a transition.</summary>
    public AnimatorStateInfo GetNextAnimatorStateInfo(int layer) =>
        Prepare() && (uint)layer < (uint)_layers.Length && _layers[layer].Next >= 0 ? Info(layer, _layers[layer].Next, _layers[layer].NextTime) : default;

    /// <summary>How far the layer's fade has come, 0 to 1; 0 when not fading.</summary>
    public float GetTransitionProgress(int layer)
    {
        if (!Prepare() || (uint)layer >= (uint)_layers.Length || _layers[layer].Next < 0) return 0f;
        ref var l = ref _layers[layer];
        return l.FadeDuration <= 0f ? 1f : Math.Clamp(l.FadeElapsed / l.FadeDuration, 0f, 1f);
    }

    /// <summary>The layer's weight, 0 to 1 (the first layer always counts fully).</summary>
    public float GetLayerWeight(int layer) => Prepare() && (uint)layer < (uint)_layers.Length ? _layers[layer].Weight : 0f;

    /// <summary>Sets the layer's weight, clamped to 0..1.</summary>
    public void SetLayerWeight(int layer, float weight)
    {
        if (Prepare() && (uint)layer < (uint)_layers.Length) _layers[layer].Weight = Math.Clamp(weight, 0f, 1f);
    }

    /// <summary>The index of the layer of that name, or -1.</summary>
    public int GetLayerIndex(string name)
    {
        if (!Prepare()) return -1;
        for (int i = 0; i < _machine!.Layers.Count; i++)
            if (_machine.Layers[i].Name == name) return i;
        return -1;
    }

    // --- parameters -----------------------------------------------------------------------------------------

    /// <summary>Sets a float parameter by name.</summary>
    public void SetFloat(string name, float value) => SetParameter(StringToHash(name), value);
    /// <summary>Sets a float parameter by name hash.</summary>
    public void SetFloat(int hash, float value) => SetParameter(hash, value);
    /// <summary>A float parameter by name (0 when there is none).</summary>
    public float GetFloat(string name) => GetParameter(StringToHash(name));
    /// <summary>A float parameter by name hash (0 when there is none).</summary>
    public float GetFloat(int hash) => GetParameter(hash);
    /// <summary>Sets an integer parameter by name.</summary>
    public void SetInteger(string name, int value) => SetParameter(StringToHash(name), value);
    /// <summary>Sets an integer parameter by name hash.</summary>
    public void SetInteger(int hash, int value) => SetParameter(hash, value);
    /// <summary>An integer parameter by name.</summary>
    public int GetInteger(string name) => (int)GetParameter(StringToHash(name));
    /// <summary>An integer parameter by name hash.</summary>
    public int GetInteger(int hash) => (int)GetParameter(hash);
    /// <summary>Sets a bool parameter by name.</summary>
    public void SetBool(string name, bool value) => SetParameter(StringToHash(name), value ? 1f : 0f);
    /// <summary>Sets a bool parameter by name hash.</summary>
    public void SetBool(int hash, bool value) => SetParameter(hash, value ? 1f : 0f);
    /// <summary>A bool parameter (or trigger) by name.</summary>
    public bool GetBool(string name) => GetParameter(StringToHash(name)) != 0f;
    /// <summary>A bool parameter (or trigger) by name hash.</summary>
    public bool GetBool(int hash) => GetParameter(hash) != 0f;
    /// <summary>Sets a trigger by name; the transition that uses it resets it.</summary>
    public void SetTrigger(string name) => SetParameter(StringToHash(name), 1f);
    /// <summary>Sets a trigger by name hash; the transition that uses it resets it.</summary>
    public void SetTrigger(int hash) => SetParameter(hash, 1f);
    /// <summary>Clears a trigger by name.</summary>
    public void ResetTrigger(string name) => SetParameter(StringToHash(name), 0f);
    /// <summary>Clears a trigger by name hash.</summary>
    public void ResetTrigger(int hash) => SetParameter(hash, 0f);

    void SetParameter(int hash, float value)
    {
        if (!Prepare()) return;
        if (_parameterByHash.TryGetValue(hash, out int i)) _parameters[i] = value;
        else Log.Warning($"Animator on '{Name}': no parameter {hash}.");
    }

    float GetParameter(int hash) => Prepare() && _parameterByHash.TryGetValue(hash, out int i) ? _parameters[i] : 0f;

    // --- evaluation -----------------------------------------------------------------------------------------

    /// <summary>True when a renderer below the object is enabled and inside one of the frusta.</summary>
    internal bool IsSeenBy(List<(Frustum Frustum, int Mask)> views)
    {
        if (!_renderersFound)
        {
            _renderers.Clear();
            SceneObject.GetComponentsInChildren(_renderers);
            _renderersFound = true;
        }
        for (int r = 0; r < _renderers.Count; r++)
        {
            var renderer = _renderers[r];
            if (!renderer.IsAlive || !renderer.IsVisibleToCameras) continue;
            var bounds = renderer.Bounds;
            int layerBit = 1 << renderer.SceneObject.Layer;
            for (int v = 0; v < views.Count; v++)
                if ((views[v].Mask & layerBit) != 0 && views[v].Frustum.Intersects(bounds)) return true;
        }
        return false;
    }

    /// <summary>Advances every layer by <paramref name="deltaTime"/> seconds (× <see cref="Speed"/>) and writes the pose.</summary>
    public void Advance(float deltaTime)
    {
        if (!Prepare()) return;
        float dt = deltaTime * Speed;
        for (int i = 0; i < _layers.Length; i++) Step(i, dt);
        EvaluatePose();
    }

    void Step(int layer, float dt)
    {
        ref var l = ref _layers[layer];
        if (l.Current < 0) return;
        var states = _machine!.Layers[layer].States;
        float before = l.CurrentTime;
        l.CurrentTime += dt * states[l.Current].Speed;
        RaiseEvents(layer, l.Current, before, l.CurrentTime);
        if (l.Next >= 0)
        {
            float nextBefore = l.NextTime;
            l.NextTime += dt * states[l.Next].Speed;
            RaiseEvents(layer, l.Next, nextBefore, l.NextTime);
            l.FadeElapsed += dt;
            if (l.FadeElapsed >= l.FadeDuration)
            {
                l.Current = l.Next;
                l.CurrentTime = l.NextTime;
                l.Next = -1;
            }
            return;
        }
        CheckTransitions(layer);
    }

    void CheckTransitions(int layer)
    {
        var def = _machine!.Layers[layer];
        ref var l = ref _layers[layer];
        float normalized = Normalized(layer, l.Current, l.CurrentTime);
        foreach (var t in def.AnyStateTransitions)
            if (TryTake(layer, t, normalized, fromAny: true)) return;
        foreach (var t in def.States[l.Current].Transitions)
            if (TryTake(layer, t, normalized, fromAny: false)) return;
    }

    bool TryTake(int layer, AnimatorTransition t, float normalized, bool fromAny)
    {
        if (t.HasExitTime && normalized < t.ExitTime) return false;
        if (!t.HasExitTime && t.Conditions.Count == 0) return false;
        int destination = FindState(layer, StringToHash(t.Destination));
        if (destination < 0) return false;
        if (fromAny && destination == _layers[layer].Current) return false;
        foreach (var c in t.Conditions)
            if (!Holds(c)) return false;
        // A trigger is used up by the transition that consumed it.
        foreach (var c in t.Conditions)
            if (_parameterByHash.TryGetValue(StringToHash(c.Parameter), out int p) && _machine!.Parameters[p].Type == AnimatorParameterType.Trigger)
                _parameters[p] = 0f;
        StartFade(layer, destination, t.Duration, t.Offset * StateLength(layer, destination));
        return true;
    }

    bool Holds(AnimatorCondition c)
    {
        if (!_parameterByHash.TryGetValue(StringToHash(c.Parameter), out int p)) return false;
        float v = _parameters[p];
        return c.Mode switch
        {
            AnimatorConditionMode.If => v != 0f,
            AnimatorConditionMode.IfNot => v == 0f,
            AnimatorConditionMode.Greater => v > c.Threshold,
            AnimatorConditionMode.Less => v < c.Threshold,
            AnimatorConditionMode.Equals => v == c.Threshold,
            _ => v != c.Threshold,
        };
    }

    void StartFade(int layer, int state, float seconds, float offsetSeconds)
    {
        ref var l = ref _layers[layer];
        if (seconds <= 0f || l.Current < 0)
        {
            l.Current = state;
            l.CurrentTime = offsetSeconds;
            l.Next = -1;
            return;
        }
        // Fading again mid-fade: the state being faded to becomes the one faded from.
        if (l.Next >= 0 && l.FadeElapsed >= l.FadeDuration * 0.5f)
        {
            l.Current = l.Next;
            l.CurrentTime = l.NextTime;
        }
        l.Next = state;
        l.NextTime = offsetSeconds;
        l.FadeDuration = seconds;
        l.FadeElapsed = 0f;
    }

    void RaiseEvents(int layer, int state, float from, float to)
    {
        if (EventRaised is null || to <= from) return;
        var clip = StateClip(layer, state);
        if (clip is null || clip.Events.Count == 0) return;
        float length = clip.Length;
        if (length <= 0f) return;
        foreach (var e in clip.Events)
        {
            if (clip.IsLooping)
            {
                // Every pass of the event's time in (from, to].
                double first = Math.Floor((from - e.Time) / length) + 1;
                for (double k = first; e.Time + k * length <= to; k++) EventRaised(this, e);
            }
            else if (e.Time > from && e.Time <= to) EventRaised(this, e);
        }
    }

    void EvaluatePose()
    {
        var binder = _binder!;
        int n = binder.Rest.Length;
        if (_pose.Length != n)
        {
            _pose = new float[n];
            _scratchA = new float[n];
            _scratchB = new float[n];
        }
        int transforms = binder.TransformCount;
        binder.ResetToRest(_pose);
        for (int layer = 0; layer < _layers.Length; layer++)
        {
            ref var l = ref _layers[layer];
            if (l.Current < 0) continue;
            float weight = layer == 0 ? 1f : l.Weight;
            if (weight <= 0f) continue;
            var clipA = StateClip(layer, l.Current);
            var clipB = l.Next >= 0 ? StateClip(layer, l.Next) : null;
            float fade = l.Next < 0 ? 0f : l.FadeDuration <= 0f ? 1f : Math.Clamp(l.FadeElapsed / l.FadeDuration, 0f, 1f);
            var target = layer == 0 ? _pose : _scratchA;
            if (layer != 0) Array.Copy(_pose, target, n);
            PoseBinder.BoundClip? boundA = null, boundB = null;
            if (clipA is not null)
            {
                boundA = binder.Bind(clipA);
                binder.Sample(boundA, clipA, clipA.WrapTime(l.CurrentTime), target);
            }
            if (l.Next >= 0)
            {
                Array.Copy(layer == 0 ? binder.Rest : _pose, _scratchB, n);
                if (clipB is not null)
                {
                    boundB = binder.Bind(clipB);
                    binder.Sample(boundB, clipB, clipB.WrapTime(l.NextTime), _scratchB);
                }
                PoseMath.Blend(target, _scratchB, fade, null, transforms);
            }
            if (layer != 0)
            {
                if (boundA is not null) PoseMath.Blend(_pose, target, weight, boundA.Mask, transforms);
                if (boundB is not null) PoseMath.Blend(_pose, target, weight, boundB.Mask, transforms);
            }
            if (clipA is not null && boundA!.Materials.Count > 0)
                PoseBinder.ApplyMaterials(boundA, clipA, clipA.WrapTime(l.CurrentTime), weight * (1f - fade));
            if (clipB is not null && boundB!.Materials.Count > 0)
                PoseBinder.ApplyMaterials(boundB, clipB, clipB.WrapTime(l.NextTime), weight * fade);
        }
        binder.Apply(_pose);
    }

    // --- set-up ---------------------------------------------------------------------------------------------

    /// <summary>Makes or refreshes the runtime state for the controller; false without a usable controller.</summary>
    bool Prepare()
    {
        if (_controller is null || !IsAlive) return false;
        int version = _controller.Version;
        if (version == _controllerVersion && _machine is not null && _binder is not null) return true;
        var machine = _controller.StateMachine;
        if (machine is null) return false;
        bool fresh = !ReferenceEquals(machine, _machine) || _layers.Length != machine.Layers.Count;
        _machine = machine;
        _controllerVersion = version;
        _binder ??= new PoseBinder(Transform);
        if (fresh)
        {
            _layers = new LayerRuntime[machine.Layers.Count];
            for (int i = 0; i < _layers.Length; i++)
            {
                var def = machine.Layers[i];
                int start = def.DefaultState.Length > 0 ? FindState(i, StringToHash(def.DefaultState)) : -1;
                if (start < 0 && def.States.Count > 0) start = 0;
                _layers[i] = new LayerRuntime { Current = start, Next = -1, Weight = i == 0 ? 1f : Math.Clamp(def.DefaultWeight, 0f, 1f) };
            }
            _parameterByHash.Clear();
            _parameters = new float[machine.Parameters.Count];
            for (int i = 0; i < _parameters.Length; i++)
            {
                _parameters[i] = machine.Parameters[i].DefaultValue;
                _parameterByHash[StringToHash(machine.Parameters[i].Name)] = i;
            }
        }
        // Bind every clip now, so that the set of animated transforms is known before the first pose.
        for (int i = 0; i < machine.Layers.Count; i++)
            foreach (var s in machine.Layers[i].States)
                if (_controller.ResolveClip(s.Clip) is { } clip) _binder.Bind(clip);
        return true;
    }

    int FindState(int layer, int hash)
    {
        var states = _machine!.Layers[layer].States;
        for (int i = 0; i < states.Count; i++)
            if (states[i].NameHash == hash) return i;
        return -1;
    }

    AnimationClip? StateClip(int layer, int state) =>
        state < 0 ? null : _controller!.ResolveClip(_machine!.Layers[layer].States[state].Clip);

    float StateLength(int layer, int state) => StateClip(layer, state)?.Length ?? 0f;

    float Normalized(int layer, int state, float time)
    {
        float length = StateLength(layer, state);
        return length > 0f ? time / length : 1f;
    }

    AnimatorStateInfo Info(int layer, int state, float time)
    {
        if (state < 0) return default;
        var s = _machine!.Layers[layer].States[state];
        var clip = StateClip(layer, state);
        return new AnimatorStateInfo(s.NameHash, Normalized(layer, state, time), clip?.Length ?? 0f, s.Speed, clip?.IsLooping ?? false);
    }

    struct LayerRuntime
    {
        public int Current;
        public float CurrentTime;
        public int Next;
        public float NextTime;
        public float FadeDuration;
        public float FadeElapsed;
        public float Weight;
    }
}
