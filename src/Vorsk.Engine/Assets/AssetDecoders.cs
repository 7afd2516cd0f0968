using System.Collections.Concurrent;
using Vorsk.Engine.Assets.Decoders;

namespace Vorsk.Engine.Assets;

/// <summary>
/// The decoders by asset kind name. The engine's own kinds are registered at start-up; a kind that is not
/// found here but names a registered data type (see <see cref="TypeRegistry"/>) is decoded as that data asset.
/// </summary>
public static class AssetDecoders
{
    static readonly ConcurrentDictionary<string, AssetDecoder> Decoders = new(StringComparer.Ordinal);

    static AssetDecoders()
    {
        Register(new TextAssetDecoder());
        Register(new SceneObjectTemplateDecoder());
        Register(new TextureDecoder());
        Register(new MeshDecoder());
        Register(new FontDecoder());
        Register(new ShaderDecoder());
        Register(new MaterialDecoder());
        Register(new AudioClipDecoder());
    }

    /// <summary>Adds or replaces the decoder of its kind.</summary>
    public static void Register(AssetDecoder decoder) => Decoders[decoder.TypeName] = decoder;

    /// <summary>The decoder of a kind, or null when the kind is neither an engine kind nor a registered data type.</summary>
    public static AssetDecoder? Find(string typeName)
    {
        if (Decoders.TryGetValue(typeName, out var decoder)) return decoder;
        var data = TypeRegistry.FindDataType(typeName);
        return data is null ? null : DataAssetDecoder.For(data);
    }
}
