using static Vorsk.Lua.LuaNative;

namespace Vorsk.Lua;

/// <summary>
/// What a registration function (normally generated) uses to fill one class's Lua tables.
/// <para>Bound functions follow one calling convention: the C function reads its arguments with the
/// non-raising <see cref="LuaStack"/> reads, never lets an exception out, and returns either
/// <c>true</c> followed by its results, or <c>false</c> and an error message. Each is registered behind a
/// small Lua wrapper that raises the message as a script error, or, where calls are direct (see
/// <see cref="LuaDirectCalls"/>), behind a native thunk: then the flag is left out (<see cref="LuaStack.PushOk"/> pushes
/// nothing) and a failure returns −1 with its message, which the thunk raises. <c>argCount</c> is the fixed number of Lua
/// arguments (counting <c>self</c> for instance members, the class table for constructors) and
/// <c>resultCount</c> the fixed number of results after the flag; -1 for either makes a vararg wrapper.
/// Property accessors (getter: self at 1, pushes flag + value; setter: self at 1 and value at 2, pushes the
/// flag; static ones without self) are called by the class's __index and __newindex, which check the flag.</para>
/// </summary>
public sealed unsafe class LuaClassRegistrar
{
    readonly LuaServer _server;
    readonly LuaClassTables? _tables;

    internal LuaClassRegistrar(LuaServer server, LuaClassBinding binding, LuaClassTables? tables)
    {
        _server = server;
        Binding = binding;
        _tables = tables;
    }

    public LuaClassBinding Binding { get; }

    LuaClassTables Tables => _tables ?? throw new InvalidOperationException($"{Binding.LuaName} is an extension registration and has no tables of its own.");

    /// <summary>An instance method: called as <c>obj:Name(...)</c>.</summary>
    public void Method(string name, delegate* unmanaged[Cdecl]<nint, int> function, int argCount, int resultCount) =>
        SetWrapped(Tables.Methods, name, function, argCount, resultCount);

    /// <summary>A static method: a field of the class table.</summary>
    public void StaticMethod(string name, delegate* unmanaged[Cdecl]<nint, int> function, int argCount, int resultCount) =>
        SetWrapped(Tables.ClassTable, name, function, argCount, resultCount);

    /// <summary>A raw function (flag first, see <see cref="LuaRawAttribute"/>) on the class table and on its objects.</summary>
    public void RawFunction(string name, delegate* unmanaged[Cdecl]<nint, int> function)
    {
        SetWrapped(Tables.ClassTable, name, function, -1, -1);
        SetWrapped(Tables.Methods, name, function, -1, -1);
    }

    /// <summary>
    /// An instance property; either accessor may be null (read-only, write-only). <paramref name="setterBody"/> is the
    /// setter as a plain C# function: with calls made directly the class's __newindex (itself C#) calls it without
    /// going back through Lua.
    /// </summary>
    public void Property(string name, delegate* unmanaged[Cdecl]<nint, int> getter, delegate* unmanaged[Cdecl]<nint, int> setter,
        delegate*<nint, int> setterBody = null)
    {
        if (getter != null) SetPlain(Tables.Getters, name, getter);
        if (setter == null) return;
        if (LuaDirectCalls.Enabled && setterBody != null)
        {
            nint L = _server.State;
            _server.PushRef(Tables.Setters);
            new LuaStack(L).Push(name);
            lua_pushlightuserdata(L, setterBody);
            lua_rawset(L, -3);
            lua_settop(L, -2);
        }
        else SetPlain(Tables.Setters, name, setter);
    }

    /// <summary>A static property of the class table; either accessor may be null.</summary>
    public void StaticProperty(string name, delegate* unmanaged[Cdecl]<nint, int> getter, delegate* unmanaged[Cdecl]<nint, int> setter)
    {
        if (getter != null) SetPlain(Tables.StaticGetters, name, getter);
        if (setter != null) SetPlain(Tables.StaticSetters, name, setter);
    }

    /// <summary>Makes the class table callable: <c>Class(...)</c>. The function sees the class table as argument 1.</summary>
    public void Constructor(delegate* unmanaged[Cdecl]<nint, int> function, int argCount)
    {
        _server.PushWrapped(function, argCount, argCount < 0 ? -1 : 1);
        _server.SetCtor(Tables);
    }

    public void Constant(string name, long value) => SetConstant(name, lua => lua.Push(value));

    public void Constant(string name, double value) => SetConstant(name, lua => lua.Push(value));

    public void Constant(string name, bool value) => SetConstant(name, lua => lua.Push(value));

    public void Constant(string name, string? value) => SetConstant(name, lua => lua.Push(value));

    /// <summary>A method of a static extension class, added to the objects of <paramref name="target"/> (and its subclasses).</summary>
    public void ExtensionMethod(Type target, string name, delegate* unmanaged[Cdecl]<nint, int> function, int argCount, int resultCount)
    {
        var tables = _server.GetOrCreateTables(target, LuaServer.DefaultLuaName(target));
        SetWrapped(tables.Methods, name, function, argCount, resultCount);
    }

    /// <summary>A raw function of an extension class, added to the class table and the objects of <paramref name="target"/>.</summary>
    public void ExtensionRawFunction(Type target, string name, delegate* unmanaged[Cdecl]<nint, int> function)
    {
        var tables = _server.GetOrCreateTables(target, LuaServer.DefaultLuaName(target));
        SetWrapped(tables.ClassTable, name, function, -1, -1);
        SetWrapped(tables.Methods, name, function, -1, -1);
    }

    void SetWrapped(int table, string name, delegate* unmanaged[Cdecl]<nint, int> function, int argCount, int resultCount)
    {
        nint L = _server.State;
        _server.PushRef(table);
        new LuaStack(L).Push(name);
        _server.PushWrapped(function, argCount, resultCount);
        lua_rawset(L, -3);
        lua_settop(L, -2);
    }

    /// <summary>An accessor without a wrapper: the class's __index / __newindex check its success flag (or, called directly, its thunk raises).</summary>
    void SetPlain(int table, string name, delegate* unmanaged[Cdecl]<nint, int> function)
    {
        nint L = _server.State;
        _server.PushRef(table);
        new LuaStack(L).Push(name);
        lua_pushcclosure(L, LuaDirectCalls.Enabled ? LuaDirectCalls.Thunk(function) : function, 0);
        lua_rawset(L, -3);
        lua_settop(L, -2);
    }

    void SetConstant(string name, Action<LuaStack> push)
    {
        nint L = _server.State;
        var lua = new LuaStack(L);
        _server.PushRef(Tables.ClassTable);
        lua.Push(name);
        push(lua);
        lua_rawset(L, -3);
        lua_settop(L, -2);
    }
}
