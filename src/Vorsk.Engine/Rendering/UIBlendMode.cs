namespace Vorsk.Engine.Rendering;

/// <summary>How a UI batch is blended over what is already drawn.</summary>
public enum UIBlendMode
{
    /// <summary>Straight alpha: source × alpha + destination × (1 − alpha).</summary>
    Normal,
    /// <summary>Colours already multiplied by alpha (render textures, premultiplied atlases): source + destination × (1 − alpha).</summary>
    Premultiplied,
    /// <summary>Source × alpha added to the destination: glows and light effects.</summary>
    Additive,
    /// <summary>Source × destination.</summary>
    Multiply,
    /// <summary>No blending: the source replaces the destination.</summary>
    Off,
}
