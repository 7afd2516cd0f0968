using System.Buffers.Binary;
using System.IO.Compression;
using System.IO.Hashing;
using System.Text;

namespace Vorsk.Engine.Assets.Building;

/// <summary>
/// Writes bundle files. Add assets (and dependency names), then <see cref="Write"/> or <see cref="WriteToFile"/>.
/// The output depends only on what was added: entries are sorted by name and compressed at a fixed level,
/// so the same input always gives the same bytes. Scene entries are listed as the bundle's scene paths.
/// </summary>
public sealed class BundleWriter
{
    readonly SortedDictionary<string, PendingEntry> _entries = new(StringComparer.Ordinal);
    readonly List<string> _dependencies = new();

    /// <summary>Storage used by the add methods when they are not given one.</summary>
    public BundleCompression DefaultCompression { get; set; } = BundleCompression.Auto;

    /// <summary>
    /// When set, <see cref="AddFile"/> stores PNG, JPEG and other image files as raw textures
    /// (<see cref="TextureFile"/>), which load with a copy instead of an image decode. The entry keeps its name.
    /// </summary>
    public bool ConvertImagesToRawTextures { get; set; }

    public int EntryCount => _entries.Count;

    public IReadOnlyList<string> Dependencies => _dependencies;

    /// <summary>Adds an asset of the given kind (see <see cref="AssetFileKinds"/> and registered data types).</summary>
    public BundleWriter Add(string name, string typeName, ReadOnlySpan<byte> data, BundleCompression? compression = null)
    {
        CheckName(name, nameof(name));
        CheckName(typeName, nameof(typeName));
        if (_entries.ContainsKey(name)) throw new ArgumentException($"The bundle already has an asset named '{name}'.", nameof(name));
        _entries.Add(name, Encode(name, typeName, data, compression ?? DefaultCompression));
        return this;
    }

    public BundleWriter AddText(string name, string text, BundleCompression? compression = null) =>
        Add(name, AssetFileKinds.TextAsset, Encoding.UTF8.GetBytes(text), compression);

    /// <summary>Adds a scene (the JSON hierarchy of a scene file); its name becomes one of the bundle's scene paths.</summary>
    public BundleWriter AddScene(string path, ReadOnlySpan<byte> sceneJson, BundleCompression? compression = null) =>
        Add(path, AssetFileKinds.Scene, sceneJson, compression);

    /// <summary>
    /// Adds a source file under <paramref name="nameInBundle"/>, its kind taken from the extension
    /// (a data asset's kind from its "type" field).
    /// </summary>
    public BundleWriter AddFile(string sourcePath, string nameInBundle, BundleCompression? compression = null)
    {
        string kind = AssetFileKinds.KindOf(sourcePath)
            ?? throw new ArgumentException($"'{sourcePath}' is not an asset file (unknown extension).", nameof(sourcePath));
        byte[] data = File.ReadAllBytes(sourcePath);
        if (kind == AssetFileKinds.Texture2D && ConvertImagesToRawTextures && !TextureFile.IsRawTexture(data))
            data = TextureFile.FromImage(data) ?? throw new ArgumentException($"'{sourcePath}' is not an image this engine reads.", nameof(sourcePath));
        if (kind == AssetFileKinds.DataAsset)
            kind = AssetFileKinds.DataTypeOf(data)
                ?? throw new ArgumentException($"'{sourcePath}' has no \"type\" field naming its data type.", nameof(sourcePath));
        return Add(nameInBundle, kind, data, compression);
    }

    /// <summary>Records that this bundle needs another bundle loaded first. Duplicates are kept once, in first order.</summary>
    public BundleWriter AddDependency(string bundleName)
    {
        CheckName(bundleName, nameof(bundleName));
        if (!_dependencies.Contains(bundleName)) _dependencies.Add(bundleName);
        return this;
    }

    public bool Contains(string name) => _entries.ContainsKey(name);

    /// <summary>Writes <paramref name="prefix"/> and then the bundle.</summary>
    public void Write(Stream output, ReadOnlySpan<byte> prefix = default)
    {
        var toc = BuildToc();
        Span<byte> header = stackalloc byte[BundleFormat.HeaderSize];
        BundleFormat.Magic.CopyTo(header);
        BinaryPrimitives.WriteUInt32LittleEndian(header[4..], (uint)toc.Length);
        BinaryPrimitives.WriteUInt32LittleEndian(header[8..], Crc32.HashToUInt32(toc));
        output.Write(prefix);
        output.Write(header);
        output.Write(toc);
        foreach (var entry in _entries.Values) output.Write(entry.Stored);
    }

