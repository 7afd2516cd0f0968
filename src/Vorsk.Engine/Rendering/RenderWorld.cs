using Vorsk.Engine.Core;
using System.Runtime.CompilerServices;

namespace Vorsk.Engine.Rendering;

/// <summary>
/// The cameras, renderers and lights of one engine. Kept per engine so that a new engine (a restart, the next
/// test) never sees components of an old one.
/// </summary>
internal sealed class RenderWorld
{
    static readonly ConditionalWeakTable<EngineLoop, RenderWorld> Worlds = new();
    static readonly RenderWorld Detached = new();

    public readonly List<Camera> Cameras = new();
    public readonly List<Renderer> Renderers = new();
    public readonly List<Light> Lights = new();

    /// <summary>The world of the current engine; a shared empty one when no engine runs.</summary>
    public static RenderWorld Current => EngineLoop.Current is { } engine ? Worlds.GetValue(engine, static _ => new RenderWorld()) : Detached;
}
