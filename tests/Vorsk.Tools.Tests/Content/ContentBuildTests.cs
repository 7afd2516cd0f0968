/*
 * Tests the content step through full builds and through its own command. A helper writes a
 * manifest with a sound entry and a music entry, and the build then reports which outputs it
 * generated and which it skipped. The tests change parameters, outputs or entries between runs to
 * see what is made again. Faulty manifests must fail with a message that begins with the
 * manifest's path and describes the fault. A game with no manifest must show no trace of the step.
 */
using Vorsk.Engine.Audio;
using Vorsk.Tools.Build;
using Vorsk.Tools.Commands;
using Vorsk.Tools.Content;
using Vorsk.Tools.Tests.Build;

namespace Vorsk.Tools.Tests.Content;

/// <summary>The content step inside <c>vorsk build</c>: generators run when their inputs change and only then.</summary>
public sealed class ContentBuildTests : IDisposable
{
    const string Track = "Assets/Resources/music/theme.wav";
    const string Cue = "Assets/Resources/music/click.wav";

    readonly TestGame _game = new();

    public void Dispose() => _game.Dispose();

    /// <summary>
    /// With the $$ prefix only double braces insert a value, so single ones stay JSON. The manifest
    /// also holds a // comment, which the reader must accept. An extraEntry has to bring its own
    /// leading comma and becomes entries[2], after the cue at 0 and the track at 1.
    /// </summary>
    void Content(string musicParams = "\"chords\": [[60, 64, 67], [55, 59, 62]], \"barSeconds\": 0.2", string extraEntry = "") =>
        _game.Write(ContentManifest.FileName, $$"""
            {
              // a cue and a track into the automatic bundle music.ab
              "entries": [
                { "generator": "sound", "output": "{{Cue}}", "params": { "cue": "click" } },
                { "generator": "music", "output": "{{Track}}", "params": { {{musicParams}} } }{{extraEntry}}
              ]
            }
            """);

    (BuildResult Result, string Progress) Build()
    {
        var progress = new StringWriter();
        // Tuple parts are evaluated from left to right, so the build has finished before the
        // progress text is read.
        return (new GameBuilder(_game.GameDir, _game.Out, progress).Build(), progress.ToString());
    }

    [Fact]
    public void A_generator_runs_on_the_first_build_is_skipped_on_an_unchanged_one_and_runs_again_when_its_params_change()
    {
        Content();

        var (first, firstLog) = Build();
        // Outputs are listed in manifest order, the cue before the track.
        Assert.Equal([Cue, Track], first.Content.Generated);
        Assert.Empty(first.Content.Skipped);
        Assert.Contains($"content: {Track} (music) generated", firstLog);
        var clip = AudioClip.Decode(File.ReadAllBytes(_game.PathOf(Track)), "theme.wav");
        // Two chords of 0.2 seconds each make a clip of about 0.4 seconds.
        Assert.InRange(clip.Length, 0.39f, 0.41f);

        var (second, secondLog) = Build();
        Assert.Empty(second.Content.Generated);
        Assert.Equal([Cue, Track], second.Content.Skipped);
        Assert.Contains($"content: {Track} (music) up to date, skipped", secondLog);
        Assert.Contains("content: 0 generated, 2 skipped", secondLog);
        // With no output regenerated, the bundles must not be written again either.
        Assert.Empty(second.Written);

        // Only the track's parameters change, so the cue must still be skipped. The new length is
        // 2 × 0.3 = 0.6 seconds.
        Content("\"chords\": [[60, 64, 67], [55, 59, 62]], \"barSeconds\": 0.3");
        var (third, _) = Build();
        Assert.Equal([Track], third.Content.Generated);
        Assert.Equal([Cue], third.Content.Skipped);
        Assert.InRange(AudioClip.Decode(File.ReadAllBytes(_game.PathOf(Track)), "theme.wav").Length, 0.59f, 0.61f);
        // What was generated is a source of its bundle like any other file.
        Assert.Contains("install/android/music.ab", third.Written);
    }

