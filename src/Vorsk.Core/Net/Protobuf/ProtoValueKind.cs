namespace Vorsk.Core.Net.Protobuf;

/// <summary>
/// What a value looks like on the script side, independent of the field it is stored in: the shapes a Lua
/// value can take (nil, boolean, integer, float, string, table). Lists and nested messages are both tables.
/// </summary>
public enum ProtoValueKind
{
    Nil,
    Bool,
    Integer,
    Number,
    Bytes,
    Table,
    /// <summary>Anything the codec cannot store in a field (a function, a userdata...).</summary>
    Other,
}
