/*
 * Turns a JSON document into the two inputs HierarchyBuilder needs: node trees and a table of
 * loaded assets. ParseRoots hands each scene root to ParseNode, which recurses through children
 * and calls ParseComponent for components. Component data stays a JsonElement, so the JsonDocument
 * behind it must not be disposed while nodes may still be built. ResolveAssetReferences walks the
 * JSON separately, and its table uses the same Key as the builder's lookup.
 */
using Vorsk.Engine.Core;
using Vorsk.Engine.Numerics;
using System.Numerics;
using System.Text.Json;
using Vorsk.Engine.Assets.Serialization;

namespace Vorsk.Engine.Assets.Templates;

/// <summary>
/// Reads the JSON form of scene-object hierarchies:
/// <code>
/// { "name": "Hero", "id": 1, "active": true, "layer": 0, "tag": "Untagged",
///   "position": [0,0,0], "rotation": [0,0,0,1] (or "euler": [x,y,z] in degrees), "scale": [1,1,1],
///   "components": [ { "type": "RegisteredName", "enabled": true, "data": { "member": value } } ],
///   "children": [ ...nodes... ] }
/// </code>
/// A scene is <c>{ "name": "town", "roots": [ ...nodes... ] }</c>. Component types must be registered
/// (<see cref="TypeRegistry"/>); an unknown one is skipped with a warning, like a missing script.
/// </summary>
internal static class HierarchyJson
{
    /// <summary>
    /// The root counts as depth 0, so depth 64 is still accepted and 65 throws.
    /// </summary>
    public const int MaxNodeDepth = 64;

    /// <summary>
    /// Each scene-object level uses two JSON levels, its object and the "children" array. In a
    /// scene, a node at depth 64 thus sits at level 3 + 2 × 64 = 131, which leaves the rest of the
    /// 256 for component data.
    /// </summary>
    public static readonly JsonDocumentOptions DocumentOptions = new()
    {
        CommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        MaxDepth = 256,
    };

