/*
 * Builds a Shader from one of three inputs: a GLSL file, a JSON object naming a built-in, or a
 * JSON object with its own sources. Decode tests for them in that order; FromGlsl splits the GLSL
 * text, while Required and ReadProperty read the JSON parts. Malformed input throws, so no partly
 * filled shader is returned.
 */
using Vorsk.Engine.Core;
using Vorsk.Engine.Rendering;
using System.Numerics;
using System.Text.Json;
using Vorsk.Engine.Assets.Templates;

namespace Vorsk.Engine.Assets.Decoders;

/// <summary>
/// Shader files (".shader.json"): either a built-in shader by name, <c>{"builtin": "Vorsk/Unlit"}</c>, or GLSL
/// source with its properties:
/// <code>
/// { "name": "Game/Water", "vertex": "...", "fragment": "...", "renderQueue": 2000, "lod": 100,
///   "blend": false, "depthWrite": true, "cullBack": true,
///   "properties": [ { "name": "_Color", "type": "Color", "default": [1,1,1,1] },
///                   { "name": "_MainTex", "type": "Texture", "default": "white" } ] }
/// </code>
/// A ".glsl" file holds both stages, split at the lines "#vertex" and "#fragment". The loaded shader keeps the
/// name it declares (a built-in keeps the built-in's name); it is a copy, so unloading its bundle never
/// destroys a built-in.
/// </summary>
internal sealed class ShaderDecoder : AssetDecoder
{
    public override string TypeName => AssetFileKinds.Shader;

    public override Type AssetType => typeof(Shader);

    /// <summary>
    /// Resources checks this after decoding and, when it is true, does not replace the object's
    /// name with the one taken from the path.
    /// </summary>
    protected internal override bool NamesObject => true;

    public override EngineObject Decode(AssetDecodeContext context, ReadOnlyMemory<byte> data)
    {
        // The extension is tested before parsing, since GLSL text is not JSON; the shader is then
        // named after the asset, as the file has no field for it.
        if (context.Path.EndsWith(".glsl", StringComparison.OrdinalIgnoreCase)) return FromGlsl(context.Name, System.Text.Encoding.UTF8.GetString(data.Span));
        using var document = JsonDocument.Parse(HierarchyJson.WithoutBom(data), HierarchyJson.DocumentOptions);
        var root = document.RootElement;
        if (root.ValueKind != JsonValueKind.Object) throw new InvalidDataException("a shader must be a JSON object");
        if (root.TryGetProperty("builtin", out var builtinName))
        {
            // With "builtin" present the other keys are ignored, and an unknown name throws
            // instead of falling back.
            var builtin = Shader.Find(builtinName.GetString() ?? string.Empty) ?? throw new InvalidDataException($"there is no built-in shader '{builtinName.GetString()}'");
            // State set outside the constructor has to be copied by hand, so a new settable member
            // of Shader needs a line here too.
            return new Shader(builtin.Name, builtin.VertexSource, builtin.FragmentSource, builtin.Properties, builtin.RenderQueue, builtin.Lod)
            {
                Blend = builtin.Blend,
                DepthWrite = builtin.DepthWrite,
                CullBack = builtin.CullBack,
                HasVertexLitForm = builtin.HasVertexLitForm,
            };
        }
        string name = root.TryGetProperty("name", out var n) ? n.GetString() ?? context.Name : context.Name;
        string vertex = Required(root, "vertex");
        string fragment = Required(root, "fragment");
        var properties = new List<ShaderProperty>();
        if (root.TryGetProperty("properties", out var list))
            foreach (var p in list.EnumerateArray()) properties.Add(ReadProperty(p));
        // Defaults differ by key: blending is off unless "blend" is true, while depth writing and
        // back-face culling are on unless their keys are false. A non-boolean value makes
        // GetBoolean throw.
        return new Shader(name, vertex, fragment, properties,
            root.TryGetProperty("renderQueue", out var q) ? q.GetInt32() : Shader.GeometryQueue,
            root.TryGetProperty("lod", out var lod) ? lod.GetInt32() : 100)
        {
            Blend = root.TryGetProperty("blend", out var b) && b.GetBoolean(),
            DepthWrite = !root.TryGetProperty("depthWrite", out var dw) || dw.GetBoolean(),
            CullBack = !root.TryGetProperty("cullBack", out var cb) || cb.GetBoolean(),
        };
    }

    static Shader FromGlsl(string name, string source)
    {
        // Both searches take the first occurrence, and text before "#vertex" is dropped. For
        // "#vertex\nA\n#fragment\nB", v is 0 and f is 10, so the slices start at 7 and 19 and trim
        // to "A" and "B". Only line breaks are trimmed, so indentation stays.
        int v = source.IndexOf("#vertex", StringComparison.Ordinal);
        int f = source.IndexOf("#fragment", StringComparison.Ordinal);
        if (v < 0 || f < 0 || f < v) throw new InvalidDataException("a .glsl shader needs a \"#vertex\" part followed by a \"#fragment\" part");
        string vertex = source[(v + "#vertex".Length)..f].Trim('\r', '\n');
        string fragment = source[(f + "#fragment".Length)..].Trim('\r', '\n');
        return new Shader(name, vertex, fragment);
    }

    static string Required(JsonElement root, string property) =>
        root.TryGetProperty(property, out var el) && el.ValueKind == JsonValueKind.String ? el.GetString()! : throw new InvalidDataException($"the shader has no \"{property}\" source");

    /// <summary>
    /// A texture's default is a name, "white" if none is given; other types store theirs in a
    /// Vector4, zero if none is given. The type name is matched without regard to case.
    /// </summary>
    static ShaderProperty ReadProperty(JsonElement p)
    {
        string name = Required(p, "name");
        if (!p.TryGetProperty("type", out var t) || !Enum.TryParse<ShaderPropertyType>(t.GetString(), true, out var type))
            throw new InvalidDataException($"shader property '{name}' has no known \"type\"");
        if (type == ShaderPropertyType.Texture)
            return new ShaderProperty(name, type, default, p.TryGetProperty("default", out var tex) ? tex.GetString() ?? "white" : "white");
        var value = Vector4.Zero;
        if (p.TryGetProperty("default", out var d))
        {
            // A single number fills X only, so 0.5 becomes (0.5, 0, 0, 0).
            if (d.ValueKind == JsonValueKind.Number) value = new Vector4(d.GetSingle(), 0, 0, 0);
            else if (d.ValueKind == JsonValueKind.Array)
            {
                int i = 0;
                Span<float> f = stackalloc float[4];
                // Items after the fourth are skipped, not refused, which keeps the index inside
                // the buffer.
                foreach (var item in d.EnumerateArray()) if (i < 4) f[i++] = item.GetSingle();
                value = new Vector4(f[0], f[1], f[2], f[3]);
            }
        }
        return new ShaderProperty(name, type, value);
    }
}
