using System.Security.Cryptography;
using System.Text;
using System.Text.Json;

namespace Vorsk.Tools.Build;

/// <summary>
/// What the last build wrote, kept in OUTDIR/".vorsk-build-cache.json": for each bundle a fingerprint of its
/// inputs with the size and checksum text of the file it gave, and for each output file its size and write
/// time. A bundle whose fingerprint is unchanged and whose files were not touched since is not built again.
/// A missing or unreadable cache only means a full build.
/// </summary>
public sealed class BuildCache
{
    public const string FileName = ".vorsk-build-cache.json";
    const int FormatVersion = 1;

    public sealed record BundleRecord(string Fingerprint, long Size, string Crc);

    public sealed record OutputRecord(long Size, long WriteTimeTicks);

    sealed class Stored
    {
        public int Version { get; set; }
        public Dictionary<string, BundleRecord> Bundles { get; set; } = new();
        public Dictionary<string, OutputRecord> Outputs { get; set; } = new();
    }

    readonly string _path;
    readonly string _outDirectory;
    readonly Stored _previous;
    readonly Stored _next = new() { Version = FormatVersion };

    BuildCache(string outDirectory, Stored previous)
    {
        _outDirectory = outDirectory;
        _path = Path.Combine(outDirectory, FileName);
        _previous = previous;
    }

    public static BuildCache Load(string outDirectory)
    {
        string path = Path.Combine(outDirectory, FileName);
        Stored? stored = null;
        try
        {
            if (File.Exists(path)) stored = JsonSerializer.Deserialize<Stored>(File.ReadAllBytes(path));
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            stored = null;
        }
        if (stored is null || stored.Version != FormatVersion) stored = new Stored();
        return new BuildCache(outDirectory, stored);
    }

    /// <summary>
    /// A digest of everything a bundle's bytes depend on: its settings, each source's name and content, and
    /// the bundle writer's build (so a changed writer rebuilds everything).
    /// </summary>
    public static string Fingerprint(BundlePlan plan)
    {
        using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        void Text(string s)
        {
            hash.AppendData(Encoding.UTF8.GetBytes(s));
            hash.AppendData([0]);
        }
        Text(typeof(Vorsk.Engine.Assets.Building.BundleWriter).Assembly.ManifestModule.ModuleVersionId.ToString());
        Text(plan.Name);
        Text(plan.PrefixBytes.ToString(System.Globalization.CultureInfo.InvariantCulture));
        Text(plan.Compression.ToString());
        Text(plan.RawTextures ? "raw" : "source");
        foreach (var dep in plan.Dependencies) Text("dep:" + dep);
        foreach (var source in plan.Sources)
        {
            Text(source.NameInBundle);
            byte[] content;
            try { content = File.ReadAllBytes(source.FullPath); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                throw new BuildException(source.FullPath, "cannot be read: " + e.Message, e);
            }
            hash.AppendData(SHA256.HashData(content));
        }
        return Convert.ToHexStringLower(hash.GetHashAndReset());
    }

    /// <summary>The record of the last build when the bundle's inputs and its output files are unchanged.</summary>
    public BundleRecord? Unchanged(string bundleName, string fingerprint, IEnumerable<string> outputs)
    {
        if (!_previous.Bundles.TryGetValue(bundleName, out var record) || record.Fingerprint != fingerprint) return null;
        foreach (var output in outputs)
            if (!OutputUnchanged(output)) return null;
        return record;
    }

    /// <summary>True when the output file (relative to the output folder) is as the last build left it.</summary>
    public bool OutputUnchanged(string relativePath)
    {
        if (!_previous.Outputs.TryGetValue(relativePath, out var record)) return false;
        var info = new FileInfo(Path.Combine(_outDirectory, relativePath));
        return info.Exists && info.Length == record.Size && info.LastWriteTimeUtc.Ticks == record.WriteTimeTicks;
    }

    public void RecordBundle(string bundleName, BundleRecord record) => _next.Bundles[bundleName] = record;

    /// <summary>Notes an output file as it is on disk now.</summary>
    public void RecordOutput(string relativePath)
    {
        var info = new FileInfo(Path.Combine(_outDirectory, relativePath));
        _next.Outputs[relativePath] = new OutputRecord(info.Length, info.LastWriteTimeUtc.Ticks);
    }

    /// <summary>Output files of the last build that this build did not record (removed bundles and the like).</summary>
    public IEnumerable<string> StaleOutputs() =>
        _previous.Outputs.Keys.Where(k => !_next.Outputs.ContainsKey(k)).Order(StringComparer.Ordinal);

    public void Save()
    {
        Directory.CreateDirectory(_outDirectory);
        byte[] bytes = JsonSerializer.SerializeToUtf8Bytes(_next, new JsonSerializerOptions { WriteIndented = true });
        OutputFiles.WriteIfChanged(_path, bytes);
    }
}
