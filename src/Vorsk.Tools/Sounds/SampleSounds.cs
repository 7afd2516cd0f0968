using System.Buffers.Binary;

namespace Vorsk.Tools.Sounds;

/// <summary>
/// The sample game's sounds, made by synthesis: a short click, a bell-like chime and two looping music tracks of
/// plucked arpeggios over soft chord pads. Mono 16-bit PCM at 22 050 Hz keeps the files small; every note's envelope
/// reaches zero inside its own slot, so a track loops without a click at the seam.
/// </summary>
public static class SampleSounds
{
    /// <summary>The sample rate of every generated file.</summary>
    public const int Rate = 22050;

    /// <summary>The file names <see cref="WriteAll"/> writes, without the directory.</summary>
    public static readonly string[] FileNames = ["click.wav", "chime.wav", "town_theme.wav", "intro_theme.wav"];

    // Chords as MIDI notes, one per bar of the loop.
    static readonly int[][] TownChords = [[60, 64, 67], [57, 60, 64], [53, 57, 60], [55, 59, 62]];     // C Am F G
    static readonly int[][] IntroChords = [[57, 60, 64], [53, 57, 60], [50, 53, 57], [52, 56, 59]];    // Am F Dm E

    /// <summary>Writes every sound into <paramref name="directory"/> (created if missing); returns the paths written.</summary>
    public static IReadOnlyList<string> WriteAll(string directory)
    {
        Directory.CreateDirectory(directory);
        var sounds = new[] { Click(), Chime(), Music(TownChords, 0.6f, 4, 0), Music(IntroChords, 0.8f, 3, -12) };
        var paths = new List<string>();
        for (int i = 0; i < sounds.Length; i++)
        {
            string path = Path.Combine(directory, FileNames[i]);
            File.WriteAllBytes(path, ToWav(sounds[i]));
            paths.Add(path);
        }
        return paths;
    }

    /// <summary>A 40 ms click: a falling sine tick with a little noise, for buttons and selection.</summary>
    public static float[] Click()
    {
        int n = (int)(0.04f * Rate);
        var samples = new float[n];
        var random = new Random(7);
        double phase = 0;
        for (int i = 0; i < n; i++)
        {
            float t = (float)i / Rate;
            double freq = 2200 - 1400 * t / 0.04;
            phase += 2 * Math.PI * freq / Rate;
            float env = MathF.Min(1, t / 0.001f) * MathF.Exp(-t * 120) * Fade(i, n, 0.004f);
            samples[i] = env * (0.7f * (float)Math.Sin(phase) + 0.15f * (float)(random.NextDouble() * 2 - 1));
        }
        return samples;
    }

    /// <summary>A 0.6 s bell: a fundamental with inharmonic partials, each decaying at its own rate.</summary>
    public static float[] Chime()
    {
        int n = (int)(0.6f * Rate);
        var samples = new float[n];
        (float Ratio, float Gain, float Decay)[] partials = [(1f, 0.5f, 5f), (2.76f, 0.25f, 9f), (5.4f, 0.12f, 14f), (8.93f, 0.06f, 20f)];
        const float baseFreq = 880f;
        for (int i = 0; i < n; i++)
        {
            float t = (float)i / Rate, v = 0;
            foreach (var p in partials) v += p.Gain * MathF.Exp(-t * p.Decay) * MathF.Sin(2 * MathF.PI * baseFreq * p.Ratio * t);
            samples[i] = v * Fade(i, n, 0.02f) * MathF.Min(1, t / 0.002f);
        }
        return samples;
    }

    /// <summary>
    /// One loop: a bar per chord of <paramref name="barSeconds"/>, a sustained pad of the chord under
    /// <paramref name="notesPerBar"/> plucked arpeggio notes an octave up; <paramref name="transpose"/> in semitones.
    /// </summary>
    public static float[] Music(int[][] chords, float barSeconds, int notesPerBar, int transpose)
    {
        int barLength = (int)(barSeconds * Rate);
        var samples = new float[barLength * chords.Length];
        int noteLength = barLength / notesPerBar;
        for (int bar = 0; bar < chords.Length; bar++)
        {
            int start = bar * barLength;
            foreach (int note in chords[bar])
                AddTone(samples, start, barLength, Frequency(note + transpose), 0.09f, attack: 0.08f, decay: 0.8f, bright: 0.2f);
            for (int k = 0; k < notesPerBar; k++)
            {
                int[] chord = chords[bar];
                int note = chord[k % chord.Length] + 12 + (k >= chord.Length ? 12 : 0);
                AddTone(samples, start + k * noteLength, noteLength, Frequency(note + transpose), 0.22f, attack: 0.004f, decay: 7f, bright: 0.5f);
            }
        }
        return samples;
    }

    static void AddTone(float[] samples, int start, int length, float freq, float gain, float attack, float decay, float bright)
    {
        for (int i = 0; i < length; i++)
        {
            float t = (float)i / Rate;
            float env = MathF.Min(1, t / attack) * MathF.Exp(-t * decay) * Fade(i, length, 0.015f);
            float w = 2 * MathF.PI * freq * t;
            samples[start + i] += gain * env * (MathF.Sin(w) + bright * 0.5f * MathF.Sin(2 * w) + bright * 0.25f * MathF.Sin(3 * w));
        }
    }

    static float Frequency(int midi) => 440f * MathF.Pow(2, (midi - 69) / 12f);

    // A linear release over the last seconds of a sound, so it ends exactly at zero.
    static float Fade(int i, int n, float seconds)
    {
        int tail = Math.Max(1, (int)(seconds * Rate));
        return i >= n - tail ? (float)(n - 1 - i) / tail : 1f;
    }

    /// <summary>Mono 16-bit PCM WAV bytes of <paramref name="samples"/> (clamped to [-1, 1]).</summary>
    public static byte[] ToWav(float[] samples)
    {
        int dataSize = samples.Length * 2;
        var bytes = new byte[44 + dataSize];
        var span = bytes.AsSpan();
        "RIFF"u8.CopyTo(span);
        BinaryPrimitives.WriteInt32LittleEndian(span[4..], 36 + dataSize);
        "WAVE"u8.CopyTo(span[8..]);
        "fmt "u8.CopyTo(span[12..]);
        BinaryPrimitives.WriteInt32LittleEndian(span[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(span[20..], 1);          // PCM
        BinaryPrimitives.WriteInt16LittleEndian(span[22..], 1);          // mono
        BinaryPrimitives.WriteInt32LittleEndian(span[24..], Rate);
        BinaryPrimitives.WriteInt32LittleEndian(span[28..], Rate * 2);   // bytes per second
        BinaryPrimitives.WriteInt16LittleEndian(span[32..], 2);          // block align
        BinaryPrimitives.WriteInt16LittleEndian(span[34..], 16);         // bits per sample
        "data"u8.CopyTo(span[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(span[40..], dataSize);
        for (int i = 0; i < samples.Length; i++)
            BinaryPrimitives.WriteInt16LittleEndian(span[(44 + i * 2)..], (short)Math.Round(Math.Clamp(samples[i], -1f, 1f) * 32767));
        return bytes;
    }
}
