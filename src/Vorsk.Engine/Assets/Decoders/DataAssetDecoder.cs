/*
 * Turns the JSON of a data asset into an instance of one registered type. For hands out the cached
 * decoder of a RegisteredType. Decode then checks the root, creates the instance and lets the
 * type's serializer fill it, loading asset references through the decode context.
 */
using Vorsk.Engine.Core;
using System.Collections.Concurrent;
using System.Text.Json;
using Vorsk.Engine.Assets.Serialization;
using Vorsk.Engine.Assets.Templates;

namespace Vorsk.Engine.Assets.Decoders;

/// <summary>Decodes <c>{"type": "Name", "data": {...}}</c> into a new object of the registered data type.</summary>
internal sealed class DataAssetDecoder : AssetDecoder
{
    static readonly ConcurrentDictionary<RegisteredType, DataAssetDecoder> Cache = new();
    readonly RegisteredType _type;

    DataAssetDecoder(RegisteredType type) => _type = type;

    public static DataAssetDecoder For(RegisteredType type) => Cache.GetOrAdd(type, static t => new DataAssetDecoder(t));

    public override string TypeName => _type.Name;

    public override Type AssetType => _type.Type;

    public override EngineObject Decode(AssetDecodeContext context, ReadOnlyMemory<byte> data)
    {
        using var document = JsonDocument.Parse(HierarchyJson.WithoutBom(data), HierarchyJson.DocumentOptions);
        var root = document.RootElement;
        if (root.ValueKind != JsonValueKind.Object) throw new InvalidDataException("a data asset must be a JSON object");
        // A missing or non-string "type" is let through; a string must equal the registered name
        // exactly, case included.
        if (root.TryGetProperty("type", out var t) && t.ValueKind == JsonValueKind.String && t.GetString() != _type.Name)
            throw new InvalidDataException($"the file holds a '{t.GetString()}', not a '{_type.Name}'");
        var asset = (DataAsset)_type.CreateInstance();
        // Without "data" the asset keeps the state CreateInstance gave it.
        if (root.TryGetProperty("data", out var body))
        {
            // A reference whose kind has a decoder loads as that decoder's type; with no kind, or
            // an unknown one, the type the serializer expects is used.
            var serializationContext = new SerializationContext
            {
                AssetResolver = (name, kind, expected) =>
                    context.LoadReference(name, kind is not null && AssetDecoders.Find(kind) is { } d ? d.AssetType : expected),
            };
            _type.Serializer.Read(asset, body, serializationContext);
        }
        return asset;
    }
}
