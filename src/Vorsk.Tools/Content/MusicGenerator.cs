using Vorsk.Tools.Sounds;

namespace Vorsk.Tools.Content;

/// <summary>
/// "music": a looping track of plucked arpeggios over chord pads (<see cref="SampleSounds.Music"/>) as a mono 16-bit
/// WAV. Parameters: "chords" (one array of MIDI notes per bar), "barSeconds" (default 0.6), "notesPerBar" (default 4)
/// and "transpose" in semitones (default 0).
/// </summary>
public sealed class MusicGenerator : IContentGenerator
{
    public string Name => "music";

    public int Version => 1;

    public string Description => "a looping music track: \"chords\" (MIDI notes per bar), \"barSeconds\", \"notesPerBar\", \"transpose\" (.wav)";

    public byte[] Generate(ContentParameters parameters)
    {
        if (!parameters.Has("chords")) throw new ContentException("parameter \"chords\" is missing");
        int[][] chords = parameters.IntRows("chords", []);
        if (chords.Length > 256) throw new ContentException($"parameter \"chords\": {chords.Length} bars; a loop has at most 256");
        float bar = parameters.Float("barSeconds", 0.6f, 0.05f, 10f);
        int notes = parameters.Int("notesPerBar", 4, 1, 32);
        int transpose = parameters.Int("transpose", 0, -48, 48);
        foreach (var chord in chords)
            foreach (int note in chord)
                if (note + transpose is < 0 or > 127) throw new ContentException($"parameter \"chords\": note {note} transposed by {transpose} is outside MIDI's 0..127");
        return SampleSounds.ToWav(SampleSounds.Music(chords, bar, notes, transpose));
    }
}
