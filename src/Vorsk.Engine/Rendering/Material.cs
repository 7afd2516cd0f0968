using Vorsk.Engine.Core;
using System.Numerics;

namespace Vorsk.Engine.Rendering;

/// <summary>
/// A shader with property values by id (<see cref="Shader.PropertyToID"/>): colours, floats, ints, vectors,
/// matrices and textures with scale and offset. A property that was never set reads as the shader's default.
/// Colours and vectors share slots, as floats and ints do not. <see cref="Version"/> changes on every write.
/// </summary>
public sealed class Material : EngineObject
{
    static readonly int ColorId = Shader.PropertyToID("_Color");
    static readonly int MainTexId = Shader.PropertyToID("_MainTex");

    readonly Dictionary<int, float> _floats = new();
    readonly Dictionary<int, int> _ints = new();
    readonly Dictionary<int, Vector4> _vectors = new();
    readonly Dictionary<int, Matrix4x4> _matrices = new();
    readonly Dictionary<int, Texture?> _textures = new();
    readonly Dictionary<int, Vector4> _textureScaleOffset = new();
    readonly HashSet<string> _keywords = new(StringComparer.Ordinal);
    Shader _shader;
    int? _renderQueue;

    public Material(Shader shader) : base(shader?.Name ?? "Material")
    {
        _shader = shader ?? throw new ArgumentNullException(nameof(shader));
    }

    /// <summary>A copy: same shader, values, keywords and render queue; changes to one do not reach the other.</summary>
    public Material(Material source) : base(source.Name)
    {
        _shader = source._shader;
        _renderQueue = source._renderQueue;
        CopyPropertiesFrom(source);
    }

    /// <summary>The shader the material draws with.</summary>
    public Shader Shader
    {
        get => _shader;
        set { _shader = value ?? throw new ArgumentNullException(nameof(value)); Version++; }
    }

    /// <summary>Bumped on every change; lets renderers know when to refresh.</summary>
    public int Version { get; private set; } = 1;

    /// <summary>Draw order: lower first. The shader's queue unless set; -1 goes back to the shader's.</summary>
    public int RenderQueue
    {
        get => _renderQueue ?? _shader.RenderQueue;
        set { _renderQueue = value < 0 ? null : value; Version++; }
    }

    /// <summary>The main colour (the _Color property).</summary>
    public Color Color
    {
        get => GetColor(ColorId);
        set => SetColor(ColorId, value);
    }

    /// <summary>The main texture (the _MainTex property).</summary>
    public Texture? MainTexture
    {
        get => GetTexture(MainTexId);
        set => SetTexture(MainTexId, value);
    }

    /// <summary>Tiling scale of the main texture.</summary>
    public Vector2 MainTextureScale
    {
        get => GetTextureScale(MainTexId);
        set => SetTextureScale(MainTexId, value);
    }

    /// <summary>Offset of the main texture.</summary>
    public Vector2 MainTextureOffset
    {
        get => GetTextureOffset(MainTexId);
        set => SetTextureOffset(MainTexId, value);
    }

    /// <summary>True when the shader declares the property or a value was set on this material.</summary>
    public bool HasProperty(int id) =>
        _shader.HasProperty(id) || _floats.ContainsKey(id) || _ints.ContainsKey(id) || _vectors.ContainsKey(id)
        || _matrices.ContainsKey(id) || _textures.ContainsKey(id);

    public bool HasProperty(string name) => HasProperty(Shader.PropertyToID(name));

    /// <summary>Sets a colour property of the material.</summary>
    public void SetColor(int id, Color value) => SetVector(id, value);
    public void SetColor(string name, Color value) => SetVector(Shader.PropertyToID(name), value);
    /// <summary>A colour property of the material.</summary>
    public Color GetColor(int id) => GetVector(id);
    public Color GetColor(string name) => GetVector(Shader.PropertyToID(name));

    /// <summary>Sets a vector property of the material.</summary>
    public void SetVector(int id, Vector4 value) { _vectors[id] = value; Version++; }
    public void SetVector(string name, Vector4 value) => SetVector(Shader.PropertyToID(name), value);

    /// <summary>A vector property of the material.</summary>
    public Vector4 GetVector(int id)
    {
        if (_vectors.TryGetValue(id, out var v)) return v;
        return _shader.FindProperty(id) is { } p ? p.DefaultVector : Vector4.Zero;
    }

    public Vector4 GetVector(string name) => GetVector(Shader.PropertyToID(name));

    /// <summary>Sets a float property of the material.</summary>
    public void SetFloat(int id, float value) { _floats[id] = value; Version++; }
    public void SetFloat(string name, float value) => SetFloat(Shader.PropertyToID(name), value);

    /// <summary>A float property of the material.</summary>
    public float GetFloat(int id)
    {
        if (_floats.TryGetValue(id, out var f)) return f;
        return _shader.FindProperty(id) is { } p ? p.DefaultFloat : 0f;
    }

    public float GetFloat(string name) => GetFloat(Shader.PropertyToID(name));

    /// <summary>Sets an integer property of the material.</summary>
    public void SetInt(int id, int value) { _ints[id] = value; Version++; }
    public void SetInt(string name, int value) => SetInt(Shader.PropertyToID(name), value);

