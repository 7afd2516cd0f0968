/*
 * Starts the client against database files that are junk, locked, write-protected or damaged while
 * in use, and checks that start-up still completes and the stores keep answering. Each test
 * prepares files in the writable folder of one ClientEnvironment, calls StartClient, and then
 * talks to the singletons UserRecord, ChatRecord and AssetPathCache. Tests that imitate a restart
 * dispose one HostRun before they start the next on the same folder, so values found later must
 * have come from the files.
 */
using Microsoft.Data.Sqlite;
using Vorsk.Client.Tests.App;
using VorskClient;

namespace Vorsk.Client.Tests.Storage;

/// <summary>The client starts whatever state its database files are in.</summary>
public sealed class DamagedStoreTests : IDisposable
{
    /// <summary>
    /// Starts that use this default share one AppDate, so a second start meets an unchanged build
    /// stamp; the read-only test passes "2" to make it differ.
    /// </summary>
    const string UpdateConfig = """{ "LogEnable": true, "UpdateResEnable": true, "AppDate": "1" }""";
    readonly ClientEnvironment _env = new();

    public void Dispose()
    {
        ClientReset.All();
        // Protection left on a file by a failed test is cleared before _env is disposed, so that
        // the folder can be removed.
        foreach (var file in Directory.EnumerateFiles(_env.WritableDir)) ImmutableFile.Clear(file);
        _env.Dispose();
    }

    string Db(string name) => Path.Combine(_env.WritableDir, name);

    /// <summary>Runs the client for a few frames; the start sequence must reach its end.</summary>
    HostRun StartClient(string config = UpdateConfig)
    {
        var run = new HostRun(config, _env);
        run.Frame(3);
        Assert.Contains("VoiceManager.Start", run.Trace);
        Assert.IsType<LoadingState>(run.CurrentState);
        // Logged errors are allowed, since the bad files are expected to cause some; only an entry
        // of type Exception fails the start.
        Assert.DoesNotContain(run.Log.Entries, e => e.Type == Vorsk.Engine.Core.LogType.Exception);
        return run;
    }

    [Theory]
    [InlineData("user.vdb")]
    [InlineData("chat.vdb")]
    [InlineData("game2.vdb")]
    public void A_file_that_is_not_a_database_is_moved_aside_and_made_anew(string name)
    {
        var junk = new byte[5000];
        // The fixed seed gives the same 5000 bytes on each run.
        new Random(7).NextBytes(junk);
        File.WriteAllBytes(Db(name), junk);

        using (var run = StartClient())
        {
            // Only one of the three files is junk in each case, yet all three stores are written
            // and read back below, so harm spreading to the other two would show.
            Assert.Contains(run.Log.Errors, m => m.Contains(name + " is not a usable database") && m.Contains(name + ".damaged"));
            UserRecord.Instance.SetRecord("account", "alice");
            ChatRecord.Instance.SetRecord("last", "hello");
            Assert.True(AssetPathCache.Instance.UpdateDBCache("ui/a.ab", "ui/a.ab", "5", 0, 1));
        }

        // The junk must survive byte for byte under the new name; a store that wrote into the file
        // before moving it would fail here.
        Assert.Equal(junk, File.ReadAllBytes(Db(name) + ".damaged"));
        using var again = StartClient();
        Assert.Equal("alice", UserRecord.Instance.GetRecord("account"));
        Assert.Equal("hello", ChatRecord.Instance.GetRecord("last"));
        Assert.Equal("5", AssetPathCache.Instance.GetFileCrc("ui/a.ab"));
        Assert.DoesNotContain(again.Log.Errors, m => m.Contains("Sqlite"));
    }

