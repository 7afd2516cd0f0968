namespace Vorsk.Engine.Animation.Clips;

/// <summary>A named event at a time of a clip, raised once each time playback passes it.</summary>
public sealed class AnimationEvent
{
    public float Time;
    public string FunctionName = string.Empty;
    public string StringParameter = string.Empty;
    public float FloatParameter;
    public int IntParameter;
}
