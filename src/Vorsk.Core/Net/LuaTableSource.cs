using Vorsk.Core.Net.Protobuf;
using Vorsk.Lua;

namespace Vorsk.Core.Net;

/// <summary>
/// Reads a Lua table on the stack for the encoder, with raw gets only (no metamethod can run, so nothing
/// can raise inside a call from Lua). Each Enter pushes the value, each Exit pops it. Lists are read as
/// t[1] .. t[#t] (raw length). Main thread only.
/// </summary>
public sealed class LuaTableSource : IProtoSource
{
    LuaStack lua;
    int keys;
    readonly LuaProtoKeys keyTable = new();
    int baseTop;

    /// <summary>Starts at the table at <paramref name="tableIndex"/>.</summary>
    public LuaTableSource Reset(LuaStack stack, int tableIndex)
    {
        lua = stack;
        baseTop = lua.Top;
        if (tableIndex < 0) tableIndex = baseTop + tableIndex + 1;
        // Room for the deepest nesting the encoder allows (two slots a level), checked once.
        lua.CheckStack(140);
        keys = keyTable.PushTable(lua);
        lua.PushValue(tableIndex);
        return this;
    }

    /// <summary>Pops what <see cref="Reset"/> and the encoder pushed (also after a failed encode).</summary>
    public void Finish() => lua.SetTop(baseTop);

    // The encoder enters fields only of values it found to be tables.
    public ProtoValueKind EnterField(ProtoField field)
    {
        LuaProtoKeys.PushKey(lua, keys, field);
        return KindOf(lua.RawGet(-2));
    }

    public ProtoValueKind EnterElement(int index) => KindOf(lua.RawGetIndex(-1, index + 1));

    public void Exit() => lua.Pop(1);

    public int GetCount() => (int)Math.Min(int.MaxValue, lua.RawLength(-1));

    public bool GetBool() => lua.ToTruth(-1);

    public long GetInteger() => lua.TryGetInt64(-1, out var v) ? v : 0;

    public double GetNumber() => lua.TryGetNumber(-1, out var v) ? v : 0;

    public ReadOnlySpan<byte> GetBytes() => lua.TryGetByteSpan(-1, out var bytes) ? bytes : default;

    ProtoValueKind KindOf(LuaType type) => type switch
    {
        LuaType.Nil or LuaType.None => ProtoValueKind.Nil,
        LuaType.Boolean => ProtoValueKind.Bool,
        LuaType.Number => lua.IsInteger(-1) ? ProtoValueKind.Integer : ProtoValueKind.Number,
        LuaType.String => ProtoValueKind.Bytes,
        LuaType.Table => ProtoValueKind.Table,
        _ => ProtoValueKind.Other,
    };
}
