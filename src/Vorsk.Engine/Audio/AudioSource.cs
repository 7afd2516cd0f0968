using Vorsk.Engine.Core;

namespace Vorsk.Engine.Audio;

/// <summary>
/// Plays an <see cref="AudioClip"/> through the engine's <see cref="AudioMixer"/>. Spatial blend 0 is a plain 2D
/// sound; 1 is a 3D sound at this object's position, faded by distance (<see cref="RolloffMode"/>, between
/// <see cref="MinDistance"/> and <see cref="MaxDistance"/>) and panned to the side it is on relative to the listener.
/// <para>A paused source does not count as playing. A one-shot source stops by itself at the end of its clip (and its
/// time goes back to 0); a looping one plays until stopped. Disabling the source stops it. When more sources play
/// than the mixer has voices, those with the larger <see cref="Priority"/> number go silent first (they keep time).</para>
/// </summary>
public sealed class AudioSource : Behaviour
{
    AudioClip? _clip;
    AudioWorld? _world;
    float _volume = 1f;
    float _spatialBlend;
    float _minDistance = 1f;
    float _maxDistance = 500f;
    int _priority = 128;
    float _panStereo;

    // Playback position in clip frames; fractional because of pitch and sample-rate conversion.
    internal double Position;
    internal bool Playing;
    internal bool Paused;

    // The decoder of a streamed clip's current playback.
    internal OggVorbisStream? Stream;

    /// <summary>The clip this source plays.</summary>
    public AudioClip? Clip
    {
        get => _clip;
        set
        {
            if (ReferenceEquals(_clip, value)) return;
            Stop();
            _clip = value;
        }
    }

    /// <summary>0..1.</summary>
    public float Volume { get => _volume; set => _volume = Math.Clamp(value, 0f, 1f); }

    /// <summary>Playback speed (and pitch); 1 is normal, 2 an octave up and twice as fast. Not below 0.</summary>
    public float Pitch { get; set; } = 1f;

    /// <summary>Whether the clip starts again when it ends.</summary>
    public bool Loop { get; set; }

    /// <summary>Silences the source; it keeps playing (and keeps time).</summary>
    public bool Mute { get; set; }

    /// <summary>Start playing when enabled (when a clip is set).</summary>
    public bool PlayOnAwake { get; set; } = true;

    /// <summary>0 = 2D, 1 = fully 3D.</summary>
    public float SpatialBlend { get => _spatialBlend; set => _spatialBlend = Math.Clamp(value, 0f, 1f); }

    /// <summary>Left/right balance of the 2D part, -1..1.</summary>
    public float PanStereo { get => _panStereo; set => _panStereo = Math.Clamp(value, -1f, 1f); }

    /// <summary>Distance within which a 3D sound plays at full volume.</summary>
    public float MinDistance { get => _minDistance; set => _minDistance = MathF.Max(0f, value); }

    /// <summary>Distance beyond which a 3D sound stops getting quieter.</summary>
    public float MaxDistance { get => _maxDistance; set => _maxDistance = MathF.Max(0f, value); }

    /// <summary>How a 3D sound gets quieter between the minimum and maximum distance.</summary>
    public AudioRolloffMode RolloffMode { get; set; } = AudioRolloffMode.Logarithmic;

    /// <summary>0 (most important) .. 256 (least).</summary>
    public int Priority { get => _priority; set => _priority = Math.Clamp(value, 0, 256); }

    /// <summary>True while the clip plays (not while paused).</summary>
    public bool IsPlaying => Playing && !Paused;

    /// <summary>Playback position in seconds.</summary>
    public float Time
    {
        get => _clip is null ? 0f : (float)(Position / _clip.Frequency);
        set => TimeSamples = _clip is null ? 0 : (int)(value * _clip.Frequency);
    }

    /// <summary>Playback position in sample frames.</summary>
    public int TimeSamples
    {
        get => (int)Position;
        set => Position = _clip is null ? 0 : Math.Clamp(value, 0, Math.Max(0, _clip.Samples - 1));
    }

    /// <summary>Plays the clip from the start (also after a pause). Does nothing without a clip or while disabled.</summary>
    public void Play()
    {
        if (!IsActiveAndEnabled)
        {
            Log.Warning($"AudioSource '{Name}': cannot play while disabled or inactive.");
            return;
        }
        if (_clip is null) return;
        EndStream();
        if (_clip.IsStreamed) Stream = new OggVorbisStream(_clip.Encoded!, _clip.Name, _clip.Channels, _clip.Frequency, Loop);
        Position = 0;
        Playing = true;
        Paused = false;
    }

    void EndStream()
    {
        Stream?.Dispose();
        Stream = null;
    }

    /// <summary>Holds the position; <see cref="UnPause"/> or <see cref="Play"/> go on.</summary>
    public void Pause()
    {
        if (Playing) Paused = true;
    }

    /// <summary>Resumes a paused playback where it stopped.</summary>
    public void UnPause() => Paused = false;

    /// <summary>Stops playback and rewinds to the start.</summary>
    public void Stop()
    {
        EndStream();
        Playing = false;
        Paused = false;
        Position = 0;
    }

    protected internal override void OnEnable()
    {
        _world = AudioWorld.Current;
        _world.Sources.Add(this);
        if (PlayOnAwake && _clip is not null) Play();
    }

    protected internal override void OnDisable()
    {
        Stop();
        _world?.Sources.Remove(this);
        _world = null;
    }

    /// <summary>Called by the mixer when a one-shot clip ran out.</summary>
    internal void ReachedEnd()
    {
        EndStream();
        Playing = false;
        Paused = false;
        Position = 0;
    }
}
