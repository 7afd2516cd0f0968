using System.Globalization;
using Vorsk.Engine.Core;
using Microsoft.Data.Sqlite;

namespace VorskClient;

/// <summary>
/// A persistent key/value store of text records: one SQLite table in the writable data directory with a
/// map in front of it, so a key is read from disk at most once while it is cached.
/// </summary>
/// <remarks>
/// <para>Closed (before <see cref="Start"/>, after <see cref="Stop"/> or <see cref="CloseDB"/>): reads come from
/// the map only, writes go to the map only. Open: reads fall back to the table, and every write goes to the
/// map and at once, as one statement, to the table. Keys and values always travel as bound parameters.</para>
/// <para>A database that cannot be opened, is locked by another process or cannot be used never stops the
/// start: the store logs why and works from its map alone until it is stopped and started again; a file that
/// is not a database is moved aside and created anew (see <see cref="StoreFile"/>). A statement the database
/// refuses later (disk full, read-only storage, a lock) is logged and the map keeps the new value, so memory
/// and file may differ until the next stop.</para>
/// <para>A null value is stored as the empty text. Main thread only.</para>
/// </remarks>
public abstract class RecordStore<T> : Singleton<T> where T : RecordStore<T>, new()
{
    readonly string mCreateSql;
    readonly string mSelectSql;
    readonly string mReplaceSql;
    readonly string mDeleteSql;

    protected RecordStore(string dbName, string tableName, string keyColumn)
    {
        mDbName = dbName;
        mCreateSql = "CREATE TABLE IF NOT EXISTS " + tableName + "(" + keyColumn + " char(512),ClientValue TEXT,PRIMARY KEY (" + keyColumn + "))";
        mSelectSql = "SELECT ClientValue FROM " + tableName + " WHERE " + keyColumn + "=@key";
        mReplaceSql = "INSERT OR REPLACE INTO " + tableName + "(" + keyColumn + ",ClientValue) VALUES(@key,@value)";
        mDeleteSql = "DELETE FROM " + tableName;
    }

    /// <summary>File name of the database in the writable data directory.</summary>
    public string mDbName { get; }

    /// <summary>The tool of the open store, or null while it is closed.</summary>
    public SqliteTool? mSqlTool { get; private set; }

    /// <summary>Every record read or written since the store was last stopped.</summary>
    public Dictionary<string, string> mRecordMap { get; } = new();

    /// <summary>Opens the store's database and reads every record into memory.</summary>
    public void Start()
    {
        if (mSqlTool != null) return;
        // Stored before opening, so a failed open still counts as started.
        mSqlTool = new SqliteTool();
        StoreFile.Open(mSqlTool, AssetConfig.WritableDataPath + mDbName, mCreateSql);
    }

    /// <summary>Writes nothing more and closes the database.</summary>
    public void Stop()
    {
        mRecordMap.Clear();
        CloseDB();
    }

    /// <summary>Closes the database connection.</summary>
    public void CloseDB()
    {
        mSqlTool?.CloseDB();
        mSqlTool = null;
    }

    /// <summary>Deletes every row of the table; cached records stay readable until the store is stopped.</summary>
    public void DropDB() => Run(mDeleteSql);

    /// <summary>The text stored under key, or nil.</summary>
    public string? GetRecord(string key)
    {
        if (mRecordMap.TryGetValue(key, out var cached)) return cached;
        if (mSqlTool == null) return null;

        object? value;
        try
        {
            value = mSqlTool.QueryFirstValue(mSelectSql, new SqliteParameter("@key", key));
        }
        catch (SqliteException e)
        {
            Log.Error("Sqlite: " + mDbName + " can't read " + key + ": " + e.Message);
            return null;
        }
        if (value == null) return null;
        string text = Convert.ToString(value, CultureInfo.InvariantCulture) ?? string.Empty;
        mRecordMap[key] = text;
        return text;
    }

    /// <summary>Stores text under key (nil removes the record).</summary>
    public void SetRecord(string key, string? value)
    {
        string text = value ?? string.Empty;
        mRecordMap[key] = text;
        Run(mReplaceSql, new SqliteParameter("@key", key), new SqliteParameter("@value", text));
    }

    void Run(string sql, params SqliteParameter[] parameters)
    {
        if (mSqlTool == null) return;
        try
        {
            mSqlTool.ExecuteCmd(sql, parameters);
        }
        catch (SqliteException e)
        {
            Log.Error("Sqlite: " + mDbName + " refused a write: " + e.Message);
        }
    }

    /// <summary>Stores a string under key.</summary>
    public void SetString(string key, string? value) => SetRecord(key, value);

    /// <summary>The string stored under key, or defaultValue.</summary>
    public string? GetString(string key, string? defaultValue) => GetRecord(key) ?? defaultValue;

    /// <summary>Stores an integer under key.</summary>
    public void SetInt(string key, int value) => SetRecord(key, value.ToString(CultureInfo.InvariantCulture));

    /// <summary>The integer stored under key, or defaultValue when there is none or it is not a number.</summary>
    public int GetInt(string key, int defaultValue)
    {
        var text = GetRecord(key);
        return int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var value) ? value : defaultValue;
    }

    /// <summary>Stores a boolean under key.</summary>
    public void SetBool(string key, bool value) => SetRecord(key, value ? "True" : "False");

    /// <summary>The boolean stored under key, or defaultValue when there is none.</summary>
    public bool GetBool(string key, bool defaultValue)
    {
        var text = GetRecord(key);
        return bool.TryParse(text, out var value) ? value : defaultValue;
    }
}
