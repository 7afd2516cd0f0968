/*
 * Builds fuzz targets by name, each pairing valid seeds with the offsets where mutations matter
 * and a run method for one input. A run returns true for accepted input and false for a clean
 * refusal, and lets other exceptions escape so that FuzzRunner records them as faults. Most
 * targets work on bytes in memory; template and scene targets wrap the bytes in a bundle file and
 * step the caller's engine until the load is done. Some runs also check accepted results and throw
 * when a promise about them is broken.
 */
using System.Buffers.Binary;
using System.Numerics;
using System.Text;
using Vorsk.Core.Net;
using Vorsk.Core.Net.Protobuf;
using Vorsk.Engine.Assets;
using Vorsk.Engine.Assets.Building;
using Vorsk.Engine.Audio;
using Vorsk.Engine.Core;
using Vorsk.Engine.Rendering;
using Vorsk.Engine.Scenes;
using VorskClient;

namespace Vorsk.Fuzzing;

/// <summary>
/// The formats a server or a damaged disk can hand the client: bundle entries (fonts, images, audio, meshes,
/// object templates, scenes), file lists, network frames, protocol messages and protocol schemas.
/// </summary>
public static class FuzzTargets
{
    /// <summary>
    /// Each name needs an arm in Create, which throws ArgumentException for a name it does not
    /// know.
    /// </summary>
    public static readonly string[] Names = ["font", "image", "audio", "mesh", "template", "scene", "file-list", "frames", "proto-message", "proto-schema"];

    /// <summary>Makes the named target. Targets that load bundles step <paramref name="engine"/>, which the caller owns.</summary>
    public static FuzzTarget Create(string name, EngineLoop? engine = null, string? folder = null) => name switch
    {
        "font" => new FuzzTarget(name, [DejaVuSans()], TableOffsets, RunFont),
        "image" => new FuzzTarget(name, [Png(), Jpeg()], Start, RunImage),
        "audio" => new FuzzTarget(name, [Wav(1), Wav(2)], Start, RunAudio),
        "mesh" => new FuzzTarget(name, [MeshFile.Encode(Quad())], Start, data => Refusing(() => MeshFile.Decode(data) != null)),
        "template" => BundleTarget(name, AssetFileKinds.SceneObjectTemplate, TemplateJson, engine!, folder!),
        "scene" => BundleTarget(name, AssetFileKinds.Scene, SceneJson, engine!, folder!),
        "file-list" => new FuzzTarget(name, [Encoding.UTF8.GetBytes(FileList)], Start, RunFileList),
        "frames" => new FuzzTarget(name, [Frames()], Start, RunFrames),
        "proto-message" => new FuzzTarget(name, [ProtoSeed()], Start, RunProtoMessage),
        "proto-schema" => new FuzzTarget(name, [Encoding.UTF8.GetBytes(Schema)], Start, data => Refusing(() => { new ProtoSchema().Add(Encoding.UTF8.GetString(data)); return true; })),
        _ => throw new ArgumentException("no fuzz target " + name),
    };

    /// <summary>True for accepted input, false when the code refused it with one of the errors it announces for bad data.</summary>
    static bool Refusing(Func<bool> run)
    {
        // Only the exception types in the filter count as a refusal. Others, such as
        // IndexOutOfRangeException, pass through and are recorded as faults, so adding a type here
        // hides every fault of that type in the targets that use this method.
        try
        {
            return run();
        }
        catch (Exception e) when (e is InvalidDataException or ProtoException or FormatException or System.Text.Json.JsonException or NotSupportedException)
        {
            return false;
        }
    }

    /// <summary>
    /// The offsets are fixed and cover the first fields of a header in steps of four bytes; the
    /// data itself is not looked at.
    /// </summary>
    static IReadOnlyList<int> Start(byte[] data) => [0, 4, 8, 12, 16];

    // ---- fonts ----

    static byte[] DejaVuSans()
    {
        // The name must match the embedded resource exactly, because GetManifestResourceStream
        // returns null for an unknown one.
        using var stream = typeof(Font).Assembly.GetManifestResourceStream("Vorsk.Engine.Fonts.DejaVuSans.ttf")!;
        using var copy = new MemoryStream();
        stream.CopyTo(copy);
        return copy.ToArray();
    }

