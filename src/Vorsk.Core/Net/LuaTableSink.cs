using Vorsk.Core.Net.Protobuf;
using Vorsk.Lua;

namespace Vorsk.Core.Net;

/// <summary>
/// Decodes into a Lua table on the stack with raw sets. Nested tables and lists already in the table are
/// filled again instead of replaced, so a table handed back for reuse makes no garbage; integers become
/// Lua integers, strings and bytes Lua strings. Main thread only.
/// </summary>
public sealed class LuaTableSink : IProtoSink
{
    LuaStack lua;
    int keys;
    readonly LuaProtoKeys keyTable = new();
    // How many stack slots each Enter pushed (an element message sits above its list).
    readonly Stack<int> pushed = new();
    // A list kept on top of the stack while elements of the same field arrive one after another.
    ProtoField? openList;

    /// <summary>Starts at the table at <paramref name="tableIndex"/>.</summary>
    public LuaTableSink Reset(LuaStack stack, int tableIndex)
    {
        lua = stack;
        pushed.Clear();
        openList = null;
        if (tableIndex < 0) tableIndex = lua.Top + tableIndex + 1;
        // Room for the deepest nesting the decoder allows (three slots a level), checked once.
        lua.CheckStack(200);
        keys = keyTable.PushTable(lua);
        lua.PushValue(tableIndex);
        return this;
    }

    /// <summary>Pops everything this sink pushed (also after a failed decode).</summary>
    public void Finish()
    {
        CloseList();
        while (pushed.Count > 0) lua.Pop(pushed.Pop());
        lua.Pop(2);
    }

    public void SetBool(ProtoField field, bool value)
    {
        CloseList();
        LuaProtoKeys.PushKey(lua, keys, field);
        lua.Push(value);
        lua.RawSet(-3);
    }

    public void SetInteger(ProtoField field, long value)
    {
        CloseList();
        LuaProtoKeys.PushKey(lua, keys, field);
        lua.Push(value);
        lua.RawSet(-3);
    }

    public void SetNumber(ProtoField field, double value)
    {
        CloseList();
        LuaProtoKeys.PushKey(lua, keys, field);
        lua.Push(value);
        lua.RawSet(-3);
    }

    public void SetBytes(ProtoField field, ReadOnlySpan<byte> value)
    {
        CloseList();
        LuaProtoKeys.PushKey(lua, keys, field);
        lua.PushBytes(value);
        lua.RawSet(-3);
    }

    public void SetDefault(ProtoField field)
    {
        CloseList();
        LuaProtoKeys.PushKey(lua, keys, field);
        switch (field.Kind)
        {
            case ProtoFieldKind.Message:
                lua.PushNil();
                break;
            case ProtoFieldKind.Bool:
                lua.Push(false);
                break;
            case ProtoFieldKind.Float or ProtoFieldKind.Double:
                lua.Push(0.0);
                break;
            case ProtoFieldKind.String or ProtoFieldKind.Bytes:
                lua.PushBytes(ReadOnlySpan<byte>.Empty);
                break;
            default:
                lua.Push(0L);
                break;
        }
        lua.RawSet(-3);
    }

    public void EnterMessage(ProtoField field)
    {
        CloseList();
        PushTableField(field);
        pushed.Push(1);
    }

    public void AddBool(ProtoField field, int index, bool value)
    {
        OpenList(field);
        lua.Push(value);
        lua.RawSetIndex(-2, index + 1);
    }

    public void AddInteger(ProtoField field, int index, long value)
    {
        OpenList(field);
        lua.Push(value);
        lua.RawSetIndex(-2, index + 1);
    }

    public void AddNumber(ProtoField field, int index, double value)
    {
        OpenList(field);
        lua.Push(value);
        lua.RawSetIndex(-2, index + 1);
    }

    public void AddBytes(ProtoField field, int index, ReadOnlySpan<byte> value)
    {
        OpenList(field);
        lua.PushBytes(value);
        lua.RawSetIndex(-2, index + 1);
    }

    public void EnterElementMessage(ProtoField field, int index)
    {
        CloseList();
        PushList(field);
        if (lua.RawGetIndex(-1, index + 1) != LuaType.Table)
        {
            lua.Pop(1);
            lua.NewTable(0, field.MessageType!.Fields.Count);
            lua.PushValue(-1);
            lua.RawSetIndex(-3, index + 1);
        }
        pushed.Push(2);
    }

    public void Exit()
    {
        CloseList();
        lua.Pop(pushed.Pop());
    }

    public void EndList(ProtoField field, int count)
    {
        CloseList();
        PushList(field);
        long length = lua.RawLength(-1);
        for (long i = length; i > count; i--)
        {
            lua.PushNil();
            lua.RawSetIndex(-2, i);
        }
        lua.Pop(1);
    }

    void PushList(ProtoField field) => PushTableField(field, list: true);

    void OpenList(ProtoField field)
    {
        if (ReferenceEquals(openList, field)) return;
        CloseList();
        PushList(field);
        openList = field;
    }

    void CloseList()
    {
        if (openList == null) return;
        openList = null;
        lua.Pop(1);
    }

    void PushTableField(ProtoField field) => PushTableField(field, list: false);

    // Pushes t[field] when it is a table, else a new table stored there.
    void PushTableField(ProtoField field, bool list)
    {
        LuaProtoKeys.PushKey(lua, keys, field);
        if (lua.RawGet(-2) == LuaType.Table) return;
        lua.Pop(1);
        if (list) lua.NewTable(4, 0);
        else lua.NewTable(0, field.MessageType!.Fields.Count);
        LuaProtoKeys.PushKey(lua, keys, field);
        lua.PushValue(-2);
        lua.RawSet(-4);
    }
}
