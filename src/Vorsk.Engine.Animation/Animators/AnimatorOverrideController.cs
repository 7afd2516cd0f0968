using Vorsk.Engine.Animation.Clips;

namespace Vorsk.Engine.Animation.Animators;

/// <summary>
/// The state machine of another controller with some of its clips replaced, by the replaced clip's name. Models
/// share one controller this way and bring their own clips.
/// </summary>
public sealed class AnimatorOverrideController : RuntimeAnimatorController
{
    RuntimeAnimatorController? _controller;
    List<ClipOverride> _overrides = new();
    int _ownVersion;

    public AnimatorOverrideController() { }

    public AnimatorOverrideController(RuntimeAnimatorController? controller) => _controller = controller;

    public RuntimeAnimatorController? Controller
    {
        get => _controller;
        set { _controller = value; Changed(); }
    }

    public List<ClipOverride> Overrides
    {
        get => _overrides;
        set { _overrides = value ?? new(); Changed(); }
    }

    public override AnimatorController? StateMachine => _controller?.StateMachine;

    public override int Version => _ownVersion * 31 + (_controller?.Version ?? 0);

    public int OverridesCount => _overrides.Count;

    /// <summary>The override of the base clip named <paramref name="originalClipName"/>; null when it plays unchanged.
    /// Setting null removes the override.</summary>
    public AnimationClip? this[string originalClipName]
    {
        get
        {
            foreach (var o in _overrides)
                if (o.Original == originalClipName) return o.Clip;
            return null;
        }
        set
        {
            for (int i = 0; i < _overrides.Count; i++)
            {
                if (_overrides[i].Original != originalClipName) continue;
                if (value is null) _overrides.RemoveAt(i);
                else _overrides[i].Clip = value;
                Changed();
                return;
            }
            if (value is null) return;
            _overrides.Add(new ClipOverride { Original = originalClipName, Clip = value });
            Changed();
        }
    }

    public override AnimationClip? ResolveClip(AnimationClip? original)
    {
        var clip = _controller is null ? original : _controller.ResolveClip(original);
        if (original is null) return clip;
        foreach (var o in _overrides)
            if (o.Clip is not null && o.Original == original.Name) return o.Clip;
        return clip;
    }

    void Changed() => _ownVersion++;
}
