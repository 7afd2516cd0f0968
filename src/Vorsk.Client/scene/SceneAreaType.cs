namespace VorskClient;

/// <summary>Kinds of scene areas.</summary>
public enum SceneAreaType
{
    None = 0,
    Safe = 1,
    Monster = 2,
    BattleArea_1 = 3,
    BattleArea_2 = 4,
    BattleArea_3 = 5,
}
