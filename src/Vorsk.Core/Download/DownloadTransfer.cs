/*
 * Fetches one file at a time over HTTP into a temporary file beside its destination, and moves it
 * into place only once its length and checksum match the task. Run prepares the directory and
 * calls Attempt, which opens or resumes the partial file, sends the request, and loops through
 * reading, writing and checksumming. Failures inside an attempt travel as TransferFailure, which
 * also says whether the partial file survives for a later resume. The buffer and checksum pipeline
 * are reused from transfer to transfer, so one instance must not run two at once.
 */
using System.Net;
using System.Net.Http.Headers;
using Vorsk.Core.Hashing;
using Vorsk.Core.Logging;

namespace Vorsk.Core.Download;

/// <summary>
/// Runs transfers for one worker loop, synchronously on its thread. Time-outs and stop work by cancelling a
/// token whose registration disposes the response, which breaks a blocked read.
/// </summary>
sealed class DownloadTransfer(HttpClient client, DownloadSettings settings, CancellationToken stop) : IDisposable
{
    /// <summary>
    /// Serves only ChecksumOf, when a partial file is read back; network reads use buffers rented
    /// from the pipeline.
    /// </summary>
    readonly byte[] _buffer = new byte[settings.BufferSize];
    readonly ChecksumPipeline _checksums = new(settings.BufferSize);

    public void Dispose() => _checksums.Dispose();

    /// <summary>
    /// Failed ends the task at once. Restart, and ChecksumMismatch after a resume, make Run try
    /// again from byte zero.
    /// </summary>
    enum Outcome { Done, Failed, ChecksumMismatch, Restart }

    /// <summary>What happens to the ".part" file after a failure.</summary>
    enum Partial { Keep, Delete }

    /// <summary>Raised inside an attempt to end it as failed.</summary>
    sealed class TransferFailure(string reason, Partial partial) : Exception(reason)
    {
        public Partial Partial { get; } = partial;
    }

    /// <summary>
    /// Returns true only when the file has been moved into place. Exceptions that Attempt does not
    /// turn into an outcome, such as denied access, are logged here and give false, so they do not
    /// reach the worker loop.
    /// </summary>
    public bool Run(DownloadTask task)
    {
        try
        {
            var directory = Path.GetDirectoryName(Path.GetFullPath(task.SavePath));
            if (!string.IsNullOrEmpty(directory)) Directory.CreateDirectory(directory);

            bool resumeAllowed = true;
            for (int attempt = 0; attempt < 3; attempt++)
            {
                var outcome = Attempt(task, resumeAllowed, out bool resumed);
                if (outcome == Outcome.Done) return true;
                if (outcome == Outcome.Failed) return false;
                // Without a resume all the bytes came from this one response, so the mismatch is
                // final; after a resume the old bytes may be to blame.
                if (outcome == Outcome.ChecksumMismatch && !resumed) return false;
                // A stale or unusable partial: fetch the whole file once more.
                resumeAllowed = false;
            }
            return false;
        }
        catch (Exception e)
        {
            Fail(task, $"{e.GetType().Name}: {e.Message}");
            return false;
        }
    }