    /// <summary>An integer property of the material.</summary>
    public int GetInt(int id)
    {
        if (_ints.TryGetValue(id, out var i)) return i;
        return _shader.FindProperty(id) is { } p ? (int)p.DefaultFloat : 0;
    }

    public int GetInt(string name) => GetInt(Shader.PropertyToID(name));

    /// <summary>Sets a matrix property of the material.</summary>
    public void SetMatrix(int id, Matrix4x4 value) { _matrices[id] = value; Version++; }
    public void SetMatrix(string name, Matrix4x4 value) => SetMatrix(Shader.PropertyToID(name), value);
    /// <summary>A matrix property of the material.</summary>
    public Matrix4x4 GetMatrix(int id) => _matrices.TryGetValue(id, out var m) ? m : Matrix4x4.Identity;
    public Matrix4x4 GetMatrix(string name) => GetMatrix(Shader.PropertyToID(name));

    /// <summary>Sets a texture property of the material.</summary>
    public void SetTexture(int id, Texture? value) { _textures[id] = value; Version++; }
    public void SetTexture(string name, Texture? value) => SetTexture(Shader.PropertyToID(name), value);

    /// <summary>The texture set for the property, or null (the backend then binds the shader's default texture).</summary>
    public Texture? GetTexture(int id) => _textures.TryGetValue(id, out var t) && t is { IsAlive: true } ? t : null;

    public Texture? GetTexture(string name) => GetTexture(Shader.PropertyToID(name));

    /// <summary>Scale in xy and offset in zw, as shaders read it from "NAME_ST".</summary>
    public Vector4 GetTextureScaleOffset(int id) => _textureScaleOffset.TryGetValue(id, out var st) ? st : new Vector4(1, 1, 0, 0);

    /// <summary>The tiling scale of a texture property.</summary>
    public Vector2 GetTextureScale(int id) { var st = GetTextureScaleOffset(id); return new Vector2(st.X, st.Y); }
    public Vector2 GetTextureScale(string name) => GetTextureScale(Shader.PropertyToID(name));
    /// <summary>The offset of a texture property.</summary>
    public Vector2 GetTextureOffset(int id) { var st = GetTextureScaleOffset(id); return new Vector2(st.Z, st.W); }
    public Vector2 GetTextureOffset(string name) => GetTextureOffset(Shader.PropertyToID(name));

    /// <summary>Sets the tiling scale of a texture property.</summary>
    public void SetTextureScale(int id, Vector2 scale)
    {
        var st = GetTextureScaleOffset(id);
        _textureScaleOffset[id] = new Vector4(scale.X, scale.Y, st.Z, st.W);
        Version++;
    }

    public void SetTextureScale(string name, Vector2 scale) => SetTextureScale(Shader.PropertyToID(name), scale);

    /// <summary>Sets the offset of a texture property.</summary>
    public void SetTextureOffset(int id, Vector2 offset)
    {
        var st = GetTextureScaleOffset(id);
        _textureScaleOffset[id] = new Vector4(st.X, st.Y, offset.X, offset.Y);
        Version++;
    }

    public void SetTextureOffset(string name, Vector2 offset) => SetTextureOffset(Shader.PropertyToID(name), offset);

    /// <summary>Turns a shader keyword on for this material.</summary>
    public void EnableKeyword(string keyword) { if (_keywords.Add(keyword)) Version++; }
    /// <summary>Turns a shader keyword off for this material.</summary>
    public void DisableKeyword(string keyword) { if (_keywords.Remove(keyword)) Version++; }

    /// <summary>True when enabled on this material (global keywords are separate: <see cref="Shader.IsKeywordEnabled"/>).</summary>
    public bool IsKeywordEnabled(string keyword) => _keywords.Contains(keyword);

    /// <summary>The shader keywords turned on for this material.</summary>
    public string[] ShaderKeywords
    {
        get => _keywords.ToArray();
        set
        {
            _keywords.Clear();
            foreach (var k in value ?? []) _keywords.Add(k);
            Version++;
        }
    }

    /// <summary>Values this material set itself, for backends and copies.</summary>
    public IReadOnlyDictionary<int, float> Floats => _floats;
    public IReadOnlyDictionary<int, int> Ints => _ints;
    public IReadOnlyDictionary<int, Vector4> Vectors => _vectors;
    public IReadOnlyDictionary<int, Matrix4x4> Matrices => _matrices;
    public IReadOnlyDictionary<int, Texture?> Textures => _textures;

    /// <summary>Takes every value and keyword of <paramref name="source"/> (the shader stays).</summary>
    public void CopyPropertiesFrom(Material source)
    {
        _floats.Clear(); foreach (var kv in source._floats) _floats[kv.Key] = kv.Value;
        _ints.Clear(); foreach (var kv in source._ints) _ints[kv.Key] = kv.Value;
        _vectors.Clear(); foreach (var kv in source._vectors) _vectors[kv.Key] = kv.Value;
        _matrices.Clear(); foreach (var kv in source._matrices) _matrices[kv.Key] = kv.Value;
        _textures.Clear(); foreach (var kv in source._textures) _textures[kv.Key] = kv.Value;
        _textureScaleOffset.Clear(); foreach (var kv in source._textureScaleOffset) _textureScaleOffset[kv.Key] = kv.Value;
        _keywords.Clear(); foreach (var k in source._keywords) _keywords.Add(k);
        Version++;
    }
}