    [Theory]
    [InlineData("user.vdb")]
    [InlineData("chat.vdb")]
    [InlineData("game2.vdb")]
    public void A_database_locked_by_another_process_leaves_the_store_in_memory_until_the_next_start(string name)
    {
        // A clean first start creates the files, so the lock below is met on a valid database and
        // not on a missing one.
        using (var first = StartClient()) { }

        using (var holder = new SqliteConnection($"Data Source={Db(name)};Pooling=False"))
        {
            holder.Open();
            using (var command = holder.CreateCommand())
            {
                // The transaction is never committed, so the lock lasts until holder is disposed.
                // That happens after run is disposed, because run is declared inside the same
                // block.
                command.CommandText = "BEGIN EXCLUSIVE";
                command.ExecuteNonQuery();
            }

            using var run = StartClient();
            Assert.Contains(run.Log.Errors, m => m.Contains(name) && m.Contains("working from memory until the next start"));
            UserRecord.Instance.SetRecord("account", "alice");
            Assert.Equal("alice", UserRecord.Instance.GetRecord("account"));
            Assert.Equal(AssetConfig.InstallDataPath + "ui/a.ab", AssetPathCache.Instance.GetBundlePath("ui/a.ab"));
        }

        using var later = StartClient();
        Assert.DoesNotContain(later.Log.Errors, m => m.Contains("Sqlite"));
        Assert.True(UserRecord.Instance.mSqlTool!.IsOpen);
        Assert.True(AssetPathCache.Instance.UpdateDBCache("ui/a.ab", "ui/a.ab", "5", 0, 1));
    }

    [Fact]
    public void Read_only_storage_with_a_new_build_stamp_starts_and_keeps_the_old_records_readable()
    {
        using (var first = StartClient())
        {
            UserRecord.Instance.SetRecord("account", "alice");
            Assert.True(AssetPathCache.Instance.UpdateDBCache("ui/a.ab", "dl/a.ab", "5", 0, 1));
        }
        // Protection starts only after the first run has written its rows. Being declared before
        // run, these are released after it, so the whole run sees files it can't write.
        using var user = new ImmutableFile(Db("user.vdb"));
        using var chat = new ImmutableFile(Db("chat.vdb"));
        using var game = new ImmutableFile(Db("game2.vdb"));

        using var run = StartClient("""{ "LogEnable": true, "UpdateResEnable": true, "AppDate": "2" }""");
        Assert.Contains(run.Log.Errors, m => m.Contains("user.vdb refused a write"));
        Assert.Contains(run.Log.Errors, m => m.Contains("DROP DB Fail!"));
        Assert.Equal("alice", UserRecord.Instance.GetRecord("account"));
        Assert.Equal(AssetConfig.WritableDataPath + "dl/a.ab", AssetPathCache.Instance.GetBundlePath("ui/a.ab"));
    }

    [Fact]
    public void Pages_damaged_after_the_start_fail_one_lookup_and_the_cache_goes_on_from_the_install_list()
    {
        using var run = StartClient();
        var cache = AssetPathCache.Instance;
        for (int i = 0; i < 200; i++) Assert.True(cache.UpdateDBCache("b" + i + ".ab", "dl/b" + i + ".ab", "7", 0, 1));
        // Forgets the paths held in memory; otherwise GetBundlePath could answer without touching
        // the damaged file.
        cache.ClearPathCache();

        // Another writer scribbles over the table and bumps the change counter, so the cached pages are dropped.
        var bytes = File.ReadAllBytes(Db("game2.vdb"));
        // The SQLite header stores the page size big-endian at offset 16: bytes 0x10 0x00 give
        // 4096. Overwriting starts at that offset, so the first page, with the header and schema,
        // stays readable and the damage is met only in later pages.
        int pageSize = (bytes[16] << 8) | bytes[17];
        for (int i = pageSize; i < bytes.Length; i++) bytes[i] = 0xA5;
        bytes[27]++;
        File.WriteAllBytes(Db("game2.vdb"), bytes);

        for (int frame = 0; frame < 5; frame++)
        {
            Assert.Equal(AssetConfig.InstallDataPath + "b1.ab", cache.GetBundlePath("b1.ab"));
            Assert.Null(cache.GetFileCrc("b2.ab"));
            Assert.Equal(0, cache.GetFilePrefixBytesCount("b3.ab"));
            run.Frame();
        }
        // The 15 lookups above (three in each of five frames) may log the damage only once.
        Assert.Single(run.Log.Errors, m => m.Contains("game2.vdb"));
        Assert.True(File.Exists(Db("game2.vdb") + ".damaged"));
    }
}
