namespace Vorsk.Engine.Animation.Clips;

/// <summary>What a clip does past its end.</summary>
public enum ClipWrapMode
{
    /// <summary>Holds the last pose.</summary>
    Clamp,
    /// <summary>Starts again from the beginning.</summary>
    Loop,
}
