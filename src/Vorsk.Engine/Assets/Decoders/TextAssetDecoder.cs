/*
 * Hands the file's bytes to a TextAsset as an array from AsOwnedArray, without decoding them as
 * text here.
 */
using Vorsk.Engine.Core;

namespace Vorsk.Engine.Assets.Decoders;

internal sealed class TextAssetDecoder : AssetDecoder
{
    public override string TypeName => AssetFileKinds.TextAsset;

    public override Type AssetType => typeof(TextAsset);

    public override EngineObject Decode(AssetDecodeContext context, ReadOnlyMemory<byte> data) => new TextAsset(AsOwnedArray(data));
}
