namespace Vorsk.Core.Net.Protobuf;

/// <summary>A schema that does not parse, a value of the wrong type for its field, or wire data that does not decode.</summary>
public sealed class ProtoException : Exception
{
    public ProtoException(string message) : base(message) { }
}
