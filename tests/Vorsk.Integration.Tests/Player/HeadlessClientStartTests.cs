/*
 * Starts the player in separate processes and checks the databases and log lines that the client's
 * first frames leave behind. Pack writes the config with the command-line tool, Play runs three
 * frames, and Query and Execute open the databases between runs. Runs in one test share the
 * writable folder, so a later run meets the data of an earlier one.
 */
using Microsoft.Data.Sqlite;

namespace Vorsk.Integration.Tests.Player;

/// <summary>The headless player started on a config.game written by <c>vorsk config pack</c>.</summary>
public sealed class HeadlessClientStartTests : IDisposable
{
    readonly string _root = Path.Combine(Path.GetTempPath(), "vorsk-player-runs", Guid.NewGuid().ToString("N"));

    string Install => Path.Combine(_root, "install");
    string Writable => Path.Combine(_root, "writable");

    /// <summary>
    /// Pack writes its settings file straight into this folder, so it has to exist first.
    /// </summary>
    public HeadlessClientStartTests() => Directory.CreateDirectory(_root);

    public void Dispose()
    {
        SqliteConnection.ClearAllPools();
        try { Directory.Delete(_root, true); }
        catch (IOException) { }
    }

    /// <summary>
    /// The install folder is not created here, so the pack command has to do it. A second call
    /// replaces the config for the next run.
    /// </summary>
    void Pack(string json)
    {
        var input = Path.Combine(_root, "settings.json");
        File.WriteAllText(input, json);
        Assert.Equal(0, Vorsk.Tools.Program.Main(["config", "pack", input, Path.Combine(Install, "config.game")]));
    }

    /// <summary>
    /// The game folder is left empty: three frames are enough for the states checked here, and a
    /// nonzero exit code fails the test with the player's output.
    /// </summary>
    PlayerProcess.Result Play()
    {
        var result = PlayerProcess.Run("--headless", "--frames", "3", "--install-data", Install, "--writable-data", Writable,
            "--game", Directory.CreateDirectory(Path.Combine(_root, "app")).FullName);
        Assert.True(result.ExitCode == 0, result.Output);
        return result;
    }

    /// <summary>
    /// Returns null when no row matches, and also when the value is not text. Pooling is off so the
    /// file is closed on return and the next player process finds it free.
    /// </summary>
    string? Query(string db, string sql)
    {
        using var connection = new SqliteConnection($"Data Source={Path.Combine(Writable, db)};Pooling=False");
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        return command.ExecuteScalar() as string;
    }

    void Execute(string db, string sql)
    {
        using var connection = new SqliteConnection($"Data Source={Path.Combine(Writable, db)};Pooling=False");
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }

    /// <summary>
    /// The row put into the chat database acts as a marker. It survives a second run with the same
    /// AppDate and is gone after a run with a new one, while the user database then holds the new
    /// date.
    /// </summary>
    [Fact]
    public void The_client_walks_initial_then_loading_creates_its_databases_and_follows_the_build_stamp()
    {
        Pack("""{ "LogEnable": true, "UpdateResEnable": true, "AppDate": "20250101" }""");

        var first = Play();

        int initial = first.Output.IndexOf("VorskClient InitialState Enter!", StringComparison.Ordinal);
        int loading = first.Output.IndexOf("VorskClient LoadingState Enter!", StringComparison.Ordinal);
        // IndexOf gives -1 for a missing line, so this one condition covers both a missing state
        // and the wrong order.
        Assert.True(initial >= 0 && loading > initial, first.Output);
        foreach (var db in new[] { "user.vdb", "chat.vdb", "game2.vdb" })
            Assert.True(File.Exists(Path.Combine(Writable, db)), db + " missing:\n" + first.Output);
        Assert.Equal("20250101", Query("user.vdb", "SELECT ClientValue FROM ClientInfo WHERE ClientKey='AppDate'"));

        Execute("chat.vdb", "INSERT INTO ChatInfo(ChatKey, ClientValue) VALUES('last', 'hello')");
        Play();
        Assert.Equal("hello", Query("chat.vdb", "SELECT ClientValue FROM ChatInfo WHERE ChatKey='last'"));

        Pack("""{ "LogEnable": true, "UpdateResEnable": true, "AppDate": "20250202" }""");
        Play();
        Assert.Null(Query("chat.vdb", "SELECT ClientValue FROM ChatInfo WHERE ChatKey='last'"));
        Assert.Equal("20250202", Query("user.vdb", "SELECT ClientValue FROM ClientInfo WHERE ClientKey='AppDate'"));
    }

    /// <summary>
    /// UpdateResEnable is left out of this config, and game2.vdb is the one database that then does
    /// not appear.
    /// </summary>
    [Fact]
    public void Without_resource_update_no_bundle_database_is_made_and_logging_off_silences_the_states()
    {
        Pack("""{ "LogEnable": false }""");

        var result = Play();

        Assert.DoesNotContain("VorskClient InitialState Enter!", result.Output);
        Assert.True(File.Exists(Path.Combine(Writable, "user.vdb")));
        Assert.True(File.Exists(Path.Combine(Writable, "chat.vdb")));
        Assert.False(File.Exists(Path.Combine(Writable, "game2.vdb")));
    }

    /// <summary>
    /// Pack is not called, so there is no config at all. The state line is still printed, which
    /// shows that logging is on without a config.
    /// </summary>
    [Fact]
    public void Without_a_config_game_the_player_says_so_and_still_runs()
    {
        var result = Play();

        Assert.Contains("no config.game in " + Install, result.Output);
        Assert.Contains("VorskClient LoadingState Enter!", result.Output);
        Assert.True(File.Exists(Path.Combine(Writable, "user.vdb")));
    }
}
