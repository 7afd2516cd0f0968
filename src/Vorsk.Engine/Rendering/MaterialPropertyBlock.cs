using System.Numerics;

namespace Vorsk.Engine.Rendering;

/// <summary>
/// Property values one renderer draws with on top of its shared materials, so many renderers can share a material
/// and still differ (a tint, a flash). Set it with <see cref="Renderer.SetPropertyBlock"/>; the renderer keeps a copy.
/// Colours and vectors share slots, as on materials; ints are kept as floats, as shaders read them.
/// </summary>
public sealed class MaterialPropertyBlock
{
    readonly Dictionary<int, float> _floats = new();
    readonly Dictionary<int, Vector4> _vectors = new();
    readonly Dictionary<int, Matrix4x4> _matrices = new();
    readonly Dictionary<int, Texture?> _textures = new();

    /// <summary>True when the block holds no value.</summary>
    public bool IsEmpty => _floats.Count == 0 && _vectors.Count == 0 && _matrices.Count == 0 && _textures.Count == 0;

    /// <summary>Sets float property <paramref name="id"/>.</summary>
    public void SetFloat(int id, float value) => _floats[id] = value;

    /// <summary>Sets float property <paramref name="name"/>.</summary>
    public void SetFloat(string name, float value) => SetFloat(Shader.PropertyToID(name), value);

    /// <summary>Float property <paramref name="id"/>, 0 when not set.</summary>
    public float GetFloat(int id) => _floats.GetValueOrDefault(id);

    /// <summary>Sets int property <paramref name="id"/>.</summary>
    public void SetInt(int id, int value) => _floats[id] = value;

    /// <summary>Int property <paramref name="id"/>, 0 when not set.</summary>
    public int GetInt(int id) => (int)_floats.GetValueOrDefault(id);

    /// <summary>Sets vector property <paramref name="id"/>.</summary>
    public void SetVector(int id, Vector4 value) => _vectors[id] = value;

    /// <summary>Sets vector property <paramref name="name"/>.</summary>
    public void SetVector(string name, Vector4 value) => SetVector(Shader.PropertyToID(name), value);

    /// <summary>Vector property <paramref name="id"/>, zero when not set.</summary>
    public Vector4 GetVector(int id) => _vectors.GetValueOrDefault(id);

    /// <summary>Sets colour property <paramref name="id"/>.</summary>
    public void SetColor(int id, Color value) => _vectors[id] = value;

    /// <summary>Sets colour property <paramref name="name"/>.</summary>
    public void SetColor(string name, Color value) => SetColor(Shader.PropertyToID(name), value);

    /// <summary>Colour property <paramref name="id"/>, clear when not set.</summary>
    public Color GetColor(int id) => _vectors.GetValueOrDefault(id);

    /// <summary>Sets matrix property <paramref name="id"/>.</summary>
    public void SetMatrix(int id, Matrix4x4 value) => _matrices[id] = value;

    /// <summary>Matrix property <paramref name="id"/>, identity when not set.</summary>
    public Matrix4x4 GetMatrix(int id) => _matrices.TryGetValue(id, out var m) ? m : Matrix4x4.Identity;

    /// <summary>Sets texture property <paramref name="id"/> (nil: the material's own texture is replaced by none).</summary>
    public void SetTexture(int id, Texture? value) => _textures[id] = value;

    /// <summary>Sets texture property <paramref name="name"/>.</summary>
    public void SetTexture(string name, Texture? value) => SetTexture(Shader.PropertyToID(name), value);

    /// <summary>Texture property <paramref name="id"/>, nil when not set or destroyed.</summary>
    public Texture? GetTexture(int id) => _textures.TryGetValue(id, out var t) && t is { IsAlive: true } ? t : null;

    /// <summary>True when float or int property <paramref name="id"/> is set.</summary>
    public bool HasFloat(int id) => _floats.ContainsKey(id);

    /// <summary>True when vector or colour property <paramref name="id"/> is set.</summary>
    public bool HasVector(int id) => _vectors.ContainsKey(id);

    /// <summary>True when texture property <paramref name="id"/> is set.</summary>
    public bool HasTexture(int id) => _textures.ContainsKey(id);

    /// <summary>Floats and ints set, by property id (for backends).</summary>
    public IReadOnlyDictionary<int, float> Floats => _floats;

    /// <summary>Vectors and colours set, by property id (for backends).</summary>
    public IReadOnlyDictionary<int, Vector4> Vectors => _vectors;

    /// <summary>Matrices set, by property id (for backends).</summary>
    public IReadOnlyDictionary<int, Matrix4x4> Matrices => _matrices;

    /// <summary>Textures set, by property id (for backends).</summary>
    public IReadOnlyDictionary<int, Texture?> Textures => _textures;

    /// <summary>Removes every value.</summary>
    public void Clear()
    {
        _floats.Clear();
        _vectors.Clear();
        _matrices.Clear();
        _textures.Clear();
    }

    /// <summary>Replaces every value with those of <paramref name="source"/>.</summary>
    public void CopyFrom(MaterialPropertyBlock source)
    {
        if (ReferenceEquals(source, this)) return;
        Clear();
        foreach (var kv in source._floats) _floats[kv.Key] = kv.Value;
        foreach (var kv in source._vectors) _vectors[kv.Key] = kv.Value;
        foreach (var kv in source._matrices) _matrices[kv.Key] = kv.Value;
        foreach (var kv in source._textures) _textures[kv.Key] = kv.Value;
    }
}
