using Vorsk.Tools.Files;

namespace Vorsk.Tools.Content;

/// <summary>Writes generated files only when their bytes change (<see cref="ChangedFile"/>), reporting a failure as a content error.</summary>
public static class ContentFiles
{
    /// <summary>True when the file was written, false when it already held exactly these bytes.</summary>
    public static bool WriteIfChanged(string path, ReadOnlySpan<byte> bytes)
    {
        string full = Path.GetFullPath(path);
        try
        {
            return ChangedFile.Write(full, bytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ContentException(full, $"cannot be written: {e.Message}", e);
        }
    }
}
