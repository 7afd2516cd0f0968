using Vorsk.Engine.Core;
using Vorsk.Lua;

namespace VorskClient;

/// <summary>
/// The four client states and the current one. <see cref="ChangeState"/> always quits and enters, also when
/// the new state is the current one; the entry runs inside the call. Registering an id twice or changing to
/// an unregistered id is refused with an error in the log.
/// </summary>
[LuaBind(BindList.Custom)]
public sealed class GameStateMachine : Singleton<GameStateMachine>
{
    [LuaHide] // keyed by an enumeration; scripts change state through the machine's methods
    public readonly Dictionary<GameStateID, GameStateBase> mStateMap = new();

    /// <summary>The current state, or nil.</summary>
    public GameStateBase? mCurState;

    /// <summary>Registers the four states and enters the initial one.</summary>
    public void Start()
    {
        AddState(GameStateID.Initial, new InitialState());
        AddState(GameStateID.Loading, new LoadingState());
        AddState(GameStateID.Running, new RunningState());
        AddState(GameStateID.Restart, new RestartState());
        ChangeState(GameStateID.Initial);
    }

    /// <summary>Updates the current state.</summary>
    public void Update() => mCurState?.StateUpdate();

    /// <summary>Registers the state object of a state id.</summary>
    public void AddState(GameStateID id, GameStateBase state)
    {
        if (!mStateMap.TryAdd(id, state))
            Log.Error($"GameStateMachine: state {id} is already registered");
    }

    /// <summary>Leaves the current state and enters the given one.</summary>
    public void ChangeState(GameStateID id)
    {
        if (!mStateMap.TryGetValue(id, out var next))
        {
            Log.Error($"GameStateMachine: state {id} is not registered");
            return;
        }
        mCurState?.StateQuit();
        mCurState = next;
        next.StateEnter();
    }

    /// <summary>The registered state of the given id, or null.</summary>
    public GameStateBase? GetState(GameStateID id) => mStateMap.GetValueOrDefault(id);
}
