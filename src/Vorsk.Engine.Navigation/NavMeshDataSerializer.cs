/*
 * Stores a navigation mesh inside a JSON asset by wrapping its byte form in a base64 string, and
 * copies one mesh onto another without going through bytes. Read and Copy both finish with Assign
 * on an existing mesh, so the target object keeps its identity.
 */
using System.Text.Json;
using Vorsk.Engine.Assets.Serialization;
using Vorsk.Engine.Core;

namespace Vorsk.Engine.Navigation;

/// <summary>A navigation mesh as data-asset JSON: <c>{"format": "VNAV1", "bytes": base64 of the binary form}</c>.</summary>
internal sealed class NavMeshDataSerializer : TypeSerializer
{
    public const string FormatName = "VNAV1";

    public override void Read(object target, JsonElement data, SerializationContext context)
    {
        var mesh = (NavMeshData)target;
        if (data.ValueKind != JsonValueKind.Object || !data.TryGetProperty("bytes", out var bytes) || bytes.ValueKind != JsonValueKind.String)
            throw new InvalidDataException("navigation mesh data needs its \"bytes\"");
        // A missing format is accepted; a format string that is present must match FormatName
        // exactly.
        if (data.TryGetProperty("format", out var format) && format.GetString() != FormatName)
            throw new InvalidDataException($"navigation mesh format '{format.GetString()}' is not known");
        byte[] raw;
        try { raw = bytes.GetBytesFromBase64(); }
        catch (FormatException) { throw new InvalidDataException("navigation mesh bytes are not base64"); }
        // Decoding fills a separate mesh first, so bytes that fail to decode leave the target
        // unchanged.
        var read = NavMeshData.FromBytes(raw);
        mesh.Assign(read.Settings, read.BoundsMin, read.BoundsMax, read.TilesX, read.TilesZ, read.BuiltTiles());
    }

    public override void Write(Utf8JsonWriter writer, object source, SerializationContext context)
    {
        writer.WriteStartObject();
        writer.WriteString("format", FormatName);
        writer.WriteBase64String("bytes", ((NavMeshData)source).ToBytes());
        writer.WriteEndObject();
    }

    public override void Copy(object source, object target, SerializationContext context)
    {
        // Settings are cloned so that a later change to one mesh's settings does not reach the
        // other; the tiles go over as BuiltTiles gives them.
        var from = (NavMeshData)source;
        ((NavMeshData)target).Assign(from.Settings.Clone(), from.BoundsMin, from.BoundsMax, from.TilesX, from.TilesZ, from.BuiltTiles());
    }

    public override void CollectReferences(object source, ICollection<EngineObject> references) { }
}
