/*
 * Runs the build through the command-line parser, checking that a full command exits with 0 and
 * writes both the install and server trees, and that leaving out --out gives a non-zero exit code.
 */
namespace Vorsk.Tools.Tests.Build;

public sealed class BuildCommandTests : IDisposable
{
    readonly TestGame _game = new();

    public void Dispose() => _game.Dispose();

    [Fact]
    public void The_vorsk_command_builds_and_refuses_a_missing_out_option()
    {
        Assert.Equal(0, Program.BuildRoot().Parse(["build", _game.GameDir, "--out", _game.Out]).Invoke());
        Assert.True(File.Exists(Path.Combine(_game.Out, "install", "android", "ui.ab")));
        Assert.True(File.Exists(Path.Combine(_game.Out, "server", "android", "filelist.txt")));

        Assert.NotEqual(0, Program.BuildRoot().Parse(["build", _game.GameDir]).Invoke());
    }
}
