namespace Vorsk.Engine.Desktop;

/// <summary>The compiled programs of one shader by keyword mask; a variant that failed to compile is kept as null.</summary>
internal sealed class ShaderVariants : IDisposable
{
    public ShaderVariants(bool specialises) => SpecialisesOnLighting = specialises;

    /// <summary>Whether the shader has variants by fog mode and point lights (<see cref="LightingVariants"/>).</summary>
    public bool SpecialisesOnLighting { get; }

    /// <summary>The GL context this was made in (<see cref="RaylibWindow.ContextGeneration"/>).</summary>
    public int Generation { get; } = RaylibWindow.ContextGeneration;

    readonly Dictionary<int, GpuShader?> _byMask = new();

    public bool TryGet(int mask, out GpuShader? shader) => _byMask.TryGetValue(mask, out shader);

    public void Add(int mask, GpuShader? shader) => _byMask[mask] = shader;

    public void Dispose()
    {
        foreach (var s in _byMask.Values) s?.Dispose();
        _byMask.Clear();
    }
}
