using Vorsk.Engine.Core;

namespace Vorsk.Player;

/// <summary>The first scene: the persistent "_AppRoot" that hosts the framework, and the engine test scene unless a game builds its own.</summary>
public static class FirstScene
{
    public const string AppRootName = "_AppRoot";

    public static SceneObject Build(EngineLoop engine, bool testScene = true)
    {
        var appRoot = new SceneObject(AppRootName);
        appRoot.MarkPersistent();
        if (testScene) EngineTestScene.Build();
        return appRoot;
    }
}
