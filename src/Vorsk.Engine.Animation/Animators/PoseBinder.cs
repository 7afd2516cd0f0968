/*
 * Turns clip curves into transform writes by way of flat float buffers with PoseChannel.Stride
 * slots per transform. Bind resolves each curve to a slot, ResetToRest and Sample fill a buffer,
 * and Apply writes it back. Indexes follow the order in which transforms were first bound and hold
 * until Clear. Binding can lengthen the rest pose, so callers bind first and then size their
 * buffers to Rest. Material curves skip the buffers and go through ApplyMaterials.
 */
using Vorsk.Engine.Animation.Clips;
using Vorsk.Engine.Core;
using Vorsk.Engine.Rendering;

namespace Vorsk.Engine.Animation.Animators;

/// <summary>
/// Ties clips to the transforms and renderers below one root: the rest pose, one bound form per clip (made on
/// first use), sampling into pose buffers, and writing a finished pose back.
/// </summary>
internal sealed class PoseBinder
{
    readonly Transform _root;
    readonly List<Transform> _transforms = new();
    readonly Dictionary<string, int> _byPath = new(StringComparer.Ordinal);
    readonly Dictionary<AnimationClip, BoundClip> _clips = new();
    float[] _rest = [];
    bool[] _written = [];
    /// <summary>
    /// Bits per transform: 1 position, 2 rotation, 4 scale. They gather over the clips bound since
    /// the last Clear, so Apply also writes parts that the clip now playing leaves at rest.
    /// </summary>
    byte[] _writtenParts = [];

    public PoseBinder(Transform root) => _root = root;

    public int TransformCount => _transforms.Count;

    /// <summary>
    /// Replaced by a longer array when a bind adds a transform, so a kept reference goes stale.
    /// </summary>
    public float[] Rest => _rest;

    public float[] NewBuffer() => new float[_rest.Length];

    public void Clear()
    {
        _transforms.Clear();
        _byPath.Clear();
        _clips.Clear();
        _rest = [];
        _written = [];
        _writtenParts = [];
    }

    public BoundClip Bind(AnimationClip clip)
    {
        // Sample walks the curves by the length of Targets, so a cached form is reused only while
        // its curve count matches the clip's.
        if (_clips.TryGetValue(clip, out var bound) && bound.CurveCount == clip.Curves.Count) return bound;
        bound = new BoundClip(clip.Curves.Count);
        for (int k = 0; k < clip.Curves.Count; k++)
        {
            var c = clip.Curves[k];
            int channel = PoseChannel.Parse(c.Property);
            if (channel >= 0)
            {
                int t = IndexOf(c.Path);
                if (t < 0) continue;
                bound.Targets[k] = t * PoseChannel.Stride + channel;
                bound.Touched.Add(t);
                byte part = channel < PoseChannel.Rotation ? (byte)1 : channel < PoseChannel.Scale ? (byte)2 : (byte)4;
                _writtenParts[t] |= part;
                _written[t] = true;
            }
            else if (PoseChannel.TryParseMaterial(c.Property, out var name, out int component))
            {
                var target = ResolvePath(c.Path);
                var renderer = target?.SceneObject.GetComponent<Renderer>();
                if (renderer is null) continue;
                bound.Materials.Add(new MaterialTarget(k, renderer, Shader.PropertyToID(name), component));
            }
        }
        // Built after the loop because IndexOf can add transforms during it; masks of clips
        // already bound are lengthened there.
        bound.Mask = new bool[_transforms.Count];
        foreach (int t in bound.Touched) bound.Mask[t] = true;
        _clips[clip] = bound;
        return bound;
    }

    int IndexOf(string path)
    {
        if (_byPath.TryGetValue(path, out int index)) return index;
        var t = ResolvePath(path);
        if (t is null) return -1;
        index = _transforms.Count;
        _transforms.Add(t);
        _byPath[path] = index;
        int n = _transforms.Count * PoseChannel.Stride;
        Array.Resize(ref _rest, n);
        Array.Resize(ref _written, _transforms.Count);
        Array.Resize(ref _writtenParts, _transforms.Count);
        // The rest pose is whatever the transform holds when first bound, so one moved before then
        // has the moved pose as its rest.
        PoseMath.Store(_rest, index, t.LocalPosition, t.LocalRotation, t.LocalScale);
        foreach (var b in _clips.Values) Array.Resize(ref b.Mask, _transforms.Count);
        return index;
    }

