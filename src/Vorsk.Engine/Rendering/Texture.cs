using Vorsk.Engine.Core;

namespace Vorsk.Engine.Rendering;

/// <summary>
/// Base of every texture. <see cref="Version"/> changes whenever the GPU copy must be refreshed (pixels applied,
/// size or sampling changed); backends compare it with the version they uploaded.
/// </summary>
public abstract class Texture : EngineObject
{
    FilterMode _filterMode = FilterMode.Bilinear;
    TextureWrapMode _wrapMode = TextureWrapMode.Repeat;

    protected Texture(string name, int width, int height) : base(name)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), $"Texture size {width}x{height} must be positive.");
        Width = width;
        Height = height;
    }

    /// <summary>Width in pixels.</summary>
    public int Width { get; protected set; }
    /// <summary>Height in pixels.</summary>
    public int Height { get; protected set; }

    /// <summary>How the texture is sampled between texels.</summary>
    public FilterMode FilterMode
    {
        get => _filterMode;
        set { if (_filterMode != value) { _filterMode = value; Version++; } }
    }

    /// <summary>What sampling outside 0..1 does: repeat or clamp.</summary>
    public TextureWrapMode WrapMode
    {
        get => _wrapMode;
        set { if (_wrapMode != value) { _wrapMode = value; Version++; } }
    }

    /// <summary>Anisotropic filtering level (0 off); a hint the desktop renderer does not use.</summary>
    public int AnisoLevel { get; set; } = 1;

    /// <summary>Bumped on every change that needs a new upload.</summary>
    public int Version { get; protected set; } = 1;

    /// <summary>
    /// The render backend's GPU copy of this texture. Backends own what they put here; when it is
    /// <see cref="IDisposable"/> it is disposed when the texture is destroyed.
    /// </summary>
    public object? BackendData { get; set; }

    /// <summary>Texel size: (1/width, 1/height).</summary>
    public System.Numerics.Vector2 TexelSize => new(1f / Width, 1f / Height);

    protected void MarkChanged() => Version++;

    protected override void OnDestroyRequested()
    {
        if (BackendData is IDisposable gpu) gpu.Dispose();
        BackendData = null;
    }
}
