namespace Vorsk.Tools.Files;

/// <summary>
/// Writes a file only when its bytes change, through a temporary file of its own beside the target, so two tools
/// writing one folder at once never write into each other's half-written file.
/// </summary>
public static class ChangedFile
{
    /// <summary>
    /// True when the file at the full path was written, false when it already held exactly these bytes;
    /// <see cref="IOException"/> and <see cref="UnauthorizedAccessException"/> are left to the caller to report in
    /// its own terms.
    /// </summary>
    public static bool Write(string full, ReadOnlySpan<byte> bytes)
    {
        var info = new FileInfo(full);
        if (info.Exists && info.Length == bytes.Length && File.ReadAllBytes(full).AsSpan().SequenceEqual(bytes)) return false;
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        string temp = $"{full}.{Guid.NewGuid():N}.tmp";
        using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            stream.Write(bytes);
        try { File.Move(temp, full, overwrite: true); }
        catch
        {
            File.Delete(temp);
            throw;
        }
        return true;
    }
}
