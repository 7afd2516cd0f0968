using Vorsk.Engine.Core;
using Vorsk.Engine.Rendering;

namespace Vorsk.Engine.Assets.Decoders;

/// <summary>Raw textures (<see cref="TextureFile"/>) are copied; PNG, JPEG and the other image files are decoded.</summary>
internal sealed class TextureDecoder : AssetDecoder
{
    public override string TypeName => AssetFileKinds.Texture2D;

    public override Type AssetType => typeof(Texture2D);

    public override EngineObject Decode(AssetDecodeContext context, ReadOnlyMemory<byte> data)
    {
        if (TextureFile.IsRawTexture(data.Span)) return TextureFile.Decode(data.Span);
        return Texture2D.FromImageBytes(data.ToArray()) ?? throw new InvalidDataException("the bytes are not an image");
    }
}
