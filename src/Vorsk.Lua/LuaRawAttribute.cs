namespace Vorsk.Lua;

/// <summary>
/// Marks a static method <c>static int Name(LuaStack lua)</c> that works on the Lua stack itself: it reads
/// its arguments from positions 1..<see cref="LuaStack.Top"/>, pushes its results and returns their count,
/// or returns <see cref="LuaStack.Fail(string)"/> to raise a script error with that message.
/// In a static extension class, <see cref="Extends"/> names the type whose class table and objects get the
/// function (as a plain function: a method call passes the object as argument 1).
/// </summary>
[AttributeUsage(AttributeTargets.Method)]
public sealed class LuaRawAttribute : Attribute
{
    public LuaRawAttribute()
    {
    }

    public LuaRawAttribute(Type extends) => Extends = extends;

    public Type? Extends { get; }

    /// <summary>The call form for editor annotations, as a Lua function type:
    /// <c>"fun(self: VorskClient.Foo, id: integer): boolean"</c>. A first parameter named self makes it a method
    /// (<c>obj:Name(...)</c>). Without it the function is annotated as <c>(...) -> any</c>.</summary>
    public string? Signature { get; set; }

    /// <summary>Further call forms, written as <c>---@overload</c> lines.</summary>
    public string[]? Overloads { get; set; }

    /// <summary>A description written above the function in the annotation files.</summary>
    public string? Doc { get; set; }
}
