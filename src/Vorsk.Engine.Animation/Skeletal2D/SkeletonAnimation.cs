using System.Numerics;
using Vorsk.Engine.Core;
using Vorsk.Engine.Rendering;

namespace Vorsk.Engine.Animation.Skeletal2D;

/// <summary>
/// Plays a 2D skeleton: when enabled it builds one child object per bone (and a textured quad per slot on its bone),
/// then each frame plays one animation track by <see cref="AnimationName"/>, looping when <see cref="Loop"/>, at
/// <see cref="TimeScale"/>, mirrored by <see cref="FlipX"/> and <see cref="FlipY"/>. Setting a new animation name
/// starts it from the beginning; setting the same name again keeps it going.
/// </summary>
public sealed class SkeletonAnimation : Behaviour
{
    readonly Dictionary<string, Transform> _bones = new(StringComparer.Ordinal);
    SkeletonAnimationData? _playing;
    string _animationName = string.Empty;
    bool _built;

    /// <summary>The skeleton played.</summary>
    public SkeletonData? Skeleton { get; set; }

    /// <summary>The animation playing; a new name starts it from the beginning.</summary>
    public string AnimationName
    {
        get => _animationName;
        set
        {
            value ??= string.Empty;
            if (value == _animationName) return;
            _animationName = value;
            _playing = null;
            TrackTime = 0f;
        }
    }

    /// <summary>Multiplies the frame time.</summary>
    public float TimeScale { get; set; } = 1f;

    /// <summary>Whether the animation starts again at its end.</summary>
    public bool Loop { get; set; } = true;

    /// <summary>Mirrors the character left to right.</summary>
    public bool FlipX { get; set; }

    /// <summary>Mirrors the character upside down.</summary>
    public bool FlipY { get; set; }

    /// <summary>Seconds into the current animation (unwrapped).</summary>
    public float TrackTime { get; set; }

    protected override void Update() => Advance(Time.DeltaTime);

    /// <summary>The object of the named bone, or null.</summary>
    public Transform? FindBone(string name)
    {
        Build();
        return _bones.GetValueOrDefault(name);
    }

    /// <summary>Plays on by seconds (the frame's own update does this).</summary>
    public void Advance(float deltaTime)
    {
        Build();
        var skeleton = Skeleton;
        if (skeleton is null) return;
        TrackTime += deltaTime * TimeScale;
        if (_playing is null || _playing.Name != _animationName) _playing = skeleton.FindAnimation(_animationName);
        float t = 0f;
        if (_playing is not null && _playing.Duration > 0f)
            t = Loop ? ((TrackTime % _playing.Duration) + _playing.Duration) % _playing.Duration : Math.Clamp(TrackTime, 0f, _playing.Duration);
        foreach (var bone in skeleton.Bones)
        {
            if (!_bones.TryGetValue(bone.Name, out var tr)) continue;
            float x = bone.X, y = bone.Y, rot = bone.Rotation;
            if (_playing is not null)
                foreach (var line in _playing.Timelines)
                {
                    if (line.Bone != bone.Name) continue;
                    if (line.Rotation is { } r) rot += r.Evaluate(t);
                    if (line.X is { } lx) x += lx.Evaluate(t);
                    if (line.Y is { } ly) y += ly.Evaluate(t);
                }
            tr.SetLocalPositionAndRotation(new Vector3(x, y, 0f), Quaternion.CreateFromAxisAngle(Vector3.UnitZ, rot * (MathF.PI / 180f)));
            tr.LocalScale = new Vector3(bone.ScaleX, bone.ScaleY, 1f);
        }
        Transform.LocalScale = new Vector3(FlipX ? -MathF.Abs(Transform.LocalScale.X) : MathF.Abs(Transform.LocalScale.X),
            FlipY ? -MathF.Abs(Transform.LocalScale.Y) : MathF.Abs(Transform.LocalScale.Y), Transform.LocalScale.Z);
    }

    void Build()
    {
        if (_built || Skeleton is null) return;
        _built = true;
        foreach (var bone in Skeleton.Bones)
        {
            var parent = bone.Parent.Length > 0 && _bones.TryGetValue(bone.Parent, out var p) ? p : Transform;
            var obj = new SceneObject(bone.Name);
            obj.Transform.SetParent(parent, false);
            _bones[bone.Name] = obj.Transform;
        }
        int order = 0;
        foreach (var slot in Skeleton.Slots)
        {
            if (!_bones.TryGetValue(slot.Bone, out var bone)) continue;
            var obj = new SceneObject(slot.Name);
            obj.Transform.SetParent(bone, false);
            obj.Transform.LocalScale = new Vector3(slot.Width, slot.Height, 1f);
            obj.AddComponent<MeshFilter>().Mesh = MeshBuilder.Plane(1f, 1f, 1);
            obj.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -MathF.PI / 2);
            var renderer = obj.AddComponent<MeshRenderer>();
            renderer.SortingOrder = order++;
            var material = new Material(Shader.Unlit) { MainTexture = slot.Attachment };
            renderer.SharedMaterial = material;
        }
    }
}
