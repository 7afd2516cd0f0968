/*
 * Checks when InitialState empties the user, chat and bundle databases, by comparing the AppDate
 * of the configuration with the one stored by an earlier run. Run plays one short client session
 * on the shared folders, and Peek then opens the stores by themselves to see what was left on
 * disk. ClientReset.All separates these steps, so values have to come back from the files and not
 * from memory.
 */
using VorskClient;

namespace Vorsk.Client.Tests.App;

/// <summary>The build stamp rule, across runs of the client on the same writable folder.</summary>
public sealed class InitialStateAppDateTests : IDisposable
{
    readonly ClientEnvironment _env = new();

    public void Dispose()
    {
        ClientReset.All();
        _env.Dispose();
    }

    void Run(string config, Action? whileRunning = null)
    {
        using var run = new HostRun(config, _env);
        // The first frame already performs the stamp check, so whatever whileRunning writes comes
        // after any emptying and is there for the next run.
        run.Frame();
        whileRunning?.Invoke();
    }

    string? StoredAppDate() => Peek(() => UserRecord.Instance.GetRecord("AppDate"));

    /// <summary>Reads the stores as the next start would see them.</summary>
    T Peek<T>(Func<T> read)
    {
        ClientReset.All();
        ClientEnvironment.Use(_env.InstallDir, _env.WritableDir);
        UserRecord.Instance.Start();
        ChatRecord.Instance.Start();
        // The value is read before the reset in the finally block, so read must return finished
        // data and nothing that still needs an open store.
        try { return read(); }
        finally { ClientReset.All(); }
    }

    void WriteSomeRecords()
    {
        UserRecord.Instance.SetRecord("account", "alice");
        ChatRecord.Instance.SetRecord("last", "hello");
        // "123" is the checksum that GetFileCrc returns for this bundle later.
        AssetPathCache.Instance.UpdateDBCache("ui/main.ab", "ui/main.ab", "123", 0, 1);
    }

    (string? User, string? Chat, string? Crc) Records() => Peek(() =>
    {
        // Peek starts just the user and chat stores, so the bundle database has to be opened here.
        AssetPathCache.Instance.InitDB();
        return (UserRecord.Instance.GetRecord("account"), ChatRecord.Instance.GetRecord("last"), AssetPathCache.Instance.GetFileCrc("ui/main.ab"));
    });

    [Fact]
    public void A_new_stamp_empties_the_three_databases_once_and_is_stored()
    {
        const string v0 = """{ "UpdateResEnable": true }""";
        const string v1 = """{ "UpdateResEnable": true, "AppDate": "20250301" }""";

        Run(v0, WriteSomeRecords);
        // The configuration has no AppDate, and the missing stamp is stored as "0".
        Assert.Equal("0", StoredAppDate());
        Assert.True(File.Exists(Path.Combine(_env.WritableDir, "user.vdb")));
        Assert.True(File.Exists(Path.Combine(_env.WritableDir, "chat.vdb")));
        Assert.True(File.Exists(Path.Combine(_env.WritableDir, "game2.vdb")));

        // Same stamp again: the records of the first run must survive.
        Run(v0);
        Assert.Equal(("alice", "hello", "123"), Records());

        Run(v1);
        Assert.Equal("20250301", StoredAppDate());
        Assert.Equal((null, null, null), Records());
    }

    [Fact]
    public void The_first_start_with_no_stored_stamp_empties_the_databases_even_for_stamp_0()
    {
        // Records are written without running the client, so there is data to lose but no stored
        // stamp.
        Peek(() =>
        {
            UserRecord.Instance.SetRecord("account", "alice");
            ChatRecord.Instance.SetRecord("last", "hello");
            return 0;
        });

        // The configured stamp equals the "0" used for a missing AppDate, yet a missing stored
        // stamp still counts as different, so the stores are emptied.
        Run("""{ "UpdateResEnable": true, "AppDate": "0" }""");

        Assert.Equal("0", StoredAppDate());
        Assert.Equal((null, null, null), Records());
    }

    /// <summary>
    /// The check needs UpdateResEnable to be true and ResRawMode not to be; the rows break this by
    /// raw mode, by an explicit false and by a missing key.
    /// </summary>
    [Theory]
    [InlineData("""{ "UpdateResEnable": true, "ResRawMode": true, "AppDate": "9" }""")]
    [InlineData("""{ "UpdateResEnable": false, "AppDate": "9" }""")]
    [InlineData("""{ "AppDate": "9" }""")]
    public void Without_resource_update_the_stamp_is_not_compared_and_no_bundle_database_is_opened(string config)
    {
        Peek(() =>
        {
            UserRecord.Instance.SetRecord("account", "alice");
            return 0;
        });

        Run(config);

        // No stamp is stored either, so a later run with resource update enabled would count as a
        // first start and empty the stores.
        Assert.Null(StoredAppDate());
        Assert.Equal("alice", Peek(() => UserRecord.Instance.GetRecord("account")));
        Assert.False(File.Exists(Path.Combine(_env.WritableDir, "game2.vdb")));
    }
}
