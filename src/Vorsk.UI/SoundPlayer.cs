namespace Vorsk.UI;

/// <summary>
/// Where the toolkit's sounds go (transition sound keys): the host sets <see cref="Handler"/>, which receives the sound
/// item (its <see cref="PackageItem.Sound"/> is the loaded clip) and a volume 0..1. Without a handler sounds are skipped.
/// </summary>
public static class SoundPlayer
{
    /// <summary>Plays a sound item at a volume; null skips sounds.</summary>
    public static Action<PackageItem, float>? Handler { get; set; }

    /// <summary>Plays the sound item an URL or a name in <paramref name="package"/> names; false when there is no such sound or no handler.</summary>
    public static bool Play(string? nameOrUrl, UIPackage? package, float volume)
    {
        if (Handler is null || string.IsNullOrEmpty(nameOrUrl)) return false;
        var item = nameOrUrl.StartsWith(UIPackage.UrlPrefix, StringComparison.Ordinal) ? UIPackage.GetItemByURL(nameOrUrl) : package?.GetItem(nameOrUrl);
        if (item is not { Type: PackageItemType.Sound }) return false;
        item.Owner.LoadItem(item);
        Handler(item, volume);
        return true;
    }
}
