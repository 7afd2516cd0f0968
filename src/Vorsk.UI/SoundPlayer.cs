namespace Vorsk.UI;

/// <summary>
/// Where the toolkit's sounds go (transition sound keys): to <see cref="Handler"/> when one is set (it receives the
/// sound item, whose <see cref="PackageItem.Sound"/> is the loaded clip, and a volume 0..1), otherwise to the stage's
/// one-shot sources.
/// </summary>
public static class SoundPlayer
{
    /// <summary>Plays a sound item at a volume instead of the stage; null plays on the stage.</summary>
    public static Action<PackageItem, float>? Handler { get; set; }

    /// <summary>Plays the sound item an URL or a name in <paramref name="package"/> names; false when there is no such sound.</summary>
    public static bool Play(string? nameOrUrl, UIPackage? package, float volume)
    {
        if (string.IsNullOrEmpty(nameOrUrl)) return false;
        var item = nameOrUrl.StartsWith(UIPackage.UrlPrefix, StringComparison.Ordinal) ? UIPackage.GetItemByURL(nameOrUrl) : package?.GetItem(nameOrUrl);
        if (item is not { Type: PackageItemType.Sound }) return false;
        item.Owner.LoadItem(item);
        if (Handler is { } handler) handler(item, volume);
        else if (item.Sound is Vorsk.Engine.Audio.AudioClip clip) Stage.Current?.PlayOneShotSound(clip, volume);
        else return false;
        return true;
    }
}
