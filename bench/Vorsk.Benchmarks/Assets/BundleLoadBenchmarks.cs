/*
 * Writes four bundle files into a temporary folder and times two ways of getting their content
 * back, one bundle at a time. Setup must run first: it fills _files and, at the same index,
 * _layouts with the position of each entry. ReadAndInflate uses those positions to read raw entry
 * bytes without opening a bundle, while LoadAndDecodeAllAssets goes through AssetBundle and waits
 * for each load to complete. Cleanup deletes the folder.
 */
using Vorsk.Engine.Core;
using Vorsk.Engine.Rendering;
using System.IO.Compression;
using System.Text;
using BenchmarkDotNet.Attributes;
using Vorsk.Engine.Assets;
using Vorsk.Engine.Assets.Building;

namespace Vorsk.Benchmarks.Assets;

/// <summary>
/// Reading and decoding every asset of a 64 MiB bundle set (raw textures, meshes, texts and binary data,
/// deflated where that pays) through <see cref="AssetBundle"/>, against the baseline of reading the same
/// entry bytes from the files and inflating them. Bundles load one after the other so both sides use one
/// thread at a time. Target: the bundle path runs at no less than 0.8 of the baseline's speed.
/// </summary>
[MemoryDiagnoser]
public class BundleLoadBenchmarks
{
    const int BundleCount = 4;
    const long TotalBytes = 64L << 20;

    string _folder = "";
    readonly List<string> _files = new();
    /// <summary>
    /// Start is counted from the beginning of the file, so the baseline can read an entry without
    /// parsing the table of contents.
    /// </summary>
    readonly List<(long Start, BundleEntry Entry)[]> _layouts = new();

