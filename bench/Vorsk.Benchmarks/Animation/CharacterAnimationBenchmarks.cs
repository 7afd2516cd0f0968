using System.Numerics;
using BenchmarkDotNet.Attributes;
using Vorsk.Engine.Animation;
using Vorsk.Engine.Animation.Animators;
using Vorsk.Engine.Animation.Clips;
using Vorsk.Engine.Core;
using Vorsk.Engine.Hosting;

namespace Vorsk.Benchmarks.Animation;

/// <summary>
/// The animation stage for 200 characters of 30 bones, every one of them always cross-fading between two looping
/// clips (each clip keys the rotation of every bone and the root's position, 17 keys a curve): one
/// <see cref="AnimationSystem.Evaluate"/> of 1/60 s. Baseline: a plain loop doing the pose arithmetic alone
/// (two linear samples per bone and channel from flat arrays, a blend, a normalise) into flat arrays, with no
/// animator, no curve search and no transforms. Target: the stage within 2 ms on one core, 0 bytes allocated.
/// </summary>
[MemoryDiagnoser]
public class CharacterAnimationBenchmarks
{
    const int Characters = 200;
    const int Bones = 30;
    const int Keys = 17;
    const float Step = 1f / 60f;

    EngineLoop _engine = null!;
    AnimationSystem _system = null!;
    readonly List<Animator> _animators = new();
    readonly int _walk = Animator.StringToHash("walk");
    readonly int _run = Animator.StringToHash("run");

    // Baseline data: per clip, bone and key, a quaternion and a position.
    float[] _keyValues = [];
    float[] _pose = [];
    float _time;

    [GlobalSetup]
    public void SetUp()
    {
        _engine = StandardEngine.CreateHeadless();
        _system = AnimationSystem.Install(_engine);
        var controller = new AnimatorController { Name = "bench" };
        var layer = controller.AddLayer("Base Layer");
        layer.AddState("walk", MakeClip("walk", 1.0f, 20f));
        layer.AddState("run", MakeClip("run", 0.7f, 45f));
        for (int c = 0; c < Characters; c++)
        {
            var root = new SceneObject("character" + c);
            var parent = root.Transform;
            for (int b = 0; b < Bones; b++)
            {
                var bone = new SceneObject("b" + b);
                bone.Transform.SetParent(parent, false);
                bone.Transform.LocalPosition = new Vector3(0, 0.1f, 0);
                // A tree: every fifth bone starts a new limb from the root.
                parent = b % 5 == 4 ? root.Transform : bone.Transform;
            }
            var animator = root.AddComponent<Animator>();
            animator.Controller = controller;
            _animators.Add(animator);
        }
        _keyValues = new float[2 * Bones * Keys * 4];
        var rng = new Random(1);
        for (int i = 0; i < _keyValues.Length; i++) _keyValues[i] = (float)rng.NextDouble();
        _pose = new float[Characters * Bones * 7];
        for (int i = 0; i < 120; i++) AnimationFrame();
    }

    [GlobalCleanup]
    public void CleanUp() => _engine.Dispose();

    static string PathOf(int bone)
    {
        // Mirrors the tree built above: limbs of five bones hanging from the root.
        int limb = bone / 5, inLimb = bone % 5;
        var parts = new List<string>();
        for (int k = 0; k <= inLimb; k++) parts.Add("b" + (limb * 5 + k));
        return string.Join('/', parts);
    }

    static AnimationClip MakeClip(string name, float length, float amplitude)
    {
        var clip = new AnimationClip(name) { WrapMode = ClipWrapMode.Loop };
        for (int b = 0; b < Bones; b++)
        {
            var x = new Keyframe[Keys]; var y = new Keyframe[Keys]; var z = new Keyframe[Keys]; var w = new Keyframe[Keys];
            for (int k = 0; k < Keys; k++)
            {
                float t = length * k / (Keys - 1);
                var q = Quaternion.CreateFromYawPitchRoll(0, MathF.Sin(k * 0.4f + b) * amplitude * MathF.PI / 180f, 0);
                x[k] = new Keyframe(t, q.X); y[k] = new Keyframe(t, q.Y); z[k] = new Keyframe(t, q.Z); w[k] = new Keyframe(t, q.W);
            }
            string path = PathOf(b);
            clip.AddCurve(path, "rotation.x", new AnimationCurve(x));
            clip.AddCurve(path, "rotation.y", new AnimationCurve(y));
            clip.AddCurve(path, "rotation.z", new AnimationCurve(z));
            clip.AddCurve(path, "rotation.w", new AnimationCurve(w));
        }
        clip.AddCurve("", "position.z", AnimationCurve.Linear(0, 0, length, 1));
        clip.AddCurve("", "position.y", new AnimationCurve(new Keyframe(0, 0, CurveInterpolation.Hermite), new Keyframe(length / 2, 0.05f, CurveInterpolation.Hermite), new Keyframe(length, 0, CurveInterpolation.Hermite)));
        return clip;
    }

    /// <summary>Keeps every character fading: a finished fade starts the next one towards the other state.</summary>
    void AnimationFrame()
    {
        for (int i = 0; i < _animators.Count; i++)
        {
            var a = _animators[i];
            if (!a.IsInTransition(0))
                a.CrossFadeInFixedTime(a.GetCurrentAnimatorStateInfo(0).ShortNameHash == _walk ? _run : _walk, 0.25f);
        }
        _system.Evaluate(Step);
    }

    [Benchmark]
    public void TwoHundredCharactersCrossFading() => AnimationFrame();

    [Benchmark(Baseline = true)]
    public void PlainPoseArithmetic()
    {
        _time += Step;
        float fa = _time % 1f * (Keys - 1), fb = _time % 0.7f / 0.7f * (Keys - 1);
        int ka = Math.Min((int)fa, Keys - 2), kb = Math.Min((int)fb, Keys - 2);
        float ta = fa - ka, tb = fb - kb, fade = _time * 4f % 1f;
        var keys = _keyValues;
        var pose = _pose;
        for (int c = 0; c < Characters; c++)
            for (int b = 0; b < Bones; b++)
            {
                int oa = ((0 * Bones + b) * Keys + ka) * 4, ob = ((1 * Bones + b) * Keys + kb) * 4;
                float x = 0, y = 0, z = 0, w = 0;
                for (int k = 0; k < 4; k++)
                {
                    float va = keys[oa + k] + (keys[oa + 4 + k] - keys[oa + k]) * ta;
                    float vb = keys[ob + k] + (keys[ob + 4 + k] - keys[ob + k]) * tb;
                    float v = va + (vb - va) * fade;
                    if (k == 0) x = v; else if (k == 1) y = v; else if (k == 2) z = v; else w = v;
                }
                float inv = 1f / MathF.Sqrt(x * x + y * y + z * z + w * w);
                int o = (c * Bones + b) * 7;
                pose[o] = x * inv; pose[o + 1] = y * inv; pose[o + 2] = z * inv; pose[o + 3] = w * inv;
            }
    }
}
