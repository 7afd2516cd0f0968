namespace Vorsk.Engine.Rendering;

/// <summary>
/// What one UI draw call is made with. Items with equal states can share a draw call.
/// <see cref="Texture"/> null draws untextured (white); <see cref="Shader"/> null uses <see cref="UIShaders.Default"/>;
/// <see cref="Grayed"/> selects the shader's grey variant; <see cref="Clip"/> holds only when <see cref="Clipped"/>.
/// </summary>
public readonly record struct UIDrawState(Texture? Texture, Shader? Shader, UIBlendMode Blend, bool Grayed, bool Clipped, Rect Clip);
