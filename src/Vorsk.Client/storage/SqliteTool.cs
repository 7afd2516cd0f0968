using Vorsk.Engine.Core;
using Microsoft.Data.Sqlite;
using Vorsk.Lua;

namespace VorskClient;

/// <summary>
/// A thin wrapper over one SQLite connection.
/// </summary>
/// <remarks>
/// <para><see cref="OpenDB"/> takes the classic "URI=file:&lt;full path&gt;" connection text used by game code
/// and translates it for Microsoft.Data.Sqlite; a text without that prefix is taken as a Microsoft.Data.Sqlite
/// connection string. Pooling is off so that <see cref="CloseDB"/> really releases the file (the initial
/// state may wipe it right after).</para>
/// <para>Values always travel as bound parameters: the overloads taking <see cref="SqliteParameter"/>s are
/// the ones framework code uses, never SQL text built from keys or values.</para>
/// <para>Every statement runs under one lock of this tool (a <see cref="FairLock"/>: first come, first
/// served, so the main thread waits for one statement of a busy worker at most), so a connection may be shared with a worker
/// thread as long as that thread uses the self-contained reads (<see cref="QueryFirstValue"/>,
/// <see cref="QueryRows"/>) or <see cref="ExecuteCmd(string, SqliteParameter[])"/>. The reader that
/// <see cref="ExecuteQuery(string)"/> hands back is stepped by the caller outside the lock and is for
/// main-thread use only.</para>
/// <para>Without an open connection commands return false and queries return null instead of throwing; a
/// statement that the database refuses still raises its <see cref="SqliteException"/> to the caller.</para>
/// </remarks>
[LuaBind(BindList.Custom)]
public sealed class SqliteTool : IDisposable
{
    const string UriFilePrefix = "URI=file:";
    const int BusyTimeoutSeconds = 2;

    readonly FairLock mLock = new();
    readonly Dictionary<string, SqliteCommand> mPreparedCommands = new(StringComparer.Ordinal);

    /// <summary>The open connection, or null.</summary>
    public SqliteConnection? mDbConnection { get; private set; }

    /// <summary>The reusable statement of <see cref="ExecuteCmd(string)"/>, or null.</summary>
    public SqliteCommand? mDbCommand { get; private set; }

    /// <summary>The reader of the last <see cref="ExecuteQuery(string)"/>, or null.</summary>
    public SqliteDataReader? mDbReader { get; private set; }

    /// <summary>True while the connection is open.</summary>
    public bool IsOpen => mDbConnection?.State == System.Data.ConnectionState.Open;

    /// <summary>Opens the named database (created when absent), closing a connection opened before.</summary>
    public void OpenDB(string connectionString)
    {
        using (mLock.Hold())
        {
            CloseDB();
            try
            {
                var connection = new SqliteConnection(ToSqliteConnectionString(connectionString));
                try
                {
                    connection.Open();
                }
                catch
                {
                    connection.Dispose();
                    throw;
                }
                mDbConnection = connection;
                mDbCommand = connection.CreateCommand();
                Log.Info("Sqlite: Connected to db");
            }
            catch (Exception e)
            {
                Log.Error("Sqlite: " + e.Message);
            }
        }
    }

    /// <summary>Closes the database connection.</summary>
    public void CloseDB()
    {
        using (mLock.Hold())
        {
            mDbCommand?.Dispose();
            mDbCommand = null;
            foreach (var command in mPreparedCommands.Values) command.Dispose();
            mPreparedCommands.Clear();
            mDbReader?.Close();
            mDbReader = null;
            mDbConnection?.Close();
            mDbConnection?.Dispose();
            mDbConnection = null;
        }
    }

    /// <summary>Closes the database connection.</summary>
    public void Dispose() => CloseDB();

    /// <summary>
    /// Runs a query on a new statement and returns its reader, positioned before the first row; the reader
    /// also becomes <see cref="mDbReader"/>. Null when no connection is open.
    /// </summary>
    public SqliteDataReader? ExecuteQuery(string sqlQuery) => ExecuteQuery(sqlQuery, []);

    /// <inheritdoc cref="ExecuteQuery(string)"/>
    public SqliteDataReader? ExecuteQuery(string sqlQuery, params SqliteParameter[] parameters)
    {
        using (mLock.Hold())
        {
            if (!IsOpen) return null;
            var command = mDbConnection!.CreateCommand();
            command.CommandText = sqlQuery;
            command.Parameters.AddRange(parameters);
            mDbReader = command.ExecuteReader();
            return mDbReader;
        }
    }

