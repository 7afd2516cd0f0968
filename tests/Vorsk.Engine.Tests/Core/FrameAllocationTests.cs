/*
 * Measures the managed bytes that the stepping thread allocates over 30 frames of a busy scene and
 * requires zero. The load is built first, warmed up for 200 steps and then measured. Voice and
 * tween counts taken afterwards prove that it was still running.
 */
using Vorsk.Engine.Audio;
using Vorsk.Engine.Core;
using Vorsk.Engine.Tweening;
using System.Collections;
using System.Numerics;

namespace Vorsk.Engine.Tests.Core;

public class FrameAllocationTests
{
    [Fact]
    public void A_steady_frame_with_behaviours_routines_tweens_and_3D_sounds_allocates_nothing()
    {
        using var engine = TestEngine.Create();
        for (int i = 0; i < 100; i++)
        {
            var obj = new SceneObject("mover" + i);
            obj.AddComponent<Mover>();
            var target = obj.Transform;
            // Lasts 100 s, longer than the 23 s that 230 steps of 0.1 s take, and the yoyo below
            // loops without end, so 2 * 100 = 200 tweens stay active.
            Tween.To(Vector3.Zero, new Vector3(10, 0, 0), 100f, v => target.LocalScale = Vector3.One + v * 0.01f).SetEase(Ease.InOutSine);
            Tween.To(0f, 1f, 1f, _ => { }).SetLoops(-1, LoopType.Yoyo);
        }
        // The ten routines share one wait object and yield it again each time; creating one per
        // yield would allocate in the measured frames.
        var wait = new WaitForSeconds(0.25f);
        for (int i = 0; i < 10; i++) engine.Routines.Start(Ticker(wait));
        new SceneObject("ears").AddComponent<AudioListener>();
        var tone = new float[24000];
        for (int i = 0; i < tone.Length; i++) tone[i] = MathF.Sin(i * 0.05f) * 0.1f;
        // Half a second of sound, so the sources must loop to outlast the run.
        var clip = new AudioClip("tone", tone, 1, 48000);
        for (int i = 0; i < 8; i++)
        {
            var speaker = new SceneObject("speaker" + i);
            speaker.Transform.Position = new Vector3(i * 3 - 12, 0, 5);
            var source = speaker.AddComponent<AudioSource>();
            source.Clip = clip;
            source.Loop = true;
            source.SpatialBlend = 1f;
            source.Pitch = 0.8f + i * 0.05f;
            source.Play();
        }
        // First growth of every list and buffer, and enough calls of each per-frame method for the runtime's
        // tiered compilation to have moved them on before the measured frames (its bookkeeping allocates).
        engine.Steps(200);

        long before = GC.GetAllocatedBytesForCurrentThread();
        engine.Steps(30);
        // Read before the assertions and system lookups, so that nothing they allocate on this
        // thread is counted.
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        Assert.Equal(8, engine.GetSystem<AudioMixer>()!.LastAudibleVoices);
        Assert.Equal(200, engine.GetSystem<TweenManager>()!.ActiveCount);
    }

    static IEnumerator Ticker(WaitForSeconds wait)
    {
        while (true)
        {
            yield return null;
            yield return wait;
        }
    }

    sealed class Mover : Behaviour
    {
        protected override void Update()
        {
            // Changing position and rotation in each frame keeps transform updates in the measured
            // work.
            Transform.Position += new Vector3(0.1f, 0, 0) * Time.DeltaTime;
            Transform.Rotate(new Vector3(0, 10f * Time.DeltaTime, 0));
        }
    }
}
