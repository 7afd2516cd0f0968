/*
 * Turns a live hierarchy into indented JSON in two passes: the first walks the tree and numbers
 * its objects, the second writes the nodes recursively and hands component data to the registered
 * serialisers. Numbering has to finish before writing starts, because a component may refer to an
 * object that comes later in the tree. The id table is built anew for each call and passed down,
 * so no state remains between calls.
 */
using Vorsk.Engine.Core;
using System.Text;
using System.Text.Json;
using Vorsk.Engine.Assets.Serialization;

namespace Vorsk.Engine.Assets;

/// <summary>
/// Writes live scene objects in the hierarchy JSON that templates (".prefab.json") and scenes (".scene.json")
/// are made of. Every object gets an "id", so references between objects of the hierarchy survive; other
/// engine objects are written as asset references by name. Only registered components are written.
/// </summary>
public static class SceneObjectSerializer
{
    static readonly JsonWriterOptions WriterOptions = new() { Indented = true };

    /// <summary>The template JSON of <paramref name="root"/> and its descendants.</summary>
    public static string ToTemplateJson(SceneObject root)
    {
        var ids = AssignIds([root]);
        return WriteJson(w => WriteNode(w, root, ids));
    }

    static string WriteJson(Action<Utf8JsonWriter> body)
    {
        using var ms = new MemoryStream();
        // The writer buffers its output, so it is disposed before the stream is read; otherwise
        // the end of the text would be missing.
        using (var w = new Utf8JsonWriter(ms, WriterOptions)) body(w);
        return Encoding.UTF8.GetString(ms.ToArray());
    }

    /// <summary>
    /// Numbers depth-first from 1, parent before children: a root with children A and B, where A
    /// has a child C, gives root 1, A 2, C 3, B 4.
    /// </summary>
    static Dictionary<SceneObject, int> AssignIds(IEnumerable<SceneObject> roots)
    {
        var ids = new Dictionary<SceneObject, int>(ReferenceEqualityComparer.Instance);
        void Visit(SceneObject o)
        {
            ids[o] = ids.Count + 1;
            for (int i = 0; i < o.Transform.ChildCount; i++) Visit(o.Transform.GetChild(i).SceneObject);
        }
        foreach (var r in roots) Visit(r);
        return ids;
    }

    /// <summary>
    /// The table must hold this object and its descendants, as the id lookup throws on a missing
    /// key. Objects outside it yield -1 in the context, which makes references to them null.
    /// </summary>
    static void WriteNode(Utf8JsonWriter w, SceneObject obj, Dictionary<SceneObject, int> ids)
    {
        var context = new SerializationContext { NodeIdOf = o => ids.GetValueOrDefault(o, -1) };
        var t = obj.Transform;
        w.WriteStartObject();
        w.WriteString("name", obj.Name);
        w.WriteNumber("id", ids[obj]);
        // Absent "active", "layer" and "tag" stand for true, 0 and "Untagged".
        if (!obj.ActiveSelf) w.WriteBoolean("active", false);
        if (obj.Layer != 0) w.WriteNumber("layer", obj.Layer);
        if (obj.Tag != "Untagged") w.WriteString("tag", obj.Tag);
        WriteFloats(w, "position", t.LocalPosition.X, t.LocalPosition.Y, t.LocalPosition.Z);
        WriteFloats(w, "rotation", t.LocalRotation.X, t.LocalRotation.Y, t.LocalRotation.Z, t.LocalRotation.W);
        WriteFloats(w, "scale", t.LocalScale.X, t.LocalScale.Y, t.LocalScale.Z);
        w.WriteStartArray("components");
        foreach (var c in obj.Components)
        {
            // The transform is skipped because its values are already written above.
            if (c is Transform || !c.IsAlive || TypeRegistry.Find(c.GetType()) is not { } registered) continue;
            w.WriteStartObject();
            w.WriteString("type", registered.Name);
            if (c is Behaviour { Enabled: false }) w.WriteBoolean("enabled", false);
            w.WritePropertyName("data");
            registered.Serializer.Write(w, c, context);
            w.WriteEndObject();
        }
        w.WriteEndArray();
        w.WriteStartArray("children");
        for (int i = 0; i < t.ChildCount; i++) WriteNode(w, t.GetChild(i).SceneObject, ids);
        w.WriteEndArray();
        w.WriteEndObject();
    }

    static void WriteFloats(Utf8JsonWriter w, string name, params ReadOnlySpan<float> values)
    {
        w.WriteStartArray(name);
        foreach (var v in values) w.WriteNumberValue(v);
        w.WriteEndArray();
    }
}
