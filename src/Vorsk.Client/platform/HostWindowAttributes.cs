namespace VorskClient;

/// <summary>Attributes of a host window.</summary>
public sealed class HostWindowAttributes
{
    /// <summary>Brightness override from 0 to 1; a negative value follows the system setting.</summary>
    public float screenBrightness = -1f;

    public HostWindowAttributes Clone() => (HostWindowAttributes)MemberwiseClone();
}
