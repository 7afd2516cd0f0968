using System.Numerics;
using Vorsk.Engine.Animation.Skinning;
using Vorsk.Engine.Core;
using Vorsk.Engine.Rendering;

namespace Vorsk.Engine.Animation.Tests.Skinning;

/// <summary>
/// A two-bone arm: a column of vertices from y = 0 to y = 2, the lower half on bone 0, the upper half on bone 1
/// (jointed at y = 1), the middle ring shared half and half.
/// </summary>
public sealed class SkinFixture
{
    public readonly SceneObject Root = new("Arm");
    public readonly SceneObject Lower = new("Lower");
    public readonly SceneObject Upper = new("Upper");
    public readonly Mesh Mesh;
    public readonly MeshSkin Skin;
    public readonly SkinnedMeshRenderer Renderer;

    public SkinFixture()
    {
        Lower.Transform.SetParent(Root.Transform, false);
        Upper.Transform.SetParent(Lower.Transform, false);
        Upper.Transform.LocalPosition = new Vector3(0, 1, 0);
        Mesh = MeshBuilder.Capsule(0.2f, 2f, 8, 2);
        var vertices = Mesh.Vertices;
        for (int i = 0; i < vertices.Length; i++) vertices[i].Y += 1f;
        Mesh.Vertices = vertices;
        Skin = new MeshSkin { Name = "ArmSkin", BoneNames = ["Lower", "Upper"] };
        for (int i = 0; i < vertices.Length; i++)
        {
            float y = vertices[i].Y;
            float upper = Math.Clamp((y - 0.8f) / 0.4f, 0f, 1f);
            Skin.SetVertex(i, [0, 1], [1f - upper, upper]);
        }
        Skin.BindPoses = [Matrix4x4.Identity, Matrix4x4.CreateTranslation(0, -1, 0)];
        Renderer = Root.AddComponent<SkinnedMeshRenderer>();
        Renderer.SharedMesh = Mesh;
        Renderer.Skin = Skin;
        Renderer.SharedMaterial = new Material(Shader.Lit);
    }
}
