using System.Text;
using ICSharpCode.SharpZipLib.Zip;
using VorskClient;

namespace Vorsk.Tools.Build;

/// <summary>
/// The Lua modules of a game as the client's archive loader reads them: one ZIP whose entries are the module
/// file names relative to the scripts folder ("ui/login/main.lua" for the module ui.login.main). Entries are
/// in name order, Deflate, UTF-8 names and the fixed entry time of <see cref="ZipUtility"/>, so the same
/// scripts always give the same bytes.
/// </summary>
public static class ScriptArchive
{
    /// <summary>The ".lua" files under <paramref name="scriptsDirectory"/>, as (entry name, full path), in entry name order.</summary>
    public static IReadOnlyList<(string EntryName, string FullPath)> FindModules(string scriptsDirectory)
    {
        if (!Directory.Exists(scriptsDirectory)) throw new BuildException(scriptsDirectory, "no such folder (the game's Lua scripts)");
        try
        {
            return Directory.EnumerateFiles(scriptsDirectory, "*.lua", SearchOption.AllDirectories)
                .Where(f => f.EndsWith(".lua", StringComparison.Ordinal))
                .Select(f => (Path.GetRelativePath(scriptsDirectory, f).Replace('\\', '/'), f))
                .Where(m => !m.Item1.Split('/').Any(part => part.StartsWith('.')))
                .OrderBy(m => m.Item1, StringComparer.Ordinal)
                .ToList();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new BuildException(scriptsDirectory, "cannot be listed: " + e.Message, e);
        }
    }

    /// <summary>The file name the archive loader looks up for a module name: dots become "/", then ".lua".</summary>
    public static string EntryNameOf(string moduleName) => moduleName.Replace('.', '/') + ".lua";

    /// <summary>A ZIP archive of the given entries, written in the given order.</summary>
    public static byte[] Zip(IEnumerable<(string EntryName, byte[] Content)> entries)
    {
        using var output = new MemoryStream();
        using (var zip = new ZipOutputStream(output, StringCodec.FromEncoding(Encoding.UTF8)) { IsStreamOwner = false })
        {
            zip.SetLevel(6);
            foreach (var (name, content) in entries)
            {
                zip.PutNextEntry(new ZipEntry(name)
                {
                    DateTime = ZipUtility.mDefaultDateTime,
                    CompressionMethod = CompressionMethod.Deflated,
                    Size = content.Length,
                    IsUnicodeText = true,
                });
                zip.Write(content, 0, content.Length);
                zip.CloseEntry();
            }
            zip.Finish();
        }
        return output.ToArray();
    }

    /// <summary>The stored form of the script bundle's "data" asset: the archive enciphered with the native core's key.</summary>
    public static byte[] Encipher(byte[] archive, uint key)
    {
        byte[] data = (byte[])archive.Clone();
        GameTool.EncryptData(data, (uint)data.Length, key);
        return data;
    }
}
