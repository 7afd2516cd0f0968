using Vorsk.Engine;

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
        AppDelegate.Step("NetManager.Stop"); NetManager.Instance.Stop();
        AppDelegate.Step("AoiManager.Stop"); AoiManager.Instance.Stop();
        AppDelegate.Step("ScriptManager.Stop"); ScriptManager.Instance.Stop();
        AppDelegate.Step("AssetCacheManager.Stop"); AssetCacheManager.Instance.Stop();
        AppDelegate.Step("AssetManager.Stop"); AssetManager.Instance.Stop(true);
        AppDelegate.Step("UIManager.Stop"); UIManager.Instance.Stop();
        AppDelegate.Step("SdkHelper.Stop"); SdkHelper.Instance.Stop();
        AppDelegate.Step("UserRecord.Stop"); UserRecord.Instance.Stop();
        AppDelegate.Step("AudioManager.Stop"); AudioManager.Instance.Stop();
        AppDelegate.Step("UI toolkit caches"); ClearUIToolkitCaches();
    }

    public override void StateUpdate()
    {
        AppDelegate.Step("UserRecord.Start"); UserRecord.Instance.Start();
        AppDelegate.Step("ChatRecord.Start"); ChatRecord.Instance.Start();
        AppDelegate.Step("SdkHelper.Start"); SdkHelper.Instance.Start();
        AppDelegate.Step("UIManager.Start"); UIManager.Instance.Start();
        AppDelegate.Step("AssetCacheManager.Start"); AssetCacheManager.Instance.Start();
        AppDelegate.Step("AssetManager.Start"); AssetManager.Instance.Start();
        AppDelegate.Step("ScriptManager.Start"); ScriptManager.Instance.Start();
        AppDelegate.Step("AoiManager.Start"); AoiManager.Instance.Start();
        AppDelegate.Step("NetManager.Start"); NetManager.Instance.Start();
        AppDelegate.Step("AudioManager.Start"); AudioManager.Instance.Start();
        AppDelegate.Step("RunGC"); GameTool.RunGC();
        GameStateMachine.Instance.ChangeState(GameStateID.Initial);
    }

    public override void StateQuit() { }

    /// <summary>Empties the UI toolkit's shared caches (fonts, the shared empty texture, rich-text pages); the toolkit keeps none yet.</summary>
    static void ClearUIToolkitCaches() { }
}
