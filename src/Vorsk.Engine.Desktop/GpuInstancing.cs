using System.Numerics;
using System.Text.RegularExpressions;
using Vorsk.Engine.Rendering;

namespace Vorsk.Engine.Desktop;

/// <summary>
/// Instanced drawing. A material's shader gets an instanced variant whose vertex stage reads the object's transform
/// as a per-instance attribute ("instanceTransform", at attribute locations 12 to 15, clear of the ones raylib
/// binds mesh data to) in place of the model matrix, and the object's colour in place of the "_Color" uniform.
/// The colour rides in the transform's last row, which is (0, 0, 0, 1) for every object transform and is put back
/// before use (<see cref="PackInstance"/> and <see cref="UnpackInstance"/> are the two ends in C#).
/// <para>A shader with a per-vertex form (<see cref="Shader.HasVertexLitForm"/>) draws its batches with it while
/// nothing it leaves out is on (<see cref="UsesVertexLitForm"/>): the software rasterizer spends most of a frame of
/// many small objects on the vertices and the values passed on to the pixels, and that form has the fewest.</para>
/// </summary>
public static partial class GpuInstancing
{
    /// <summary>Keyword-mask bit that tells instanced variants from the others in a shader's variant cache.</summary>
    internal const int VariantBit = 1 << 29;

    /// <summary>Keyword-mask bit of the per-vertex form in a shader's variant cache.</summary>
    internal const int VertexLitBit = 1 << 28;

    /// <summary>Keyword-mask bit of the per-vertex form without the main texture.</summary>
    internal const int UntexturedBit = 1 << 27;

    static readonly int MainTexId = Shader.PropertyToID("_MainTex");

    static readonly int[] PointLightPositionIds = [.. Enumerable.Range(0, 4).Select(i => Shader.PropertyToID("_PointLightPosition" + i))];

    /// <summary>The first of the four attribute locations the transform is read from.</summary>
    public const int TransformLocation = 12;

    const string Header = """

        layout(location = 12) in mat4 instanceTransform;
        out vec4 vorskInstanceColor;
        mat4 vorskModel;
        mat4 vorskNormal;
        mat4 vorskMvp;

        """;

    const string Body = """

            vorskModel = instanceTransform;
            vorskInstanceColor = vec4(vorskModel[0][3], vorskModel[1][3], vorskModel[2][3], vorskModel[3][3]);
            vorskModel[0][3] = 0.0;
            vorskModel[1][3] = 0.0;
            vorskModel[2][3] = 0.0;
            vorskModel[3][3] = 1.0;
            {
                // The inverse transpose of the model matrix's 3×3 part: its cofactors over its determinant.
                vec3 c0 = vorskModel[0].xyz, c1 = vorskModel[1].xyz, c2 = vorskModel[2].xyz;
                vec3 r0 = cross(c1, c2), r1 = cross(c2, c0), r2 = cross(c0, c1);
                vorskNormal = mat4(mat3(r0, r1, r2) * (1.0 / dot(c0, r0)));
            }
            vorskMvp = mvp * vorskModel;

        """;

    [GeneratedRegex(@"uniform\s+mat4\s+mvp\s*;")]
    private static partial Regex MvpDeclaration();

    [GeneratedRegex(@"uniform\s+mat4\s+matModel\s*;")]
    private static partial Regex ModelDeclaration();

    [GeneratedRegex(@"uniform\s+mat4\s+matNormal\s*;")]
    private static partial Regex NormalDeclaration();

    [GeneratedRegex(@"void\s+main\s*\(\s*\)\s*\{")]
    private static partial Regex MainStart();

    [GeneratedRegex(@"\bmvp\b")]
    private static partial Regex MvpUse();

    [GeneratedRegex(@"\bmatModel\b")]
    private static partial Regex ModelUse();

    [GeneratedRegex(@"\bmatNormal\b")]
    private static partial Regex NormalUse();

    [GeneratedRegex(@"uniform\s+vec4\s+_Color\s*;")]
    private static partial Regex ColorDeclaration();

    [GeneratedRegex(@"\b_Color\b")]
    private static partial Regex ColorUse();

