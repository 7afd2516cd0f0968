namespace Vorsk.Engine.Animation.Animators;

/// <summary>Whether an animator runs while none of its renderers is seen by a camera.</summary>
public enum AnimatorCullingMode
{
    /// <summary>Animates whether seen or not.</summary>
    AlwaysAnimate,
    /// <summary>Stops completely (time does not advance) while no renderer of the object is in a camera's view.</summary>
    CullCompletely,
}
