using Vorsk.Engine.Audio;
using Vorsk.Engine.Core;

namespace Vorsk.Engine.Assets.Decoders;

/// <summary>WAV and Ogg Vorbis files, told apart by their headers.</summary>
internal sealed class AudioClipDecoder : AssetDecoder
{
    public override string TypeName => AssetFileKinds.AudioClip;

    public override Type AssetType => typeof(AudioClip);

    public override EngineObject Decode(AssetDecodeContext context, ReadOnlyMemory<byte> data) =>
        AudioClip.Decode(AsOwnedArray(data), context.Name);
}
