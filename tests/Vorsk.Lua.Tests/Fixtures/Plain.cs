namespace Vorsk.Lua.Tests.Fixtures;

/// <summary>No constructor written: the compiler's default one is bound.</summary>
[LuaBind(BindList.Custom)]
public sealed class Plain
{
    public int Number { get; set; } = 3;
}