    /// <summary>
    /// Here the manifest stays the same and only the output file changes, so comparing parameters
    /// alone would not be enough to pass.
    /// </summary>
    [Theory]
    [InlineData("deleted")]
    [InlineData("edited")]
    public void An_output_that_is_no_longer_what_its_generator_wrote_is_made_again(string change)
    {
        Content();
        Build();
        // Kept to show below that the generator gives the same bytes again for the same
        // parameters.
        byte[] made = File.ReadAllBytes(_game.PathOf(Track));

        if (change == "deleted") File.Delete(_game.PathOf(Track));
        else _game.Write(Track, "not a sound");
        var (result, _) = Build();

        // The cue was left alone, so it must not be generated along with the track.
        Assert.Equal([Track], result.Content.Generated);
        Assert.Equal(made, File.ReadAllBytes(_game.PathOf(Track)));
    }

    /// <summary>
    /// The cases cover a value out of range, an unknown name, a wrong type, a missing parameter and
    /// a value that fails only in combination: 120 is a valid note, but 120 + 12 = 132 is above
    /// 127.
    /// </summary>
    [Theory]
    [InlineData("\"chords\": [[60, 64, 67]], \"notesPerBar\": 0", "entries[1] (music → Assets/Resources/music/theme.wav): parameter \"notesPerBar\": 0 is outside 1..32")]
    [InlineData("\"chords\": [[60, 64, 67]], \"barSecs\": 0.5", "entries[1] (music → Assets/Resources/music/theme.wav): unknown parameter \"barSecs\"")]
    [InlineData("\"chords\": \"C Am F G\"", "entries[1] (music → Assets/Resources/music/theme.wav): parameter \"chords\" must be a non-empty array")]
    [InlineData("\"barSeconds\": 0.5", "entries[1] (music → Assets/Resources/music/theme.wav): parameter \"chords\" is missing")]
    [InlineData("\"chords\": [[120, 124]], \"transpose\": 12", "note 120 transposed by 12 is outside MIDI's 0..127")]
    public void A_failing_generator_fails_the_build_naming_its_entry_and_writes_nothing(string musicParams, string message)
    {
        Content(musicParams);
        var error = new StringWriter();

        Assert.Equal(1, BuildCommand.Run(_game.GameDir, _game.Out, new StringWriter(), error));

        Assert.StartsWith($"error: {_game.PathOf(ContentManifest.FileName)}: ", error.ToString());
        Assert.Contains(message, error.ToString());
        // The entry before the failing one was generated in memory only.
        Assert.False(File.Exists(_game.PathOf(Cue)));
        // No stamps file may remain after a failure, so the failed run leaves no record of
        // finished outputs.
        Assert.False(File.Exists(_game.PathOf(ContentStamps.FileName)));
        // The content step comes before bundling, so its failure must leave no installed files.
        Assert.False(Directory.Exists(Path.Combine(_game.Out, "install")));
    }