    Outcome Attempt(DownloadTask task, bool resumeAllowed, out bool resumed)
    {
        resumed = false;
        FileStream file;
        try
        {
            // FileShare.None makes the open file a lock on the partial. Opening happens before the
            // main try, so a failure here does not reach the cleanup that would delete it.
            file = new FileStream(task.TempPath, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None, bufferSize: 0);
        }
        catch (IOException e)
        {
            // Most likely another task is writing the same file; its partial is not ours to touch.
            Fail(task, $"cannot open {task.TempPath}: {e.Message}");
            return Outcome.Failed;
        }

        bool moved = false;
        // Until the body starts, leaving by Restart or an unexpected exception deletes the
        // partial, so the next attempt finds none.
        Partial partial = Partial.Delete;
        try
        {
            long have = file.Length;
            // A partial already as long as the file leaves nothing to request: with Size 1000, 400
            // bytes on disk are resumed, but 1000 are discarded.
            if (!resumeAllowed || have >= task.Size)
            {
                file.SetLength(0);
                have = 0;
            }
            // The final checksum covers the whole file, so the bytes already on disk must go
            // through the register before new ones follow.
            ulong crc = have > 0 ? ChecksumOf(file, have) : Crc32.StartValue;
            resumed = have > 0;
            task.Received = have;

            using var cancel = CancellationTokenSource.CreateLinkedTokenSource(stop);
            using var request = new HttpRequestMessage(HttpMethod.Get, task.Url);
            if (have > 0) request.Headers.Range = new RangeHeaderValue(have, null);

            // One deadline covers both connecting and waiting for headers; the read loop later
            // replaces it.
            cancel.CancelAfter(settings.ConnectTimeout + settings.ReadTimeout);
            using var response = Send(request, cancel, task);
            using var disposeOnCancel = cancel.Token.Register(static r => ((HttpResponseMessage)r!).Dispose(), response);

            switch (response.StatusCode)
            {
                case HttpStatusCode.PartialContent when have > 0:
                    var range = response.Content.Headers.ContentRange;
                    // The piece must start exactly where the partial ends. With 400 of 1000 bytes
                    // on disk, "bytes 400-999/1000" passes, while a total of 1200 means a
                    // different file; an unknown total is accepted.
                    if (range is null || range.From != have || (range.Length is { } total && total != task.Size))
                    {
                        Log(task, $"unusable Content-Range '{range}' for a resume from {have}");
                        return Outcome.Restart;
                    }
                    break;
                case HttpStatusCode.OK:
                    // A 200 answer to a range request carries the whole file, so length, count,
                    // checksum and progress all go back to the start together.
                    if (have > 0)
                    {
                        file.SetLength(0);
                        have = 0;
                        crc = Crc32.StartValue;
                        task.Received = 0;
                    }
                    break;
                case HttpStatusCode.RequestedRangeNotSatisfiable when have > 0:
                    return Outcome.Restart;
                default:
                    int code = (int)response.StatusCode;
                    // Server errors, 408 and 429 may pass, so the partial is kept for a later
                    // task; other codes, such as 404, discard it.
                    bool transient = code >= 500 || code == 408 || code == 429;
                    throw new TransferFailure($"HTTP {code}", transient ? Partial.Keep : Partial.Delete);
            }

            long expected = task.Size - have;
            // A response without Content-Length skips this test; the size checks during and after
            // the loop still apply.
            if (response.Content.Headers.ContentLength is { } announced && announced != expected)
                throw new TransferFailure($"server announces {announced} bytes, expected {expected}", Partial.Delete);

            file.Seek(have, SeekOrigin.Begin);
            partial = Partial.Keep;
            using var body = ReadBody(response, cancel);
            // Small chunks, each written while still in this core's cache and then checksummed by the pipeline.
            _checksums.Begin(crc);
            try
            {
                while (true)
                {
                    // Each call moves the deadline, so the limit applies to each piece and a slow
                    // but steady download is not cut off.
                    cancel.CancelAfter(settings.ReadTimeout);
                    var buffer = _checksums.Rent();
                    // Post hands the buffer over to the pipeline; on every other way out,
                    // including the end of the body, it must be returned here.
                    bool posted = false;
                    try
                    {
                        int n = Read(body, buffer, cancel, task);
                        if (n == 0) break;
                        // Checked before writing, so the partial never grows past the expected
                        // size.
                        if (have + n > task.Size)
                            throw new TransferFailure($"body larger than {task.Size} bytes", Partial.Delete);
                        Write(file, buffer, n);
                        _checksums.Post(buffer, n);
                        posted = true;
                        have += n;
                        task.Received = have;
                    }
                    finally
                    {
                        if (!posted) _checksums.Return(buffer);
                    }
                }
            }
            finally
            {
                // Runs on failure too, so each Begin is matched by an End before the next transfer
                // uses the pipeline.
                crc = _checksums.End();
            }

            if (have != task.Size)
                throw new TransferFailure($"body ended after {have} of {task.Size} bytes", Partial.Keep);
            if (crc != task.Crc)
            {
                partial = Partial.Delete;
                if (!resumed) return Fail(task, $"checksum {crc} does not match {task.Crc}", Outcome.ChecksumMismatch);
                Log(task, $"checksum {crc} does not match {task.Crc} after a resume; fetching the whole file");
                return Outcome.ChecksumMismatch;
            }

            try
            {
                file.Flush(flushToDisk: settings.FlushToDisk);
                // The exclusive handle must be closed before the move, or the rename can fail on
                // Windows.
                file.Dispose();
                File.Move(task.TempPath, task.SavePath, overwrite: true);
            }
            catch (IOException e)
            {
                throw new TransferFailure($"cannot finish {task.SavePath}: {e.Message}", Partial.Delete);
            }
            moved = true;
            return Outcome.Done;
        }
        catch (TransferFailure failure)
        {
            partial = failure.Partial;
            return Fail(task, failure.Message, Outcome.Failed);
        }
        finally
        {
            if (!moved)
            {
                // The length must be read before Dispose. An empty or already closed file counts
                // as zero and is not kept.
                bool keep = partial == Partial.Keep && SafeLength(file) > 0;
                file.Dispose();
                if (!keep) TryDelete(task.TempPath);
            }
        }
    }

