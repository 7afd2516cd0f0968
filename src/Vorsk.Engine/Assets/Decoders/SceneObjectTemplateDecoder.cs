/*
 * Parses a JSON hierarchy into a template: ParseNode builds the node tree, ResolveAssetReferences
 * gathers the referenced assets, and SceneObjectTemplate receives both. The document has no using,
 * because disposing it would invalidate the JSON elements read from it.
 */
using Vorsk.Engine.Core;
using System.Text.Json;
using Vorsk.Engine.Assets.Templates;

namespace Vorsk.Engine.Assets.Decoders;

internal sealed class SceneObjectTemplateDecoder : AssetDecoder
{
    public override string TypeName => AssetFileKinds.SceneObjectTemplate;

    public override Type AssetType => typeof(SceneObjectTemplate);

    public override EngineObject Decode(AssetDecodeContext context, ReadOnlyMemory<byte> data)
    {
        // The parsed document backs the component data of the template for as long as it lives.
        var document = JsonDocument.Parse(HierarchyJson.WithoutBom(data), HierarchyJson.DocumentOptions);
        var root = HierarchyJson.ParseNode(document.RootElement, $"{context.SourceDescription}: '{context.Path}'");
        var assets = HierarchyJson.ResolveAssetReferences(document.RootElement, context);
        return new SceneObjectTemplate(root, assets);
    }
}
