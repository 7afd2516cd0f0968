using Vorsk.Engine.Core;
using System.Text.Json;

namespace Vorsk.Engine.Assets.Serialization;

/// <summary>
/// Reads, writes and copies the data of one registered type. <see cref="MemberSerializer"/> does this for
/// public fields and properties; a type with special needs registers its own.
/// </summary>
public abstract class TypeSerializer
{
    /// <summary>Sets <paramref name="target"/>'s data from a JSON object. Bad members are skipped with a warning.</summary>
    public abstract void Read(object target, JsonElement data, SerializationContext context);

    /// <summary>Writes <paramref name="source"/>'s data as one JSON object.</summary>
    public abstract void Write(Utf8JsonWriter writer, object source, SerializationContext context);

    /// <summary>Copies the data of <paramref name="source"/> into <paramref name="target"/> (references remapped by the context).</summary>
    public abstract void Copy(object source, object target, SerializationContext context);

    /// <summary>Adds the engine objects that <paramref name="source"/>'s data refers to.</summary>
    public abstract void CollectReferences(object source, ICollection<EngineObject> references);
}
