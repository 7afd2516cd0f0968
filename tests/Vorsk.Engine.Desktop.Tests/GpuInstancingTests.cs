/*
 * Checks the two halves of instanced drawing without a window: the per-instance data, and the
 * rewriting of shader source to read it. PackInstance and UnpackInstance must undo each other.
 * InstancedVertexSource and InstancedFragmentSource replace the per-object uniforms with instance
 * values, and the tests search the text they return.
 */
using System.Numerics;
using System.Text.RegularExpressions;
using Vorsk.Engine.Rendering;

namespace Vorsk.Engine.Desktop.Tests;

public class GpuInstancingTests
{
    /// <summary>
    /// The three cases are no change, an uneven scale with rotation and translation, and a
    /// mirroring scale whose determinant is negative.
    /// </summary>
    public static TheoryData<Matrix4x4> Transforms => new()
    {
        Matrix4x4.Identity,
        Matrix4x4.CreateScale(1, 2.5f, 0.5f) * Matrix4x4.CreateFromYawPitchRoll(0.3f, -1.1f, 2f) * Matrix4x4.CreateTranslation(4, -3, 12),
        Matrix4x4.CreateScale(-1, 1, 1) * Matrix4x4.CreateTranslation(0.5f, 0, -7),
    };

    [Theory]
    [MemberData(nameof(Transforms))]
    public void An_instance_uploads_its_transform_and_colour_and_reads_both_back(Matrix4x4 transform)
    {
        var colour = new Vector4(0.1f, 0.6f, 0.9f, 0.25f);
        var (back, backColour) = GpuInstancing.UnpackInstance(GpuInstancing.PackInstance(transform, colour));
        // Compared without a tolerance, so packing may rearrange the floats but not recompute
        // them.
        Assert.Equal(transform, back);
        Assert.Equal(colour, backColour);
        // What the shader does with it: the same point as the transform alone puts it.
        Assert.Equal(Vector3.Transform(new Vector3(1, 2, 3), transform), Vector3.Transform(new Vector3(1, 2, 3), back));
    }

    [Fact]
    public void The_built_in_vertex_shader_reads_the_instance_inside_main_and_its_fragment_the_instance_colour()
    {
        var lit = Shader.Lit;
        var vertex = GpuInstancing.InstancedVertexSource(lit.VertexSource)!;
        Assert.StartsWith("#version 330\n", vertex);
        Assert.Contains("layout(location = 12) in mat4 instanceTransform;", vertex);
        string main = vertex[vertex.IndexOf("void main()", StringComparison.Ordinal)..];
        // The rewrite computes vorskMvp from the mvp uniform once inside main. That one statement
        // is cut out first, so another use of a per-object matrix in main fails the match.
        Assert.DoesNotMatch(@"\b(mvp|matModel|matNormal)\b", main.Replace("vorskMvp = mvp * vorskModel", ""));

        var fragment = GpuInstancing.InstancedFragmentSource(lit.FragmentSource);
        Assert.Contains("in vec4 vorskInstanceColor;", fragment);
        Assert.DoesNotMatch(@"\b_Color\b", fragment);
        // A fragment shader that never reads _Color has nothing to replace and comes back
        // unchanged.
        const string noColour = "#version 330\nout vec4 finalColor;\nvoid main() { finalColor = vec4(1.0); }";
        Assert.Equal(noColour, GpuInstancing.InstancedFragmentSource(noColour));
    }

    /// <summary>
    /// In turn: a shader that places its vertex with matModel and has no mvp, one that reads mvp in
    /// a function outside main, and one with no main. For these the result is null, not a partly
    /// rewritten source.
    /// </summary>
    [Theory]
    [InlineData("#version 330\nin vec3 vertexPosition;\nuniform mat4 matModel;\nvoid main() { gl_Position = matModel * vec4(vertexPosition, 1.0); }")]
    [InlineData("#version 330\nin vec3 vertexPosition;\nuniform mat4 mvp;\nvec4 place(vec3 p) { return mvp * vec4(p, 1.0); }\nvoid main() { gl_Position = place(vertexPosition); }")]
    [InlineData("#version 330\nuniform mat4 mvp;\nvoid helper() { }")]
    public void A_vertex_shader_the_rewrite_cannot_serve_has_no_instanced_form(string source)
    {
        Assert.Null(GpuInstancing.InstancedVertexSource(source));
    }

    [Fact]
    public void The_colour_a_vertex_stage_reads_is_the_instance_colour()
    {
        const string source = "#version 330\nin vec3 vertexPosition;\nuniform mat4 mvp;\nuniform vec4 _Color;\nout vec4 tint;\n"
            + "void main() { tint = _Color; gl_Position = mvp * vec4(vertexPosition, 1.0); }";
        var vertex = GpuInstancing.InstancedVertexSource(source)!;
        Assert.Contains("tint = vorskInstanceColor;", vertex);
        // The source names _Color twice, in its declaration and in main. Once the read in main is
        // replaced, one mention is left.
        Assert.Single(Regex.Matches(vertex, @"\b_Color\b"));
    }
}
