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
    /// <summary>List&lt;T&gt; or IReadOnlyList&lt;T&gt; (pushed only) as an array table.</summary>
    List,
}
