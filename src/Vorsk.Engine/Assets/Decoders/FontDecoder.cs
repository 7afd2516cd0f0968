using Vorsk.Engine.Core;
using Vorsk.Engine.Rendering;

namespace Vorsk.Engine.Assets.Decoders;

/// <summary>TrueType and OpenType files, rasterised at the font's default pixel size.</summary>
internal sealed class FontDecoder : AssetDecoder
{
    public override string TypeName => AssetFileKinds.Font;

    public override Type AssetType => typeof(Font);

    public override EngineObject Decode(AssetDecodeContext context, ReadOnlyMemory<byte> data) =>
        Font.FromTtf(data.ToArray(), context.Name) ?? throw new InvalidDataException("the bytes are not a font");
}
