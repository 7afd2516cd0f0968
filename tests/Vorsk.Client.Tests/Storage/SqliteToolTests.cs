/*
 * Checks SqliteTool, which wraps one SQLite connection together with its command and latest
 * reader. Two kinds of failure are kept apart: a tool that could not open logs the reason and then
 * answers false or null, while a statement refused by an open database throws SqliteException.
 * Most tests get a connected tool on t.vdb from Open. The tool is declared after its TempFolder,
 * so it closes the file before the folder is deleted.
 */
using Microsoft.Data.Sqlite;
using VorskClient;

namespace Vorsk.Client.Tests.Storage;

public class SqliteToolTests
{
    /// <summary>
    /// The "URI=file:" prefix is matched in any case, and the rest is taken as one path. A
    /// semicolon would normally end a connection string value, so it has to come through quoted.
    /// </summary>
    [Theory]
    [InlineData("URI=file:/data/user.vdb", "/data/user.vdb")]
    [InlineData("uri=file:/data/with space;and semicolon.vdb", "/data/with space;and semicolon.vdb")]
    [InlineData("Data Source=/data/x.vdb", "/data/x.vdb")]
    public void ConnectionTextBecomesAnUnpooledReadWriteCreateConnection(string text, string path)
    {
        // Parsing the result back compares the settings themselves, so the order and quoting of
        // the text don't matter.
        var builder = new SqliteConnectionStringBuilder(SqliteTool.ToSqliteConnectionString(text));
        Assert.Equal(path, builder.DataSource);
        Assert.False(builder.Pooling);
        Assert.Equal(SqliteOpenMode.ReadWriteCreate, builder.Mode);
    }

    [Fact]
    public void OpenCreatesTheFileAndLogs()
    {
        using var temp = new TempFolder();
        using var log = new LogRecorder();
        using var tool = new SqliteTool();

        tool.OpenDB("URI=file:" + temp.Combine("t.vdb"));

        Assert.True(File.Exists(temp.Combine("t.vdb")));
        Assert.True(tool.IsOpen);
        Assert.NotNull(tool.mDbCommand);
        Assert.Contains("Sqlite: Connected to db", log.Messages);
    }

    [Fact]
    public void FailedOpenLogsAndLeavesAToolThatRunsNothing()
    {
        using var temp = new TempFolder();
        using var log = new LogRecorder();
        using var tool = new SqliteTool();

        // The missing folder is what makes the open fail, as SQLite would create a missing file.
        tool.OpenDB("URI=file:" + temp.Combine("no-such-folder", "t.vdb"));

        // The length check requires a reason after the prefix, and Single rules out a second
        // report.
        Assert.Single(log.Errors, e => e.StartsWith("Sqlite: ") && e.Length > "Sqlite: ".Length);
        Assert.False(tool.IsOpen);
        Assert.False(tool.ExecuteCmd("CREATE TABLE t(a)"));
        Assert.Null(tool.ExecuteQuery("SELECT 1"));
        Assert.Null(tool.QueryFirstValue("SELECT 1"));
        Assert.False(tool.QueryRows("SELECT 1", _ => { }));
    }

    [Fact]
    public void CommandsAndQueriesRunWithBoundValues()
    {
        using var temp = new TempFolder();
        using var tool = Open(temp);
        // Pasted into the SQL text, this value would end the literal early; bound as a parameter,
        // it is only data.
        const string tricky = "it's \"quoted\"; DROP TABLE t; --";

        Assert.True(tool.ExecuteCmd("CREATE TABLE t(k TEXT PRIMARY KEY, v TEXT)"));
        Assert.True(tool.ExecuteCmd("INSERT INTO t VALUES(@k, @v)", new SqliteParameter("@k", tricky), new SqliteParameter("@v", "ünï")));
        Assert.True(tool.ExecuteCmd("INSERT INTO t VALUES('plain', 'text')"));
        // True means that the statement ran, not that it changed a row: nothing matches here.
        Assert.True(tool.ExecuteCmd("DELETE FROM t WHERE k = 'nothing'"));

        Assert.Equal("ünï", tool.QueryFirstValue("SELECT v FROM t WHERE k=@k", new SqliteParameter("@k", tricky)));
        Assert.Null(tool.QueryFirstValue("SELECT v FROM t WHERE k='absent'"));

        var reader = tool.ExecuteQuery("SELECT k, v FROM t ORDER BY k");
        Assert.NotNull(reader);
        // The tool keeps hold of the reader it hands out and closes it itself, so the caller
        // doesn't dispose it.
        Assert.Same(reader, tool.mDbReader);
        var rows = new List<string>();
        while (reader.Read()) rows.Add(reader.GetString(0) + "=" + reader.GetString(1));
        Assert.Equal([tricky + "=ünï", "plain=text"], rows);
    }

    [Fact]
    public void RefusedStatementThrows()
    {
        using var temp = new TempFolder();
        using var tool = Open(temp);
        Assert.Throws<SqliteException>(() => tool.ExecuteCmd("INSERT INTO missing VALUES(1)"));
        Assert.Throws<SqliteException>(() => tool.QueryFirstValue("SELECT * FROM missing"));
        // A refused statement must leave the connection usable for the next one.
        Assert.True(tool.ExecuteCmd("CREATE TABLE ok(a)"));
    }

    [Fact]
    public void CloseEmptiesAllThreeAndReleasesTheFile()
    {
        using var temp = new TempFolder();
        var tool = Open(temp);
        tool.ExecuteCmd("CREATE TABLE t(a)");
        // The reader is left open on purpose, as CloseDB has to release it along with the command
        // and connection.
        tool.ExecuteQuery("SELECT a FROM t");

        tool.CloseDB();

        Assert.Null(tool.mDbConnection);
        Assert.Null(tool.mDbCommand);
        Assert.Null(tool.mDbReader);
        File.Delete(temp.Combine("t.vdb"));
        Assert.False(File.Exists(temp.Combine("t.vdb")));
        // A second close must do nothing, since all three fields are already null.
        tool.CloseDB();
    }

    [Fact]
    public void StatementsFromSeveralThreadsAreSerialised()
    {
        using var temp = new TempFolder();
        using var tool = Open(temp);
        tool.ExecuteCmd("CREATE TABLE t(k INTEGER PRIMARY KEY, v TEXT)");

        Parallel.For(0, 8, worker =>
        {
            for (int i = 0; i < 200; i++)
            {
                // Keys never collide between workers: worker 3 at i = 7 uses 3007, and each worker
                // stays below the next thousand. Each insert therefore adds a row, 8 × 200 = 1600
                // in total.
                int key = worker * 1000 + i;
                tool.ExecuteCmd("INSERT OR REPLACE INTO t VALUES(@k, @v)", new SqliteParameter("@k", key), new SqliteParameter("@v", "v" + key));
                Assert.Equal("v" + key, tool.QueryFirstValue("SELECT v FROM t WHERE k=@k", new SqliteParameter("@k", key)));
            }
        });

        Assert.Equal(1600L, tool.QueryFirstValue("SELECT COUNT(*) FROM t"));
    }

    static SqliteTool Open(TempFolder temp)
    {
        // OpenDB reports failure only through the log, so the state is asserted here before a test
        // relies on it.
        var tool = new SqliteTool();
        tool.OpenDB("URI=file:" + temp.Combine("t.vdb"));
        Assert.True(tool.IsOpen);
        return tool;
    }
}