    [GlobalSetup]
    public void Setup()
    {
        Log.ConsoleOutput = false;
        _folder = Path.Combine(Path.GetTempPath(), "vorsk-bundle-bench-" + Environment.ProcessId);
        Directory.CreateDirectory(_folder);
        // A fixed seed gives the same bundle contents on each run, so results can be compared.
        var random = new Random(42);
        long perBundle = TotalBytes / BundleCount;
        for (int b = 0; b < BundleCount; b++)
        {
            var writer = new BundleWriter();
            long written = 0;
            // Counts encoded bytes before compression and stops once a bundle reaches 16 MiB (64
            // MiB / 4), so the last asset may overshoot. The four kinds take turns by i, which
            // also keeps names unique within a bundle.
            for (int i = 0; written < perBundle; i++)
            {
                switch (i % 4)
                {
                    case 0: written += AddTexture(writer, $"tex/t{i}.vtex", random); break;
                    case 1: written += AddMesh(writer, $"mesh/m{i}.vmesh", random); break;
                    case 2: written += AddText(writer, $"text/s{i}.txt", random); break;
                    default: written += AddBinary(writer, $"data/d{i}.bytes", random); break;
                }
            }
            string file = Path.Combine(_folder, $"set{b}.ab");
            // The length of this array and the 32 given to LoadFromFile, here and in
            // LoadAndDecodeAllAssets, must stay equal.
            writer.WriteToFile(file, new byte[32]);
            _files.Add(file);
            var bundle = AssetBundle.LoadFromFile(file, 32)!;
            // Entry offsets are relative to the data section. Its start is the file length less
            // all stored sizes, which holds only while the entries fill the end of the file
            // without gaps: a file of 1,000 bytes with 900 stored puts it at 100.
            long dataStart = new FileInfo(file).Length - bundle.TableOfContents.Entries.Sum(e => e.StoredSize);
            _layouts.Add(bundle.TableOfContents.Entries.Select(e => (dataStart + e.Offset, e)).ToArray());
            bundle.Unload(true);
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        try { Directory.Delete(_folder, true); } catch (IOException) { }
    }

    static long AddTexture(BundleWriter writer, string name, Random random)
    {
        var texture = new Texture2D(512, 512);
        var pixels = new Color32[512 * 512];
        for (int i = 0; i < pixels.Length; i++)
        {
            int x = i % 512, y = i / 512;
            pixels[i] = new Color32((byte)x, (byte)y, (byte)(x ^ y), (byte)random.Next(250, 256));
        }
        texture.SetPixels32(pixels);
        var bytes = TextureFile.Encode(texture);
        writer.Add(name, AssetFileKinds.Texture2D, bytes);
        return bytes.Length;
    }

    static long AddMesh(BundleWriter writer, string name, Random random)
    {
        const int side = 128;
        var vertices = new System.Numerics.Vector3[side * side];
        var uv = new System.Numerics.Vector2[side * side];
        for (int i = 0; i < vertices.Length; i++)
        {
            vertices[i] = new(i % side, (float)random.NextDouble(), i / side);
            uv[i] = new((i % side) / (float)side, (i / side) / (float)side);
        }
        var indices = new List<int>();
        for (int z = 0; z < side - 1; z++)
            for (int x = 0; x < side - 1; x++)
            {
                // For x = z = 0 the two triangles are 0, 128, 1 and 1, 128, 129. Both loops stop
                // before side - 1 because a cell also uses the next row and column; the last cell
                // ends at vertex 16,383, the last in the array.
                int a = z * side + x;
                indices.AddRange([a, a + side, a + 1, a + 1, a + side, a + side + 1]);
            }
        var mesh = new Mesh { Vertices = vertices, Uv = uv, Triangles = indices.ToArray() };
        mesh.RecalculateNormals();
        var bytes = MeshFile.Encode(mesh);
        writer.Add(name, AssetFileKinds.Mesh, bytes);
        return bytes.Length;
    }

    static readonly string[] Words = ["quest", "sword", "dragon", "village", "gold", "potion", "level", "guild", "shadow", "forest"];

    static long AddText(BundleWriter writer, string name, Random random)
    {
        var sb = new StringBuilder(256 * 1024);
        while (sb.Length < 256 * 1024) sb.Append(Words[random.Next(Words.Length)]).Append(random.Next(1000)).Append(' ');
        var bytes = Encoding.UTF8.GetBytes(sb.ToString());
        writer.Add(name, AssetFileKinds.TextAsset, bytes);
        return bytes.Length;
    }

    static long AddBinary(BundleWriter writer, string name, Random random)
    {
        var bytes = new byte[512 * 1024];
        // Random bytes do not shrink under deflate, so this kind covers entries where compression
        // does not pay.
        random.NextBytes(bytes);
        writer.Add(name, AssetFileKinds.TextAsset, bytes);
        return bytes.Length;
    }

    [Benchmark(Baseline = true)]
    public long ReadAndInflate()
    {
        long total = 0;
        for (int b = 0; b < _files.Count; b++)
        {
            using var handle = File.OpenHandle(_files[b]);
            foreach (var (start, entry) in _layouts[b])
            {
                var stored = new byte[entry.StoredSize];
                RandomAccess.Read(handle, stored, start);
                if (!entry.IsCompressed)
                {
                    total += stored.Length;
                    continue;
                }
                var original = new byte[entry.OriginalSize];
                using var inflate = new DeflateStream(new MemoryStream(stored), CompressionMode.Decompress);
                int filled = 0;
                // One Read may return fewer bytes than asked for, so it repeats until the buffer
                // is full; 0 means the stream has ended.
                while (filled < original.Length)
                {
                    int n = inflate.Read(original, filled, original.Length - filled);
                    if (n == 0) break;
                    filled += n;
                }
                total += filled;
            }
        }
        return total;
    }

    [Benchmark]
    public int LoadAndDecodeAllAssets()
    {
        int count = 0;
        using var done = new ManualResetEventSlim();
        foreach (var file in _files)
        {
            var bundle = AssetBundle.LoadFromFile(file, 32)!;
            // The event is shared by all bundles, so it is cleared before the next request;
            // otherwise Wait would return at once on the previous bundle's signal.
            done.Reset();
            var request = bundle.LoadAllAssetsAsync();
            request.Completed += _ => done.Set();
            done.Wait();
            count += request.AllAssets.Length;
            bundle.Unload(true);
        }
        return count;
    }
}
