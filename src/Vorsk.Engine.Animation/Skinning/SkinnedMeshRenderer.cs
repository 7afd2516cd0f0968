using System.Numerics;
using Vorsk.Engine.Core;
using Vorsk.Engine.Rendering;

namespace Vorsk.Engine.Animation.Skinning;

/// <summary>
/// Draws <see cref="SharedMesh"/> deformed by <see cref="Bones"/> through its <see cref="Skin"/>. Once a frame,
/// when the mesh is first asked for, the skin matrices are computed; on a backend that skins on the GPU
/// (<see cref="IGpuSkinningBackend"/>) the mesh handed to the pipeline is the bind-pose geometry with bounds grown
/// from each bone's box, otherwise the vertices and normals are skinned on the CPU into this renderer's own mesh.
/// Either way the bounds follow the animation, so culling sees where the character really is.
/// </summary>
public sealed class SkinnedMeshRenderer : Renderer
{
    Mesh? _shared;
    MeshSkin? _skin;
    Transform?[] _bones = [];
    Mesh? _drawMesh;
    bool _drawMeshIsCpu;
    int _sharedVersion = -1;
    int _skinnedFrame = -1;
    Matrix4x4[] _skinMatrices = [];
    Matrix4x4[] _boneToWorld = [];
    Bounds[] _boneBoxes = [];
    bool[] _boneUsed = [];
    string? _invalid;

    public Mesh? SharedMesh
    {
        get => _shared;
        set { _shared = value; Invalidate(); }
    }

    public MeshSkin? Skin
    {
        get => _skin;
        set { _skin = value; Invalidate(); }
    }

    /// <summary>The transforms of the skin's bones, in the skin's bone order.</summary>
    public Transform?[] Bones
    {
        get => _bones;
        set { _bones = value ?? []; Invalidate(); }
    }

    /// <summary>Where bones are searched by name when <see cref="Bones"/> is empty (the renderer's own object when null).</summary>
    public Transform? RootBone { get; set; }

    /// <summary>Forces the CPU path even on a GPU-skinning backend.</summary>
    public bool ForceCpuSkinning { get; set; }

    /// <summary>True when the current backend skins this renderer on the GPU (it can take this many bones).</summary>
    public bool UsesGpuSkinning => !ForceCpuSkinning && RenderPipeline.Current?.Backend is IGpuSkinningBackend gpu
        && (_skin is null || _skin.BoneCount <= gpu.MaxSkinningBones);

    /// <summary>This frame's skin matrices (bind pose · bone to world · world to this renderer), one per bone.</summary>
    public ReadOnlySpan<Matrix4x4> SkinMatrices => _skinMatrices;

    public override Mesh? GetMesh()
    {
        if (Time.FrameCount != _skinnedFrame) UpdateSkin();
        return _drawMesh ?? _shared;
    }

    void Invalidate()
    {
        _sharedVersion = -1;
        _skinnedFrame = -1;
        _invalid = null;
    }

    /// <summary>Computes the skin matrices from the bones as they are now and skins or re-bounds the drawn mesh.</summary>
    public void UpdateSkin()
    {
        _skinnedFrame = Time.FrameCount;
        var mesh = _shared;
        var skin = _skin;
        if (mesh is null || skin is null || !mesh.IsAlive) return;
        if (_sharedVersion != mesh.Version && !Prepare(mesh, skin)) return;
        if (_invalid is not null) return;
        int boneCount = skin.BoneCount;
        var worldToLocal = Transform.WorldToLocalMatrix;
        for (int b = 0; b < boneCount; b++)
        {
            var bone = b < _bones.Length ? _bones[b] : null;
            _boneToWorld[b] = bone is { IsAlive: true } ? bone.LocalToWorldMatrix : Transform.LocalToWorldMatrix;
        }
        CpuSkinning.ComputeSkinMatrices(skin.BindPoses, _boneToWorld, worldToLocal, _skinMatrices);
        bool gpu = UsesGpuSkinning;
        EnsureDrawMesh(mesh, cpu: !gpu);
        if (gpu)
        {
            _drawMesh!.Bounds = BoundsFromBones();
            return;
        }
        var positions = _drawMesh!.Vertices;
        var normals = _drawMesh.Normals;
        CpuSkinning.Skin(mesh.Vertices, mesh.Normals, skin.BoneIndices, skin.BoneWeights, _skinMatrices, positions, normals);
        _drawMesh.RecalculateBounds();
        _drawMesh.MarkModified();
    }

