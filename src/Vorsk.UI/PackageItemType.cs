namespace Vorsk.UI;

/// <summary>What a package item is.</summary>
public enum PackageItemType
{
    Image,
    MovieClip,
    Component,
    Font,
    Sound,
}
