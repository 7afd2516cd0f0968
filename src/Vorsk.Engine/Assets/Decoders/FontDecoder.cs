using Vorsk.Engine.Core;
using Vorsk.Engine.Rendering;

namespace Vorsk.Engine.Assets.Decoders;

/// <summary>TrueType files (CFF outlines are refused), rasterised at the font's default pixel size.</summary>
internal sealed class FontDecoder : AssetDecoder
{
    public override string TypeName => AssetFileKinds.Font;

    public override Type AssetType => typeof(Font);

    public override EngineObject Decode(AssetDecodeContext context, ReadOnlyMemory<byte> data) =>
        Font.FromTtf(data.ToArray(), context.Name, 32, out var error) ?? throw new InvalidDataException("the bytes are not a font: " + error);
}