    /// <summary>
    /// Runs a statement that returns no rows on the reusable command. True when it ran; false when no
    /// connection is open. A statement the database refuses throws.
    /// </summary>
    public bool ExecuteCmd(string sqlQuery) => ExecuteCmd(sqlQuery, []);

    /// <inheritdoc cref="ExecuteCmd(string)"/>
    public bool ExecuteCmd(string sqlQuery, params SqliteParameter[] parameters)
    {
        using (mLock.Hold())
        {
            if (!IsOpen || mDbCommand == null) return false;
            mDbCommand.Parameters.Clear();
            mDbCommand.CommandText = sqlQuery;
            mDbCommand.Parameters.AddRange(parameters);
            try
            {
                // The count of changed rows is never negative once the statement ran (DDL reports 0 or -1
                // depending on the provider), so running at all is success.
                mDbCommand.ExecuteNonQuery();
                return true;
            }
            finally
            {
                mDbCommand.Parameters.Clear();
            }
        }
    }

    /// <summary>
    /// Runs a query and returns the first column of its first row, or null without a connection or a row
    /// (a database NULL also gives null). The statement is executed, read and finished under the lock.
    /// </summary>
    public object? QueryFirstValue(string sqlQuery, params SqliteParameter[] parameters)
    {
        using (mLock.Hold())
        {
            if (!IsOpen) return null;
            var command = PreparedCommand(sqlQuery);
            command.Parameters.Clear();
            command.Parameters.AddRange(parameters);
            try
            {
                using var reader = command.ExecuteReader();
                if (!reader.Read() || reader.IsDBNull(0)) return null;
                return reader.GetValue(0);
            }
            finally
            {
                command.Parameters.Clear();
            }
        }
    }

    /// <summary>
    /// Runs a query and hands every row to <paramref name="onRow"/> while holding the lock; false without a
    /// connection. Keep <paramref name="onRow"/> short: it blocks every other statement on this tool.
    /// </summary>
    public bool QueryRows(string sqlQuery, Action<SqliteDataReader> onRow, params SqliteParameter[] parameters)
    {
        using (mLock.Hold())
        {
            if (!IsOpen) return false;
            using var command = mDbConnection!.CreateCommand();
            command.CommandText = sqlQuery;
            command.Parameters.AddRange(parameters);
            using var reader = command.ExecuteReader();
            while (reader.Read()) onRow(reader);
            return true;
        }
    }

    /// <summary>
    /// One command per statement text for the self-contained reads, so a lookup that runs for every bundle
    /// is compiled once per connection instead of once per call.
    /// </summary>
    SqliteCommand PreparedCommand(string sqlQuery)
    {
        if (!mPreparedCommands.TryGetValue(sqlQuery, out var command))
        {
            command = mDbConnection!.CreateCommand();
            command.CommandText = sqlQuery;
            mPreparedCommands.Add(sqlQuery, command);
        }
        return command;
    }

    /// <summary>
    /// "URI=file:/data/user.vdb" becomes "Data Source=/data/user.vdb;Mode=ReadWriteCreate;Pooling=False";
    /// any other text is taken as a Microsoft.Data.Sqlite connection string with pooling off unless it says otherwise.
    /// </summary>
    public static string ToSqliteConnectionString(string connectionString)
    {
        ArgumentNullException.ThrowIfNull(connectionString);
        if (connectionString.StartsWith(UriFilePrefix, StringComparison.OrdinalIgnoreCase))
        {
            var path = connectionString[UriFilePrefix.Length..];
            if (path.Length == 0) throw new ArgumentException("no database file in the connection text");
            return new SqliteConnectionStringBuilder
            {
                DataSource = path,
                Mode = SqliteOpenMode.ReadWriteCreate,
                Pooling = false,
                // A file locked by another process fails the statement after this wait instead of the
                // provider's half minute, which would freeze the start.
                DefaultTimeout = BusyTimeoutSeconds,
            }.ToString();
        }
        var builder = new SqliteConnectionStringBuilder(connectionString);
        if (!connectionString.Contains("Pooling", StringComparison.OrdinalIgnoreCase)) builder.Pooling = false;
        return builder.ToString();
    }
}
