namespace Vorsk.Engine.Assets.Building;

/// <summary>How <see cref="BundleWriter"/> stores an entry.</summary>
public enum BundleCompression
{
    /// <summary>Deflate when it saves at least an eighth of the size, else plain.</summary>
    Auto,
    None,
    Deflate,
}
