using Vorsk.Engine.Core;
using Vorsk.Engine.Rendering;
using Raylib_cs;
using Shader = Vorsk.Engine.Rendering.Shader;

namespace Vorsk.Engine.Desktop;

/// <summary>
/// A compiled shader with its uniform locations by property id and the material-map slot of each texture property.
/// Raylib binds material map i to texture unit i; maps 7 to 9 are cube maps, so 2D textures use slots 0-6 and 10.
/// </summary>
internal sealed unsafe class GpuShader : IDisposable
{
    /// <summary>The GL context this was made in (<see cref="RaylibWindow.ContextGeneration"/>).</summary>
    public int Generation { get; } = RaylibWindow.ContextGeneration;

    static readonly int[] TextureSlots = [0, 1, 2, 3, 4, 5, 6, 10];
    readonly Dictionary<int, int> _locations = new();
    readonly Dictionary<int, int> _stLocations = new();

    GpuShader(Raylib_cs.Shader shader, Shader source)
    {
        Program = shader;
        var textures = new List<(int Id, int Slot)>();
        foreach (var p in source.Properties)
        {
            if (p.Type != ShaderPropertyType.Texture || textures.Count >= TextureSlots.Length) continue;
            int location = Location(p.Id);
            if (location < 0) continue;
            int slot = TextureSlots[textures.Count];
            shader.Locs[(int)ShaderLocationIndex.MapAlbedo + slot] = location;
            textures.Add((p.Id, slot));
        }
        TextureBindings = textures.ToArray();
    }

    public Raylib_cs.Shader Program { get; }

    /// <summary>Texture properties that exist in the program, with the material-map slot each is bound to.</summary>
    public (int Id, int Slot)[] TextureBindings { get; }

    /// <summary>Globals version last applied, so globals are set once per change rather than once per draw.</summary>
    public int AppliedGlobalsVersion { get; set; } = -1;

    /// <param name="instanced">The instanced variant (<see cref="GpuInstancing"/>): null, without an error, when the shader
    /// cannot have one, since its objects can still draw one by one.</param>
    /// <param name="vertexLit">The shader's per-vertex form (<see cref="Shader.HasVertexLitForm"/>).</param>
    /// <param name="untextured">With <paramref name="vertexLit"/>: the form without the main texture.</param>
    /// <param name="lighting">The <see cref="LightingVariants"/> state to compile in; null for a shader without such variants.</param>
    /// <param name="skyCube">The sky shader's cube-map form (<see cref="GpuSkyCube"/>).</param>
    public static GpuShader? Compile(Shader shader, int keywordMask, bool skinned = false, bool instanced = false, bool vertexLit = false,
        bool untextured = false, int? lighting = null, bool skyCube = false)
    {
        string vertex = shader.WithDefines(shader.VertexSource, keywordMask);
        string fragment = shader.WithDefines(shader.FragmentSource, keywordMask);
        if (lighting is { } bits)
        {
            vertex = LightingVariants.WithDefines(vertex, bits);
            fragment = LightingVariants.WithDefines(fragment, bits);
        }
        if (vertexLit)
        {
            vertex = GpuInstancing.WithDefine(vertex, Shader.VertexLightingDefine);
            fragment = GpuInstancing.WithDefine(fragment, Shader.VertexLightingDefine);
            if (untextured)
            {
                vertex = GpuInstancing.WithDefine(vertex, Shader.UntexturedDefine);
                fragment = GpuInstancing.WithDefine(fragment, Shader.UntexturedDefine);
            }
        }
        if (skinned) vertex = GpuSkinning.SkinnedVertexSource(vertex);
        if (instanced)
        {
            if (GpuInstancing.InstancedVertexSource(vertex) is not { } instancedVertex) return null;
            vertex = instancedVertex;
            fragment = GpuInstancing.InstancedFragmentSource(fragment);
        }
        if (skyCube) fragment = GpuInstancing.WithDefine(fragment, GpuSkyCube.Define);
        var program = Raylib.LoadShaderFromMemory(vertex, fragment);
        if (!Raylib.IsShaderValid(program) || program.Id == Rlgl.GetShaderIdDefault())
        {
            if (instanced) Log.Warning($"Shader '{shader.Name}' has no instanced form; its objects draw one by one.");
            else Log.Error($"Shader '{shader.Name}' did not compile; its materials draw with nothing.");
            return null;
        }
        // Colour comes from the material's properties, not raylib's diffuse colour.
        program.Locs[(int)ShaderLocationIndex.ColorDiffuse] = -1;
        // raylib's instanced draw feeds the instance transforms to the attribute at the model matrix's location.
        if (instanced) program.Locs[(int)ShaderLocationIndex.MatrixModel] = GpuInstancing.TransformLocation;
        if (skyCube) program.Locs[(int)ShaderLocationIndex.MapAlbedo + GpuSkyCube.MapSlot] = Raylib.GetShaderLocation(program, GpuSkyCube.SamplerName);
        return new GpuShader(program, shader);
    }

    /// <summary>Uniform location of a property id, or -1 when the program has no such uniform.</summary>
    public int Location(int id)
    {
        if (_locations.TryGetValue(id, out int location)) return location;
        var name = Vorsk.Engine.Rendering.Shader.IDToPropertyName(id);
        location = name is null ? -1 : Raylib.GetShaderLocation(Program, name);
        _locations[id] = location;
        return location;
    }

    /// <summary>Location of a texture's "NAME_ST" (scale and offset) uniform, or -1.</summary>
    public int ScaleOffsetLocation(int textureId)
    {
        if (_stLocations.TryGetValue(textureId, out int location)) return location;
        var name = Vorsk.Engine.Rendering.Shader.IDToPropertyName(textureId);
        location = name is null ? -1 : Raylib.GetShaderLocation(Program, name + "_ST");
        _stLocations[textureId] = location;
        return location;
    }

    public void Dispose()
    {
        if (RaylibWindow.IsCurrentContext(Generation)) Raylib.UnloadShader(Program);
    }
}
