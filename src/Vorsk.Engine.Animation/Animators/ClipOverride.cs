using Vorsk.Engine.Animation.Clips;

namespace Vorsk.Engine.Animation.Animators;

/// <summary>Plays <see cref="Clip"/> wherever the base controller plays the clip named <see cref="Original"/>.</summary>
public sealed class ClipOverride
{
    public string Original = string.Empty;
    public AnimationClip? Clip;
}
