using Vorsk.Engine.Core;

namespace Vorsk.Engine.Scenes;

/// <summary>An additive scene load; done on the main thread once the scene's objects exist (or the load failed).</summary>
public sealed class SceneLoadOperation : AsyncOperation
{
    internal SceneLoadOperation(string requestedName) => RequestedName = requestedName;

    /// <summary>The name or path the load was asked for.</summary>
    public string RequestedName { get; }

    /// <summary>The loaded scene, or null when its data could not be read.</summary>
    public Scene? Scene { get; private set; }

    /// <summary>True when the scene loaded.</summary>
    public bool IsSuccess => Scene is not null;

    internal void ReportProgress(float progress) => Progress = progress;

    internal void Finish(Scene? scene)
    {
        Scene = scene;
        Complete();
    }
}
