/*
 * Runs the two-bone arm of SkinFixture through a headless engine and compares what GetMesh returns
 * with the arm's own mesh. Each test builds the engine first, then the rig, changes the skin or
 * pose if it needs to, and steps a frame before asking for the drawn mesh. Together they cover the
 * rest pose, a bent joint, a skin of the wrong size, finding bones by name, and the choice between
 * GPU and CPU skinning.
 */
using System.Numerics;

namespace Vorsk.Engine.Animation.Tests.Skinning;

public class SkinnedMeshRendererTests
{
    [Fact]
    public void Bind_pose_reproduces_the_mesh()
    {
        using var engine = TestRig.Engine();
        var rig = new SkinFixture();
        engine.Steps(1);
        var drawn = rig.Renderer.GetMesh()!;
        // At rest the upper bone's bind pose (down 1) cancels its place (up 1), so each blend of
        // the two bones leaves a vertex where it was, up to rounding.
        for (int i = 0; i < drawn.VertexCount; i++) Assert.True(Vector3.Distance(rig.Mesh.Vertices[i], drawn.Vertices[i]) < 1e-5f);
    }

    [Fact]
    public void Bending_the_upper_bone_moves_only_the_upper_vertices_and_bounds_follow()
    {
        using var engine = TestRig.Engine();
        var rig = new SkinFixture();
        engine.Steps(1);
        var restBounds = rig.Renderer.GetMesh()!.Bounds;
        rig.Upper.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2);
        engine.Steps(1);
        var drawn = rig.Renderer.GetMesh()!;
        for (int i = 0; i < drawn.VertexCount; i++)
        {
            var rest = rig.Mesh.Vertices[i];
            // The upper weight is (y - 0.8) / 0.4, clamped: 0 up to y = 0.8 and 1 from y = 1.2.
            // Vertices between the two are blended and are not checked.
            if (rest.Y <= 0.8f) Assert.True(Vector3.Distance(rest, drawn.Vertices[i]) < 1e-5f);
            if (rest.Y >= 1.2f)
            {
                // Turned a quarter about z around the joint at (0, 1, 0).
                var expected = new Vector3(-(rest.Y - 1f), 1f + rest.X, rest.Z);
                Assert.True(Vector3.Distance(expected, drawn.Vertices[i]) < 1e-4f, $"{expected} vs {drawn.Vertices[i]}");
            }
        }
        // The rest bounds reach about x = -0.2 and y = 2; bent, the tip lies near x = -1 and the
        // highest point near y = 1.2.
        Assert.True(drawn.Bounds.Min.X < restBounds.Min.X - 0.5f);
        Assert.True(drawn.Bounds.Max.Y < restBounds.Max.Y - 0.5f);
    }

    [Fact]
    public void A_skin_that_does_not_fit_the_mesh_draws_the_mesh_unskinned()
    {
        using var engine = TestRig.Engine();
        var rig = new SkinFixture();
        // Four indices and four weights describe a single vertex, far fewer than the mesh has.
        rig.Skin.BoneIndices = [0, 0, 0, 0];
        rig.Skin.BoneWeights = [1, 0, 0, 0];
        rig.Renderer.Skin = rig.Skin;
        engine.Steps(1);
        Assert.Same(rig.Mesh, rig.Renderer.GetMesh());
    }

    [Fact]
    public void Bones_are_found_by_name_below_the_root_bone()
    {
        using var engine = TestRig.Engine();
        var rig = new SkinFixture();
        engine.Steps(1);
        rig.Renderer.GetMesh();
        // The fixture never sets Bones, so entry 1 must come from the skin's second name, "Upper".
        Assert.Same(rig.Upper.Transform, rig.Renderer.Bones[1]);
    }

    [Theory]
    [InlineData(64, true)]
    [InlineData(1, false)]
    public void A_gpu_backend_gets_the_bind_pose_with_bounds_from_the_bones_unless_the_skin_has_too_many_bones(int maxBones, bool gpu)
    {
        using var engine = Vorsk.Engine.Hosting.StandardEngine.CreateHeadless(render: new GpuStandInBackend(maxBones));
        var rig = new SkinFixture();
        rig.Upper.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2);
        engine.Steps(1);
        // The skin has two bones: a limit of 64 admits it, a limit of 1 does not.
        Assert.Equal(gpu, rig.Renderer.UsesGpuSkinning);
        var drawn = rig.Renderer.GetMesh()!;
        // Bent a quarter turn at y = 1: the top reaches out to x = -1 whichever path skins it.
        Assert.True(drawn.Bounds.Min.X < -0.9f, $"bounds {drawn.Bounds}");
        bool bindPose = drawn.Vertices.AsSpan().SequenceEqual(rig.Mesh.Vertices);
        Assert.Equal(gpu, bindPose);
    }
}
