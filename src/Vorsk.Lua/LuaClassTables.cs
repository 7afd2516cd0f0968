namespace Vorsk.Lua;

/// <summary>Registry references of one type's Lua tables. Made on first need (a derived class may be registered
/// before its base), and marked registered when the type's own registration runs.</summary>
internal sealed class LuaClassTables
{
    public LuaClassTables(Type type, string luaName, int typeId)
    {
        Type = type;
        LuaName = luaName;
        TypeId = typeId;
    }

    public Type Type { get; }
    public string LuaName { get; }
    public int TypeId { get; }
    public bool Registered { get; set; }
    public int ClassTable;
    public int Methods;
    public int Getters;
    public int Setters;
    public int StaticGetters;
    public int StaticSetters;
    public int Metatable;
}
