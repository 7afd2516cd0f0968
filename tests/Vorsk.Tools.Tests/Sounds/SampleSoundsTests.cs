/*
 * Has the sound generator write its WAV files into a temporary directory and decodes them with the
 * engine's AudioClip. The tests check length, loudness and silent ends, compare the files under
 * the game folder with fresh output, and check how the command fails. Each test case works in its
 * own directory, removed afterwards.
 */
using Vorsk.Engine.Audio;
using Vorsk.Tools.Commands;
using Vorsk.Tools.Sounds;

namespace Vorsk.Tools.Tests.Sounds;

public sealed class SampleSoundsTests : IDisposable
{
    /// <summary>
    /// Only named here; the command has to create it.
    /// </summary>
    readonly string _dir = Path.Combine(Path.GetTempPath(), "vorsk-sound-tests", Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // The directory is missing if a test failed before anything was written.
        try { Directory.Delete(_dir, true); }
        catch (DirectoryNotFoundException) { }
    }

    [Theory]
    [InlineData("click.wav", 0.02f, 0.1f)]
    [InlineData("chime.wav", 0.3f, 1f)]
    [InlineData("town_theme.wav", 2f, 4f)]
    [InlineData("intro_theme.wav", 2f, 4f)]
    public void The_command_writes_mono_wav_files_the_engine_decodes_audible_unclipped_and_ending_at_silence(string file, float minSeconds, float maxSeconds)
    {
        var output = new StringWriter();
        var error = new StringWriter();

        Assert.Equal(0, SoundCommand.Run(_dir, output, error));

        Assert.Empty(error.ToString());
        var clip = AudioClip.Decode(File.ReadAllBytes(Path.Combine(_dir, file)), file);
        Assert.Equal(1, clip.Channels);
        Assert.Equal(SampleSounds.Rate, clip.Frequency);
        Assert.InRange(clip.Length, minSeconds, maxSeconds);
        float peak = 0;
        foreach (float s in clip.Data) peak = MathF.Max(peak, MathF.Abs(s));
        // Full scale is 1, so the loudest sample must be clearly audible yet stay below the limit.
        Assert.InRange(peak, 0.2f, 0.99f);
        // Both ends silent: a one-shot starts and stops without a pop, and a looping track wraps without one.
        Assert.InRange(MathF.Abs(clip.Data[0]), 0f, 0.01f);
        Assert.InRange(MathF.Abs(clip.Data[^1]), 0f, 0.01f);
    }

    [Fact]
    public void The_sample_games_sounds_are_what_the_generator_writes_and_stay_small()
    {
        SampleSounds.WriteAll(_dir);
        string committed = Path.Combine(GameFolder(), "Assets", "Resources", "sounds");
        long total = 0;
        foreach (string file in SampleSounds.FileNames)
        {
            byte[] shipped = File.ReadAllBytes(Path.Combine(committed, file));
            var expected = AudioClip.Decode(File.ReadAllBytes(Path.Combine(_dir, file)), file).Data;
            var actual = AudioClip.Decode(shipped, file).Data;
            // Lengths come first because the loop indexes both arrays by the expected length. Its
            // tolerance of 4 / 32767 is about 0.00012 of full scale.
            Assert.Equal(expected.Length, actual.Length);
            // A few units of the last bit of slack: sine results may differ slightly between runtimes.
            for (int i = 0; i < expected.Length; i++)
                Assert.True(MathF.Abs(expected[i] - actual[i]) < 4f / 32767, $"{file} differs from the generator's output at sample {i}; run `vorsk sound game/Assets/Resources/sounds`");
            total += shipped.Length;
        }
        // The limit of 307,200 bytes is for all the files together.
        Assert.InRange(total, 1, 300 * 1024);
    }

    [Fact]
    public void A_directory_that_cannot_be_made_is_reported_and_fails()
    {
        Directory.CreateDirectory(_dir);
        // A plain file stands where a parent directory is needed, so creating "sounds" beneath it
        // must fail.
        string blocker = Path.Combine(_dir, "file");
        File.WriteAllText(blocker, "x");
        var error = new StringWriter();

        Assert.Equal(1, SoundCommand.Run(Path.Combine(blocker, "sounds"), new StringWriter(), error));

        Assert.Contains("cannot be written", error.ToString());
    }

    static string GameFolder()
    {
        // Climbs from the test binaries towards the drive root and takes the first "game" folder
        // holding a config.json, so the depth of the build output does not matter.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            string candidate = Path.Combine(dir.FullName, "game");
            if (File.Exists(Path.Combine(candidate, "config.json"))) return candidate;
        }
        throw new DirectoryNotFoundException("game/ not found");
    }
}
