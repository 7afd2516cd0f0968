namespace Vorsk.Lua.Generator;

/// <summary>How a C# type crosses to Lua.</summary>
internal enum MarshalKind
{
    Unsupported,
    Void,
    Boolean,
    SByte,
    Byte,
    Int16,
    UInt16,
    Int32,
    UInt32,
    Int64,
    UInt64,
    Single,
    Double,
    String,
    Bytes,
    Vector2,
    Vector3,
    Vector4,
    Quaternion,
    Enum,
    Object,
    Any,
    Function,
    Table,
    Delegate,
    Type,
    /// <summary>T[] (read and pushed) as an array table.</summary>
    Array,
    /// <summary>Any other struct as a table keyed by its members in lower camel case (see <see cref="TypeMapper.StructMembers"/>).</summary>
    Struct,
    /// <summary>List&lt;T&gt;, IList&lt;T&gt; or IReadOnlyList&lt;T&gt; as an array table (read into a new list).</summary>
    List,
    /// <summary>A char as a one-character string.</summary>
    Char,
    /// <summary>T? of a value kind: nil for null, else the value.</summary>
    Nullable,
    /// <summary>Dictionary&lt;string, T&gt; (or its interfaces) as a table with string keys (read into a new dictionary).</summary>
    Dictionary,
}
