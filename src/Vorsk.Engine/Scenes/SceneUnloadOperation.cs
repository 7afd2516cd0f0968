using Vorsk.Engine.Core;

namespace Vorsk.Engine.Scenes;

/// <summary>A scene unload; done on the main thread in the frame after it was asked for, once the scene's objects are gone.</summary>
public sealed class SceneUnloadOperation : AsyncOperation
{
    internal SceneUnloadOperation(Scene scene) => Scene = scene;

    /// <summary>The scene being unloaded.</summary>
    public Scene Scene { get; }

    internal void Finish() => Complete();
}
