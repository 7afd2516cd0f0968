using Vorsk.Engine.Core;

namespace VorskClient;

/// <summary>
/// Prepares the bundle path cache and, with resource update in use, empties the local databases once when
/// the configured build stamp "AppDate" differs from the stored one. Lasts until the next frame.
/// </summary>
public sealed class InitialState : GameStateBase
{
    public const string AppDateKey = "AppDate";

    public override void StateEnter()
    {
        Log.Info("VorskClient InitialState Enter!");
        var pathCache = AssetPathCache.Instance;
        pathCache.InitFileList();
        if (GameConfig.GetClientConfigBool("ResRawMode") || !GameConfig.GetClientConfigBool("UpdateResEnable")) return;
        pathCache.InitDB();
        string configured = GameConfig.GetClientConfig(AppDateKey, "0");
        var users = UserRecord.Instance;
        string stored = users.GetRecord(AppDateKey) ?? string.Empty;
        if (string.Equals(configured, stored, StringComparison.Ordinal)) return;
        users.DropDB();
        pathCache.DropDB();
        ChatRecord.Instance.DropDB();
        users.SetRecord(AppDateKey, configured);
    }

    public override void StateUpdate() => GameStateMachine.Instance.ChangeState(GameStateID.Loading);

    public override void StateQuit() { }
}
