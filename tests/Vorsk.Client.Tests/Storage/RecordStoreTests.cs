/*
 * Checks the text stores UserRecord and ChatRecord, which keep a map in memory (mRecordMap) in
 * front of a SQLite table. Most tests start a store, set values, stop it and start it again; Stop
 * empties the map, so the next read has to come from the table. A second instance on the same file
 * plays another writer. The tests create their own instances rather than use the singletons, and
 * stop each one before the environment is disposed.
 */
using Microsoft.Data.Sqlite;
using VorskClient;

namespace Vorsk.Client.Tests.Storage;

public sealed class RecordStoreTests : IDisposable
{
    /// <summary>
    /// xUnit builds the class anew for each test case, so no case sees records written by another.
    /// </summary>
    readonly ClientEnvironment mEnv = new();

    public void Dispose() => mEnv.Dispose();

    [Theory]
    [InlineData("user")]
    [InlineData("chat")]
    public void RecordsSurviveAStopAndStart(string which)
    {
        // InlineData can't carry a type argument, so a string selects the store type together with
        // its file, table and key column.
        if (which == "user") CheckPersistence(new UserRecord(), "user.vdb", "ClientInfo", "ClientKey");
        else CheckPersistence(new ChatRecord(), "chat.vdb", "ChatInfo", "ChatKey");
    }

    static void CheckPersistence<T>(T s, string file, string table, string keyColumn) where T : RecordStore<T>, new()
    {
        s.Start();
        s.SetString("it's a 'key'", "value with 'quotes' and \"doubles\"");
        s.SetString("ключ", "値 ✓");
        s.SetString("empty", "");
        s.SetInt("level", -42);
        s.SetBool("music", true);
        s.SetInt("k", 5);
        // A second write to the same key must replace the row; the count below would be 7 if it
        // added one.
        s.SetInt("k", 6);
        s.Stop();
        // With the map empty, the values read after the next Start can't be left over from memory.
        Assert.Empty(s.mRecordMap);

        s.Start();
        Assert.Equal("value with 'quotes' and \"doubles\"", s.GetString("it's a 'key'", "x"));
        Assert.Equal("値 ✓", s.GetString("ключ", "x"));
        // An empty string is a stored value and must not be taken for a missing key, which would
        // give "x".
        Assert.Equal("", s.GetString("empty", "x"));
        Assert.Equal(-42, s.GetInt("level", 0));
        Assert.True(s.GetBool("music", false));
        Assert.Equal(6, s.GetInt("k", 0));
        Assert.Equal("x", s.GetString("never", "x"));
        s.Stop();

        // The rows are in the named table, one per key, all values as text.
        using var tool = new SqliteTool();
        tool.OpenDB("URI=file:" + AssetConfig.WritableDataPath + file);
        // Seven writes went to six distinct keys. The expected value is a long because SQLite
        // integers come back as long, and a boxed int 6 would not equal it.
        Assert.Equal(6L, tool.QueryFirstValue("SELECT COUNT(*) FROM " + table));
        Assert.Equal("True", tool.QueryFirstValue("SELECT ClientValue FROM " + table + " WHERE " + keyColumn + "=@k", new SqliteParameter("@k", "music")));
        Assert.Equal("-42", tool.QueryFirstValue("SELECT ClientValue FROM " + table + " WHERE " + keyColumn + "=@k", new SqliteParameter("@k", "level")));
    }

    /// <summary>
    /// The whole text must parse as an int: "12abc" is not read as 12, and 2147483648, one above
    /// int.MaxValue, gives the default instead of overflowing.
    /// </summary>
    [Theory]
    [InlineData("-7", -7)]
    [InlineData("2147483647", 2147483647)]
    [InlineData("12abc", 99)]
    [InlineData("", 99)]
    [InlineData("1.5", 99)]
    [InlineData("2147483648", 99)]
    public void GetIntFallsBackOnTextThatIsNotAnInteger(string stored, int expected)
    {
        var store = StartedUserRecord();
        store.SetString("k", stored);
        Assert.Equal(expected, store.GetInt("k", 99));
        store.Stop();
    }

    /// <summary>
    /// Case is ignored, but numbers are not booleans: "1" appears with both defaults to show that
    /// the result follows the default and is not simply false.
    /// </summary>
    [Theory]
    [InlineData("true", false, true)]
    [InlineData("FALSE", true, false)]
    [InlineData("True", false, true)]
    [InlineData("1", false, false)]
    [InlineData("1", true, true)]
    [InlineData("", true, true)]
    [InlineData("yes", false, false)]
    public void GetBoolFallsBackOnTextThatIsNotABoolean(string stored, bool defaultValue, bool expected)
    {
        var store = StartedUserRecord();
        store.SetString("k", stored);
        Assert.Equal(expected, store.GetBool("k", defaultValue));
        store.Stop();
    }

