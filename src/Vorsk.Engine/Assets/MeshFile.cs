/*
 * Converts meshes to and from a compact binary layout. Encode writes a header, the index counts
 * and then the raw arrays; Decode checks the header and the total size before it reads the arrays
 * back through Read. Both sides must keep the same order, because nothing in the data marks where
 * an array begins.
 */
using Vorsk.Engine.Rendering;
using System.Buffers.Binary;
using System.Numerics;
using System.Runtime.InteropServices;

namespace Vorsk.Engine.Assets;

/// <summary>
/// The engine's binary mesh file (".vmesh"), little-endian:
/// "VMS1", u32 vertexCount, u32 attributes (1 normals, 2 uv, 4 uv2, 8 colours), u32 submeshCount,
/// u32 indexCount per submesh, then positions (3 floats per vertex), the present attributes in that order
/// (normals 3 floats, uv 2, uv2 2, colours 4 bytes), then every submesh's indices as u32.
/// </summary>
public static class MeshFile
{
    /// <summary>
    /// Each flag is a separate bit, so they combine with OR; Decode refuses any bit outside these
    /// four.
    /// </summary>
    const uint HasNormals = 1, HasUv = 2, HasUv2 = 4, HasColors = 8;
    const int MaxVertices = 16 * 1024 * 1024;
    const int MaxSubmeshes = 4096;
    static ReadOnlySpan<byte> Magic => "VMS1"u8;

    public static byte[] Encode(Mesh mesh)
    {
        int n = mesh.VertexCount;
        // An attribute is written only if it has one entry per vertex. The n > 0 test keeps a mesh
        // without vertices from setting flags, as its empty arrays would match the count.
        uint attributes = (mesh.Normals.Length == n && n > 0 ? HasNormals : 0) | (mesh.Uv.Length == n && n > 0 ? HasUv : 0)
            | (mesh.Uv2.Length == n && n > 0 ? HasUv2 : 0) | (mesh.Colors32.Length == n && n > 0 ? HasColors : 0);
        using var ms = new MemoryStream();
        var w = new BinaryWriter(ms);
        w.Write(Magic);
        w.Write((uint)n);
        w.Write(attributes);
        w.Write((uint)mesh.SubMeshCount);
        for (int s = 0; s < mesh.SubMeshCount; s++) w.Write((uint)mesh.GetTriangles(s).Length);
        // Copies the vectors' memory as it stands, so the bytes follow the field layout of the
        // structs.
        w.Write(MemoryMarshal.AsBytes(mesh.Vertices.AsSpan()));
        if ((attributes & HasNormals) != 0) w.Write(MemoryMarshal.AsBytes(mesh.Normals.AsSpan()));
        if ((attributes & HasUv) != 0) w.Write(MemoryMarshal.AsBytes(mesh.Uv.AsSpan()));
        if ((attributes & HasUv2) != 0) w.Write(MemoryMarshal.AsBytes(mesh.Uv2.AsSpan()));
        if ((attributes & HasColors) != 0) w.Write(MemoryMarshal.AsBytes(mesh.Colors32.AsSpan()));
        for (int s = 0; s < mesh.SubMeshCount; s++) w.Write(MemoryMarshal.AsBytes(mesh.GetTriangles(s).AsSpan()));
        w.Flush();
        return ms.ToArray();
    }

    /// <summary>Reads a mesh file; every count is checked against the data before anything is allocated.</summary>
    public static Mesh Decode(ReadOnlySpan<byte> data)
    {
        if (data.Length < 16 || !data[..4].SequenceEqual(Magic)) throw new InvalidDataException("not a mesh file");
        uint vertexCount = BinaryPrimitives.ReadUInt32LittleEndian(data[4..]);
        uint attributes = BinaryPrimitives.ReadUInt32LittleEndian(data[8..]);
        uint submeshCount = BinaryPrimitives.ReadUInt32LittleEndian(data[12..]);
        if (vertexCount > MaxVertices) throw new InvalidDataException($"{vertexCount} vertices is too many");
        if (submeshCount is 0 or > MaxSubmeshes) throw new InvalidDataException($"submesh count {submeshCount} is out of range");
        if ((attributes & ~(HasNormals | HasUv | HasUv2 | HasColors)) != 0) throw new InvalidDataException("unknown mesh attributes");
        // The header is four 4-byte fields, followed by one count per submesh: two submeshes put
        // the vertices at 24. The check below must pass before the counts are read.
        long pos = 16 + 4L * submeshCount;
        if (pos > data.Length) throw new InvalidDataException("mesh file ends early");
        var indexCounts = new int[submeshCount];
        long totalIndices = 0;
        for (int s = 0; s < indexCounts.Length; s++)
        {
            uint count = BinaryPrimitives.ReadUInt32LittleEndian(data[(16 + 4 * s)..]);
            if (count % 3 != 0) throw new InvalidDataException($"submesh {s} has {count} indices, not a multiple of 3");
            // The cap keeps the cast from going negative. The total adds the uncapped count, so an
            // oversized one still fails the size check.
            indexCounts[s] = (int)Math.Min(count, int.MaxValue);
            totalIndices += count;
        }
        long bytesPerVertex = 12 + ((attributes & HasNormals) != 0 ? 12 : 0) + ((attributes & HasUv) != 0 ? 8 : 0)
            + ((attributes & HasUv2) != 0 ? 8 : 0) + ((attributes & HasColors) != 0 ? 4 : 0);
        // Long arithmetic keeps the sum from overflowing. Three vertices with normals and uv and
        // one submesh of 3 indices need 20 + 32 * 3 + 4 * 3 = 128 bytes. An exact match also means
        // the int casts and slices below stay in range.
        if (pos + bytesPerVertex * vertexCount + 4 * totalIndices != data.Length) throw new InvalidDataException("mesh file size does not match its counts");

        int n = (int)vertexCount;
        var mesh = new Mesh();
        mesh.Vertices = Read<Vector3>(data, ref pos, n);
        if ((attributes & HasNormals) != 0) mesh.Normals = Read<Vector3>(data, ref pos, n);
        if ((attributes & HasUv) != 0) mesh.Uv = Read<Vector2>(data, ref pos, n);
        if ((attributes & HasUv2) != 0) mesh.Uv2 = Read<Vector2>(data, ref pos, n);
        if ((attributes & HasColors) != 0) mesh.Colors32 = Read<Color32>(data, ref pos, n);
        mesh.SubMeshCount = indexCounts.Length;
        for (int s = 0; s < indexCounts.Length; s++)
        {
            var indices = Read<int>(data, ref pos, indexCounts[s]);
            // Turned into InvalidDataException so that rejected indices are reported like other
            // bad file content.
            try { mesh.SetTriangles(indices, s); }
            catch (ArgumentException e) { throw new InvalidDataException($"submesh {s}: {e.Message}"); }
        }
        return mesh;
    }

    /// <summary>
    /// Copies count elements out of the span and moves pos past them, so calls must follow the
    /// file's order.
    /// </summary>
    static T[] Read<T>(ReadOnlySpan<byte> data, ref long pos, int count) where T : unmanaged
    {
        int size = Marshal.SizeOf<T>() * count;
        var result = MemoryMarshal.Cast<byte, T>(data.Slice((int)pos, size)).ToArray();
        pos += size;
        return result;
    }
}
