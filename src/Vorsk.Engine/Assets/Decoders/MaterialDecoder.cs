/*
 * Builds a Material from JSON in a fixed order: shader, render queue, keywords, then properties.
 * ResolveShader runs first because SetProperty looks up each property's declared type on the
 * material's shader. SetProperty picks a setter from that type and the kind of the JSON value, and
 * passes textures on to SetTexture. Errors in the overall structure throw and fail the material,
 * while a bad property value is logged and skipped.
 */
using Vorsk.Engine.Core;
using Vorsk.Engine.Rendering;
using System.Numerics;
using System.Text.Json;
using Vorsk.Engine.Assets.Serialization;
using Vorsk.Engine.Assets.Templates;

namespace Vorsk.Engine.Assets.Decoders;

/// <summary>
/// Material files (".mat.json"):
/// <code>
/// { "shader": "Vorsk/Unlit",            (a registered or built-in shader by name; or {"$asset": "water"} from the bundle)
///   "renderQueue": 2000, "keywords": ["FOG_ON"],
///   "properties": { "_Color": [1, 0, 0, 1], "_Cutoff": 0.5, "_Mode": {"int": 2},
///                   "_MainTex": {"$asset": "icon", "scale": [1, 1], "offset": [0, 0]} } }
/// </code>
/// Property kinds follow the shader's declarations where it has them, else the JSON value: a number is a
/// float, an array a vector or colour, a "#RRGGBB(AA)" text a colour, an object with "$asset" a texture. A missing shader falls back to
/// "Vorsk/Unlit" with a warning, so the material still draws.
/// </summary>
internal sealed class MaterialDecoder : AssetDecoder
{
    public override string TypeName => AssetFileKinds.Material;

    public override Type AssetType => typeof(Material);

    public override EngineObject Decode(AssetDecodeContext context, ReadOnlyMemory<byte> data)
    {
        using var document = JsonDocument.Parse(HierarchyJson.WithoutBom(data), HierarchyJson.DocumentOptions);
        var root = document.RootElement;
        if (root.ValueKind != JsonValueKind.Object) throw new InvalidDataException("a material must be a JSON object");
        var material = new Material(ResolveShader(root, context));
        // GetInt32 throws for anything but a 32-bit integer, and no catch here covers it, so a bad
        // queue fails the whole material and not just one setting.
        if (root.TryGetProperty("renderQueue", out var queue)) material.RenderQueue = queue.GetInt32();
        if (root.TryGetProperty("keywords", out var keywords))
            foreach (var k in keywords.EnumerateArray()) material.EnableKeyword(k.GetString() ?? string.Empty);
        if (root.TryGetProperty("properties", out var properties))
        {
            if (properties.ValueKind != JsonValueKind.Object) throw new InvalidDataException("\"properties\" must be an object");
            foreach (var p in properties.EnumerateObject()) SetProperty(material, p.Name, p.Value, context);
        }
        return material;
    }

    /// <summary>
    /// Ends at Shader.Unlit when the key is missing, holds another JSON kind, names an unregistered
    /// shader or refers to an asset that does not load, so the Material constructor still gets a
    /// shader in those cases.
    /// </summary>
    static Shader ResolveShader(JsonElement root, AssetDecodeContext context)
    {
        if (root.TryGetProperty("shader", out var s))
        {
            if (s.ValueKind == JsonValueKind.String)
            {
                string name = s.GetString()!;
                var shader = Shader.Find(name);
                if (shader is not null) return shader;
                Log.Warning($"{context.SourceDescription}: material '{context.Path}' names shader '{name}', which is not registered; it draws unlit.");
            }
            else if (s.ValueKind == JsonValueKind.Object && s.TryGetProperty("$asset", out var asset))
            {
                var shader = context.LoadReference<Shader>(asset.GetString() ?? string.Empty);
                if (shader is not null) return shader;
            }
        }
        return Shader.Unlit;
    }

