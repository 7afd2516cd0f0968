namespace Vorsk.Engine.Rendering;

/// <summary>
/// A texture that cameras can render into. <see cref="GetTemporary"/> and <see cref="ReleaseTemporary"/>
/// share a pool of textures by size, depth and format, so image effects need not allocate every frame.
/// </summary>
public class RenderTexture : Texture
{
    static readonly List<RenderTexture> FreeTemporaries = new();

    public RenderTexture(int width, int height, int depthBits = 24, RenderTextureFormat format = RenderTextureFormat.Default)
        : base("RenderTexture", width, height)
    {
        DepthBits = depthBits;
        Format = format;
        WrapMode = TextureWrapMode.Clamp;
    }

    /// <summary>Bits of the depth buffer; 0 for none.</summary>
    public int DepthBits { get; }

    /// <summary>Pixel format of the colour buffer.</summary>
    public RenderTextureFormat Format { get; }

    /// <summary>Samples per pixel (1: none); the desktop renderer does not multi-sample render textures.</summary>
    public int AntiAliasing { get; set; } = 1;

    /// <summary>Mipmaps for the texture; render textures are drawn without them.</summary>
    public bool UseMipMap { get; set; }

    /// <summary>True for textures handed out by <see cref="GetTemporary"/>.</summary>
    public bool IsTemporary { get; private set; }

    /// <summary>True while a temporary texture is handed out (not in the pool).</summary>
    public bool IsInUse { get; private set; }

    /// <summary>The texture drawing goes to when no camera target applies; null means the screen.</summary>
    public static RenderTexture? Active { get; set; }

    /// <summary>Number of textures waiting in the temporary pool.</summary>
    public static int PooledCount => FreeTemporaries.Count;

    /// <summary>A pooled texture of this size, depth and format; give it back with <see cref="ReleaseTemporary"/>.</summary>
    public static RenderTexture GetTemporary(int width, int height, int depthBits = 0, RenderTextureFormat format = RenderTextureFormat.Default)
    {
        // Oldest first: a camera that takes and releases the same textures in the same order each frame gets the
        // same textures back each frame.
        for (int i = 0; i < FreeTemporaries.Count; i++)
        {
            var candidate = FreeTemporaries[i];
            if (!candidate.IsAlive) { FreeTemporaries.RemoveAt(i--); continue; }
            if (candidate.Width != width || candidate.Height != height || candidate.DepthBits != depthBits || candidate.Format != format) continue;
            FreeTemporaries.RemoveAt(i);
            candidate.IsInUse = true;
            return candidate;
        }
        return new RenderTexture(width, height, depthBits, format) { Name = "TempBuffer", IsTemporary = true, IsInUse = true };
    }

    /// <summary>Returns a temporary texture to the pool. Textures that were not temporary, or are already back, are ignored.</summary>
    public static void ReleaseTemporary(RenderTexture? texture)
    {
        if (texture is null || !texture.IsTemporary || !texture.IsInUse || !texture.IsAlive) return;
        texture.IsInUse = false;
        FreeTemporaries.Add(texture);
    }

    /// <summary>Destroys every pooled texture that is not handed out.</summary>
    public static void ClearTemporaryPool()
    {
        var pooled = FreeTemporaries.ToArray();
        FreeTemporaries.Clear();
        foreach (var t in pooled) DestroyImmediate(t);
    }

    /// <summary>Frees the GPU copy; the next render into the texture makes a new one.</summary>
    public void Release()
    {
        if (BackendData is IDisposable gpu) gpu.Dispose();
        BackendData = null;
    }

    protected override void OnDestroyRequested()
    {
        if (ReferenceEquals(Active, this)) Active = null;
        FreeTemporaries.Remove(this);
        base.OnDestroyRequested();
    }
}