    /// <summary>
    /// A write that fails (a full disk above all) ends the transfer and removes the partial file: only an
    /// interrupted transfer is worth resuming, and a kept partial would fill the disk again at every start.
    /// </summary>
    static void Write(FileStream file, byte[] buffer, int count)
    {
        try
        {
            file.Write(buffer, 0, count);
        }
        catch (IOException e)
        {
            throw new TransferFailure($"cannot write {file.Name}: {e.Message}", Partial.Delete);
        }
    }

    HttpResponseMessage Send(HttpRequestMessage request, CancellationTokenSource cancel, DownloadTask task)
    {
        try
        {
            // Returns as soon as the headers arrive, leaving the body to be streamed instead of
            // collected in memory.
            return client.Send(request, HttpCompletionOption.ResponseHeadersRead, cancel.Token);
        }
        catch (Exception e) when (e is HttpRequestException or IOException or OperationCanceledException)
        {
            throw new TransferFailure(Interruption(e, cancel, "no response"), Partial.Keep);
        }
    }

    Stream ReadBody(HttpResponseMessage response, CancellationTokenSource cancel)
    {
        try
        {
            return response.Content.ReadAsStream(cancel.Token);
        }
        catch (Exception e) when (e is HttpRequestException or IOException or OperationCanceledException or ObjectDisposedException)
        {
            throw new TransferFailure(Interruption(e, cancel, "no body"), Partial.Keep);
        }
    }

    int Read(Stream body, byte[] buffer, CancellationTokenSource cancel, DownloadTask task)
    {
        try
        {
            // Read takes no token; cancellation disposes the response instead, which is why
            // ObjectDisposedException counts as an interruption.
            return body.Read(buffer, 0, buffer.Length);
        }
        catch (Exception e) when (e is HttpRequestException or IOException or OperationCanceledException or ObjectDisposedException)
        {
            throw new TransferFailure(Interruption(e, cancel, $"transfer cut off after {task.Received} bytes"), Partial.Keep);
        }
    }

    string Interruption(Exception e, CancellationTokenSource cancel, string what)
    {
        // Stop is tested first because it also cancels the linked source and would otherwise be
        // reported as a time-out.
        if (stop.IsCancellationRequested) return $"{what}: stopped";
        if (cancel.IsCancellationRequested) return $"{what}: time-out";
        return $"{what}: {e.Message}";
    }

    ulong ChecksumOf(FileStream file, long length)
    {
        file.Seek(0, SeekOrigin.Begin);
        ulong crc = Crc32.StartValue;
        for (long left = length; left > 0;)
        {
            // Never reads past the given length: with a 65536-byte buffer, 150000 bytes are read
            // in pieces of at most 65536, 65536 and 18928.
            int n = file.Read(_buffer, 0, (int)Math.Min(_buffer.Length, left));
            if (n == 0) throw new IOException($"{file.Name} shrank while being read");
            crc = Crc32.Compute(_buffer.AsSpan(0, n), crc);
            left -= n;
        }
        return crc;
    }

    static long SafeLength(FileStream file)
    {
        try
        {
            return file.Length;
        }
        catch (Exception)
        {
            return 0;
        }
    }

    /// <summary>
    /// Called from a finally block, where a thrown IOException would replace the attempt's real
    /// result, so it is only logged.
    /// </summary>
    static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            NativeLog.Write($"DownloadManager: cannot remove {path}: {e.Message}");
        }
    }

    static void Log(DownloadTask task, string message) => NativeLog.Write($"DownloadManager: {task.Name}: {message}");

    static void Fail(DownloadTask task, string reason) => NativeLog.Write($"DownloadManager: {task.Name} failed: {reason} ({task.Url})");

    static Outcome Fail(DownloadTask task, string reason, Outcome outcome)
    {
        Fail(task, reason);
        return outcome;
    }
}
