using Vorsk.Engine.Core;
using System.Numerics;

namespace Vorsk.Engine.Rendering;

/// <summary>
/// Base of everything a camera draws. Shared materials are used as they are; reading <see cref="Material"/> or
/// <see cref="Materials"/> gives this renderer its own copies first, so changing them affects only this renderer.
/// Submesh i draws with material i (the last material for any further submeshes).
/// </summary>
public abstract class Renderer : Component
{
    Material?[] _materials = [];
    bool[] _instanced = [];
    RenderWorld? _world;
    MaterialPropertyBlock? _block;

    /// <summary>Whether the renderer draws.</summary>
    public bool Enabled { get; set; } = true;

    /// <summary>Draws only when enabled and its scene object is active.</summary>
    public bool IsVisibleToCameras => Enabled && _world is not null;

    /// <summary>The first material, shared with other renderers that use it.</summary>
    public Material? SharedMaterial
    {
        get => _materials.Length > 0 ? _materials[0] : null;
        set
        {
            if (_materials.Length == 0) { _materials = [value]; _instanced = [false]; }
            else { _materials[0] = value; _instanced[0] = false; }
        }
    }

    /// <summary>Every material, one per submesh, shared with other renderers that use them.</summary>
    public Material?[] SharedMaterials
    {
        get => (Material?[])_materials.Clone();
        set
        {
            _materials = (Material?[])(value ?? []).Clone();
            _instanced = new bool[_materials.Length];
        }
    }

    /// <summary>The first material, copied for this renderer on first access.</summary>
    public Material? Material
    {
        get => _materials.Length > 0 ? Instance(0) : null;
        set => SharedMaterial = value;
    }

    /// <summary>All materials, copied for this renderer on first access.</summary>
    public Material?[] Materials
    {
        get
        {
            for (int i = 0; i < _materials.Length; i++) Instance(i);
            return (Material?[])_materials.Clone();
        }
        set => SharedMaterials = value;
    }

    /// <summary>Number of materials.</summary>
    public int MaterialCount => _materials.Length;

    /// <summary>The material submesh <paramref name="submesh"/> draws with, without copying.</summary>
    public Material? GetSharedMaterial(int submesh) =>
        _materials.Length == 0 ? null : _materials[Math.Min(submesh, _materials.Length - 1)];

    /// <summary>Index of the light map texture in the scene's light map list; -1 for none.</summary>
    public int LightmapIndex { get; set; } = -1;

    /// <summary>Scale (xy) and offset (zw) from the mesh's second texture coordinates into its light map.</summary>
    public Vector4 LightmapScaleOffset { get; set; } = new(1, 1, 0, 0);

    /// <summary>Whether the object casts shadows.</summary>
    public bool CastShadows { get; set; } = true;

    /// <summary>This renderer's property overrides, or null when it has none.</summary>
    public MaterialPropertyBlock? PropertyBlock => _block is { IsEmpty: false } ? _block : null;

    /// <summary>Copies this renderer's overrides into <paramref name="block"/> (empty when it has none).</summary>
    public void GetPropertyBlock(MaterialPropertyBlock block)
    {
        if (_block is null) block.Clear();
        else block.CopyFrom(_block);
    }

    /// <summary>Keeps a copy of <paramref name="block"/> as this renderer's overrides; null removes them.</summary>
    public void SetPropertyBlock(MaterialPropertyBlock? block)
    {
        if (block is null) { _block = null; return; }
        (_block ??= new MaterialPropertyBlock()).CopyFrom(block);
    }

    /// <summary>Whether shadows fall on the object.</summary>
    public bool ReceiveShadows { get; set; } = true;

    /// <summary>True once <see cref="StaticBatching.Combine"/> replaced this renderer by a combined mesh.</summary>
    public bool IsStaticBatched { get; internal set; }

    /// <summary>Draw order among renderers of the same render queue; lower first.</summary>
    public int SortingOrder { get; set; }

    /// <summary>Geometry to draw, or null.</summary>
    public abstract Mesh? GetMesh();

    /// <summary>Bounds of the mesh in its own space.</summary>
    public Bounds LocalBounds => GetMesh()?.Bounds ?? default;

    /// <summary>World-space box around the drawn mesh.</summary>
    public Bounds Bounds
    {
        get
        {
            var mesh = GetMesh();
            var matrix = Transform.LocalToWorldMatrix;
            return mesh is null ? new Bounds(new Vector3(matrix.M41, matrix.M42, matrix.M43), Vector3.Zero) : mesh.Bounds.Transform(matrix);
        }
    }

    Material? Instance(int index)
    {
        var shared = _materials[index];
        if (shared is null || _instanced[index]) return shared;
        var copy = new Material(shared) { Name = shared.Name + " (Instance)" };
        _materials[index] = copy;
        _instanced[index] = true;
        return copy;
    }

    internal override void InternalAwake() => Refresh();

    internal override void InternalActiveChanged(bool active) => Refresh();

    internal override void InternalDestroy()
    {
        _world?.Renderers.Remove(this);
        _world = null;
        for (int i = 0; i < _materials.Length; i++)
            if (_instanced[i]) DestroyImmediate(_materials[i]);
    }

    void Refresh()
    {
        bool shouldRegister = IsAlive && SceneObject.ActiveInHierarchy;
        if (shouldRegister == (_world is not null)) return;
        if (shouldRegister)
        {
            _world = RenderWorld.Current;
            _world.Renderers.Add(this);
        }
        else
        {
            _world!.Renderers.Remove(this);
            _world = null;
        }
    }
}
