using System.Runtime.CompilerServices;
using Vorsk.Core.Scripting;
using Vorsk.Core.Net.Protobuf;
using Vorsk.Lua;

namespace Vorsk.Core.Net;

/// <summary>
/// Field names as Lua strings, kept in one registry table indexed by <see cref="ProtoField.Id"/>.
/// <see cref="LuaProtoCodec"/> pushes a field's key with one raw index read instead of converting and
/// hashing its name for every field of every message.
/// </summary>
internal sealed class LuaProtoKeys
{
    static ReadOnlySpan<byte> RegistryKey => "Vorsk.Core.Net.ProtoFieldKeys"u8;

    // A handle on the key table of the open state, so a message start costs one raw index read.
    LuaTable? table;

    /// <summary>Pushes the key table of this state (made on first use) and returns its absolute index.</summary>
    public int PushTable(LuaStack lua)
    {
        if (table is { IsValid: true } && ReferenceEquals(table.Server, LuaServer.Current))
        {
            lua.Push((LuaRef)table);
            return lua.Top;
        }
        lua.PushBytes(RegistryKey);
        if (lua.RawGet(LuaRegistry.Index) != LuaType.Table)
        {
            lua.Pop(1);
            lua.NewTable(64, 0);
            lua.PushBytes(RegistryKey);
            lua.PushValue(-2);
            lua.RawSet(LuaRegistry.Index);
        }
        table?.Dispose();
        table = LuaServer.Current != null && lua.TryGetTable(-1, out var handle) ? handle : null;
        return lua.Top;
    }

    /// <summary>
    /// Pushes the name of <paramref name="field"/> from the key table at <paramref name="keys"/>; <paramref name="id"/>
    /// is the field's <see cref="ProtoField.Id"/>, so the field itself is only read the first time.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void PushKey(LuaStack lua, int keys, int id, ProtoField field)
    {
        if (lua.RawGetIndex(keys, id) != LuaType.String) PushNewKey(lua, keys, field);
    }

    // First use of the field in this state: its name goes into the key table.
    [MethodImpl(MethodImplOptions.NoInlining)]
    static void PushNewKey(LuaStack lua, int keys, ProtoField field)
    {
        lua.Pop(1);
        lua.PushBytes(field.Utf8Name);
        lua.PushValue(-1);
        lua.RawSetIndex(keys, field.Id);
    }
}
