namespace Vorsk.Engine.Animation.Particles;

public enum ParticleSimulationSpace
{
    /// <summary>Particles move with the emitter.</summary>
    Local,
    /// <summary>Particles stay where they were emitted in the world when the emitter moves.</summary>
    World,
}
