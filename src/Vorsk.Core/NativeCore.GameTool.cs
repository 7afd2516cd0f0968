using Vorsk.Core.Crypto;
using Vorsk.Core.Hashing;
using Vorsk.Core.Logging;

namespace Vorsk.Core;

// Digest, cipher and logging family.
public static partial class NativeCore
{
    /// <summary>Sets the sink for the library's own log lines; it may be called from any thread (one line at a time).</summary>
    public static void GameTool_SetLoggerFunc(Action<string>? logger) => NativeLog.SetSink(logger);

    /// <summary>MD5 of the first <paramref name="len"/> bytes as 32 lowercase hexadecimal digits.</summary>
    public static string GameTool_GetMD5(byte[] data, uint len) => Md5Text.Compute(Prefix(data, len));

    /// <summary>Enciphers the first <paramref name="len"/> bytes in place (an obfuscation, not protection).</summary>
    public static void GameTool_EncryptData(byte[] data, uint len, uint seed) => KeystreamCipher.Apply(Prefix(data, len), seed);

    /// <summary>Undoes <see cref="GameTool_EncryptData"/> with the same seed.</summary>
    public static void GameTool_DecryptData(byte[] data, uint len, uint seed) => KeystreamCipher.Apply(Prefix(data, len), seed);

    /// <summary>The seed of the script bundle and the install file list, a setting of the build.</summary>
    public static uint GameTool_GetDecryptKey() => DecryptKey.Value;

    static Span<byte> Prefix(byte[]? data, uint len)
    {
        if (len == 0) return Span<byte>.Empty;
        ArgumentNullException.ThrowIfNull(data);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(len, (uint)data.Length);
        return data.AsSpan(0, (int)len);
    }
}
