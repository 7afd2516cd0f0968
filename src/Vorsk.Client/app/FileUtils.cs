using Vorsk.Engine.Core;
using Vorsk.Engine.Web;
using System.Collections;
using Vorsk.Lua;

namespace VorskClient;

/// <summary>
/// Whole-file reads from the install data directory (which on some platforms lies inside the installed
/// package) and from the file system, and path joining with "/" separators.
/// </summary>
[LuaBind(BindList.Custom)]
public static class FileUtils
{
    /// <summary>
    /// Reads the whole file at <paramref name="path"/> through the engine's URL loader, blocking until it is
    /// read (on the main thread, or anywhere while no engine runs). A file that cannot be read gives an empty
    /// array and a warning.
    /// </summary>
    public static byte[] GetFileData(string path)
    {
        using var loader = new UrlLoader(path);
        loader.WaitForCompletion();
        if (loader.Error is not null) Log.Warning($"FileUtils: cannot read {path}: {loader.Error}");
        return loader.Bytes;
    }

    /// <summary>
    /// Reads the file in a frame routine and calls <paramref name="action"/> with its bytes in the frame the
    /// read finished. Needs the host's <see cref="AppInterface.StartRoutine"/>.
    /// </summary>
    public static void GetFileDataAsync(string path, Action<byte[]> action)
    {
        var start = AppInterface.StartRoutine;
        if (start is null)
        {
            Log.Error("FileUtils: no routine host to read " + path);
            return;
        }
        start(ReadRoutine(path, action));
    }

    static IEnumerator ReadRoutine(string path, Action<byte[]> action)
    {
        using var loader = new UrlLoader(path);
        yield return loader;
        action(loader.Bytes);
    }

    /// <summary>All bytes of the file, or null (not an empty array) when it does not exist.</summary>
    public static byte[]? GetFileRawData(string path) => File.Exists(path) ? File.ReadAllBytes(path) : null;

    /// <summary>
    /// Joins two parts with "/" unless <paramref name="p1"/> is empty or already ends with a separator; an
    /// absolute <paramref name="p2"/> replaces <paramref name="p1"/>. Every backslash becomes "/".
    /// </summary>
    public static string CombinePath(string p1, string p2)
    {
        p1 ??= string.Empty;
        p2 ??= string.Empty;
        string joined;
        if (p1.Length == 0 || IsAbsolute(p2)) joined = p2;
        else if (p2.Length == 0) joined = p1;
        else if (p1[^1] is '/' or '\\') joined = p1 + p2;
        else joined = p1 + "/" + p2;
        return joined.Replace('\\', '/');
    }

    static bool IsAbsolute(string path) =>
        path.Length > 0 && (path[0] is '/' or '\\' || Path.IsPathRooted(path) || (path.Length >= 2 && path[1] == ':' && char.IsAsciiLetter(path[0])));
}
