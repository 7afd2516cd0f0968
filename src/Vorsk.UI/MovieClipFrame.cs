namespace Vorsk.UI;

/// <summary>One frame of a movie clip: its texture and how much longer than the clip's interval it stays.</summary>
public sealed record MovieClipFrame(NTexture Texture, float AddDelay = 0f);