    bool Prepare(Mesh mesh, MeshSkin skin)
    {
        _sharedVersion = mesh.Version;
        _invalid = skin.Validate(mesh.VertexCount);
        if (_invalid is not null)
        {
            Log.Warning($"SkinnedMeshRenderer '{Name}': {_invalid}; the mesh is drawn unskinned.");
            _drawMesh = null;
            return false;
        }
        int boneCount = skin.BoneCount;
        if (_bones.Length == 0 && boneCount > 0) FindBonesByName(skin);
        _skinMatrices = new Matrix4x4[boneCount];
        _boneToWorld = new Matrix4x4[boneCount];
        ComputeBoneBoxes(mesh, skin);
        _drawMesh = null;
        return true;
    }

    void FindBonesByName(MeshSkin skin)
    {
        var root = RootBone ?? Transform;
        var bones = new Transform?[skin.BoneCount];
        for (int b = 0; b < bones.Length && b < skin.BoneNames.Length; b++)
            bones[b] = root.SceneObject.Name == skin.BoneNames[b] ? root : root.FindDeep(skin.BoneNames[b]);
        _bones = bones;
    }

    /// <summary>Each bone's box around the bind-pose vertices it moves, in the bone's own space.</summary>
    void ComputeBoneBoxes(Mesh mesh, MeshSkin skin)
    {
        int boneCount = skin.BoneCount;
        var binds = skin.BindPoses;
        var min = new Vector3[boneCount];
        var max = new Vector3[boneCount];
        _boneUsed = new bool[boneCount];
        var vertices = mesh.Vertices;
        for (int v = 0; v < vertices.Length; v++)
            for (int k = 0; k < 4; k++)
            {
                int o = v * 4 + k;
                if (skin.BoneWeights[o] <= 0f) continue;
                int b = skin.BoneIndices[o];
                var p = Vector3.Transform(vertices[v], binds[b]);
                if (!_boneUsed[b]) { min[b] = max[b] = p; _boneUsed[b] = true; }
                else { min[b] = Vector3.Min(min[b], p); max[b] = Vector3.Max(max[b], p); }
            }
        _boneBoxes = new Bounds[boneCount];
        for (int b = 0; b < boneCount; b++) _boneBoxes[b] = _boneUsed[b] ? Bounds.FromMinMax(min[b], max[b]) : default;
    }

    Bounds BoundsFromBones()
    {
        var worldToLocal = Transform.WorldToLocalMatrix;
        bool any = false;
        Bounds result = default;
        for (int b = 0; b < _boneBoxes.Length; b++)
        {
            if (!_boneUsed[b]) continue;
            var box = _boneBoxes[b].Transform(_boneToWorld[b] * worldToLocal);
            if (!any) { result = box; any = true; }
            else result.Encapsulate(box);
        }
        return any ? result : _shared!.Bounds;
    }

    void EnsureDrawMesh(Mesh shared, bool cpu)
    {
        if (_drawMesh is not null && _drawMeshIsCpu == cpu && _drawMesh.VertexCount == shared.VertexCount) return;
        var mesh = new Mesh(shared.Name + " (Skinned)");
        // The GPU path draws the shared mesh itself; this one only carries bounds and the submesh layout.
        mesh.Vertices = cpu ? (Vector3[])shared.Vertices.Clone() : shared.Vertices;
        mesh.Normals = cpu ? (Vector3[])shared.Normals.Clone() : shared.Normals;
        mesh.Uv = shared.Uv;
        mesh.Uv2 = shared.Uv2;
        mesh.Colors32 = shared.Colors32;
        mesh.SubMeshCount = shared.SubMeshCount;
        for (int s = 0; s < shared.SubMeshCount; s++) mesh.SetTriangles(shared.GetTriangles(s), s);
        _drawMesh = mesh;
        _drawMeshIsCpu = cpu;
    }

    protected override void OnDestroyRequested()
    {
        base.OnDestroyRequested();
        if (_drawMesh is not null) DestroyImmediate(_drawMesh);
        _drawMesh = null;
    }
}
