using Vorsk.Engine.Core;

namespace Vorsk.Engine.Audio;

/// <summary>
/// The ears of the scene: 3D sounds are heard relative to the position and orientation of the first enabled
/// listener. With no listener nothing is heard (sources still play on). <see cref="Volume"/> and
/// <see cref="Pause"/> act on all sound.
/// </summary>
public sealed class AudioListener : Behaviour
{
    AudioWorld? _world;

    /// <summary>Master volume, 0..1.</summary>
    public static float Volume
    {
        get => _volume;
        set => _volume = Math.Clamp(value, 0f, 1f);
    }

    static float _volume = 1f;

    /// <summary>While true, no source advances and the output is silent.</summary>
    public static bool Pause { get; set; }

    /// <summary>Master volume 1, not paused (a new engine starts so).</summary>
    internal static void ResetGlobals()
    {
        _volume = 1f;
        Pause = false;
    }

    protected internal override void OnEnable()
    {
        _world = AudioWorld.Current;
        _world.Listeners.Add(this);
    }

    protected internal override void OnDisable()
    {
        _world?.Listeners.Remove(this);
        _world = null;
    }
}
