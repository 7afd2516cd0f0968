namespace VorskClient;

/// <summary>A client state: entered by <see cref="GameStateMachine.ChangeState"/>, stepped once per frame while current.</summary>
public abstract class GameStateBase
{
    public abstract void StateEnter();

    public abstract void StateUpdate();

    public abstract void StateQuit();
}
