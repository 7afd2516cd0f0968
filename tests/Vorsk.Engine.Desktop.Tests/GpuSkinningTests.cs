/*
 * Holds GPU skinning to the results of CPU skinning on the same bent two-bone column. One test
 * repeats the shader's arithmetic in C# on the packed bone ids and matrices, one inspects the
 * rewritten vertex shader text, and one draws both ways in a real window and compares pixels.
 * BentArm builds the renderer for the first and last of these, on a mesh from Column, and
 * ForceCpuSkinning chooses the path.
 */
using System.Numerics;
using Vorsk.Engine.Animation.Skinning;
using Vorsk.Engine.Core;
using Vorsk.Engine.Hosting;
using Vorsk.Engine.Rendering;

namespace Vorsk.Engine.Desktop.Tests;

public class GpuSkinningTests
{
    /// <summary>A bent two-bone column: y 0..2, the upper half on bone 1 (jointed at y 1), blended around the joint.</summary>
    static (SkinnedMeshRenderer Renderer, SceneObject Upper) BentArm(float bendRadians)
    {
        var root = new SceneObject("Arm");
        var lower = new SceneObject("Lower");
        var upper = new SceneObject("Upper");
        lower.Transform.SetParent(root.Transform, false);
        upper.Transform.SetParent(lower.Transform, false);
        upper.Transform.LocalPosition = new Vector3(0, 1, 0);
        upper.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, bendRadians);
        // Rings lie 0.1 apart (2 / 20), so several of them fall inside the blended stretch around
        // the joint.
        var mesh = Column(0.25f, 2f, rings: 21, sides: 12);
        var vertices = mesh.Vertices;
        var skin = new MeshSkin { BoneNames = ["Lower", "Upper"] };
        for (int i = 0; i < vertices.Length; i++)
        {
            // Weight of the upper bone: 0 up to y = 0.7, 0.5 at the joint (y = 1) and 1 from y =
            // 1.3. The two weights sum to 1.
            float up = Math.Clamp((vertices[i].Y - 0.7f) / 0.6f, 0f, 1f);
            skin.SetVertex(i, [0, 1], [1f - up, up]);
        }
        // Each bind pose undoes its bone's place in the straight arm: Lower sits at the origin,
        // Upper one unit up. The bend set above is left out of them, which is why it deforms the
        // mesh.
        skin.BindPoses = [Matrix4x4.Identity, Matrix4x4.CreateTranslation(0, -1, 0)];
        var renderer = root.AddComponent<SkinnedMeshRenderer>();
        renderer.SharedMesh = mesh;
        renderer.Skin = skin;
        renderer.SharedMaterial = new Material(Shader.Lit) { Color = new Color(1f, 0.6f, 0.2f) };
        root.Transform.Position = new Vector3(0.3f, -1f, -2f);
        root.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.4f);
        return (renderer, upper);
    }

    /// <summary>A closed tube from y = 0 to <paramref name="height"/> with rings along it, so it can bend.</summary>
    static Mesh Column(float radius, float height, int rings, int sides)
    {
        var vertices = new List<Vector3>();
        var triangles = new List<int>();
        for (int r = 0; r < rings; r++)
            for (int s = 0; s < sides; s++)
            {
                float a = s * MathF.Tau / sides;
                // Dividing by rings - 1 puts the last ring exactly at the full height. The angle
                // is divided by sides, so the first vertex of a ring is not repeated at its end.
                vertices.Add(new Vector3(MathF.Cos(a) * radius, height * r / (rings - 1), MathF.Sin(a) * radius));
            }
        for (int r = 0; r + 1 < rings; r++)
            for (int s = 0; s < sides; s++)
            {
                // The modulo joins the last side to the first. With 12 sides, r = 0 and s = 11
                // give a = 11, b = 0, c = 23, d = 12.
                int a = r * sides + s, b = r * sides + (s + 1) % sides, c = a + sides, d = b + sides;
                triangles.AddRange([a, c, b, b, c, d]);
            }
        var mesh = new Mesh("Column") { Vertices = vertices.ToArray() };
        mesh.SetTriangles(triangles.ToArray(), 0);
        // Normals are worked out from the triangles, so these have to be set first.
        mesh.RecalculateNormals();
        return mesh;
    }

    [Fact]
    public void The_shaders_arithmetic_on_the_uploaded_data_agrees_with_cpu_skinning()
    {
        using var engine = StandardEngine.CreateHeadless();
        var (renderer, _) = BentArm(1.1f);
        // Makes GetMesh return the deformed vertices; on the GPU path it would return the bind
        // pose.
        renderer.ForceCpuSkinning = true;
        var cpu = renderer.GetMesh()!;
        var mesh = renderer.SharedMesh!;
        var skin = renderer.Skin!;
        var ids = GpuSkinning.PackBoneIds(skin);
        // Sized for the largest skin the shader accepts, although this one fills two entries.
        var uploaded = new Matrix4x4[GpuSkinning.MaxBones];
        GpuSkinning.PackMatrices(renderer.SkinMatrices, uploaded);
        float worst = 0f;
        for (int v = 0; v < mesh.VertexCount; v++)
        {
            // Each vertex owns four consecutive ids and four weights, hence the slices at v * 4.
            var (p, n) = GpuSkinning.SkinVertex(mesh.Vertices[v], mesh.Normals[v], ids.AsSpan(v * 4, 4), skin.BoneWeights.AsSpan(v * 4, 4), uploaded);
            // One running maximum covers positions and normals, so the limit below applies to
            // both.
            worst = MathF.Max(worst, Vector3.Distance(p, cpu.Vertices[v]));
            worst = MathF.Max(worst, Vector3.Distance(n, cpu.Normals[v]));
        }
        Assert.True(worst <= 1e-4f, $"largest difference {worst}");
    }

    [Fact]
    public void Skinned_vertex_source_reads_the_skinned_values_everywhere()
    {
        string source = Shader.Lit.VertexSource;
        string skinned = GpuSkinning.SkinnedVertexSource(source);
        Assert.StartsWith("#version", skinned);
        Assert.Contains("uniform mat4 boneMatrices[64];", skinned);
        Assert.Single(System.Text.RegularExpressions.Regex.Matches(skinned, @"in vec3 vertexPosition;"));
        // After main's opening skin block, the shader's own code only sees the skinned position.
        int main = skinned.IndexOf("void main()", StringComparison.Ordinal);
        // Finds the assignment to vorskSkinnedNormal inside main, then the brace closing that
        // block, and keeps the text after it. The text before may name vertexPosition, since it
        // declares and skins it.
        string after = skinned[(skinned.IndexOf("}", skinned.IndexOf("vorskSkinnedNormal = ", main), StringComparison.Ordinal) + 1)..];
        Assert.DoesNotContain("vertexPosition", after);
        Assert.Contains("vorskSkinnedPosition", after);
    }

    [DisplayFact]
    public void Gpu_skinning_draws_the_same_picture_as_cpu_skinning()
    {
        // Each call opens its own scene and disposes it on return, so the two pictures never need
        // two windows at once.
        Texture2D Draw(bool cpu)
        {
            using var scene = new RaylibScene(400, 400, "skinning");
            RaylibScene.AddCamera(Color.Black);
            var (renderer, _) = BentArm(1.1f);
            renderer.ForceCpuSkinning = cpu;
            Assert.Equal(!cpu, renderer.UsesGpuSkinning);
            return scene.Shoot();
        }
        var gpu = Draw(cpu: false);
        var cpu = Draw(cpu: true);
        // Written before the assertions, so the pictures are there to look at when the comparison
        // fails. The folder must already exist.
        if (Environment.GetEnvironmentVariable("VORSK_KEEP_SHOTS") is { Length: > 0 } dir)
        {
            File.WriteAllBytes(Path.Combine(dir, "skin-gpu.png"), gpu.EncodeToPng());
            File.WriteAllBytes(Path.Combine(dir, "skin-cpu.png"), cpu.EncodeToPng());
        }
        int lit = 0, differing = 0;
        for (int y = 0; y < gpu.Height; y++)
            for (int x = 0; x < gpu.Width; x++)
            {
                Color32 a = gpu.GetPixel(x, y), b = cpu.GetPixel(x, y);
                // The background is black, so a channel sum above 30 counts as part of the arm.
                if (a.R + a.G + a.B > 30) lit++;
                if (Math.Abs(a.R - b.R) > 8 || Math.Abs(a.G - b.G) > 8 || Math.Abs(a.B - b.B) > 8) differing++;
            }
        // Without this floor, two empty pictures would agree and pass.
        Assert.True(lit > 1000, $"only {lit} pixels show the arm");
        // Edge pixels may round differently; the shapes and shading agree.
        Assert.True(differing < lit / 100 + 10, $"{differing} of {lit} pixels differ");
    }
}
