using BenchmarkDotNet.Attributes;
using Vorsk.Core.Hashing;
using SystemCrc32 = System.IO.Hashing.Crc32;

namespace Vorsk.Benchmarks.Core;

/// <summary>
/// Bundle checksum over 64 MiB: the sliced routine against the byte-at-a-time definition (baseline) and
/// against the runtime's ZIP CRC-32, which is a different checksum but shows what memory speed looks like.
/// </summary>
[MemoryDiagnoser]
public class Crc32Benchmarks
{
    const int Size = 64 << 20;
    byte[] _data = [];
    uint[] _table = [];

    [GlobalSetup]
    public void Setup()
    {
        _data = new byte[Size];
        new Random(1).NextBytes(_data);
        _table = Crc32.CreateTable();
    }

    [Benchmark(Baseline = true)]
    public ulong Bytewise()
    {
        var table = _table;
        ulong crc = Crc32.StartValue;
        foreach (var b in _data)
            crc = (crc >> 8) ^ table[(byte)(crc ^ b)];
        return crc;
    }

    [Benchmark]
    public ulong Sliced() => Crc32.Compute(_data, _data.Length, Crc32.StartValue);

    [Benchmark]
    public uint SystemIoHashing() => SystemCrc32.HashToUInt32(_data);
}
