using System.Buffers;
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Text;
using static Vorsk.Lua.LuaNative;

namespace Vorsk.Lua;

/// <summary>
/// The Lua stack of a running call, as bound functions and raw functions see it. Every read here is
/// non-raising (type checks first, raw table access only) and every failure is a return value, so code using
/// it never unwinds through a managed frame. Value conventions:
/// numbers read as integers only when they have an exact integer value; booleans are strict (nil reads as
/// false); strings are UTF-8 and may hold NUL bytes; <c>byte[]</c> crosses as a Lua string; vectors and
/// quaternions cross as tables <c>{x=, y=, z=, w=}</c> (array form <c>{1, 2, 3}</c> is accepted when reading); other
/// structs cross as tables keyed by their members in lower camel case (written by the generator);
/// C# objects cross as userdata that keep their identity.
/// </summary>
public readonly unsafe struct LuaStack
{
    internal const ulong ObjectMagic = 0x564F_5253_4B4F_424Aul;

    public LuaStack(nint state) => State = state;

    /// <summary>The native lua_State of the call (a coroutine's own state inside a coroutine).</summary>
    public nint State { get; }

    /// <summary>Index of the top value (the argument count at function entry).</summary>
    public int Top
    {
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        get => lua_gettop(State);
    }

    public void SetTop(int index) => lua_settop(State, index);

    /// <summary>Makes room for <paramref name="extra"/> more values; a function pushing more than 20 must ask first.</summary>
    public bool CheckStack(int extra) => lua_checkstack(State, extra) != 0;

    public void Pop(int count) => lua_settop(State, -count - 1);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public LuaType TypeOf(int index) => (LuaType)lua_type(State, index);

    // ---- Type tests used by overload resolution ----

    public bool IsNil(int index) => lua_type(State, index) <= LUA_TNIL;

    public bool IsNumber(int index) => lua_type(State, index) == LUA_TNUMBER;

    /// <summary>A number whose subtype is integer.</summary>
    public bool IsInteger(int index) => lua_isinteger(State, index) != 0;

    public bool IsBoolean(int index) => lua_type(State, index) == LUA_TBOOLEAN;

    public bool IsString(int index) => lua_type(State, index) == LUA_TSTRING;

    public bool IsTable(int index) => lua_type(State, index) == LUA_TTABLE;

    public bool IsFunction(int index) => lua_type(State, index) == LUA_TFUNCTION;

    /// <summary>
    /// An overload test for a vector of <paramref name="size"/> components: a table that has the last one
    /// (<c>z</c> for 3, <c>w</c> for 4, or that array position), so a <c>{x, y}</c> table picks a two-component overload.
    /// </summary>
    public bool IsVectorTable(int index, int size)
    {
        if (lua_type(State, index) != LUA_TTABLE) return false;
        if (size <= 2) return true;
        int t = lua_absindex(State, index);
        var type = RawGetField(t, size == 3 ? KeyZ : KeyW);
        lua_settop(State, -2);
        if (type != LuaType.Nil) return true;
        type = (LuaType)lua_rawgeti(State, t, size);
        lua_settop(State, -2);
        return type != LuaType.Nil;
    }

    /// <summary>Nil, or a userdata holding a <typeparamref name="T"/>.</summary>
    public bool IsObject<T>(int index) where T : class
    {
        int t = lua_type(State, index);
        if (t <= LUA_TNIL) return true;
        return t == LUA_TUSERDATA && ObjectAt(index) is T;
    }

    // ---- Reads ----

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public bool TryGetNumber(int index, out double value)
    {
        if (LuaSlots.Enabled && index > 0)
        {
            byte* slot = LuaSlots.At(State, index);
            if (slot != null)
            {
                byte tag = LuaSlots.Tag(slot);
                if (tag == LuaSlots.TagFloat)
                {
                    value = *(double*)slot;
                    return true;
                }
                if (tag == LuaSlots.TagInteger)
                {
                    value = *(long*)slot;
                    return true;
                }
            }
        }
        int isnum;
        value = lua_tonumberx(State, index, &isnum);
        return isnum != 0;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public bool TryGetSingle(int index, out float value)
    {
        if (LuaSlots.Enabled && index > 0)
        {
            byte* slot = LuaSlots.At(State, index);
            if (slot != null)
            {
                byte tag = LuaSlots.Tag(slot);
                if (tag == LuaSlots.TagFloat)
                {
                    value = (float)*(double*)slot;
                    return true;
                }
                if (tag == LuaSlots.TagInteger)
                {
                    // As Lua converts it: to its number type first.
                    value = (float)(double)*(long*)slot;
                    return true;
                }
            }
        }
        int isnum;
        value = (float)lua_tonumberx(State, index, &isnum);
        return isnum != 0;
    }

    /// <summary>An integer, or a float with an exact integer value.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public bool TryGetInt64(int index, out long value)
    {
        if (LuaSlots.Enabled && index > 0)
        {
            byte* slot = LuaSlots.At(State, index);
            if (slot != null && LuaSlots.Tag(slot) == LuaSlots.TagInteger)
            {
                value = *(long*)slot;
                return true;
            }
        }
        int isnum;
        value = lua_tointegerx(State, index, &isnum);
        return isnum != 0;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public bool TryGetInt32(int index, out int value)
    {
        if (LuaSlots.Enabled && index > 0)
        {
            byte* slot = LuaSlots.At(State, index);
            if (slot != null && LuaSlots.Tag(slot) == LuaSlots.TagInteger)
            {
                long l = *(long*)slot;
                value = (int)l;
                return l == value;
            }
        }
        int isnum;
        long v = lua_tointegerx(State, index, &isnum);
        value = (int)v;
        return isnum != 0 && v == value;
    }

    public bool TryGetUInt32(int index, out uint value) => TryGetNarrowInteger(index, out value);

    public bool TryGetInt16(int index, out short value) => TryGetNarrowInteger(index, out value);

    public bool TryGetUInt16(int index, out ushort value) => TryGetNarrowInteger(index, out value);

    public bool TryGetByte(int index, out byte value) => TryGetNarrowInteger(index, out value);

    public bool TryGetSByte(int index, out sbyte value) => TryGetNarrowInteger(index, out value);

    /// <summary>An integer that <typeparamref name="T"/> holds unchanged; out of range reads as a failure.</summary>
    bool TryGetNarrowInteger<T>(int index, out T value) where T : IBinaryInteger<T>
    {
        bool ok = TryGetInt64(index, out var v);
        value = T.CreateTruncating(v);
        return ok && long.CreateTruncating(value) == v;
    }

    public bool TryGetUInt64(int index, out ulong value)
    {
        bool ok = TryGetInt64(index, out var v);
        value = (ulong)v;
        return ok && v >= 0;
    }

    /// <summary>
    /// A member of <typeparamref name="T"/>, given by its integer value or its name; a value that names no member
    /// (for a flags enumeration: has a bit no member has) reads as a failure.
    /// </summary>
    public bool TryGetEnum<T>(int index, out T value) where T : unmanaged, Enum
    {
        value = default;
        if (lua_type(State, index) == LUA_TSTRING)
            return TryGetString(index, out var name) && name is not null && LuaEnum<T>.TryParse(name, out value);
        if (!TryGetInt64(index, out var v) || !LuaEnum<T>.IsDefined(v)) return false;
        switch (sizeof(T))
        {
            case 1: { byte b = (byte)v; value = Unsafe.As<byte, T>(ref b); break; }
            case 2: { short s = (short)v; value = Unsafe.As<short, T>(ref s); break; }
            case 4: { int i = (int)v; value = Unsafe.As<int, T>(ref i); break; }
            default: value = Unsafe.As<long, T>(ref v); break;
        }
        return true;
    }

    /// <summary>An overload test: an integer or a name that <see cref="TryGetEnum{T}"/> accepts.</summary>
    public bool IsEnum<T>(int index) where T : unmanaged, Enum
    {
        int t = lua_type(State, index);
        if (t == LUA_TNUMBER) return lua_isinteger(State, index) != 0 && LuaEnum<T>.IsDefined(lua_tointegerx(State, index, null));
        return t == LUA_TSTRING && TryGetEnum<T>(index, out _);
    }

    /// <summary>A boolean; nil and none read as false.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public bool TryGetBoolean(int index, out bool value)
    {
        int t = lua_type(State, index);
        value = t == LUA_TBOOLEAN && lua_toboolean(State, index) != 0;
        return t <= LUA_TBOOLEAN;
    }

    /// <summary>Lua truthiness: everything except nil and false.</summary>
    public bool ToTruth(int index) => lua_toboolean(State, index) != 0;

    /// <summary>
    /// A string (UTF-8 decoded); nil reads as null. A number reads as Lua would print it (as Lua's own
    /// string arguments accept numbers), without converting the value on the stack.
    /// </summary>
    public bool TryGetString(int index, out string? value)
    {
        int t = lua_type(State, index);
        if (t == LUA_TSTRING)
        {
            nuint len;
            byte* p = lua_tolstring(State, index, &len);
            value = len == 0 ? string.Empty : Encoding.UTF8.GetString(p, checked((int)len));
            return true;
        }
        if (t == LUA_TNUMBER)
        {
            value = NumberText(index);
            return true;
        }
        value = null;
        return t <= LUA_TNIL;
    }

    string NumberText(int index)
    {
        if (lua_isinteger(State, index) != 0)
        {
            TryGetInt64(index, out var l);
            return l.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }
        TryGetNumber(index, out var d);
        if (double.IsNaN(d)) return double.IsNegative(d) ? "-nan" : "nan";
        if (double.IsInfinity(d)) return d > 0 ? "inf" : "-inf";
        var text = d.ToString("G14", System.Globalization.CultureInfo.InvariantCulture).Replace("E", "e");
        if (text.Contains('e') && !text.Contains("e-") && !text.Contains("e+")) text = text.Replace("e", "e+");
        return text.AsSpan().IndexOfAny('.', 'e', 'n') < 0 ? text + ".0" : text;
    }

    /// <summary>A one-character string as its character.</summary>
    public bool TryGetChar(int index, out char value)
    {
        value = default;
        if (lua_type(State, index) != LUA_TSTRING || !TryGetString(index, out var text) || text is not { Length: 1 }) return false;
        value = text[0];
        return true;
    }

    /// <summary>Nil as null, or a value <paramref name="read"/> accepts.</summary>
    public bool TryGetNullable<T>(int index, ElementReader<T> read, out T? value) where T : struct
    {
        value = null;
        if (lua_type(State, index) <= LUA_TNIL) return true;
        if (!read(this, index, out var v)) return false;
        value = v;
        return true;
    }

    /// <summary>Null as nil, or the value.</summary>
    public void PushNullable<T>(T? value, ElementPusher<T> push) where T : struct
    {
        if (value is { } v) push(this, v);
        else lua_pushnil(State);
    }

    /// <summary>A string's bytes, NUL bytes included; nil reads as null.</summary>
    public bool TryGetBytes(int index, out byte[]? value)
    {
        int t = lua_type(State, index);
        if (t == LUA_TSTRING)
        {
            value = new ReadOnlySpan<byte>(StringPointer(index, out int len), len).ToArray();
            return true;
        }
        value = null;
        return t <= LUA_TNIL;
    }

    /// <summary>A string's bytes without copying; valid while the string stays on the stack.</summary>
    public bool TryGetByteSpan(int index, out ReadOnlySpan<byte> value)
    {
        if (lua_type(State, index) != LUA_TSTRING)
        {
            value = default;
            return false;
        }
        value = new ReadOnlySpan<byte>(StringPointer(index, out int len), len);
        return true;
    }

    byte* StringPointer(int index, out int length)
    {
        nuint len;
        byte* p = lua_tolstring(State, index, &len);
        length = checked((int)len);
        return p;
    }

    /// <summary>The C# object of an object userdata, or null for anything else.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public object? ObjectAt(int index)
    {
        if (LuaSlots.Enabled && index > 0)
        {
            byte* slot = LuaSlots.At(State, index);
            var block = slot == null ? null : (ulong*)LuaSlots.Userdata(slot, 16);
            if (block == null || block[0] != ObjectMagic) return null;
            return LuaServer.ObjectById(((int*)block)[2]);
        }
        // Raw length 16 rules out light userdata (0); lua_touserdata is null for strings and tables of that length.
        if (lua_rawlen(State, index) != 16) return null;
        var box = (ulong*)lua_touserdata(State, index);
        if (box == null || box[0] != ObjectMagic) return null;
        return LuaServer.ObjectById(((int*)box)[2]);
    }

    /// <summary>Nil (reads as null) or an object userdata holding a <typeparamref name="T"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public bool TryGetObject<T>(int index, out T? value) where T : class
    {
        var o = ObjectAt(index);
        if (o is T match)
        {
            value = match;
            return true;
        }
        value = null;
        return o is null && lua_type(State, index) <= LUA_TNIL;
    }

    /// <summary>Like <see cref="TryGetObject{T}"/> but nil is refused (used for <c>self</c>).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public bool TryGetSelf<T>(int index, out T value) where T : class
    {
        if (ObjectAt(index) is T match)
        {
            value = match;
            return true;
        }
        value = null!;
        return false;
    }

    public bool TryGetVector2(int index, out Vector2 value)
    {
        value = default;
        if (lua_type(State, index) != LUA_TTABLE) return false;
        int t = lua_absindex(State, index);
        return Field(t, KeyX, 1, out value.X) & Field(t, KeyY, 2, out value.Y);
    }

    public bool TryGetVector3(int index, out Vector3 value)
    {
        value = default;
        if (lua_type(State, index) != LUA_TTABLE) return false;
        int t = lua_absindex(State, index);
        return Field(t, KeyX, 1, out value.X) & Field(t, KeyY, 2, out value.Y) & Field(t, KeyZ, 3, out value.Z);
    }

    public bool TryGetVector4(int index, out Vector4 value)
    {
        value = default;
        if (lua_type(State, index) != LUA_TTABLE) return false;
        int t = lua_absindex(State, index);
        return Field(t, KeyX, 1, out value.X) & Field(t, KeyY, 2, out value.Y) & Field(t, KeyZ, 3, out value.Z)
            & Field(t, KeyW, 4, out value.W);
    }

    public bool TryGetQuaternion(int index, out Quaternion value)
    {
        bool ok = TryGetVector4(index, out var v);
        value = new Quaternion(v.X, v.Y, v.Z, v.W);
        return ok;
    }

    static readonly LuaKey KeyX = new("x"), KeyY = new("y"), KeyZ = new("z"), KeyW = new("w");

    bool Field(int table, LuaKey key, int position, out float value)
    {
        key.Push(State);
        int type = lua_rawget(State, table);
        if (type <= LUA_TNIL)
        {
            lua_settop(State, -2);
            type = lua_rawgeti(State, table, position);
        }
        int isnum;
        value = (float)lua_tonumberx(State, -1, &isnum);
        lua_settop(State, -2);
        return isnum != 0;
    }

    /// <summary>Reads one element of an array table; used by <see cref="TryGetArray{T}"/>.</summary>
    public delegate bool ElementReader<T>(LuaStack lua, int index, out T value);

    /// <summary>Pushes one element; used by the PushList and PushDictionary methods.</summary>
    public delegate void ElementPusher<T>(LuaStack lua, T value);

    /// <summary>An array table <c>{a, b, c}</c> (1..raw length) as a C# array; nil reads as null.</summary>
    public bool TryGetArray<T>(int index, ElementReader<T> read, out T[]? value)
    {
        value = null;
        int t = lua_type(State, index);
        if (t <= LUA_TNIL) return true;
        if (t != LUA_TTABLE) return false;
        int table = lua_absindex(State, index);
        long n = (long)lua_rawlen(State, table);
        var result = new T[n];
        for (long i = 0; i < n; i++)
        {
            lua_rawgeti(State, table, i + 1);
            bool ok = read(this, -1, out result[i]);
            lua_settop(State, -2);
            if (!ok) return false;
        }
        value = result;
        return true;
    }

    /// <summary>An array table <c>{a, b, c}</c> (1..raw length) as a new list; nil reads as null.</summary>
    public bool TryGetList<T>(int index, ElementReader<T> read, out List<T>? value)
    {
        value = null;
        if (!TryGetArray(index, read, out var array)) return false;
        if (array is not null) value = new List<T>(array);
        return true;
    }

    /// <summary>
    /// A table with string keys as a new dictionary (a copy: changes on either side stay there); nil reads as null.
    /// A key that is not a string, or a value <paramref name="read"/> refuses, is a failure that names the key.
    /// </summary>
    public bool TryGetDictionary<T>(int index, ElementReader<T> read, out Dictionary<string, T>? value)
    {
        value = null;
        int t = lua_type(State, index);
        if (t <= LUA_TNIL) return true;
        if (t != LUA_TTABLE) return false;
        int table = lua_absindex(State, index);
        var result = new Dictionary<string, T>(StringComparer.Ordinal);
        lua_pushnil(State);
        while (lua_next(State, table) != 0)
        {
            // The key stays on the stack for lua_next; it is only read, never converted in place.
            if (lua_type(State, -2) != LUA_TSTRING)
            {
                string key = NumberOrTypeText(-2);
                lua_settop(State, -3);
                s_tableProblem = $"table with a key {key}: string keys expected";
                return false;
            }
            TryGetString(-2, out var name);
            if (!read(this, -1, out var item))
            {
                lua_settop(State, -3);
                s_tableProblem = $"table with a bad value at '{name}'";
                return false;
            }
            result[name!] = item;
            lua_settop(State, -2);
        }
        value = result;
        return true;
    }

    /// <summary>
    /// A table with integer keys as a new dictionary (a copy); nil reads as null. A key that is not an integer
    /// <typeparamref name="TKey"/> holds, or a value <paramref name="read"/> refuses, is a failure that names the key.
    /// </summary>
    public bool TryGetDictionary<TKey, T>(int index, ElementReader<T> read, out Dictionary<TKey, T>? value) where TKey : IBinaryInteger<TKey>
    {
        value = null;
        int t = lua_type(State, index);
        if (t <= LUA_TNIL) return true;
        if (t != LUA_TTABLE) return false;
        int table = lua_absindex(State, index);
        var result = new Dictionary<TKey, T>();
        lua_pushnil(State);
        while (lua_next(State, table) != 0)
        {
            if (!TryGetNarrowInteger<TKey>(-2, out var key) || lua_type(State, -2) != LUA_TNUMBER)
            {
                string text = NumberOrTypeText(-2);
                lua_settop(State, -3);
                s_tableProblem = $"table with a key {text}: integer keys expected";
                return false;
            }
            if (!read(this, -1, out var item))
            {
                lua_settop(State, -3);
                s_tableProblem = $"table with a bad value at [{key}]";
                return false;
            }
            result[key] = item;
            lua_settop(State, -2);
        }
        value = result;
        return true;
    }

    /// <summary>Pairs with integer keys as a new table; null pushes nil.</summary>
    public void PushDictionary<TKey, T>(IEnumerable<KeyValuePair<TKey, T>>? values, ElementPusher<T> push) where TKey : IBinaryInteger<TKey>
    {
        if (values is null)
        {
            lua_pushnil(State);
            return;
        }
        lua_createtable(State, 0, values is ICollection<KeyValuePair<TKey, T>> c ? c.Count : 0);
        foreach (var (key, item) in values)
        {
            lua_pushinteger(State, long.CreateTruncating(key));
            push(this, item);
            lua_rawset(State, -3);
        }
    }

    string NumberOrTypeText(int index) => lua_type(State, index) == LUA_TNUMBER ? NumberText(index) : "of type " + LuaServer.TypeName(this, index);

    /// <summary>Pairs with string keys as a new table; null pushes nil.</summary>
    public void PushDictionary<T>(IEnumerable<KeyValuePair<string, T>>? values, ElementPusher<T> push)
    {
        if (values is null)
        {
            lua_pushnil(State);
            return;
        }
        lua_createtable(State, 0, values is ICollection<KeyValuePair<string, T>> c ? c.Count : 0);
        foreach (var (key, item) in values)
        {
            if (key is null) continue;
            Push(key);
            push(this, item);
            lua_rawset(State, -3);
        }
    }

    /// <summary>A list as a new array table; null pushes nil.</summary>
    public void PushList<T>(List<T>? values, ElementPusher<T> push) => PushList((IReadOnlyList<T>?)values, push);

    /// <summary>An array as a new array table; null pushes nil.</summary>
    public void PushList<T>(T[]? values, ElementPusher<T> push) => PushList((IReadOnlyList<T>?)values, push);

    /// <summary>A list as a new array table; null pushes nil.</summary>
    public void PushList<T>(IList<T>? values, ElementPusher<T> push)
    {
        if (values is null)
        {
            lua_pushnil(State);
            return;
        }
        lua_createtable(State, values.Count, 0);
        for (int i = 0; i < values.Count; i++)
        {
            push(this, values[i]);
            lua_rawseti(State, -2, i + 1);
        }
    }

    /// <summary>A list as a new array table; null pushes nil.</summary>
    public void PushList<T>(IReadOnlyList<T>? values, ElementPusher<T> push)
    {
        if (values is null)
        {
            lua_pushnil(State);
            return;
        }
        lua_createtable(State, values.Count, 0);
        for (int i = 0; i < values.Count; i++)
        {
            push(this, values[i]);
            lua_rawseti(State, -2, i + 1);
        }
    }

    /// <summary>A Lua function as a handle (nil reads as null). The caller owns the handle.</summary>
    public bool TryGetFunction(int index, out LuaFunction? value)
    {
        int t = lua_type(State, index);
        value = t == LUA_TFUNCTION ? new LuaFunction(LuaServer.RequireCurrent(), Reference(index)) : null;
        return t == LUA_TFUNCTION || t <= LUA_TNIL;
    }

    /// <summary>A Lua table as a handle (nil reads as null). The caller owns the handle.</summary>
    public bool TryGetTable(int index, out LuaTable? value)
    {
        int t = lua_type(State, index);
        value = t == LUA_TTABLE ? new LuaTable(LuaServer.RequireCurrent(), Reference(index)) : null;
        return t == LUA_TTABLE || t <= LUA_TNIL;
    }

    /// <summary>A Lua function turned into a delegate by the bridge registered for <typeparamref name="T"/>.</summary>
    public bool TryGetDelegate<T>(int index, out T? value) where T : Delegate
    {
        value = null;
        if (!TryGetFunction(index, out var function)) return false;
        if (function is null) return true;
        value = LuaServer.RequireCurrent().MakeDelegate<T>(function);
        return value is not null;
    }

    /// <summary>A registered class table as its C# type; nil reads as null.</summary>
    public bool TryGetType(int index, out Type? value)
    {
        value = null;
        int t = lua_type(State, index);
        if (t <= LUA_TNIL) return true;
        if (t != LUA_TTABLE) return false;
        value = LuaServer.RequireCurrent().TypeOfClassTable(this, index);
        return value is not null;
    }

    /// <summary>Any value as a C# object: nil null, booleans, integers as long, floats as double, strings,
    /// tables and functions as handles, object userdata as their object.</summary>
    public bool TryGetAny(int index, out object? value)
    {
        switch (lua_type(State, index))
        {
            case LUA_TNONE:
            case LUA_TNIL: value = null; return true;
            case LUA_TBOOLEAN: value = lua_toboolean(State, index) != 0; return true;
            case LUA_TNUMBER:
                if (lua_isinteger(State, index) != 0) { TryGetInt64(index, out var l); value = l; }
                else { TryGetNumber(index, out var d); value = d; }
                return true;
            case LUA_TSTRING: TryGetString(index, out var s); value = s; return true;
            case LUA_TTABLE: TryGetTable(index, out var table); value = table; return true;
            case LUA_TFUNCTION: TryGetFunction(index, out var f); value = f; return true;
            case LUA_TUSERDATA: value = ObjectAt(index); return value is not null;
            default: value = null; return false;
        }
    }

    /// <summary>The value as an object (see <see cref="TryGetAny"/>); null when it has no C# form.</summary>
    public object? ToAny(int index) => TryGetAny(index, out var v) ? v : null;

    int Reference(int index)
    {
        lua_pushvalue(State, index);
        return luaL_ref(State, LUA_REGISTRYINDEX);
    }

    // ---- Pushes ----

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void PushNil() => lua_pushnil(State);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void Push(bool value) => lua_pushboolean(State, value ? 1 : 0);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void Push(double value)
    {
        if (LuaSlots.Enabled) LuaSlots.PushNumber(State, value);
        else lua_pushnumber(State, value);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void Push(float value) => Push((double)value);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void Push(long value)
    {
        if (LuaSlots.Enabled) LuaSlots.PushInteger(State, value);
        else lua_pushinteger(State, value);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void Push(int value) => Push((long)value);

    public void Push(ulong value) => lua_pushinteger(State, unchecked((long)value));

    /// <summary>A string as UTF-8 (NUL characters kept); null pushes nil.</summary>
    public void Push(string? value)
    {
        if (value is null)
        {
            lua_pushnil(State);
            return;
        }
        int max = Encoding.UTF8.GetMaxByteCount(value.Length);
        if (max <= 512)
        {
            byte* buffer = stackalloc byte[max];
            int n;
            fixed (char* c = value) n = Encoding.UTF8.GetBytes(c, value.Length, buffer, max);
            lua_pushlstring(State, buffer, (nuint)n);
            return;
        }
        var rented = ArrayPool<byte>.Shared.Rent(Encoding.UTF8.GetByteCount(value));
        try
        {
            int n = Encoding.UTF8.GetBytes(value, rented);
            fixed (byte* p = rented) lua_pushlstring(State, p, (nuint)n);
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(rented);
        }
    }

    /// <summary>Bytes as a Lua string; null pushes nil.</summary>
    public void Push(byte[]? value)
    {
        if (value is null) lua_pushnil(State);
        else PushBytes(value);
    }

    public void PushBytes(ReadOnlySpan<byte> value)
    {
        fixed (byte* p = value) lua_pushlstring(State, p, (nuint)value.Length);
    }

    public void Push(Vector2 value)
    {
        lua_createtable(State, 0, 2);
        SetField(KeyX, value.X);
        SetField(KeyY, value.Y);
    }

    public void Push(Vector3 value)
    {
        lua_createtable(State, 0, 3);
        SetField(KeyX, value.X);
        SetField(KeyY, value.Y);
        SetField(KeyZ, value.Z);
    }

    public void Push(Vector4 value)
    {
        lua_createtable(State, 0, 4);
        SetField(KeyX, value.X);
        SetField(KeyY, value.Y);
        SetField(KeyZ, value.Z);
        SetField(KeyW, value.W);
    }

    /// <summary>A quaternion crosses as the same <c>{x=, y=, z=, w=}</c> table as a <see cref="Vector4"/>.</summary>
    public void Push(Quaternion value) => Push(new Vector4(value.X, value.Y, value.Z, value.W));

    void SetField(LuaKey key, float value)
    {
        key.Push(State);
        lua_pushnumber(State, value);
        lua_rawset(State, -3);
    }

    /// <summary>An enumeration value as its integer.</summary>
    public void PushEnum<T>(T value) where T : unmanaged, Enum
    {
        long v = sizeof(T) switch
        {
            1 => Unsafe.As<T, byte>(ref value),
            2 => Unsafe.As<T, short>(ref value),
            4 => Unsafe.As<T, int>(ref value),
            _ => Unsafe.As<T, long>(ref value),
        };
        lua_pushinteger(State, v);
    }

    /// <summary>A C# object as its userdata (the same userdata for the same object while Lua holds it); null pushes nil.</summary>
    public void PushObject(object? value)
    {
        if (value is null) lua_pushnil(State);
        else LuaServer.RequireCurrent().PushObject(State, value);
    }

    /// <summary>A handle's value; null or an invalid handle pushes nil.</summary>
    public void Push(LuaRef? value)
    {
        if (value is null || !value.IsValid) lua_pushnil(State);
        else lua_rawgeti(State, LUA_REGISTRYINDEX, value.Reference);
    }

    /// <summary>A table handle's value; picked over <see cref="Push{T}"/>, which would go through <see cref="PushAny"/>.</summary>
    public void Push(LuaTable? value) => Push((LuaRef?)value);

    /// <summary>A function handle's value; picked over <see cref="Push{T}"/>, which would go through <see cref="PushAny"/>.</summary>
    public void Push(LuaFunction? value) => Push((LuaRef?)value);

    /// <summary>A registered type as its class table; nil when it is not registered.</summary>
    public void Push(Type? value) => LuaServer.RequireCurrent().PushClassTable(State, value);

    /// <summary>Any C# value by its run-time type (numbers, strings, booleans, byte arrays, vectors, handles, objects).</summary>
    public void PushAny(object? value)
    {
        switch (value)
        {
            case null: lua_pushnil(State); break;
            case bool b: Push(b); break;
            case int i: Push(i); break;
            case long l: Push(l); break;
            case double d: Push(d); break;
            case float f: Push(f); break;
            case string s: Push(s); break;
            case byte[] bytes: PushBytes(bytes); break;
            case short s16: Push(s16); break;
            case ushort u16: Push(u16); break;
            case uint u32: Push((long)u32); break;
            case byte u8: Push(u8); break;
            case sbyte s8: Push(s8); break;
            case ulong u64: Push(u64); break;
            case Enum e: Push(Convert.ToInt64(e)); break;
            case Vector2 v2: Push(v2); break;
            case Vector3 v3: Push(v3); break;
            case Vector4 v4: Push(v4); break;
            case Quaternion q: Push(q); break;
            case LuaRef r: Push(r); break;
            case Type type: Push(type); break;
            default:
                if (value is ValueType && LuaServer.RequireCurrent().TryPushValue(this, value)) break;
                PushObject(value);
                break;
        }
    }

    /// <summary>Pushes <typeparamref name="T"/> without boxing for the common value types.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void Push<T>(T value)
    {
        if (typeof(T) == typeof(int)) Push(Unsafe.As<T, int>(ref value));
        else if (typeof(T) == typeof(long)) Push(Unsafe.As<T, long>(ref value));
        else if (typeof(T) == typeof(double)) Push(Unsafe.As<T, double>(ref value));
        else if (typeof(T) == typeof(float)) Push(Unsafe.As<T, float>(ref value));
        else if (typeof(T) == typeof(bool)) Push(Unsafe.As<T, bool>(ref value));
        else if (typeof(T) == typeof(Vector3)) Push(Unsafe.As<T, Vector3>(ref value));
        else if (typeof(T) == typeof(Vector2)) Push(Unsafe.As<T, Vector2>(ref value));
        else PushAny(value);
    }

    // ---- Results of bound functions ----

    /// <summary>
    /// Pushes the success flag of a bound call; the results follow it. Called directly (see <see cref="LuaDirectCalls"/>),
    /// a bound function has no flag and this pushes nothing: its result count is then <c>results + FlagCount</c>.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void PushOk()
    {
        if (!LuaDirectCalls.Enabled) lua_pushboolean(State, 1);
    }

    /// <summary>1 when bound functions return a success flag before their results (behind a Lua wrapper), 0 when called directly.</summary>
    public static int FlagCount
    {
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        get => LuaDirectCalls.Enabled ? 0 : 1;
    }

    /// <summary>
    /// Fails a bound call and returns what the function returns. Behind a wrapper: pushes false and the message, and
    /// the wrapper raises it. Called directly: pushes the message with the script position in front (as <c>error(msg, 2)</c>
    /// would), returns −1, and the call's thunk raises it.
    /// </summary>
    public int Error(string message)
    {
        if (LuaDirectCalls.Enabled)
        {
            Push(LuaServer.Where(State) + message);
            return -1;
        }
        lua_pushboolean(State, 0);
        Push(message);
        return 2;
    }

    // What was wrong inside the last value table that failed to read (main thread only, like all Lua calls).
    static string? s_tableProblem;

    /// <summary>Notes why a value table did not read (a key missing, or of the wrong type) and returns false.</summary>
    public bool BadKey(string valueType, string key, string? expected)
    {
        s_tableProblem = expected is null
            ? $"{valueType} table without key '{key}'"
            : $"{valueType} table with a bad '{key}': {expected} expected";
        return false;
    }

    /// <summary>Fails a bound call with Lua's bad-argument message.</summary>
    public int ArgError(int index, int shownPosition, string function, string expected)
    {
        if (s_tableProblem is { } problem)
        {
            s_tableProblem = null;
            if (lua_type(State, index) == LUA_TTABLE) return Error($"bad argument #{shownPosition} to '{function}' ({problem})");
        }
        string got = LuaServer.TypeName(this, index);
        return Error($"bad argument #{shownPosition} to '{function}' ({expected} expected, got {got})");
    }

    /// <summary>Fails a method call whose object is missing or of the wrong type.</summary>
    public int SelfError(int index, string function, string expected)
    {
        string got = LuaServer.TypeName(this, index);
        return Error($"calling '{function}' on bad self ({expected} expected, got {got})");
    }

    /// <summary>Fails a call that no overload accepts.</summary>
    public int NoOverload(string function) => Error($"No matched override function to call '{function}'");

    /// <summary>
    /// Fails a bound call with a C# exception's message. The script sees the message; the exception's C# stack
    /// trace goes with the log entry of the script error it becomes.
    /// </summary>
    public int Exception(Exception exception, string function)
    {
        var e = exception is System.Reflection.TargetInvocationException { InnerException: { } inner } ? inner : exception;
        string message = $"{function}: {e.GetType().Name}: {e.Message}";
        LuaServer.Current?.NoteFailedCall(message, e.ToString());
        return Error(message);
    }

    /// <summary>
    /// The debug-build stack guard of generated and raw functions: a function called from Lua must leave exactly
    /// the values it says it returns above what it was called with. A function that leaves more (or fewer) fails
    /// with a script error naming it, so a leak or an over-pop shows up in the first test that calls it.
    /// </summary>
    public int CheckHeight(int entryTop, int results, string function)
    {
        int left = lua_gettop(State) - entryTop;
        // A failure called directly leaves only its message.
        if (left == (results < 0 ? 1 : results)) return results;
        lua_settop(State, entryTop);
        return Error($"stack guard: '{function}' returned {results} values but changed the stack by {left}");
    }

    /// <summary>Used by raw functions: pushes the error message and returns the failure marker.</summary>
    public int Fail(string message)
    {
        Push(message);
        return -1;
    }

    /// <summary>Finishes a raw function's result: puts the success flag below its results (behind a wrapper), or gives a failure's message its script position (called directly).</summary>
    public int FinishRaw(int results)
    {
        if (LuaDirectCalls.Enabled)
        {
            if (results >= 0) return results;
            TryGetString(-1, out var message);
            lua_settop(State, -2);
            Push(LuaServer.Where(State) + message);
            return -1;
        }
        if (results < 0)
        {
            lua_pushboolean(State, 0);
            lua_insert(State, -2);
            return 2;
        }
        lua_pushboolean(State, 1);
        lua_insert(State, -(results + 1));
        return results + 1;
    }

    // ---- Tables built by raw functions ----

    public void NewTable(int arrayCount = 0, int recordCount = 0) => lua_createtable(State, arrayCount, recordCount);

    /// <summary>t[key] = value without metamethods, where t is at <paramref name="table"/> and the value is on top (popped).</summary>
    public void RawSetField(int table, string key)
    {
        table = lua_absindex(State, table);
        Push(key);
        lua_insert(State, -2);
        lua_rawset(State, table);
    }

    /// <summary>t[n] = value without metamethods; the value is on top (popped).</summary>
    public void RawSetIndex(int table, long n) => lua_rawseti(State, table, n);

    /// <summary>Pushes t[key] without metamethods and returns its type.</summary>
    public LuaType RawGetField(int table, string key)
    {
        table = lua_absindex(State, table);
        Push(key);
        return (LuaType)lua_rawget(State, table);
    }

    /// <summary>Pushes t[key] without metamethods and returns its type; the key is UTF-8 (a <c>"name"u8</c> literal).</summary>
    public LuaType RawGetField(int table, ReadOnlySpan<byte> key)
    {
        table = lua_absindex(State, table);
        fixed (byte* k = key) lua_pushlstring(State, k, (nuint)key.Length);
        return (LuaType)lua_rawget(State, table);
    }

    /// <summary>t[key] = value without metamethods, the value on top (popped); the key is UTF-8 (a <c>"name"u8</c> literal).</summary>
    public void RawSetField(int table, ReadOnlySpan<byte> key)
    {
        table = lua_absindex(State, table);
        fixed (byte* k = key) lua_pushlstring(State, k, (nuint)key.Length);
        lua_insert(State, -2);
        lua_rawset(State, table);
    }

    /// <summary>Pushes t[key] without metamethods and returns its type.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public LuaType RawGetField(int table, LuaKey key)
    {
        table = lua_absindex(State, table);
        key.Push(State);
        return (LuaType)lua_rawget(State, table);
    }

    /// <summary>t[key] = value without metamethods, the value on top (popped).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void RawSetField(int table, LuaKey key)
    {
        table = lua_absindex(State, table);
        key.Push(State);
        lua_insert(State, -2);
        lua_rawset(State, table);
    }

    /// <summary>Pushes t[n] without metamethods and returns its type.</summary>
    public LuaType RawGetIndex(int table, long n) => (LuaType)lua_rawgeti(State, table, n);

    /// <summary>The raw length of a table or string.</summary>
    public long RawLength(int index) => (long)lua_rawlen(State, index);

    public void PushValue(int index) => lua_pushvalue(State, index);

    // ---- Raw access with the key already pushed (callers that keep their keys as Lua values) ----

    /// <summary>Replaces the key on top with t[key] without metamethods and returns its type; a relative <paramref name="table"/> counts the key.</summary>
    public LuaType RawGet(int table) => (LuaType)lua_rawget(State, table);

    /// <summary>t[key] = value without metamethods, with the value on top and the key below it (both popped). The key must not be nil or NaN.</summary>
    public void RawSet(int table) => lua_rawset(State, table);

    /// <summary>
    /// One step of a raw traversal of the table at <paramref name="table"/> (an absolute index): pops the key on
    /// top (push nil to begin) and pushes the next key and its value, or pushes nothing and returns false at the
    /// end. Leave the key as it was between steps.
    /// </summary>
    public bool Next(int table) => lua_next(State, table) != 0;
}
