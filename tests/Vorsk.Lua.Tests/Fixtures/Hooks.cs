namespace Vorsk.Lua.Tests.Fixtures;

/// <summary>Lets a test run C# code at a chosen point of a script.</summary>
[LuaBind(BindList.Custom)]
public static class Hooks
{
    [LuaHide]
    public static Action? OnRun;

    public static void Run() => OnRun?.Invoke();
}
