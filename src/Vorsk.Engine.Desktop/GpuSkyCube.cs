using System.Runtime.InteropServices;
using Raylib_cs;
using Vorsk.Engine.Rendering;
using Material = Vorsk.Engine.Rendering.Material;
using Shader = Vorsk.Engine.Rendering.Shader;
using Texture = Vorsk.Engine.Rendering.Texture;
using Texture2D = Vorsk.Engine.Rendering.Texture2D;

namespace Vorsk.Engine.Desktop;

/// <summary>
/// The six faces of a six-sided sky material in one cube map, so each pixel of the sky reads one texture rather than
/// six (the software rasterizer reads all six faces whichever side of the face choice a pixel is on). Made from the
/// faces' GPU copies, which keep their pixels bottom row first, as each face's 2D lookup reads them; the cube map's
/// faces look the other way along both axes, so each face goes in turned half round. Made again when a face changes.
/// It is drawn without filtering across face edges, so the faces meet as six separate textures do.
/// </summary>
internal sealed unsafe class GpuSkyCube : IDisposable
{
    /// <summary>The define of the sky shader's cube-map form.</summary>
    public const string Define = "VORSK_SKY_CUBEMAP";

    /// <summary>The cube-map sampler the cube-map form reads.</summary>
    public const string SamplerName = "_SkyCube";

    /// <summary>Material map raylib binds as a cube map.</summary>
    public const int MapSlot = 7;

    // In the cube map's face order: +x, -x, +y, -y, +z, -z.
    static readonly int[] FaceIds = [.. new[] { "_RightTex", "_LeftTex", "_UpTex", "_DownTex", "_FrontTex", "_BackTex" }.Select(Shader.PropertyToID)];

    /// <summary>Keyword-mask bit of the cube-map form in the sky shader's variant cache.</summary>
    internal const int VariantBit = 1 << 23;

    readonly GpuTexture?[] _faces;
    readonly int[] _versions;
    uint _id;
    readonly int _size;

    GpuSkyCube(GpuTexture?[] faces, uint id, int size)
    {
        _faces = [.. faces];
        _versions = [.. faces.Select(f => f?.Version ?? 0)];
        _id = id;
        _size = size;
    }

    /// <summary>False when the faces could not make a cube map (it is kept so they are not tried again each frame).</summary>
    public bool IsUsable => _id != 0;

    /// <summary>The GL context this was made in (<see cref="RaylibWindow.ContextGeneration"/>).</summary>
    public int Generation { get; } = RaylibWindow.ContextGeneration;

    /// <summary>True for the built-in six-sided sky, whose fragment program has the cube-map form.</summary>
    public static bool Serves(Shader shader) =>
        shader.Name == BuiltinShaders.SkyboxName && shader.FragmentSource.Contains(Define, StringComparison.Ordinal);

    /// <summary>The material's six faces on the GPU (null entries where a face has none that can go into a cube map).</summary>
    public static void Faces(Material material, Func<Texture, GpuTexture?> ensure, GpuTexture?[] into)
    {
        for (int f = 0; f < 6; f++)
        {
            var texture = material.GetTexture(FaceIds[f]) ?? Shader.GetGlobalTexture(FaceIds[f]) ?? Texture2D.White;
            into[f] = texture is Texture2D ? ensure(texture) : null;
        }
    }

    /// <summary>True while this cube was made from exactly these faces as they are now.</summary>
    public bool IsOf(GpuTexture?[] faces)
    {
        if (Generation != RaylibWindow.ContextGeneration) return false;
        for (int f = 0; f < 6; f++)
            if (!ReferenceEquals(faces[f], _faces[f]) || (faces[f]?.Version ?? 0) != _versions[f]) return false;
        return true;
    }

    /// <summary>The cube map of six square faces of one size; not <see cref="IsUsable"/> when they are not.</summary>
    public static GpuSkyCube Create(GpuTexture?[] faces)
    {
        int size = faces[0]?.Texture.Width ?? 0;
        foreach (var face in faces)
            if (face is null || face.Target is not null || face.Texture.Width != size || face.Texture.Height != size) return new GpuSkyCube(faces, 0, 0);
        int texels = size * size;
        var data = (uint*)NativeMemory.Alloc((nuint)(6 * texels), sizeof(uint));
        try
        {
            for (int f = 0; f < 6; f++)
            {
                var pixels = (uint*)Rlgl.ReadTexturePixels(faces[f]!.Texture.Id, size, size, PixelFormat.UncompressedR8G8B8A8);
                if (pixels == null) return new GpuSkyCube(faces, 0, 0);
                var face = data + f * texels;
                for (int i = 0; i < texels; i++) face[i] = pixels[texels - 1 - i];
                Raylib.MemFree(pixels);
            }
            uint id = Rlgl.LoadTextureCubemap(data, size, PixelFormat.UncompressedR8G8B8A8, 1);
            return new GpuSkyCube(faces, id, size);
        }
        finally
        {
            NativeMemory.Free(data);
        }
    }

    /// <summary>The cube map as a raylib texture for a material map.</summary>
    public Raylib_cs.Texture2D Texture => new() { Id = _id, Width = _size, Height = _size, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };

    public void Dispose()
    {
        if (_id != 0 && RaylibWindow.IsCurrentContext(Generation)) Rlgl.UnloadTexture(_id);
        _id = 0;
    }
}
