namespace Vorsk.Engine.Rendering;

/// <summary>
/// What a backend last set on its GPU program, so that a draw with the same program and the same unchanged material
/// does not set every uniform and texture again. A renderer with values of its own (a property block, a light map)
/// always applies, and the draw after it too, since it changed uniforms the material owns. Backends
/// <see cref="Reset"/> it whenever something else may have touched the program (a new camera, a blit).
/// </summary>
public sealed class MaterialState
{
    object? _program;
    Material? _material;
    int _materialVersion;
    int _globalsVersion;
    bool _rendererValues;

    /// <summary>Times <see cref="NeedsApply"/> answered true since the backend was made.</summary>
    public long Applied { get; private set; }

    /// <summary>
    /// True when <paramref name="material"/> must be applied to <paramref name="program"/> before the next draw,
    /// and remembers it as applied.
    /// </summary>
    public bool NeedsApply(object program, Material material, Renderer? renderer)
    {
        bool rendererValues = renderer is not null && HasOwnValues(renderer);
        if (!rendererValues && !_rendererValues && ReferenceEquals(program, _program) && ReferenceEquals(material, _material)
            && material.Version == _materialVersion && Shader.GlobalsVersion == _globalsVersion)
            return false;
        _program = program;
        _material = material;
        _materialVersion = material.Version;
        _globalsVersion = Shader.GlobalsVersion;
        _rendererValues = rendererValues;
        Applied++;
        return true;
    }

    /// <summary>Forgets the last material, so the next draw applies its own.</summary>
    public void Reset()
    {
        _program = null;
        _material = null;
    }

    /// <summary>True when the renderer draws with values its material does not hold (a property block, a light map).</summary>
    public static bool HasOwnValues(Renderer renderer) =>
        renderer.PropertyBlock is not null || (renderer.LightmapIndex >= 0 && LightmapSettings.TryGet(renderer, out _, out _));
}
