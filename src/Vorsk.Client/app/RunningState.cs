using Vorsk.Engine.Core;

namespace VorskClient;

/// <summary>Creates the Lua application and drives it every frame; a requested restart leaves for the restart state.</summary>
public sealed class RunningState : GameStateBase
{
    public override void StateEnter()
    {
        Log.Info("VorskClient RunningState Enter!");
        AppDelegate.Instance.RestartNextFrame = false;
        ScriptManager.Instance.InitLuaObj();
        ScriptManager.Instance.CallFunction("Start");
    }

    public override void StateUpdate()
    {
        if (AppDelegate.Instance.RestartNextFrame)
        {
            GameStateMachine.Instance.ChangeState(GameStateID.Restart);
            return;
        }
        ScriptManager.Instance.OnUpdate();
    }

    public override void StateQuit() => AppDelegate.Instance.RestartNextFrame = false;
}
