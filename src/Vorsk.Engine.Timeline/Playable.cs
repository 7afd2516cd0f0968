namespace Vorsk.Engine.Timeline;

/// <summary>
/// A node of a director's graph: a clip's behaviour with its local time and weight, or a track's mixer whose
/// inputs are the track's clips in order. Nodes are made when the director starts playing and reused every frame.
/// </summary>
public sealed class Playable
{
    Playable[] _inputs = Array.Empty<Playable>();
    float[] _weights = Array.Empty<float>();

    internal Playable(PlayableBehaviour? behaviour, TimelineClip? clip)
    {
        Behaviour = behaviour;
        Clip = clip;
    }

    /// <summary>The behaviour this node runs; null for a clip whose asset makes none.</summary>
    public PlayableBehaviour? Behaviour { get; }

    /// <summary>The clip of a clip node; null for a mixer.</summary>
    public TimelineClip? Clip { get; }

    /// <summary>Local time: seconds into the clip's own content (clip-in and speed applied); for a mixer, the director's time.</summary>
    public double Time { get; internal set; }

    /// <summary>The clip's duration in timeline seconds; for a mixer, the timeline's.</summary>
    public double Duration { get; internal set; }

    /// <summary>True while the clip is active (weight above zero).</summary>
    public bool IsActive { get; internal set; }

    public int GetInputCount() => _inputs.Length;

    public Playable GetInput(int index) => _inputs[index];

    /// <summary>The weight of input <paramref name="index"/> this frame: 0 outside its clip, ramps over ease and blend times, else 1.</summary>
    public float GetInputWeight(int index) => _weights[index];

    internal void SetInputs(Playable[] inputs)
    {
        _inputs = inputs;
        _weights = new float[inputs.Length];
    }

    internal void SetInputWeight(int index, float weight) => _weights[index] = weight;

    /// <summary>The behaviour as <typeparamref name="T"/>, or null.</summary>
    public T? GetBehaviour<T>() where T : PlayableBehaviour => Behaviour as T;
}
