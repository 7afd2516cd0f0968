using Microsoft.Data.Sqlite;
using Vorsk.Engine.Core;

namespace VorskClient;

/// <summary>
/// Opens the client's own database files so that no file on the device can stop the client from starting.
/// </summary>
/// <remarks>
/// <para>A file that is not a database (random bytes, a truncated header) or whose pages are damaged is moved
/// aside to "&lt;name&gt;.damaged" (replacing an older one) and created anew, with one error line saying so.
/// A file that is locked by another process, unreadable, or whose folder cannot be written is left alone:
/// the connection is closed, one error line says why, and the store works from memory until it is started
/// again.</para>
/// </remarks>
internal static class StoreFile
{
    /// <summary>SQLite's primary result codes for a file whose content is not a usable database.</summary>
    const int SqliteCorrupt = 11;
    const int SqliteNotADatabase = 26;

    /// <summary>
    /// Opens <paramref name="fullPath"/> on <paramref name="tool"/> and runs <paramref name="createSql"/>;
    /// true when the tool ends with a usable connection.
    /// </summary>
    public static bool Open(SqliteTool tool, string fullPath, string createSql)
    {
        string name = Path.GetFileName(fullPath);
        for (int attempt = 0; attempt < 2; attempt++)
        {
            tool.OpenDB("URI=file:" + fullPath);
            if (!tool.IsOpen)
            {
                Log.Error("Sqlite: " + name + " can't be opened; working from memory until the next start");
                return false;
            }
            string? damage;
            try
            {
                tool.ExecuteCmd(createSql);
                // A damaged page behind an intact header shows only when it is read.
                var check = tool.QueryFirstValue("PRAGMA quick_check(1)") as string;
                damage = string.Equals(check, "ok", StringComparison.OrdinalIgnoreCase) ? null : check ?? "no check result";
            }
            catch (SqliteException e) when (IsDamaged(e))
            {
                damage = e.Message;
            }
            catch (SqliteException e)
            {
                tool.CloseDB();
                Log.Error("Sqlite: " + name + " can't be used (" + e.Message + "); working from memory until the next start");
                return false;
            }
            if (damage == null) return true;
            tool.CloseDB();
            if (attempt > 0)
            {
                Log.Error("Sqlite: " + name + " is still not usable after it was created anew (" + damage + "); working from memory until the next start");
                return false;
            }
            if (!MoveAside(fullPath, damage)) return false;
        }
        return false;
    }

    /// <summary>True for the errors of a file whose bytes are not a sound database.</summary>
    public static bool IsDamaged(SqliteException e) =>
        (e.SqliteErrorCode & 0xFF) is SqliteCorrupt or SqliteNotADatabase;

    /// <summary>Moves a damaged database (and its journals) aside; false, with a log line, when it cannot.</summary>
    public static bool MoveAside(string fullPath, string cause)
    {
        string name = Path.GetFileName(fullPath);
        string aside = fullPath + ".damaged";
        try
        {
            File.Move(fullPath, aside, overwrite: true);
            foreach (var suffix in new[] { "-journal", "-wal", "-shm" })
                if (File.Exists(fullPath + suffix)) File.Delete(fullPath + suffix);
            Log.Error("Sqlite: " + name + " is not a usable database (" + cause + "); moved aside to "
                + Path.GetFileName(aside) + " and created anew");
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("Sqlite: " + name + " is not a usable database (" + cause + ") and can't be moved aside ("
                + e.Message + "); working from memory until the next start");
            return false;
        }
    }
}
