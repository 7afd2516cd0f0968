/*
 * Builds ZIP archives of Lua sources in memory, either as raw bytes that a test can encrypt or as
 * an opened ZipFile that can be added as a search archive.
 */
using System.Text;
using ICSharpCode.SharpZipLib.Zip;

namespace Vorsk.Client.Tests.Script;

/// <summary>ZIP archives of Lua modules built in memory.</summary>
public static class ScriptArchive
{
    public static byte[] Bytes(params (string Name, string Source)[] entries)
    {
        using var memory = new MemoryStream();
        // Disposing the zip stream writes the central directory, so this block must end before the
        // bytes are taken below.
        using (var zip = new ZipOutputStream(memory) { IsStreamOwner = false })
        {
            foreach (var (name, source) in entries)
            {
                zip.PutNextEntry(new ZipEntry(name));
                var bytes = Encoding.UTF8.GetBytes(source);
                zip.Write(bytes, 0, bytes.Length);
                zip.CloseEntry();
            }
        }
        return memory.ToArray();
    }

    public static ZipFile Open(params (string Name, string Source)[] entries) => VorskClient.ZipUtility.CreateZipFile(Bytes(entries));
}
