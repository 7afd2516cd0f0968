using Vorsk.Engine.Core;
using System.Numerics;
using Vorsk.Engine.Assets.Templates;

namespace Vorsk.Engine.Assets;

/// <summary>
/// An object template: a hierarchy of scene objects and components kept as data, outside every scene.
/// <see cref="Instantiate(Transform?)"/> builds a live copy; the assets it refers to were loaded with the
/// template, so instantiating never loads anything and works after the template's bundle was unloaded.
/// </summary>
public sealed class SceneObjectTemplate : EngineObject
{
    readonly SceneObjectNode _root;
    readonly IReadOnlyDictionary<string, EngineObject> _assets;

    internal SceneObjectTemplate(SceneObjectNode root, IReadOnlyDictionary<string, EngineObject> assets) : base(root.Name)
    {
        _root = root;
        _assets = assets;
    }

    /// <summary>
    /// A template from hierarchy JSON text that refers to no other asset (tools and tests; templates in bundles
    /// come through the asset decoders, which also resolve references).
    /// </summary>
    public static SceneObjectTemplate Parse(string json, string description = "template")
    {
        var document = System.Text.Json.JsonDocument.Parse(json, HierarchyJson.DocumentOptions);
        return new SceneObjectTemplate(HierarchyJson.ParseNode(document.RootElement, description), new Dictionary<string, EngineObject>());
    }

    /// <summary>The assets the template's components refer to.</summary>
    public IEnumerable<EngineObject> ReferencedAssets => _assets.Values;

    /// <summary>Makes a live copy under <paramref name="parent"/> (local values kept), or as a root of the active scene.</summary>
    public SceneObject Instantiate(Transform? parent = null)
    {
        if (!IsAlive) throw new InvalidOperationException($"Template '{Name}' has been destroyed.");
        return HierarchyBuilder.Build(_root, _assets, parent, null, Name + "(Clone)");
    }

    /// <summary>Makes a live copy placed at a world position and rotation.</summary>
    public SceneObject Instantiate(Vector3 position, Quaternion rotation, Transform? parent = null)
    {
        var obj = Instantiate(parent);
        obj.Transform.SetPositionAndRotation(position, rotation);
        return obj;
    }
}
