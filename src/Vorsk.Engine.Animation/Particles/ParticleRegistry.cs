/*
 * Steps the enabled particle systems once per call, keeping one system's exception from stopping
 * the rest.
 */
namespace Vorsk.Engine.Animation.Particles;

/// <summary>The enabled particle systems, simulated at the animation stage.</summary>
internal static class ParticleRegistry
{
    public static readonly List<ParticleSystem> Systems = new(64);
    static readonly List<ParticleSystem> Batch = new(64);

    public static void StepAll(float deltaTime)
    {
        // Iterates over a copy, since systems enter and leave Systems as they are enabled or
        // disabled.
        Batch.Clear();
        Batch.AddRange(Systems);
        for (int i = 0; i < Batch.Count; i++)
        {
            var s = Batch[i];
            if (!s.IsActiveAndEnabled) continue;
            try { s.Advance(deltaTime); }
            catch (Exception e) { Core.Log.Exception(e); }
        }
    }
}
