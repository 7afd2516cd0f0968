using Vorsk.Engine.Core;
using System.Collections;

namespace VorskClient;

/// <summary>
/// Chooses the script source and starts the Lua state; changes to the running state in the first frame
/// after the scripts are loaded and initialised. When the script bundle never loads, the client stays here.
/// </summary>
public sealed class LoadingState : GameStateBase
{
    public bool mLoadFinish;

    public override void StateEnter()
    {
        Log.Info("VorskClient LoadingState Enter!");
        mLoadFinish = false;
        bool rawMode = GameConfig.GetClientConfigBool("ScriptRawMode");
        bool resRawMode = GameConfig.GetClientConfigBool("ResRawMode");
        var scripts = ScriptManager.Instance;
        scripts.SetScriptLoadMode(rawMode);
        if (rawMode) scripts.AddSearchPath(GameConfig.GetClientConfig("ScriptAppPath", string.Empty));
        if (resRawMode)
        {
            scripts.StartInitScript(null, OnLoadFinish);
            return;
        }
        AppInterface.StartRoutine?.Invoke(LoadScriptBundle());
    }

    public override void StateUpdate()
    {
        if (mLoadFinish) GameStateMachine.Instance.ChangeState(GameStateID.Running);
    }

    public override void StateQuit() { }

    void OnLoadFinish() => mLoadFinish = true;

    /// <summary>Loads the script bundle through the asset cache, registers its archive and starts the Lua state.</summary>
    IEnumerator LoadScriptBundle()
    {
        bool loaded = false;
        int reqID = AssetCacheManager.Instance.LoadAsset(GameConstant.ScriptAppBundleName, GameConstant.ScriptAssetName, 0f,
            (_, success) => loaded = success);
        yield return null;
        while (!loaded) yield return null;
        ScriptManager.Instance.AddSearchBundle(GameConstant.ScriptAppBundleName, GameConstant.ScriptAssetName, GameTool.GetDecryptKey());
        ScriptManager.Instance.StartInitScript(null, () =>
        {
            AssetCacheManager.Instance.Unload(reqID);
            mLoadFinish = true;
        });
    }
}
