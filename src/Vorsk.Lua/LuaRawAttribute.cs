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
}
