namespace Vorsk.Tools.Build;

/// <summary>
/// One file the file lists describe: the bundle name, its path relative to the platform folder ("android/"),
/// size, checksum text, prefix bytes count and download priority.
/// </summary>
public sealed record BuiltFile(string BundleName, string FilePath, long Size, string Crc, int PrefixBytes, int Priority);
