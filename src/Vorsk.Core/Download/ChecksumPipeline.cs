using System.Collections.Concurrent;
using Vorsk.Core.Hashing;

namespace Vorsk.Core.Download;

/// <summary>
/// Checksums received chunks on a thread of its own while the worker loop goes on reading and writing, so the
/// check costs almost no transfer time. Chunks are folded in strictly in the order they were posted. One per
/// worker loop; <see cref="Dispose"/> ends its thread.
/// </summary>
sealed class ChecksumPipeline : IDisposable
{
    const int Depth = 4;
    readonly BlockingCollection<byte[]> _free = new(Depth);
    readonly BlockingCollection<(byte[] Buffer, int Count)> _posted = new(Depth);
    readonly Thread _thread;
    readonly SemaphoreSlim _drained = new(0);
    ulong _crc;
    int _inFlight;

    public ChecksumPipeline(int bufferSize)
    {
        for (int i = 0; i < Depth; i++) _free.Add(new byte[bufferSize]);
        _thread = new Thread(Run) { IsBackground = true, Name = "download checksum" };
        _thread.Start();
    }

    /// <summary>Starts a new checksum from <paramref name="crc"/>; the previous one must have ended.</summary>
    public void Begin(ulong crc) => _crc = crc;

    /// <summary>A buffer to read the next chunk into; waits while all buffers are being checksummed.</summary>
    public byte[] Rent() => _free.Take();

    /// <summary>Gives a buffer back unused.</summary>
    public void Return(byte[] buffer) => _free.Add(buffer);

    /// <summary>Queues the first <paramref name="count"/> bytes of a rented buffer; the buffer comes back to the pool afterwards.</summary>
    public void Post(byte[] buffer, int count)
    {
        Interlocked.Increment(ref _inFlight);
        _posted.Add((buffer, count));
    }

    /// <summary>Waits until every posted chunk is folded in and gives the checksum.</summary>
    public ulong End()
    {
        while (Volatile.Read(ref _inFlight) > 0) _drained.Wait();
        return Volatile.Read(ref _crc);
    }

    void Run()
    {
        foreach (var (buffer, count) in _posted.GetConsumingEnumerable())
        {
            _crc = Crc32.Compute(buffer.AsSpan(0, count), _crc);
            _free.Add(buffer);
            if (Interlocked.Decrement(ref _inFlight) == 0) _drained.Release();
        }
    }

    public void Dispose()
    {
        _posted.CompleteAdding();
        _thread.Join();
        _posted.Dispose();
        _free.Dispose();
        _drained.Dispose();
    }
}