    Transform? ResolvePath(string path) => path.Length == 0 ? _root : _root.Find(path);

    /// <summary>Sets <paramref name="pose"/> to the rest pose with the clip's curves at <paramref name="clipTime"/> on top.</summary>
    public void Sample(BoundClip bound, AnimationClip clip, float clipTime, float[] pose)
    {
        var curves = clip.Curves;
        var targets = bound.Targets;
        var cursors = bound.Cursors;
        for (int k = 0; k < targets.Length; k++)
        {
            int target = targets[k];
            if (target < 0) continue;
            // Overwrites only the animated slots; callers run ResetToRest first so that the others
            // hold the rest pose.
            pose[target] = curves[k].Curve.Evaluate(clipTime, ref cursors[k]);
        }
    }

    public void ResetToRest(float[] pose)
    {
        // A buffer of another length is left as it is, so resize it after a bind adds transforms.
        if (pose.Length != _rest.Length) return;
        Array.Copy(_rest, pose, _rest.Length);
    }

    /// <summary>Writes the animated parts of <paramref name="pose"/> to the transforms.</summary>
    public void Apply(float[] pose)
    {
        for (int t = 0; t < _transforms.Count; t++)
        {
            if (!_written[t]) continue;
            var tr = _transforms[t];
            // A destroyed transform keeps its slot, as removing it would shift the indexes held by
            // bound clips.
            if (!tr.IsAlive) continue;
            int o = t * PoseChannel.Stride;
            byte parts = _writtenParts[t];
            // Parts without a curve are left to the transform: parts = 5 writes position and scale
            // from the pose and passes the current rotation back in.
            if ((parts & 3) != 0)
                tr.SetLocalPositionAndRotation(
                    (parts & 1) != 0 ? new(pose[o], pose[o + 1], pose[o + 2]) : tr.LocalPosition,
                    (parts & 2) != 0 ? new(pose[o + 3], pose[o + 4], pose[o + 5], pose[o + 6]) : tr.LocalRotation);
            if ((parts & 4) != 0) tr.LocalScale = new(pose[o + 7], pose[o + 8], pose[o + 9]);
        }
    }

    /// <summary>Material curves of a clip mixed in by <paramref name="weight"/> over what the material holds.</summary>
    public static void ApplyMaterials(BoundClip bound, AnimationClip clip, float clipTime, float weight)
    {
        foreach (var m in bound.Materials)
        {
            if (!m.Renderer.IsAlive || m.Renderer.MaterialCount == 0) continue;
            float value = clip.Curves[m.Curve].Curve.Evaluate(clipTime, ref bound.Cursors[m.Curve]);
            var material = m.Renderer.Material!;
            if (m.Component < 0)
            {
                // With current 0.2, value 1 and weight 0.5 the result is 0.6; the next call mixes
                // from what the material then holds.
                float current = material.GetFloat(m.PropertyId);
                material.SetFloat(m.PropertyId, weight >= 1f ? value : current + (value - current) * weight);
            }
            else
            {
                // The whole vector is read and written back so that the other components keep
                // their values.
                var v = material.GetVector(m.PropertyId);
                float current = m.Component switch { 0 => v.X, 1 => v.Y, 2 => v.Z, _ => v.W };
                float next = weight >= 1f ? value : current + (value - current) * weight;
                switch (m.Component)
                {
                    case 0: v.X = next; break;
                    case 1: v.Y = next; break;
                    case 2: v.Z = next; break;
                    default: v.W = next; break;
                }
                material.SetVector(m.PropertyId, v);
            }
        }
    }

    internal sealed class BoundClip
    {
        public readonly int[] Targets;
        public readonly int[] Cursors;
        public readonly List<int> Touched = new();
        public readonly List<MaterialTarget> Materials = new();
        public bool[] Mask = [];

        public BoundClip(int curves)
        {
            Targets = new int[curves];
            // Slot 0 is a real target, the first transform's position x, so curves without a
            // transform slot are marked -1.
            Array.Fill(Targets, -1);
            Cursors = new int[curves];
        }

        public int CurveCount => Targets.Length;
    }

    internal readonly record struct MaterialTarget(int Curve, Renderer Renderer, int PropertyId, int Component);
}
