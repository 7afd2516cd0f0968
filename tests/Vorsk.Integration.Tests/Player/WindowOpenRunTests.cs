namespace Vorsk.Integration.Tests.Player;

/// <summary>The player asked for a window where none can be opened: it says why and exits with 1, it does not crash.</summary>
public sealed class WindowOpenRunTests : IDisposable
{
    readonly string _root = Path.Combine(Path.GetTempPath(), "vorsk-window-open", Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(_root, true); }
        catch (IOException) { }
    }

    [Theory]
    [InlineData("", "Player: No display (DISPLAY is not set)")]
    // A display number no X server uses: nothing listens on its socket.
    [InlineData(":59123", "Player: The display :59123 (DISPLAY) does not answer")]
    public void Without_a_usable_display_the_player_explains_and_exits(string display, string message)
    {
        var result = PlayerProcess.Run(TimeSpan.FromMinutes(1),
            new Dictionary<string, string> { ["DISPLAY"] = display, ["WAYLAND_DISPLAY"] = "" },
            "--frames", "5", "--game", Directory.CreateDirectory(Path.Combine(_root, "game")).FullName,
            "--install-data", Path.Combine(_root, "install"), "--writable-data", Path.Combine(_root, "data"));
        Assert.True(result.ExitCode == 1, $"exit code {result.ExitCode}:\n{result.Output}");
        Assert.Contains(message, result.Output);
    }
}
