/*
 * Passes the bytes to MeshFile, which copies each array out of the span, so no copy is made here.
 */
using Vorsk.Engine.Core;
using Vorsk.Engine.Rendering;

namespace Vorsk.Engine.Assets.Decoders;

internal sealed class MeshDecoder : AssetDecoder
{
    public override string TypeName => AssetFileKinds.Mesh;

    public override Type AssetType => typeof(Mesh);

    public override EngineObject Decode(AssetDecodeContext context, ReadOnlyMemory<byte> data) => MeshFile.Decode(data.Span);
}