    static void SetProperty(Material material, string name, JsonElement value, AssetDecodeContext context)
    {
        int id = Shader.PropertyToID(name);
        // Null when the shader does not declare the property; the comparisons with it below are
        // then false and the JSON value alone decides.
        var declared = material.Shader.FindProperty(id)?.Type;
        try
        {
            // The {"int": n} form must be tested before the next branch, which takes other objects
            // for textures. It sets an int whatever type the shader declares.
            if (value.ValueKind == JsonValueKind.Object && value.TryGetProperty("int", out var i))
                material.SetInt(id, i.GetInt32());
            else if (value.ValueKind == JsonValueKind.Object || declared == ShaderPropertyType.Texture)
                SetTexture(material, id, name, value, context);
            else if (value.ValueKind == JsonValueKind.Number)
            {
                // JSON has a single number kind, so the declaration decides: 2 is stored as an int
                // for a declared Int and as a float otherwise. A 0.5 for a declared Int makes
                // GetInt32 throw FormatException, which ends in the warning below.
                if (declared == ShaderPropertyType.Int) material.SetInt(id, value.GetInt32());
                else material.SetFloat(id, value.GetSingle());
            }
            else if (value.ValueKind == JsonValueKind.Array)
                material.SetVector(id, ReadVector(value));
            else if (value.ValueKind == JsonValueKind.String)
                material.SetColor(id, (Color)SerializedValues.Read(value, typeof(Color), new SerializationContext())!);
            else
                throw new InvalidDataException($"unsupported value {value.ValueKind}");
        }
        catch (Exception e) when (e is InvalidDataException or InvalidOperationException or FormatException)
        {
            // The filter covers the refusals thrown here and the wrong-kind or bad-format errors
            // of the JsonElement getters; other exceptions pass through and fail the material.
            Log.Warning($"{context.SourceDescription}: material '{context.Path}', property '{name}': {e.Message}; it keeps its default.");
        }
    }

    /// <summary>
    /// A JSON null gets here only for a property declared as a texture, and clears it. Anything
    /// else must be an object with a string "$asset"; "scale" and "offset" are optional and are not
    /// touched when absent.
    /// </summary>
    static void SetTexture(Material material, int id, string name, JsonElement value, AssetDecodeContext context)
    {
        if (value.ValueKind == JsonValueKind.Null)
        {
            material.SetTexture(id, null);
            return;
        }
        if (value.ValueKind != JsonValueKind.Object || !value.TryGetProperty("$asset", out var asset) || asset.ValueKind != JsonValueKind.String)
            throw new InvalidDataException("a texture property needs {\"$asset\": name}");
        material.SetTexture(id, context.LoadReference<Texture2D>(asset.GetString()!));
        if (value.TryGetProperty("scale", out var scale)) material.SetTextureScale(id, AsVector2(ReadVector(scale)));
        if (value.TryGetProperty("offset", out var offset)) material.SetTextureOffset(id, AsVector2(ReadVector(offset)));
    }

    static Vector2 AsVector2(Vector4 v) => new(v.X, v.Y);

    /// <summary>
    /// The length check comes first so that the loop cannot run past the four slots. Components
    /// that are not given keep the preset 0, 0, 0, 1: [1, 0.5] becomes (1, 0.5, 0, 1), and a colour
    /// of three numbers gets alpha 1.
    /// </summary>
    static Vector4 ReadVector(JsonElement array)
    {
        if (array.ValueKind != JsonValueKind.Array || array.GetArrayLength() is < 1 or > 4) throw new InvalidDataException("expected 1 to 4 numbers");
        Span<float> f = stackalloc float[4] { 0, 0, 0, 1 };
        int i = 0;
        foreach (var item in array.EnumerateArray()) f[i++] = item.GetSingle();
        return new Vector4(f[0], f[1], f[2], f[3]);
    }
}
