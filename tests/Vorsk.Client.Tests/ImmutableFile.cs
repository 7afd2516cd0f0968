using System.Diagnostics;

namespace Vorsk.Client.Tests;

/// <summary>
/// Marks a file immutable (chattr +i), which makes it read-only even for root, the way a file on storage
/// mounted read-only is; disposing clears the mark.
/// </summary>
public sealed class ImmutableFile : IDisposable
{
    readonly string _path;

    public ImmutableFile(string path)
    {
        _path = path;
        var (code, error) = Chattr("+i", path);
        Assert.True(code == 0, "chattr: " + error);
    }

    public void Dispose() => Chattr("-i", _path);

    public static void Clear(string path) => Chattr("-i", path);

    static (int Code, string Error) Chattr(string flag, string path)
    {
        if (!File.Exists(path)) return (1, path + " does not exist");
        using var chattr = Process.Start(new ProcessStartInfo("chattr", [flag, path]) { RedirectStandardError = true })!;
        string error = chattr.StandardError.ReadToEnd();
        chattr.WaitForExit();
        return (chattr.ExitCode, error);
    }
}
