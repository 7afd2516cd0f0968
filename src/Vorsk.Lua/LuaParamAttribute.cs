namespace Vorsk.Lua;

/// <summary>
/// States the Lua type of a parameter for editor annotations where the C# type says too little, e.g. the
/// function type of a <see cref="LuaFunction"/> handler: <c>[LuaParam("handler", "fun(id: integer, msg: table)")]</c>.
/// Only the annotations change; the call reads the argument as before.
/// </summary>
[AttributeUsage(AttributeTargets.Method | AttributeTargets.Constructor, AllowMultiple = true)]
public sealed class LuaParamAttribute : Attribute
{
    public LuaParamAttribute(string name, string luaType)
    {
        Name = name;
        LuaType = luaType;
    }

    public string Name { get; }

    public string LuaType { get; }
}