    [Fact]
    public void TypedSettersStoreText()
    {
        var store = StartedUserRecord();
        store.SetInt("i", 5);
        store.SetBool("b", false);
        Assert.Equal("5", store.GetString("i", "x"));
        Assert.Equal("False", store.GetString("b", "x"));
        Assert.Equal(5, store.GetInt("missing", 5));
        Assert.True(store.GetBool("missing", true));
        store.Stop();
    }

    [Fact]
    public void AbsentKeyIsAskedForAgain()
    {
        var store = StartedUserRecord();
        // The miss must not be remembered as an answer, or the value written by the other instance
        // would stay hidden below.
        Assert.Null(store.GetRecord("late"));

        var other = new UserRecord();
        other.Start();
        other.SetString("late", "now");
        other.Stop();

        Assert.Equal("now", store.GetRecord("late"));
        store.Stop();
    }

    [Fact]
    public void ClosedStoreServesTheMapOnly()
    {
        var store = StartedUserRecord();
        store.SetString("read-before", "a");
        var writer = new UserRecord();
        writer.Start();
        // Written through another instance, so the row is in the file while store's own map knows
        // nothing of it.
        writer.SetString("never-read", "b");
        writer.Stop();

        store.CloseDB();

        Assert.Null(store.mSqlTool);
        Assert.Equal("a", store.GetString("read-before", "x"));
        Assert.Equal("x", store.GetString("never-read", "x"));
        // With the database closed this reaches the map only, which is why the value is gone after
        // the restart below while "never-read" turns up.
        store.SetString("while-closed", "c");
        Assert.Equal("c", store.GetString("while-closed", "x"));

        store.Stop();
        store.Start();
        Assert.Equal("x", store.GetString("while-closed", "x"));
        Assert.Equal("b", store.GetString("never-read", "x"));
        store.Stop();
    }

    [Fact]
    public void DropEmptiesTheTableButNotTheMap()
    {
        var store = StartedUserRecord();
        store.SetString("cached", "1");
        // The table loses its rows but the map keeps its copy, so the old value is still served
        // until Stop clears the map.
        store.DropDB();

        Assert.Equal("1", store.GetString("cached", "x"));
        store.Stop();
        store.Start();
        Assert.Equal("x", store.GetString("cached", "x"));
        store.Stop();
    }

    [Fact]
    public void StartTwiceKeepsTheFirstConnection()
    {
        var store = StartedUserRecord();
        var first = store.mSqlTool;
        // Opening again would replace the tool and leave the first connection with no owner to
        // close it.
        store.Start();
        Assert.Same(first, store.mSqlTool);
        store.Stop();
        Assert.Null(store.mSqlTool);
    }

    [Fact]
    public void StoreThatCannotOpenItsFileWorksFromItsMap()
    {
        // SQLite creates a missing file but not a missing folder, so removing the folder makes the
        // open fail.
        Directory.Delete(mEnv.WritableDir, recursive: true);
        using var log = new LogRecorder();
        var store = new UserRecord();

        store.Start();
        store.SetString("k", "v");

        // After a failed open the tool exists but is not open, whereas after CloseDB or Stop it is
        // null. Code that uses mSqlTool has to allow for both.
        Assert.NotNull(store.mSqlTool);
        Assert.Contains(log.Errors, e => e.StartsWith("Sqlite: "));
        Assert.Equal("v", store.GetString("k", "x"));
        store.Stop();
    }

    [Fact]
    public void TheTwoStoresAreDistinctSingletons()
    {
        Assert.Same(UserRecord.GetInstance(), UserRecord.Instance);
        Assert.Same(ChatRecord.GetInstance(), ChatRecord.Instance);
        Assert.NotSame((object)UserRecord.GetInstance(), ChatRecord.GetInstance());
    }

    /// <summary>
    /// Asserting IsOpen matters because a failed open only logs, and the store would then pass many
    /// checks from its map alone. The caller must stop the store it gets.
    /// </summary>
    UserRecord StartedUserRecord()
    {
        var store = new UserRecord();
        store.Start();
        Assert.True(store.mSqlTool!.IsOpen);
        return store;
    }
}
