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

    /// <summary>Starts at the table at <paramref name="tableIndex"/>.</summary>
    public LuaTableSource Reset(LuaStack stack, int tableIndex)
    {
        lua = stack;
        if (tableIndex < 0) tableIndex = lua.Top + tableIndex + 1;
        // Room for the deepest nesting the encoder allows (two slots a level), checked once.
        lua.CheckStack(140);
        lua.PushValue(tableIndex);
        return this;
    }

    /// <summary>Pops what <see cref="Reset"/> pushed.</summary>
    public void Finish() => lua.Pop(1);

    // The encoder enters fields only of values it found to be tables.
    public ProtoValueKind EnterField(ProtoField field) => KindOf(lua.RawGetField(-1, field.Name));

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
