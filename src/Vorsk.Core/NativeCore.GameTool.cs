namespace Vorsk.Core;

// Digest, cipher and logging family.
public static partial class NativeCore
{
    /// <summary>Sets the sink for the library's own log lines; it may be called from any thread.</summary>
    public static void GameTool_SetLoggerFunc(Action<string>? logger) { }
    public static string GameTool_GetMD5(byte[] data, uint len) => string.Empty;
    public static void GameTool_EncryptData(byte[] data, uint len, uint seed) { }
    public static void GameTool_DecryptData(byte[] data, uint len, uint seed) { }
    public static uint GameTool_GetDecryptKey() => 0;
}
