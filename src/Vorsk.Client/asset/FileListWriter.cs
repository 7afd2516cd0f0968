using System.Globalization;
using System.Text;

namespace VorskClient;

/// <summary>
/// Writes the stored form of an install file list, the reverse of <see cref="AssetPathCache.InitFileList"/>:
/// UTF-8 text, bzip2 compressed, enciphered in place with the native core's key.
/// </summary>
public static class FileListWriter
{
    /// <summary>One bundle line: name|path|size|checksum text|prefix bytes count|priority.</summary>
    public static string FormatLine(string bundleName, string filePath, int size, string crc, int prefixBytesCount, int priority) =>
        string.Join('|', bundleName, filePath, size.ToString(CultureInfo.InvariantCulture), crc,
            prefixBytesCount.ToString(CultureInfo.InvariantCulture), priority.ToString(CultureInfo.InvariantCulture));

    /// <summary>The stored bytes for <paramref name="plainText"/> (seed line, then bundle lines).</summary>
    public static byte[] Pack(string plainText) => Pack(plainText, GameTool.GetDecryptKey());

    /// <inheritdoc cref="Pack(string)"/>
    public static byte[] Pack(string plainText, uint key)
    {
        byte[] data = ZipUtility.ZipData(Encoding.UTF8.GetBytes(plainText));
        GameTool.EncryptData(data, (uint)data.Length, key);
        return data;
    }
}