    public byte[] ToArray(ReadOnlySpan<byte> prefix = default)
    {
        using var ms = new MemoryStream();
        Write(ms, prefix);
        return ms.ToArray();
    }

    /// <summary>Writes the file through a temporary file in the same folder, so a reader never sees half a bundle.</summary>
    public void WriteToFile(string path, ReadOnlySpan<byte> prefix = default)
    {
        string full = Path.GetFullPath(path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        string temp = full + ".tmp";
        using (var fs = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            Write(fs, prefix);
        File.Move(temp, full, overwrite: true);
    }

    /// <summary>
    /// Writes the file only when its bytes would change (an incremental build leaves unchanged bundles
    /// untouched); true when it was written.
    /// </summary>
    public bool WriteToFileIfChanged(string path, ReadOnlySpan<byte> prefix = default)
    {
        byte[] bytes = ToArray(prefix);
        string full = Path.GetFullPath(path);
        if (File.Exists(full) && new FileInfo(full).Length == bytes.Length && File.ReadAllBytes(full).AsSpan().SequenceEqual(bytes)) return false;
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        string temp = full + ".tmp";
        File.WriteAllBytes(temp, bytes);
        File.Move(temp, full, overwrite: true);
        return true;
    }

    byte[] BuildToc()
    {
        using var ms = new MemoryStream();
        var num = new byte[8];
        void U32(uint v) { BinaryPrimitives.WriteUInt32LittleEndian(num, v); ms.Write(num[..4]); }
        void U64(ulong v) { BinaryPrimitives.WriteUInt64LittleEndian(num, v); ms.Write(num); }
        void Str(string s)
        {
            byte[] bytes = Encoding.UTF8.GetBytes(s);
            BinaryPrimitives.WriteUInt16LittleEndian(num, (ushort)bytes.Length);
            ms.Write(num[..2]);
            ms.Write(bytes);
        }

        U32((uint)_entries.Count);
        long offset = 0;
        foreach (var (name, e) in _entries)
        {
            Str(name);
            Str(e.TypeName);
            ms.WriteByte((byte)e.Flags);
            U64((ulong)offset);
            U64((ulong)e.Stored.Length);
            U64((ulong)e.OriginalSize);
            U32(e.Crc);
            offset += e.Stored.Length;
        }
        var scenes = _entries.Where(p => p.Value.TypeName == AssetFileKinds.Scene).Select(p => p.Key).ToList();
        U32((uint)scenes.Count);
        foreach (var s in scenes) Str(s);
        U32((uint)_dependencies.Count);
        foreach (var d in _dependencies) Str(d);
        if (ms.Length > BundleFormat.MaxTocSize) throw new InvalidOperationException("The bundle has too many entries for one table of contents.");
        return ms.ToArray();
    }

    static PendingEntry Encode(string name, string typeName, ReadOnlySpan<byte> data, BundleCompression compression)
    {
        if (data.Length > BundleFormat.MaxEntrySize) throw new ArgumentException($"Asset '{name}' is larger than a bundle entry may be.");
        uint crc = Crc32.HashToUInt32(data);
        if (compression != BundleCompression.None)
        {
            byte[] deflated = Deflate(data);
            bool keep = compression == BundleCompression.Deflate || deflated.Length <= data.Length - data.Length / 8 - 1;
            if (keep) return new PendingEntry(typeName, BundleEntryFlags.Deflate, deflated, data.Length, crc);
        }
        return new PendingEntry(typeName, BundleEntryFlags.None, data.ToArray(), data.Length, crc);
    }

    static byte[] Deflate(ReadOnlySpan<byte> data)
    {
        using var ms = new MemoryStream(data.Length / 2 + 64);
        using (var deflate = new DeflateStream(ms, CompressionLevel.Optimal, leaveOpen: true)) deflate.Write(data);
        return ms.ToArray();
    }

    static void CheckName(string value, string paramName)
    {
        ArgumentNullException.ThrowIfNull(value, paramName);
        if (value.Length == 0) throw new ArgumentException("Names in a bundle must not be empty.", paramName);
        if (Encoding.UTF8.GetByteCount(value) > BundleFormat.MaxStringBytes)
            throw new ArgumentException($"'{value[..32]}...' is too long for a bundle.", paramName);
    }

    sealed record PendingEntry(string TypeName, BundleEntryFlags Flags, byte[] Stored, long OriginalSize, uint Crc);
}