    /// <summary>The JSON bytes without a leading UTF-8 byte-order mark (editors like to write one).</summary>
    public static ReadOnlyMemory<byte> WithoutBom(ReadOnlyMemory<byte> data) =>
        data.Span.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF]) ? data[3..] : data;

    /// <summary>
    /// Properties are applied in document order: absent ones keep the SceneObjectNode defaults,
    /// unknown ones are ignored, and if both "rotation" and "euler" occur the later one wins. A
    /// value of the wrong JSON kind throws and ends the whole parse, unlike an unknown component
    /// type, which only drops that component.
    /// </summary>
    public static SceneObjectNode ParseNode(JsonElement el, string source, int depth = 0)
    {
        if (el.ValueKind != JsonValueKind.Object) throw new InvalidDataException("a scene object must be a JSON object");
        if (depth > MaxNodeDepth) throw new InvalidDataException($"scene objects nest deeper than {MaxNodeDepth}");
        var node = new SceneObjectNode();
        foreach (var p in el.EnumerateObject())
        {
            switch (p.Name)
            {
                case "name": node.Name = p.Value.GetString() ?? node.Name; break;
                case "id": node.Id = p.Value.GetInt32(); break;
                case "active": node.Active = p.Value.GetBoolean(); break;
                case "layer":
                    node.Layer = p.Value.GetInt32();
                    // The message shows the default name if "layer" precedes "name" in the JSON.
                    if (node.Layer is < 0 or > 31) throw new InvalidDataException($"layer {node.Layer} of '{node.Name}' is not 0..31");
                    break;
                case "tag": node.Tag = p.Value.GetString() ?? node.Tag; break;
                case "position": node.Position = Read<Vector3>(p.Value); break;
                // Scaled to unit length, so [0,0,0,2] is stored as [0,0,0,1].
                case "rotation": node.Rotation = Quaternion.Normalize(Read<Quaternion>(p.Value)); break;
                case "euler": node.Rotation = MathUtil.FromEuler(Read<Vector3>(p.Value)); break;
                case "scale": node.Scale = Read<Vector3>(p.Value); break;
                case "components":
                    foreach (var c in p.Value.EnumerateArray())
                        if (ParseComponent(c, node.Name, source) is { } component) node.Components.Add(component);
                    break;
                case "children":
                    foreach (var child in p.Value.EnumerateArray()) node.Children.Add(ParseNode(child, source, depth + 1));
                    break;
            }
        }
        return node;
    }

    /// <summary>
    /// A scene without "roots" gives an empty list. Every root starts again at depth 0.
    /// </summary>
    public static List<SceneObjectNode> ParseRoots(JsonElement sceneElement, string source)
    {
        if (sceneElement.ValueKind != JsonValueKind.Object) throw new InvalidDataException("a scene must be a JSON object");
        var roots = new List<SceneObjectNode>();
        if (sceneElement.TryGetProperty("roots", out var list))
            foreach (var root in list.EnumerateArray()) roots.Add(ParseNode(root, source));
        return roots;
    }

    /// <summary>
    /// Returns null only for a type name that is not registered as a component, which the caller
    /// leaves out; a missing or non-string "type" throws instead.
    /// </summary>
    static ComponentNode? ParseComponent(JsonElement el, string objectName, string source)
    {
        if (el.ValueKind != JsonValueKind.Object || !el.TryGetProperty("type", out var typeEl) || typeEl.ValueKind != JsonValueKind.String)
            throw new InvalidDataException($"a component of '{objectName}' has no \"type\"");
        string typeName = typeEl.GetString()!;
        var type = TypeRegistry.FindComponentType(typeName);
        if (type is null)
        {
            Log.Warning($"{source}: '{objectName}' has a component of unknown type '{typeName}'; it is left out.");
            return null;
        }
        // Only a literal false disables the component; a missing flag, null or 0 leaves it
        // enabled.
        bool enabled = !el.TryGetProperty("enabled", out var en) || en.ValueKind != JsonValueKind.False;
        // The default element has kind Undefined, which the builder takes as "nothing to read".
        var data = el.TryGetProperty("data", out var d) ? d : default;
        return new ComponentNode(type, enabled, data);
    }

    /// <summary>
    /// The context has no resolvers set, which is enough for the plain vectors and quaternions read
    /// here.
    /// </summary>
    static T Read<T>(JsonElement el) => (T)SerializedValues.Read(el, typeof(T), new SerializationContext())!;

    /// <summary>
    /// Finds every asset reference (<c>{"$asset": name, "$type"?: kind}</c>) in the document and loads it through
    /// <paramref name="context"/>, so that building the hierarchy later needs no loading.
    /// </summary>
    public static Dictionary<string, EngineObject> ResolveAssetReferences(JsonElement root, AssetDecodeContext context)
    {
        // Keys ignore case, so "Hero" and "hero" share one entry and the second is not loaded
        // again.
        var table = new Dictionary<string, EngineObject>(StringComparer.OrdinalIgnoreCase);
        // An explicit stack replaces recursion, so elements are visited last pushed first and not
        // in document order.
        var pending = new Stack<JsonElement>();
        pending.Push(root);
        while (pending.Count > 0)
        {
            var el = pending.Pop();
            if (el.ValueKind == JsonValueKind.Array)
            {
                foreach (var item in el.EnumerateArray()) pending.Push(item);
                continue;
            }
            if (el.ValueKind != JsonValueKind.Object) continue;
            // An object with a string "$asset" is a leaf: its other properties are not searched.
            // If "$asset" is not a string, the object is walked like any other.
            if (el.TryGetProperty("$asset", out var asset) && asset.ValueKind == JsonValueKind.String)
            {
                string name = asset.GetString()!;
                string? kind = el.TryGetProperty("$type", out var t) && t.ValueKind == JsonValueKind.String ? t.GetString() : null;
                string key = Key(name, kind);
                if (table.ContainsKey(key)) continue;
                // A missing or unknown kind widens the expected type to EngineObject; the member's
                // real type is checked later, in the builder's Lookup.
                var expected = kind is null ? typeof(EngineObject) : AssetDecoders.Find(kind)?.AssetType ?? typeof(EngineObject);
                // A null result adds no entry, so a later lookup under this key finds nothing.
                if (context.LoadReference(name, expected) is { } loaded) table[key] = loaded;
                continue;
            }
            foreach (var p in el.EnumerateObject()) pending.Push(p.Value);
        }
        return table;
    }

    /// <summary>
    /// Gives "hero" without a kind and "hero|x" with kind "x", so one name can hold assets of
    /// several kinds. Table and lookup must both build keys here to match.
    /// </summary>
    public static string Key(string name, string? kind) => kind is null ? name : name + "|" + kind;
}