    /// <summary>The directory and the start of every table.</summary>
    static IReadOnlyList<int> TableOffsets(byte[] ttf)
    {
        // In a TrueType file these are the version, the table count and the first table record.
        var spots = new List<int> { 0, 4, 12 };
        // FuzzRunner passes the seeds here and not the mutated inputs, so the count and offsets
        // read are those of a valid font.
        int tables = BinaryPrimitives.ReadUInt16BigEndian(ttf.AsSpan(4));
        for (int i = 0; i < tables; i++)
        {
            // Records of 16 bytes follow the 12-byte header and hold the table's offset at byte 8;
            // for i = 2 that field is at 12 + 32 + 8 = 52. Both the field and the place it points
            // to become hot spots.
            spots.Add(12 + i * 16 + 8);
            spots.Add((int)BinaryPrimitives.ReadUInt32BigEndian(ttf.AsSpan(12 + i * 16 + 8)));
        }
        return spots;
    }

    static bool RunFont(byte[] data)
    {
        // Bad data is reported as null here, so the run has no Refusing around it and an exception
        // of any type is a fault.
        var font = Font.FromTtf(data, "fuzz", 24);
        if (font == null) return false;
        // Glyphs beyond the ASCII the font bakes at once, kerning and measuring all read the outlines and tables.
        font.MeasureText("Ünïcødé ЖЯ € ﬁ 漢字 AVAWAT", 24);
        // The results do not matter, only that the lookups survive damaged tables. The last code
        // point lies above 0xFFFF and so does not fit in 16 bits.
        foreach (int c in new[] { 0xE9, 0x416, 0x20AC, 0xFB01, 0x6F22, 0x1F600 }) font.HasCharacter(c);
        font.GetKerning('A', 'V');
        // Every accepted case makes its own atlas, which would pile up over a long run.
        EngineObject.Destroy(font.Atlas);
        return true;
    }

    // ---- images ----

    static Texture2D Pattern()
    {
        var texture = new Texture2D(16, 12);
        var pixels = new Color32[16 * 12];
        // The casts wrap at 256, so i = 40 gives red 280 − 256 = 24. Alpha alternates between 255
        // and 128, so the PNG seed carries real transparency.
        for (int i = 0; i < pixels.Length; i++) pixels[i] = new Color32((byte)(i * 7), (byte)(i * 13), (byte)(255 - i), (byte)(i % 2 == 0 ? 255 : 128));
        texture.SetPixels32(pixels);
        return texture;
    }

    static byte[] Png() => Pattern().EncodeToPng();

    static byte[] Jpeg()
    {
        var texture = Pattern();
        var rgba = new byte[16 * 12 * 4];
        var pixels = texture.GetPixels32();
        // Alpha is forced to 255 because JPEG stores none.
        for (int i = 0; i < pixels.Length; i++) (rgba[i * 4], rgba[i * 4 + 1], rgba[i * 4 + 2], rgba[i * 4 + 3]) = (pixels[i].R, pixels[i].G, pixels[i].B, (byte)255);
        using var stream = new MemoryStream();
        new StbImageWriteSharp.ImageWriter().WriteJpg(rgba, 16, 12, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, stream, 90);
        return stream.ToArray();
    }

    static bool RunImage(byte[] data)
    {
        var texture = new Texture2D(1, 1);
        // Bad data is reported as false, so an exception is a fault here too. The texture is
        // destroyed for both results.
        bool loaded = texture.LoadImage(data);
        EngineObject.Destroy(texture);
        return loaded;
    }

    // ---- audio ----

