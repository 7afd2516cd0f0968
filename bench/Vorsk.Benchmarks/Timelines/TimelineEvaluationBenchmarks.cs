/*
 * Measures what playing timelines adds to an engine frame by stepping the same scene once idle and
 * once playing. Each benchmark has its own setup, and both go through Build, which makes the
 * engine, the actors and the directors and differs only in whether the directors play. The
 * benchmarks then just step the engine held in _engine, so the cost of the timelines is the
 * difference between the two results.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Vorsk.Engine.Animation.Clips;
using Vorsk.Engine.Core;
using Vorsk.Engine.Hosting;
using Vorsk.Engine.Timeline;

namespace Vorsk.Benchmarks.Timelines;

/// <summary>
/// One headless frame with 100 looping timelines of 20 tracks each (8 transform, 6 activation and 6 animation
/// tracks, two overlapping clips per track, each timeline on its own actors), against the same frame and scene with
/// no timeline playing. Target: the difference within 1 ms of one core, and 0 bytes allocated per frame.
/// </summary>
[MemoryDiagnoser]
public class TimelineEvaluationBenchmarks
{
    const int Timelines = 100;
    EngineLoop _engine = null!;

    [GlobalSetup(Target = nameof(FrameWithoutTimelines))]
    public void SetUpIdle() => Build(play: false);

    [GlobalSetup(Target = nameof(FrameWithHundredTimelines))]
    public void SetUpPlaying() => Build(play: true);

    void Build(bool play)
    {
        _engine = StandardEngine.CreateHeadless();
        // At 1/45 s a step, the 300 warm-up steps below cover about 6.7 s, more than one 4 s loop
        // of a timeline.
        Time.FixedStep = 1f / 45f;
        var walk = new AnimationClip("walk") { WrapMode = ClipWrapMode.Loop };
        // The path "Bone" matches the child object made under each actor below, so rename them
        // together.
        walk.AddCurve("Bone", "localPosition.x", AnimationCurve.Linear(0, 0, 1, 1));
        walk.AddCurve("Bone", "localPosition.y", AnimationCurve.Linear(0, 0, 1, 2));
        var wave = new AnimationClip("wave") { WrapMode = ClipWrapMode.Loop };
        wave.AddCurve("Bone", "localPosition.z", AnimationCurve.Linear(0, 0, 1, 3));
        for (int n = 0; n < Timelines; n++)
        {
            var root = new SceneObject("cut" + n);
            var asset = new TimelineAsset { Name = "cut" + n, FixedDuration = 4 };
            for (int t = 0; t < 20; t++)
            {
                var actor = new SceneObject("actor");
                actor.Transform.SetParent(root.Transform);
                new SceneObject("Bone").Transform.SetParent(actor.Transform);
                // Arms are tried in order: t = 7 still gives a transform track, 8 to 13
                // activation, 14 to 19 animation.
                TrackAsset track = t switch
                {
                    < 8 => asset.CreateTrack<TransformTrack>("move" + t),
                    < 14 => asset.CreateTrack<ActivationTrack>("show" + t),
                    _ => asset.CreateTrack<AnimationTrack>("anim" + t),
                };
                for (int c = 0; c < 2; c++)
                {
                    PlayableAsset content = track switch
                    {
                        TransformTrack => new TransformClip { EndPosition = new Vector3(c + 1, 0, 0), Ease = 1 },
                        ActivationTrack => new ActivationClip(),
                        _ => new AnimationPlayableClip { Clip = c == 0 ? walk : wave },
                    };
                    // Track 3 gets clips at 0.03 to 2.03 s and 1.53 to 3.53 s, overlapping for 0.5
                    // s; the latest end, on track 19, is 3.69 s, inside the fixed 4 s.
                    track.CreateClip(content, c * 1.5 + t * 0.01, 2);
                }
                // The first track adds the director and the other 19 find it, so the lookup after
                // this loop can't return null.
                var director0 = root.GetComponent<PlayableDirector>() ?? root.AddComponent<PlayableDirector>();
                director0.SetGenericBinding(track, actor);
            }
            var director = root.GetComponent<PlayableDirector>()!;
            director.Asset = asset;
            director.WrapMode = DirectorWrapMode.Loop;
            if (play) director.Play();
        }
        // Graphs, bindings and buffers are made in the first frames, before measuring.
        for (int i = 0; i < 300; i++) _engine.Step();
    }

    [Benchmark(Baseline = true)]
    public void FrameWithoutTimelines() => _engine.Step();

    [Benchmark]
    public void FrameWithHundredTimelines() => _engine.Step();

    [GlobalCleanup]
    public void CleanUp() => _engine.Dispose();
}
