/*
 * Keeps the GPU counterpart of an engine texture: either a copy of a Texture2D's pixels, with no
 * target, or a framebuffer for a render texture. Upload and CreateTarget build it, and both finish
 * in ApplySampling, which sets filtering and wrapping and records the source's version. Later
 * pixel changes go through TryUpdate, which reuses the same GPU texture or returns false so that
 * the caller can upload afresh. The ids belong to the GL context they were made in, so Dispose
 * frees them only while that context is current.
 */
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

    readonly bool _depthOnly;

    GpuTexture(Raylib_cs.Texture2D texture, RenderTexture2D? target, int version, bool depthOnly = false)
    {
        Texture = texture;
        Target = target;
        Version = version;
        _depthOnly = depthOnly;
    }

    /// <summary>
    /// Replaced as a whole when mipmaps are generated, because it is a struct that carries its own
    /// mipmap count.
    /// </summary>
    public Raylib_cs.Texture2D Texture { get; private set; }

    public RenderTexture2D? Target { get; }

    public int Version { get; private set; }

    public static GpuTexture Upload(Texture2D texture)
    {
        Raylib_cs.Texture2D gpu;
        fixed (Color32* pixels = texture.PixelData)
        {
            // The image only borrows the managed pixels, so they stay pinned until the load
            // returns, and raylib must not unload the image.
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
        // Refuses before touching anything: a 256x256 copy cannot take a 512x256 source, and an
        // unreadable source has no pixels to send.
        if (Target is not null || Texture.Width != texture.Width || Texture.Height != texture.Height || !texture.IsReadable) return false;
        fixed (Color32* pixels = texture.PixelData) Raylib.UpdateTexture(Texture, pixels);
        ApplySampling(texture);
        Version = texture.Version;
        if (texture.ReleaseAfterUpload) texture.ReleaseCpuPixels();
        return true;
    }

    public static GpuTexture CreateTarget(RenderTexture texture)
    {
        if (texture.Format == RenderTextureFormat.Depth) return CreateDepthTarget(texture);
        var target = Raylib.LoadRenderTexture(texture.Width, texture.Height);
        var result = new GpuTexture(target.Texture, target, texture.Version);
        result.ApplySampling(texture);
        return result;
    }

    /// <summary>A framebuffer whose only attachment is a depth texture that shaders can sample (depth in red).</summary>
    static GpuTexture CreateDepthTarget(RenderTexture texture)
    {
        uint fbo = Rlgl.LoadFramebuffer();
        Rlgl.EnableFramebuffer(fbo);
        // False asks for a texture instead of a renderbuffer, which shaders could not sample.
        uint depth = Rlgl.LoadTextureDepth(texture.Width, texture.Height, false);
        // Draw buffer selection is state of the bound framebuffer in OpenGL, so this belongs
        // between the bind and the unbind.
        GlNative.DrawNoColour();
        Rlgl.FramebufferAttach(fbo, depth, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        // Failure is only logged; the caller still gets an object that can be disposed.
        if (!Rlgl.FramebufferComplete(fbo)) Vorsk.Engine.Core.Log.Error($"Depth render texture {texture.Width}x{texture.Height} is incomplete; it stays empty.");
        Rlgl.DisableFramebuffer();
        // Depth format 19 is raylib's 24-bit depth; only the id and size matter to drawing and sampling.
        var gpuTexture = new Raylib_cs.Texture2D { Id = depth, Width = texture.Width, Height = texture.Height, Mipmaps = 1, Format = (PixelFormat)19 };
        // Both fields hold the one depth texture, so Dispose can release it through
        // Target.Texture.
        var target = new RenderTexture2D { Id = fbo, Texture = gpuTexture, Depth = gpuTexture };
        var result = new GpuTexture(gpuTexture, target, texture.Version, true);
        result.ApplySampling(texture);
        return result;
    }

    public void ApplySampling(Texture texture)
    {
        var t = Texture;
        bool mip = texture is Texture2D { MipChain: true } || texture.FilterMode == FilterMode.Trilinear;
        // The count check makes generation happen once per GPU texture, however often sampling is
        // reapplied.
        if (mip && Target is null && t.Mipmaps <= 1)
        {
            Raylib.GenTextureMipmaps(ref t);
            // Without this write-back the count would stay 1, and the trilinear case below would
            // never match.
            Texture = t;
        }
        // Trilinear needs real mipmaps: a trilinear render texture skips generation, keeps a count
        // of 1 and falls through to bilinear.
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
        // Ids from a lost context may name other objects in the new one, so they are left alone.
        if (!RaylibWindow.IsCurrentContext(Generation)) return;
        if (Target is { } target && _depthOnly)
        {
            Rlgl.UnloadFramebuffer(target.Id);
            Rlgl.UnloadTexture(target.Texture.Id);
        }
        else if (Target is { } colourTarget) Raylib.UnloadRenderTexture(colourTarget);
        else Raylib.UnloadTexture(Texture);
    }
}
