using System.Text;
using System.Text.Json;
using Vorsk.Engine.Assets.Serialization;

namespace Vorsk.Engine.Assets;

/// <summary>
/// Writes a data asset in the form its decoder reads (<c>{"type": "Name", "data": {...}}</c>); other assets it
/// refers to are written by name (<c>{"$asset": "name"}</c>), so those names must be the names they have in the bundle.
/// </summary>
public static class DataAssetJson
{
    public static string ToJson(DataAsset asset, bool indented = false)
    {
        var registered = TypeRegistry.Find(asset.GetType())
            ?? throw new InvalidOperationException($"{asset.GetType().Name} is not a registered data-asset type.");
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = indented }))
        {
            w.WriteStartObject();
            w.WriteString("type", registered.Name);
            w.WritePropertyName("data");
            registered.Serializer.Write(w, asset, new SerializationContext());
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(ms.ToArray());
    }
}
