using Vorsk.Engine.Core;

namespace Vorsk.Engine.Assets;

/// <summary>Runs results of background work on the main thread, in the engine's frame step (at once without an engine).</summary>
internal static class MainThreadHandOver
{
    public static void Run(EngineLoop? engine, Action action)
    {
        if (engine is null || ReferenceEquals(EngineLoop.Current, null))
        {
            try { action(); }
            catch (Exception e) { Log.Exception(e); }
            return;
        }
        engine.Post(static state => ((Action)state!)(), action);
    }
}