    /// <summary>
    /// The base manifest is valid, so the added entry causes each error. Among the cases, one
    /// output repeats the track's path, and another treats theme.wav as a folder. Some limits
    /// depend on other parameters: a frame of 8 by 8 allows a radius up to 8 / 2 = 4, so 5 is
    /// refused. Errors inside a shapes list carry the index of the shape as well.
    /// </summary>
    [Theory]
    [InlineData(",\n{ \"generator\": \"painter\", \"output\": \"Assets/Resources/music/x.png\" }", "entries[2] (painter → Assets/Resources/music/x.png): no generator named \"painter\"")]
    [InlineData(",\n{ \"generator\": \"sound\", \"output\": \"../outside.wav\", \"params\": { \"cue\": \"click\" } }", "entries[2]: \"output\": \"../outside.wav\" must be a plain path inside the game folder")]
    [InlineData(",\n{ \"generator\": \"sound\", \"output\": \"/tmp/outside.wav\", \"params\": { \"cue\": \"click\" } }", "must be a plain path inside the game folder")]
    [InlineData(",\n{ \"generator\": \"sound\", \"output\": \"Assets/Resources/music/theme.wav\", \"params\": { \"cue\": \"chime\" } }", "entries[2] (sound → Assets/Resources/music/theme.wav) writes the same file as entries[1]")]
    [InlineData(",\n{ \"generator\": \"sound\", \"output\": \"Assets/Resources/music/x.wav\", \"params\": { \"cue\": \"bang\" } }", "parameter \"cue\": \"bang\" is not a cue")]
    [InlineData(",\n{ \"generator\": \"sound\", \"output\": \"Assets/Resources/music/x.wav\", \"colour\": 1 }", "entries[2]: unknown member \"colour\"")]
    [InlineData(",\n{ \"output\": \"Assets/Resources/music/x.wav\" }", "entries[2]: no \"generator\"")]
    [InlineData(",\n{ \"generator\": \"sound\", \"output\": \"Assets/Resources/music/theme.wav/under.wav\", \"params\": { \"cue\": \"click\" } }", "entries[2] (sound → Assets/Resources/music/theme.wav/under.wav): /")]
    [InlineData(",\n{ \"generator\": \"shapes\", \"output\": \"Assets/Resources/music/x.png\", \"params\": { \"width\": 8, \"height\": 8, \"shapes\": [{ \"shape\": \"star\", \"colour\": \"#ffffff\" }] } }", "entries[2] (shapes → Assets/Resources/music/x.png): parameter \"shapes\"[0]: \"shape\": \"star\" is not rect")]
    [InlineData(",\n{ \"generator\": \"shapes\", \"output\": \"Assets/Resources/music/x.png\", \"params\": { \"width\": 8, \"height\": 8, \"shapes\": [{ \"shape\": \"circle\", \"x\": 1, \"y\": 1, \"radius\": 1, \"colour\": \"#fff\" }] } }", "parameter \"shapes\"[0]: \"colour\" must be")]
    [InlineData(",\n{ \"generator\": \"shapes\", \"output\": \"Assets/Resources/music/x.png\", \"params\": { \"width\": 8, \"height\": 8, \"shapes\": [{ \"shape\": \"rect\", \"x\": 0, \"y\": 0, \"width\": 2, \"height\": 2, \"colour\": \"#ffffff\" }, { \"shape\": \"circle\", \"x\": 1, \"y\": 1, \"colour\": \"#ffffff\" }] } }", "parameter \"shapes\"[1]: \"radius\" is missing")]
    [InlineData(",\n{ \"generator\": \"frame\", \"output\": \"Assets/Resources/music/x.png\", \"params\": { \"width\": 8, \"height\": 8, \"fill\": \"#ffffff\", \"radius\": 5 } }", "parameter \"radius\": 5 is outside 0..4")]
    [InlineData(",\n{ \"generator\": \"frame\", \"output\": \"Assets/Resources/music/x.png\", \"params\": { \"width\": 100000, \"height\": 8, \"fill\": \"#ffffff\" } }", "parameter \"width\": 100000 is outside 1..4096")]
    public void A_wrong_entry_is_a_build_error_naming_it(string entry, string message)
    {
        Content(extraEntry: entry);
        var error = new StringWriter();

        Assert.Equal(1, BuildCommand.Run(_game.GameDir, _game.Out, new StringWriter(), error));

        Assert.StartsWith($"error: {_game.PathOf(ContentManifest.FileName)}: ", error.ToString());
        Assert.Contains(message, error.ToString());
        // The entry with "../outside.wav" must not have left a file outside the game folder.
        Assert.False(File.Exists(Path.Combine(_game.Root, "outside.wav")));
    }

    [Fact]
    public void The_content_command_runs_the_step_alone_and_force_generates_what_is_up_to_date()
    {
        Content();
        var output = new StringWriter();

        Assert.Equal(0, ContentCommand.Run(_game.GameDir, false, output, TextWriter.Null));
        Assert.Contains("content: 2 generated, 0 skipped", output.ToString());
        // Run alone, the content step writes into the game folder and does not create the build
        // output.
        Assert.False(Directory.Exists(_game.Out));

        // A new writer for each run keeps an earlier run's log from satisfying the next check.
        output = new StringWriter();
        Assert.Equal(0, ContentCommand.Run(_game.GameDir, false, output, TextWriter.Null));
        Assert.Contains("content: 0 generated, 2 skipped", output.ToString());

        output = new StringWriter();
        Assert.Equal(0, ContentCommand.Run(_game.GameDir, true, output, TextWriter.Null));
        // With force set, the track is generated although nothing changed. The bytes come out
        // identical, so the file's length, read after the run, matches the one in the log.
        Assert.Contains($"content: {Track} (music) generated, {new FileInfo(_game.PathOf(Track)).Length} bytes, the same as before", output.ToString());
    }

    [Fact]
    public void A_game_without_a_content_manifest_builds_as_before()
    {
        var (result, log) = Build();

        // Assert.Same requires the shared None instance itself, not just an empty result.
        Assert.Same(ContentResult.None, result.Content);
        Assert.DoesNotContain("content:", log);
        // Without a manifest there are no outputs to keep track of, so no stamps file may appear
        // in the game folder.
        Assert.False(File.Exists(_game.PathOf(ContentStamps.FileName)));
    }
}
