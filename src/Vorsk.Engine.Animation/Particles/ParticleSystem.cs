namespace Vorsk.Engine.Animation.Particles;

public sealed class ParticleSystem : Vorsk.Engine.Core.Behaviour
{
    public void Advance(float deltaTime) { }
}
