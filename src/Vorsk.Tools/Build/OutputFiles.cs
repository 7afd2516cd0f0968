namespace Vorsk.Tools.Build;

/// <summary>
/// Writes build outputs only when their bytes change, through a temporary file of its own beside the target, so two
/// builds writing one folder at once never write into each other's half-written file.
/// </summary>
public static class OutputFiles
{
    /// <summary>True when the file was written, false when it already held exactly these bytes.</summary>
    public static bool WriteIfChanged(string path, ReadOnlySpan<byte> bytes)
    {
        string full = Path.GetFullPath(path);
        try
        {
            return Write(full, bytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new BuildException(full, "cannot be written: " + e.Message, e);
        }
    }

    /// <summary>
    /// The same for a full path, leaving <see cref="IOException"/> and <see cref="UnauthorizedAccessException"/> to
    /// the caller to report in its own terms.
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
