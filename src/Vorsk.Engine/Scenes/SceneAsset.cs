/*
 * Turns scene bytes into a short-lived asset that owns its JSON document. SceneLoader decodes it
 * on a pool thread, builds objects from its roots and assets on the main thread, then destroys it.
 */
using Vorsk.Engine.Core;
using System.Text.Json;
using Vorsk.Engine.Assets;
using Vorsk.Engine.Assets.Templates;

namespace Vorsk.Engine.Scenes;

/// <summary>A parsed scene file: its root nodes and the assets they refer to, ready to be built into a scene.</summary>
internal sealed class SceneAsset : EngineObject
{
    public static readonly AssetDecoder Decoder = new SceneDecoder();

    readonly JsonDocument _document;

    SceneAsset(string name, JsonDocument document, List<SceneObjectNode> roots, Dictionary<string, EngineObject> assets) : base(name)
    {
        _document = document;
        Roots = roots;
        Assets = assets;
    }

    public List<SceneObjectNode> Roots { get; }

    public Dictionary<string, EngineObject> Assets { get; }

    /// <summary>
    /// Disposal invalidates every JsonElement taken from the document, so destroy the asset only
    /// after building from Roots is done.
    /// </summary>
    protected override void OnDestroyRequested() => _document.Dispose();

    sealed class SceneDecoder : AssetDecoder
    {
        public override string TypeName => AssetFileKinds.Scene;

        public override Type AssetType => typeof(SceneAsset);

        public override EngineObject Decode(AssetDecodeContext context, ReadOnlyMemory<byte> data)
        {
            // Parse reads the given memory without copying it, so those bytes must stay unchanged
            // while the document lives.
            var document = JsonDocument.Parse(HierarchyJson.WithoutBom(data), HierarchyJson.DocumentOptions);
            try
            {
                var roots = HierarchyJson.ParseRoots(document.RootElement, $"{context.SourceDescription}: scene '{context.Path}'");
                var assets = HierarchyJson.ResolveAssetReferences(document.RootElement, context);
                return new SceneAsset(context.Name, document, roots, assets);
            }
            catch
            {
                // No asset owns the document yet if a step above throws, so it is released here
                // before the error goes on to the caller.
                document.Dispose();
                throw;
            }
        }
    }
}
