namespace Vorsk.Engine.Core;

/// <summary>A subsystem stepped by the engine at a fixed <see cref="FrameStage"/>.</summary>
public interface IFrameSystem
{
    void Step(EngineLoop engine);
}
