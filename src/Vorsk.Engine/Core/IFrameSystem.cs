namespace Vorsk.Engine.Core;

/// <summary>A subsystem stepped by the engine at a fixed <see cref="FrameStage"/>. Each one installs itself
/// (a static <c>Install(engine, ...)</c> that calls <see cref="EngineLoop.AddSystem"/>).</summary>
public interface IFrameSystem
{
    void Step(EngineLoop engine);

    /// <summary>The engine is shutting down (scene objects are already destroyed): release devices, stop work.</summary>
    void Shutdown(EngineLoop engine) { }
}
