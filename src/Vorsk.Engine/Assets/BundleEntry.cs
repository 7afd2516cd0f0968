namespace Vorsk.Engine.Assets;

/// <summary>One asset of a bundle as its table of contents describes it.</summary>
/// <param name="Name">Path of the asset inside the bundle ("ui/main/icon.png").</param>
/// <param name="TypeName">Asset kind ("Texture2D", "TextAsset", "Scene", a registered data type name...).</param>
/// <param name="Offset">Position of the stored bytes, relative to the bundle's data section.</param>
/// <param name="Crc">CRC-32 of the original bytes.</param>
public sealed record BundleEntry(
    string Name,
    string TypeName,
    BundleEntryFlags Flags,
    long Offset,
    long StoredSize,
    long OriginalSize,
    uint Crc)
{
    public bool IsCompressed => (Flags & BundleEntryFlags.Deflate) != 0;

    public bool IsScene => TypeName == BundleFormat.SceneTypeName;
}
