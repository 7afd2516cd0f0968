using System.Numerics;

namespace Vorsk.Engine.Rendering;

/// <summary>
/// Property values one renderer draws with on top of its shared materials, so many renderers can share a material
/// and still differ (a tint, a flash). Set it with <see cref="Renderer.SetPropertyBlock"/>; the renderer keeps a copy.
/// Colours and vectors share slots, as on materials.
/// </summary>
public sealed class MaterialPropertyBlock
{
    readonly Dictionary<int, float> _floats = new();
    readonly Dictionary<int, Vector4> _vectors = new();
    readonly Dictionary<int, Matrix4x4> _matrices = new();
    readonly Dictionary<int, Texture?> _textures = new();

    public bool IsEmpty => _floats.Count == 0 && _vectors.Count == 0 && _matrices.Count == 0 && _textures.Count == 0;

    public void SetFloat(int id, float value) => _floats[id] = value;
    public void SetFloat(string name, float value) => SetFloat(Shader.PropertyToID(name), value);
    public float GetFloat(int id) => _floats.GetValueOrDefault(id);

    /// <summary>Ints are kept as floats, as shaders read them.</summary>
    public void SetInt(int id, int value) => _floats[id] = value;
    public int GetInt(int id) => (int)_floats.GetValueOrDefault(id);

    public void SetVector(int id, Vector4 value) => _vectors[id] = value;
    public void SetVector(string name, Vector4 value) => SetVector(Shader.PropertyToID(name), value);
    public Vector4 GetVector(int id) => _vectors.GetValueOrDefault(id);

    public void SetColor(int id, Color value) => _vectors[id] = value;
    public void SetColor(string name, Color value) => SetColor(Shader.PropertyToID(name), value);
    public Color GetColor(int id) => _vectors.GetValueOrDefault(id);

    public void SetMatrix(int id, Matrix4x4 value) => _matrices[id] = value;
    public Matrix4x4 GetMatrix(int id) => _matrices.TryGetValue(id, out var m) ? m : Matrix4x4.Identity;

    public void SetTexture(int id, Texture? value) => _textures[id] = value;
    public void SetTexture(string name, Texture? value) => SetTexture(Shader.PropertyToID(name), value);
    public Texture? GetTexture(int id) => _textures.TryGetValue(id, out var t) && t is { IsAlive: true } ? t : null;

    public bool HasFloat(int id) => _floats.ContainsKey(id);
    public bool HasVector(int id) => _vectors.ContainsKey(id);
    public bool HasTexture(int id) => _textures.ContainsKey(id);

    public IReadOnlyDictionary<int, float> Floats => _floats;
    public IReadOnlyDictionary<int, Vector4> Vectors => _vectors;
    public IReadOnlyDictionary<int, Matrix4x4> Matrices => _matrices;
    public IReadOnlyDictionary<int, Texture?> Textures => _textures;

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
