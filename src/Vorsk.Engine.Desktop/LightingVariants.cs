using Vorsk.Engine.Rendering;

namespace Vorsk.Engine.Desktop;

/// <summary>
/// The fog mode and whether any point light is lit, as defines a program is compiled with: the built-in shaders then
/// leave out the fog formulas and the point lights not in use. The software rasterizer runs both sides of a branch for
/// every pixel, so a branch on a uniform costs as much as the work it skips. Programs whose sources name none of these
/// defines are compiled once, whatever the state.
/// </summary>
internal static class LightingVariants
{
    const int FogShift = 24;
    const int NoPointLightsBit = 1 << 26;
    static readonly int FogParamsId = Shader.PropertyToID("_FogParams");
    static readonly string[] FogDefines = ["VORSK_FOG_OFF", "VORSK_FOG_LINEAR", "VORSK_FOG_EXP", "VORSK_FOG_EXP2"];
    const string NoPointLightsDefine = "VORSK_NO_POINT_LIGHTS";

    /// <summary>True when the sources read any of the defines.</summary>
    public static bool Specialises(Shader shader) =>
        Names(shader.VertexSource) || Names(shader.FragmentSource);

    static bool Names(string source) =>
        source.Contains(NoPointLightsDefine, StringComparison.Ordinal) || source.Contains(FogDefines[0], StringComparison.Ordinal);

    /// <summary>The state now, from the shader globals, as variant-key bits (they stay clear of keyword bits).</summary>
    public static int Current()
    {
        // The same thresholds the shaders' own reading of _FogParams.x uses.
        float mode = Shader.GetGlobalVector(FogParamsId).X;
        int fog = mode < 0.5f ? 0 : mode < 1.5f ? 1 : mode < 2.5f ? 2 : 3;
        int bits = fog << FogShift;
        if (!GpuInstancing.AnyPointLightLit()) bits |= NoPointLightsBit;
        return bits;
    }

    /// <summary>The source with the defines of <paramref name="bits"/> after its #version line.</summary>
    public static string WithDefines(string source, int bits)
    {
        source = GpuInstancing.WithDefine(source, FogDefines[(bits >> FogShift) & 3]);
        return (bits & NoPointLightsBit) != 0 ? GpuInstancing.WithDefine(source, NoPointLightsDefine) : source;
    }
}