    /// <summary>
    /// The instanced form of a vertex shader written against raylib's uniform names: inside main, <c>mvp</c>,
    /// <c>matModel</c> and <c>matNormal</c> read the instance's matrices and <c>_Color</c> its colour. Null when the
    /// shader declares no <c>mvp</c>, has no main, or reads one of them in a function of its own (its objects then draw
    /// one by one).
    /// </summary>
    public static string? InstancedVertexSource(string source)
    {
        if (!MvpDeclaration().IsMatch(source)) return null;
        var main = MainStart().Match(source);
        if (!main.Success) return null;
        int bodyStart = main.Index + main.Length;
        // A function before main that reads the matrices would still see the uniforms, without the object's transform.
        string before = ColorDeclaration().Replace(MvpDeclaration().Replace(ModelDeclaration().Replace(NormalDeclaration().Replace(source[..main.Index], ""), ""), ""), "");
        if (MvpUse().IsMatch(before) || ModelUse().IsMatch(before) || NormalUse().IsMatch(before) || ColorUse().IsMatch(before)) return null;
        string body = source[bodyStart..];
        body = NormalUse().Replace(ModelUse().Replace(MvpUse().Replace(body, "vorskMvp"), "vorskModel"), "vorskNormal");
        body = ColorUse().Replace(body, "vorskInstanceColor");
        string result = source[..bodyStart] + Body + body;
        int versionEnd = result.StartsWith("#version", StringComparison.Ordinal) ? result.IndexOf('\n') + 1 : 0;
        return result.Insert(versionEnd, Header);
    }

    /// <summary>The instanced form of a fragment shader: the "_Color" uniform becomes the instance's colour.</summary>
    public static string InstancedFragmentSource(string source)
    {
        var declaration = ColorDeclaration().Match(source);
        if (!declaration.Success) return source;
        string before = source[..declaration.Index], after = source[(declaration.Index + declaration.Length)..];
        return before + "in vec4 vorskInstanceColor;" + ColorUse().Replace(after, "vorskInstanceColor");
    }

    /// <summary>
    /// True when an instanced batch of <paramref name="shader"/> with these keywords draws with its per-vertex form:
    /// the shader has one, no keyword is enabled and no point light is lit (the form has neither).
    /// </summary>
    public static bool UsesVertexLitForm(Shader shader, int keywordMask)
    {
        return shader.HasVertexLitForm && keywordMask == 0 && !AnyPointLightLit();
    }

    /// <summary>True when one of the point-light slots the pipeline fills holds a light.</summary>
    public static bool AnyPointLightLit()
    {
        foreach (int id in PointLightPositionIds)
            if (Shader.GetGlobalVector(id).W > 0f) return true;
        return false;
    }

    /// <summary>
    /// True when the material draws with no main texture of its own or from the globals, or with the plain white one:
    /// its per-vertex form can then leave the texture out.
    /// </summary>
    public static bool HasNoMainTexture(Material material)
    {
        var texture = material.GetTexture(MainTexId) ?? Shader.GetGlobalTexture(MainTexId);
        return texture is null || ReferenceEquals(texture, Texture2D.White);
    }

    /// <summary>The source with <c>#define NAME</c> after its #version line.</summary>
    public static string WithDefine(string source, string name)
    {
        int versionEnd = source.StartsWith("#version", StringComparison.Ordinal) ? source.IndexOf('\n') + 1 : 0;
        if (versionEnd == 0 && source.StartsWith("#version", StringComparison.Ordinal)) return source + "\n#define " + name + "\n";
        return source.Insert(versionEnd, "#define " + name + "\n");
    }

    /// <summary>
    /// One instance as it is uploaded: our row-vector transform as it lies in memory, which OpenGL reads column by
    /// column as the column-vector matrix, with the colour in its fourth column (the shader's last row).
    /// </summary>
    public static Matrix4x4 PackInstance(Matrix4x4 localToWorld, Vector4 colour)
    {
        localToWorld.M14 = colour.X;
        localToWorld.M24 = colour.Y;
        localToWorld.M34 = colour.Z;
        localToWorld.M44 = colour.W;
        return localToWorld;
    }

    /// <summary>What the instanced vertex shader reads back from an uploaded instance: the transform and the colour.</summary>
    public static (Matrix4x4 LocalToWorld, Vector4 Colour) UnpackInstance(Matrix4x4 uploaded)
    {
        var m = uploaded;
        var colour = new Vector4(m.M14, m.M24, m.M34, m.M44);
        m.M14 = m.M24 = m.M34 = 0f;
        m.M44 = 1f;
        return (m, colour);
    }
}
