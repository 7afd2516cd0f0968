using Vorsk.Tools.Files;

namespace Vorsk.Tools.Build;

/// <summary>Writes build outputs only when their bytes change (<see cref="ChangedFile"/>), reporting a failure as a build error.</summary>
public static class OutputFiles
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
            throw new BuildException(full, "cannot be written: " + e.Message, e);
        }
    }
}
