/*
 * Feeds argument lists to the player's command line and checks which options come out, without
 * starting a player. Parse gives the command a callback that only remembers the options it
 * receives, so a test can tell whether the run would have started and with what. Options that are
 * left out, options that are all given and options that are wrong are each covered, down to the
 * wording of some errors.
 */
namespace Vorsk.Player.Tests;

public class PlayerCommandTests
{
    /// <summary>
    /// The options stay null when the command ends before its callback, which is how the tests
    /// recognise a refused command line. Help and error text goes to null writers to keep the test
    /// output quiet.
    /// </summary>
    static (int Code, PlayerOptions? Options) Parse(params string[] args)
    {
        PlayerOptions? seen = null;
        var root = PlayerCommand.Create(o => { seen = o; return 0; });
        int code = root.Parse(args).Invoke(new System.CommandLine.InvocationConfiguration { Output = TextWriter.Null, Error = TextWriter.Null });
        return (code, seen);
    }

    [Fact]
    public void Defaults_are_a_portrait_window_at_45_fps_without_a_frame_limit()
    {
        var (code, options) = Parse();
        Assert.Equal(0, code);
        // Compared with newly made options, so the defaults of the command line and those of
        // PlayerOptions have to agree.
        Assert.Equal(new PlayerOptions(), options);
        Assert.Equal((540, 960, 45), (options!.Width, options.Height, options.FrameRate));
        Assert.False(options.Headless);
        Assert.Null(options.Frames);
    }

    [Fact]
    public void Every_option_reaches_the_run()
    {
        // The option refuses a folder that does not exist, so the test passes one that surely
        // does: its own output folder.
        string game = AppContext.BaseDirectory;
        var (code, options) = Parse("--headless", "--frames", "12", "--screenshot", "out/shot.png", "--size", "320X200",
            "--game", game, "--install-data", "i", "--writable-data", "w", "--fps", "30",
            "--debug", "4711", "--debug-wait", "--profile", "out/profile.csv", "--profiler");
        Assert.Equal(0, code);
        // The whole object is compared, so an option that lands in the wrong property fails as
        // well. The size is written with a capital X and must be read like a small one.
        Assert.Equal(new PlayerOptions
        {
            Headless = true, Frames = 12, Screenshot = "out/shot.png", Width = 320, Height = 200,
            GameDirectory = game, InstallDataDirectory = "i", WritableDataDirectory = "w", FrameRate = 30,
            DebugPort = 4711, DebugWait = true, ProfileFile = "out/profile.csv", Profiler = true,
        }, options);
    }

    /// <summary>
    /// The last number is the expected frame rate. Without --fps a bench run gets 0 instead of the
    /// usual 45, and a given rate wins. The kind falls back to cubes.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--bench-objects", "50", "--bench-kind", "rects" }, 50, "rects", 0)]
    [InlineData(new[] { "--bench-objects", "7" }, 7, "cubes", 0)]
    [InlineData(new[] { "--bench-objects", "7", "--fps", "60" }, 7, "cubes", 60)]
    public void The_bench_scene_runs_unpaced_unless_a_frame_rate_is_given(string[] args, int objects, string kind, int fps)
    {
        var (code, options) = Parse(args);
        Assert.Equal(0, code);
        Assert.Equal((objects, kind, fps), (options!.BenchObjects, options.BenchKind, options.FrameRate));
    }

    /// <summary>
    /// Some cases are well formed but out of range: 0x10 is a width of 0 and a height of 10, and
    /// 70000 is above the highest port, 65535.
    /// </summary>
    [Theory]
    [InlineData("--bench-objects", "0")]
    [InlineData("--bench-kind", "spheres")]
    [InlineData("--size", "540")]
    [InlineData("--size", "0x10")]
    [InlineData("--size", "axb")]
    [InlineData("--frames", "0")]
    [InlineData("--frames", "many")]
    [InlineData("--fps", "0")]
    [InlineData("--fps", "fast")]
    [InlineData("--game", "/no/such/game/folder")]
    [InlineData("--no-such-option")]
    [InlineData("--debug", "70000")]
    [InlineData("--debug", "port")]
    public void Bad_options_fail_without_running(params string[] args)
    {
        var (code, options) = Parse(args);
        Assert.NotEqual(0, code);
        Assert.Null(options);
    }

    [Theory]
    [InlineData("--frames", "many", "--frames must be a positive number.")]
    [InlineData("--fps", "fast", "--fps must be between 1 and 1000.")]
    [InlineData("--game", "/no/such/game/folder", "--game /no/such/game/folder: no such folder.")]
    public void Bad_options_are_named_in_plain_words(string option, string value, string message)
    {
        // Errors are collected while parsing, so nothing is invoked here. Comparing the whole list
        // also requires that each mistake gives exactly one message.
        var result = PlayerCommand.Create(_ => 0).Parse(new[] { option, value });
        Assert.Equal(new[] { message }, result.Errors.Select(e => e.Message));
    }
}
