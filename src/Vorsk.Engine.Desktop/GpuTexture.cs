using Vorsk.Engine.Rendering;
using Raylib_cs;
using Texture2D = Vorsk.Engine.Rendering.Texture2D;
using RenderTexture = Vorsk.Engine.Rendering.RenderTexture;
using Texture = Vorsk.Engine.Rendering.Texture;

namespace Vorsk.Engine.Desktop;

/// <summary>A <see cref="Texture2D"/>'s GPU copy, or a render texture's colour and depth buffers.</summary>
internal sealed unsafe class GpuTexture : IDisposable
{
    /// <summary>The GL context this was made in (<see cref="RaylibWindow.ContextGeneration"/>).</summary>
    public int Generation { get; } = RaylibWindow.ContextGeneration;

    GpuTexture(Raylib_cs.Texture2D texture, RenderTexture2D? target, int version)
    {
        Texture = texture;
        Target = target;
        Version = version;
    }

    public Raylib_cs.Texture2D Texture { get; private set; }

    public RenderTexture2D? Target { get; }

    public int Version { get; private set; }

    public static GpuTexture Upload(Texture2D texture)
    {
        Raylib_cs.Texture2D gpu;
        fixed (Color32* pixels = texture.PixelData)
        {
            var image = new Image { Data = pixels, Width = texture.Width, Height = texture.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            gpu = Raylib.LoadTextureFromImage(image);
        }
        var result = new GpuTexture(gpu, null, texture.Version);
        result.ApplySampling(texture);
        if (texture.ReleaseAfterUpload) texture.ReleaseCpuPixels();
        return result;
    }

    /// <summary>Refreshes pixels (same size) or says a new upload is needed (false).</summary>
    public bool TryUpdate(Texture2D texture)
    {
        if (Target is not null || Texture.Width != texture.Width || Texture.Height != texture.Height || !texture.IsReadable) return false;
        fixed (Color32* pixels = texture.PixelData) Raylib.UpdateTexture(Texture, pixels);
        ApplySampling(texture);
        Version = texture.Version;
        if (texture.ReleaseAfterUpload) texture.ReleaseCpuPixels();
        return true;
    }

    public static GpuTexture CreateTarget(RenderTexture texture)
    {
        var target = Raylib.LoadRenderTexture(texture.Width, texture.Height);
        var result = new GpuTexture(target.Texture, target, texture.Version);
        result.ApplySampling(texture);
        return result;
    }

    public void ApplySampling(Texture texture)
    {
        var t = Texture;
        bool mip = texture is Texture2D { MipChain: true } || texture.FilterMode == FilterMode.Trilinear;
        if (mip && Target is null && t.Mipmaps <= 1)
        {
            Raylib.GenTextureMipmaps(ref t);
            Texture = t;
        }
        Raylib.SetTextureFilter(Texture, texture.FilterMode switch
        {
            FilterMode.Point => TextureFilter.Point,
            FilterMode.Trilinear when Texture.Mipmaps > 1 => TextureFilter.Trilinear,
            _ => TextureFilter.Bilinear,
        });
        Raylib.SetTextureWrap(Texture, texture.WrapMode switch
        {
            TextureWrapMode.Clamp => TextureWrap.Clamp,
            TextureWrapMode.Mirror => TextureWrap.MirrorRepeat,
            _ => TextureWrap.Repeat,
        });
        Version = texture.Version;
    }

    public void Dispose()
    {
        if (!RaylibWindow.IsCurrentContext(Generation)) return;
        if (Target is { } target) Raylib.UnloadRenderTexture(target);
        else Raylib.UnloadTexture(Texture);
    }
}
