using Vorsk.Tools.Sounds;

namespace Vorsk.Tools.Content;

/// <summary>"sound": a short synthesised cue as a mono 16-bit WAV; "cue" is "click" (40 ms tick) or "chime" (0.6 s bell).</summary>
public sealed class SoundCueGenerator : IContentGenerator
{
    public string Name => "sound";

    public int Version => 1;

    public string Description => "a short synthesised cue, \"cue\": \"click\" or \"chime\" (.wav)";

    public byte[] Generate(ContentParameters parameters)
    {
        string cue = parameters.String("cue", "");
        float[] samples = cue switch
        {
            "click" => SampleSounds.Click(),
            "chime" => SampleSounds.Chime(),
            _ => throw new ContentException($"parameter \"cue\": \"{cue}\" is not a cue (click, chime)"),
        };
        return SampleSounds.ToWav(samples);
    }
}
