using System.Runtime.InteropServices;

namespace Vorsk.Engine.Assets.Decoders;

internal sealed class TextAssetDecoder : AssetDecoder
{
    public override string TypeName => AssetFileKinds.TextAsset;

    public override Type AssetType => typeof(TextAsset);

    public override EngineObject Decode(AssetDecodeContext context, ReadOnlyMemory<byte> data)
    {
        // The loader hands over a buffer of its own; keep it instead of copying.
        if (MemoryMarshal.TryGetArray(data, out var segment) && segment.Offset == 0 && segment.Count == segment.Array!.Length)
            return new TextAsset(segment.Array);
        return new TextAsset(data.ToArray());
    }
}
