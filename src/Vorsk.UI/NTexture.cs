using Vorsk.Engine.Rendering;

namespace Vorsk.UI;

/// <summary>
/// A region of an engine texture the toolkit draws: an atlas sprite, a whole loaded texture, or a render texture.
/// <see cref="Region"/> is in the texture's pixels with y down from its top edge, as packers and authors think of it;
/// <see cref="UvRect"/> is the same region in texture coordinates (v up).
/// </summary>
public sealed class NTexture
{
    static NTexture? _empty;

    /// <summary>A texture region; the whole texture when no region is given.</summary>
    public NTexture(Texture? texture)
        : this(texture, texture is null ? default : new Rect(0, 0, texture.Width, texture.Height))
    {
    }

    /// <summary>A texture region; the whole texture when no region is given.</summary>
    public NTexture(Texture? texture, Rect region)
    {
        NativeTexture = texture;
        Region = region;
    }

    /// <summary>The shared empty texture (no engine texture); disposed by <see cref="DisposeEmpty"/> on restart.</summary>
    public static NTexture Empty => _empty ??= new NTexture(null, new Rect(0, 0, 2, 2));

    /// <summary>Forgets the shared empty texture; the next use makes a new one.</summary>
    public static void DisposeEmpty() => _empty = null;

    internal static bool HasEmpty => _empty is not null;

    /// <summary>The engine texture, or null.</summary>
    public Texture? NativeTexture { get; private set; }

    /// <summary>The region in the texture's pixels, y down from its top.</summary>
    public Rect Region { get; private set; }

    /// <summary>Region width.</summary>
    public float Width => Region.Width;

    /// <summary>Region height.</summary>
    public float Height => Region.Height;

    /// <summary>The region in texture coordinates, v up: X/Y is the bottom-left corner.</summary>
    public Rect UvRect
    {
        get
        {
            var t = NativeTexture;
            if (t is null || t.Width == 0 || t.Height == 0) return new Rect(0, 0, 1, 1);
            float w = t.Width, h = t.Height;
            return new Rect(Region.X / w, 1f - Region.YMax / h, Region.Width / w, Region.Height / h);
        }
    }

    /// <summary>Swaps the engine texture (same region when it fits, else the whole new texture).</summary>
    public void Reload(Texture? texture)
    {
        NativeTexture = texture;
        if (texture is not null && (Region.XMax > texture.Width || Region.YMax > texture.Height || Region.Width == 0))
            Region = new Rect(0, 0, texture.Width, texture.Height);
    }
}
