using System.Numerics;
using Vorsk.Engine.Assets;

namespace VorskClient;

/// <summary>
/// One actor of a cut-scene that <see cref="TimelineController.ReplaceModels"/> puts in place of its placeholder.
/// Tracks and animation clips are named (track names, and clip names on the director's timeline), so the entry
/// travels in templates like any other data.
/// </summary>
[Serializable]
public sealed class TimeLineReplaceActorData
{
    /// <summary>The key of the actor in the scripts' table.</summary>
    public string TrackName = string.Empty;

    /// <summary>The name the actor's scene object gets.</summary>
    public string ObjectName = string.Empty;

    /// <summary>A path below the controller's object; empty for the controller's object itself.</summary>
    public string ParentTransformPath = string.Empty;

    public Vector3 ObjectPosition;

    public Quaternion ObjectRotation = Quaternion.Identity;

    public Vector3 ObjectScale = Vector3.One;

    public ReplaceType ReplaceType = ReplaceType.ExternalSettings;

    /// <summary>Names of the director's tracks to bind to the actor.</summary>
    public List<string> TrackAssets = new();

    /// <summary>Display names of animation clips whose animation is replaced by the actor's own clip of the same name.</summary>
    public List<string> AnimationPlayables = new();

    /// <summary>The template instantiated for <see cref="ReplaceType.TemplateInstantiate"/>.</summary>
    public SceneObjectTemplate? TemplateObject;
}
