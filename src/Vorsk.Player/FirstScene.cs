using Vorsk.Engine;

namespace Vorsk.Player;

/// <summary>The first scene: the persistent "_AppRoot" that hosts the framework, and the engine test scene.</summary>
public static class FirstScene
{
    public const string AppRootName = "_AppRoot";

    public static SceneObject Build(Engine.Engine engine)
    {
        var appRoot = new SceneObject(AppRootName);
        appRoot.MarkPersistent();
        EngineTestScene.Build();
        return appRoot;
    }
}
