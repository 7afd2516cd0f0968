using Vorsk.Engine.Audio;
using Vorsk.Engine.Core;

namespace Vorsk.Core.Voice;

/// <summary>
/// Where the voice engine's sound is heard: three engine audio sources on one scene object, mixed by the engine's
/// mixer with everything else. Voice files play as whole clips; room voice streams through a looping one-second
/// clip used as a ring, written about 100 ms ahead of where the mixer reads, and cleared behind it so a pause in the
/// talk is silence; background music loops on the third source.
/// </summary>
public sealed class VoiceAudioOutput
{
    const int RingSamples = VoiceCodec.SampleRate;
    const int LeadSamples = VoiceCodec.SampleRate / 10;

    readonly AudioSource _file;
    readonly AudioSource _room;
    readonly AudioSource _bgm;
    readonly float[] _ring = new float[RingSamples];
    long _played;
    int _lastTimeSamples;
    long _written;
    float _volume = 1f;
    float _bgmVolume = 1f;
    bool _bgmMuted;

    /// <summary>Adds the sources to <paramref name="owner"/>.</summary>
    public VoiceAudioOutput(SceneObject owner)
    {
        ArgumentNullException.ThrowIfNull(owner);
        _file = owner.AddComponent<AudioSource>();
        _file.PlayOnAwake = false;
        _room = owner.AddComponent<AudioSource>();
        _room.PlayOnAwake = false;
        _room.Loop = true;
        _room.Clip = new AudioClip("voice-room", _ring, 1, VoiceCodec.SampleRate);
        _bgm = owner.AddComponent<AudioSource>();
        _bgm.PlayOnAwake = false;
        _bgm.Loop = true;
    }

    /// <summary>Loudness of voice (files and rooms), 0..1.</summary>
    public float Volume
    {
        get => _volume;
        set
        {
            _volume = Math.Clamp(value, 0f, 1f);
            _file.Volume = _room.Volume = _volume;
        }
    }

    public bool IsFilePlaying => _file.IsPlaying;

    public void PlayFile(short[] samples, string name)
    {
        var data = new float[samples.Length];
        for (int i = 0; i < samples.Length; i++) data[i] = samples[i] / 32768f;
        _file.Clip = new AudioClip(name, data, 1, VoiceCodec.SampleRate);
        _file.Volume = _volume;
        if (_file.IsActiveAndEnabled) _file.Play();
    }

    public void StopFile() => _file.Stop();

    /// <summary>Clears what the mixer has played of the room ring since the last call.</summary>
    public void Update()
    {
        if (!_room.IsPlaying) return;
        int now = _room.TimeSamples;
        int advanced = now - _lastTimeSamples;
        if (advanced < 0) advanced += RingSamples;
        for (int i = 0; i < advanced; i++) _ring[(int)((_played + i) % RingSamples)] = 0f;
        _played += advanced;
        _lastTimeSamples = now;
    }

    /// <summary>Queues one frame of room voice for the speakers.</summary>
    public void WriteRoom(ReadOnlySpan<short> frame)
    {
        if (!_room.IsPlaying)
        {
            if (!_room.IsActiveAndEnabled) return;
            Array.Clear(_ring);
            _room.Volume = _volume;
            _room.Play();
            _played = 0;
            _lastTimeSamples = 0;
            _written = LeadSamples;
        }
        // Behind the reader (a stalled frame) or too far ahead (a stalled mixer): start again just ahead of it.
        if (_written < _played + VoiceCodec.FrameSamples || _written > _played + RingSamples / 2) _written = _played + LeadSamples;
        for (int i = 0; i < frame.Length; i++) _ring[(int)((_written + i) % RingSamples)] = frame[i] / 32768f;
        _written += frame.Length;
    }

    public void StopRoom()
    {
        _room.Stop();
        Array.Clear(_ring);
    }

    public void PlayBgm(AudioClip clip)
    {
        _bgm.Clip = clip;
        ApplyBgmVolume();
        if (_bgm.IsActiveAndEnabled) _bgm.Play();
    }

    public void StopBgm() => _bgm.Stop();

    public void PauseBgm() => _bgm.Pause();

    public void ResumeBgm() => _bgm.UnPause();

    /// <summary>Background music loudness, 0..1.</summary>
    public float BgmVolume
    {
        get => _bgmVolume;
        set
        {
            _bgmVolume = Math.Clamp(value, 0f, 1f);
            ApplyBgmVolume();
        }
    }

    /// <summary>Keeps background music from the local speakers (it still counts as playing).</summary>
    public bool BgmMuted
    {
        get => _bgmMuted;
        set
        {
            _bgmMuted = value;
            ApplyBgmVolume();
        }
    }

    void ApplyBgmVolume() => _bgm.Volume = _bgmMuted ? 0f : _bgmVolume;

    /// <summary>Pauses or resumes every voice sound.</summary>
    public void SetPaused(bool paused)
    {
        foreach (var s in new[] { _file, _room, _bgm })
        {
            if (paused) s.Pause();
            else s.UnPause();
        }
    }
}
