using Vorsk.Engine.Core;

namespace VorskClient;

/// <summary>
/// Reloads the game without ending the process: the entry stops the managers, the next frame starts them
/// again and returns to the initial state. Voice chat and the chat store carry over.
/// </summary>
public sealed class RestartState : GameStateBase
{
    public override void StateEnter()
    {
        Log.Info("VorskClient RestartState Enter!");
        AppDelegate.Step("MaterialManager.Clear"); MaterialManager.Instance.Clear();
        AppDelegate.Step("AssetPathCache.Clear"); AssetPathCache.Instance.Clear();
        AppDelegate.StopManagers(isRestart: true);
        AppDelegate.Step("UI toolkit caches"); ClearUIToolkitCaches();
    }

    public override void StateUpdate()
    {
        AppDelegate.StartManagers();
        AppDelegate.Step("RunGC"); GameTool.RunGC();
        GameStateMachine.Instance.ChangeState(GameStateID.Initial);
    }

    public override void StateQuit() { }

    /// <summary>Empties the UI toolkit's shared caches: its font registry and the shared empty texture (rich-text pages come with rich text).</summary>
    static void ClearUIToolkitCaches() => Vorsk.UI.UIToolkit.ClearCaches();
}