    static byte[] Wav(int channels)
    {
        const int rate = 8000, frames = 400;
        // A 44-byte header and 16-bit samples: 844 bytes for mono, 1644 for stereo.
        var data = new byte[44 + frames * channels * 2];
        var s = data.AsSpan();
        "RIFF"u8.CopyTo(s);
        // The RIFF size leaves out its own first 8 bytes, so mono stores 836.
        BinaryPrimitives.WriteInt32LittleEndian(s[4..], data.Length - 8);
        "WAVEfmt "u8.CopyTo(s[8..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[16..], 16);
        // Format 1 is uncompressed PCM.
        BinaryPrimitives.WriteInt16LittleEndian(s[20..], 1);
        BinaryPrimitives.WriteInt16LittleEndian(s[22..], (short)channels);
        BinaryPrimitives.WriteInt32LittleEndian(s[24..], rate);
        // Bytes per second: 16000 for mono and 32000 for stereo. This and the block size below
        // must agree with rate, channels and sample width for the seed to be valid.
        BinaryPrimitives.WriteInt32LittleEndian(s[28..], rate * channels * 2);
        BinaryPrimitives.WriteInt16LittleEndian(s[32..], (short)(channels * 2));
        BinaryPrimitives.WriteInt16LittleEndian(s[34..], 16);
        "data"u8.CopyTo(s[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[40..], frames * channels * 2);
        // The index counts samples and not frames, so in stereo neighbouring sine values alternate
        // between the channels. The peak of 12000 fits a 16-bit sample.
        for (int i = 0; i < frames * channels; i++) BinaryPrimitives.WriteInt16LittleEndian(s[(44 + i * 2)..], (short)(Math.Sin(i * 0.1) * 12000));
        return data;
    }

    static bool RunAudio(byte[] data) => Refusing(() =>
    {
        // Decode reports bad data by throwing, which Refusing turns into false.
        var clip = AudioClip.Decode(data, "fuzz");
        EngineObject.Destroy(clip);
        return true;
    });

    // ---- meshes ----

    static Mesh Quad()
    {
        var mesh = new Mesh
        {
            Vertices = [new Vector3(0, 0, 0), new Vector3(1, 0, 0), new Vector3(1, 1, 0), new Vector3(0, 1, 0)],
            Normals = [Vector3.UnitZ, Vector3.UnitZ, Vector3.UnitZ, Vector3.UnitZ],
            Uv = [new Vector2(0, 0), new Vector2(1, 0), new Vector2(1, 1), new Vector2(0, 1)],
        };
        // Two triangles share the diagonal from vertex 0 to vertex 2, and each index is below the
        // vertex count of 4.
        mesh.SetTriangles([0, 1, 2, 0, 2, 3], 0);
        return mesh;
    }

    // ---- templates and scenes, through real bundle files ----

    const string TemplateJson = """
        { "name": "Hero", "id": 1, "layer": 5, "tag": "Untagged", "position": [1, 2, 3], "euler": [0, 90, 0], "scale": [2, 2, 2],
          "components": [ { "type": "Camera", "data": { "FieldOfView": 50 } }, { "type": "Light", "data": {} } ],
          "children": [ { "name": "Hat", "id": 2, "active": false, "children": [ { "name": "Feather", "id": 3 } ] } ] }
        """;

    const string SceneJson = """
        { "name": "fuzzed", "roots": [
            { "name": "Ground", "id": 1, "layer": 3, "position": [0, -1, 0], "children": [ { "name": "Stone", "id": 4 } ] },
            { "name": "Lamp", "id": 2, "components": [ { "type": "Light", "data": {} } ] } ] }
        """;

    /// <summary>
    /// Shared by the template and scene targets, so both draw from the same sequence of file names.
    /// </summary>
    static int s_bundle;

    static FuzzTarget BundleTarget(string name, string kind, string json, EngineLoop engine, string folder)
    {
        // Only the JSON entry is mutated. The bundle around it is written anew for each case and
        // stays well formed, so a fault points at the code that reads the entry.
        return new FuzzTarget(name, [Encoding.UTF8.GetBytes(json)], Start, data =>
        {
            var writer = new BundleWriter();
            if (kind == AssetFileKinds.Scene) writer.AddScene("fuzz/fuzzed.scene.json", data);
            else writer.Add("fuzz/hero.prefab.json", kind, data);
            // The remainder is taken before the strings are joined, so the names run fuzz1, fuzz2,
            // fuzz3, fuzz0 and repeat. The folder holds at most four such files, and a case does
            // not overwrite the file of the one just before it.
            string path = Path.Combine(folder, "fuzz" + Interlocked.Increment(ref s_bundle) % 4 + ".ab");
            writer.WriteToFile(path);
            // The container is valid whatever the entry holds, so a failure to open it is a fault
            // and not a refusal.
            var bundle = AssetBundle.LoadFromFile(path) ?? throw new InvalidOperationException("our own bundle did not open");
            try
            {
                if (kind == AssetFileKinds.Scene)
                {
                    // The scene is found by the path given to AddScene, and the bundle must
                    // already be loaded. Damaged content does not explain a missing scene, so null
                    // is a fault.
                    var load = SceneLoader.LoadSceneAsync("fuzz/fuzzed.scene.json") ?? throw new InvalidOperationException("the scene was not found");
                    Wait(engine, load);
                    // A finished load without a scene is how damaged content is refused.
                    if (load.Scene is not { } scene) return false;
                    // The next case loads a scene under the same path, so this one has to be gone
                    // first, and before its bundle is unloaded below.
                    Wait(engine, SceneLoader.UnloadSceneAsync(scene) ?? throw new InvalidOperationException("the scene did not unload"));
                    return true;
                }
                var request = bundle.LoadAssetAsync("hero");
                Wait(engine, request);
                if (request.Asset is not SceneObjectTemplate template) return false;
                // Creating an instance takes accepted data through the building of objects and
                // components, beyond mere parsing. The step afterwards runs a frame with the
                // instance destroyed while the bundle is still loaded.
                EngineObject.Destroy(template.Instantiate());
                engine.Step();
                return true;
            }
            finally
            {
                // Runs after refusals and exceptions too, so one bad case leaves no bundle open
                // for the following ones.
                bundle.Unload(true);
            }
        });
    }

    /// <summary>Steps frames until the load is done; one that is not done after half a minute is a hang.</summary>
    static void Wait(EngineLoop engine, AsyncOperation operation)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (!operation.IsDone)
        {
            // The limit is wall time and not a frame count. TimeoutException is no refusal, so a
            // hang is recorded as a fault.
            if (clock.Elapsed > TimeSpan.FromSeconds(30)) throw new TimeoutException("a load did not finish");
            engine.Step();
            // The pause leaves time for work on other threads and is skipped once the load is
            // done.
            if (!operation.IsDone) Thread.Sleep(1);
        }
    }

    // ---- file lists ----

    const string FileList = """
        -12345
        ui/main.ab|ui/main.ab|1024|123456789|0|5
        ui/icons.ab|ui/icons.ab|20480|4294967295|16|1
        maps/town.ab|maps/town/town.ab|99|0|0|0
        res.zip|res/res.zip|5|17|0|9

        a|b|1|2|3
        """;

    static bool RunFileList(byte[] data)
    {
        // The cache, map and list are new for each case, so a failure can be replayed from its
        // input alone.
        var cache = new AssetPathCache();
        var map = new Dictionary<string, AssetDownloadInfo>(StringComparer.Ordinal);
        var list = new List<AssetDownloadInfo>();
        // Decoding replaces invalid UTF-8 with U+FFFD instead of throwing, so broken bytes still
        // reach the line parser as text.
        AssetDownloadManager.CompareLines(Encoding.UTF8.GetString(data), 0, cache, map, list);
        // Accepting a list is not enough: every planned download must be in state None, have a
        // safe relative path and lie in the download area. A breach throws and so counts as a
        // fault.
        foreach (var entry in list)
            if (entry.State != AssetDownloadInfo.DownloadState.None || !AssetDownloadManager.IsSafeRelativePath(entry.FileName) || !AssetDownloadManager.IsDownloadArea(entry.FileName, cache))
                throw new InvalidOperationException("a download outside the download area was planned: " + entry.FileName);
        // A list that plans no downloads counts as refused.
        return list.Count > 0;
    }

    // ---- network frames ----

    const int MaxFrame = 64 * 1024;

    static byte[] Frames()
    {
        using var all = new MemoryStream();
        // The payload sizes cover an empty frame, two short ones and one of 1000 bytes, longer
        // than any chunk RunFrames feeds. Payload bytes wrap after 255.
        foreach (var (cmd, size) in new[] { (1u, 0), (7u, 3), (300u, 1000), (2u, 40) })
            all.Write(NetFrame.Build(cmd, Enumerable.Range(0, size).Select(i => (byte)i).ToArray()));
        return all.ToArray();
    }

    static bool RunFrames(byte[] data)
    {
        using var frames = new FrameAssembler(MaxFrame);
        // The chunk size of 1 to 97 bytes comes from the input length, so frames are split at
        // varied places yet the same way on every replay: 100 bytes give 1 + 3 = 4.
        int fed = 0, count = 0, chunk = 1 + data.Length % 97;
        while (fed < data.Length)
        {
            var span = frames.GetReceiveSpan();
            // The smallest of the free space, the chunk and the remaining bytes, so neither buffer
            // is overrun.
            int n = Math.Min(Math.Min(span.Length, chunk), data.Length - fed);
            data.AsSpan(fed, n).CopyTo(span);
            frames.Commit(n);
            fed += n;
            // One chunk can complete several frames, so they are drained before more bytes are
            // fed.
            while (true)
            {
                var status = frames.TryReadFrame(out _, out var payload);
                if (status == FrameStatus.Frame)
                {
                    // The maximum counts four bytes besides the payload, which leaves 65532 for
                    // the payload itself.
                    if (payload.Length > MaxFrame - 4) throw new InvalidOperationException("a frame over the maximum was delivered");
                    count++;
                    continue;
                }
                // A bad frame refuses the whole stream, even if good frames came before it. Any
                // other status ends the draining and waits for the next chunk.
                if (status is FrameStatus.TooLarge or FrameStatus.Malformed) return false;
                break;
            }
        }
        // Input that ends before its first complete frame counts as refused.
        return count > 0;
    }

    // ---- protocol messages and schemas ----

    const string Schema = """
        syntax = "proto3";
        package fuzz;
        // Every wire type, nesting, lists and an enum.
        enum Kind { NONE = 0; ONE = 1; TWO = 2; }
        message Inner { int32 a = 1; sint64 b = 2; string name = 3; }
        message Outer {
          int32 n = 1;
          string text = 2;
          repeated int32 list = 3;
          Inner inner = 4;
          repeated Inner many = 5;
          Kind kind = 6;
          bytes data = 7;
          double d = 8;
          fixed32 f = 9;
          bool flag = 10;
          uint64 big = 11;
          repeated string names = 12;
        }
        """;

    /// <summary>
    /// The schema is parsed once, on first use, and the type is shared by all cases. The lookup
    /// name is the package and the message name joined by a dot.
    /// </summary>
    static readonly Lazy<ProtoMessageType> Outer = new(() =>
    {
        var schema = new ProtoSchema();
        schema.Add(Schema);
        return schema.FindMessage("fuzz.Outer")!;
    });

    /// <summary>
    /// Each field starts with a tag, the field number times 8 plus the wire type: 0x12 is field 2,
    /// length-delimited. Varints hold 7 bits per byte, lowest first, so 0x96 0x01 is 22 + 128 =
    /// 150. In inner, the 0x03 for the sint64 is zigzag for −2. The ten bytes of big give the
    /// largest uint64, nine times 7 bits plus one.
    /// </summary>
    static byte[] ProtoSeed() =>
    [
        0x08, 0x96, 0x01,                         // n = 150
        0x12, 0x02, (byte)'h', (byte)'i',         // text
        0x1A, 0x03, 0x01, 0x02, 0x03,             // list, packed
        0x22, 0x06, 0x08, 0x01, 0x10, 0x03, 0x1A, 0x00, // inner
        0x2A, 0x02, 0x08, 0x05, 0x2A, 0x00,       // many
        0x30, 0x02,                               // kind
        0x3A, 0x01, 0xFF,                         // data
        0x41, 0, 0, 0, 0, 0, 0, 0xF0, 0x3F,       // d = 1.0
        0x4D, 1, 0, 0, 0,                         // f
        0x50, 0x01,                               // flag
        0x58, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0x01, // big
        0x62, 0x01, (byte)'x',                    // names
    ];

    static bool RunProtoMessage(byte[] data)
    {
        var type = Outer.Value;
        // Bad data is reported as false and the error text is dropped. Sink and message are new
        // for each case, so no fields carry over from an earlier input.
        return ProtoDecoder.TryDecode(type, data, new ProtoMessageSink().Reset(new ProtoMessage(type)), out _);
    }
}
