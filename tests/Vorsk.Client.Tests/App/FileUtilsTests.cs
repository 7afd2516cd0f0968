/*
 * Covers the path and file reading helpers of FileUtils. Joining and whole-file reads are called
 * directly, while the asynchronous read needs a running host whose frames deliver the callback.
 */
using VorskClient;

namespace Vorsk.Client.Tests.App;

public sealed class FileUtilsTests
{
    /// <summary>
    /// A rooted second path, /b or c:\b, replaces the first one, and backslashes come out as
    /// slashes in either part.
    /// </summary>
    [Theory]
    [InlineData("a/", "b", "a/b")]
    [InlineData("a", "b", "a/b")]
    [InlineData("a", "/b", "/b")]
    [InlineData("a\\x", "y", "a/x/y")]
    [InlineData("", "b", "b")]
    [InlineData("a\\", "b", "a/b")]
    [InlineData("a", "", "a")]
    [InlineData("a", "c:\\b", "c:/b")]
    public void CombinePath_joins_with_slashes(string p1, string p2, string expected) =>
        Assert.Equal(expected, FileUtils.CombinePath(p1, p2));

    [Fact]
    public void Whole_file_reads_distinguish_a_missing_file()
    {
        using var dir = new TempFolder();
        var path = dir.Combine("data.bin");
        File.WriteAllBytes(path, [1, 2, 3]);

        Assert.Equal([1, 2, 3], FileUtils.GetFileData(path));
        Assert.Equal([1, 2, 3], FileUtils.GetFileRawData(path));
        // For a missing file the raw read gives null, the other an empty array.
        Assert.Null(FileUtils.GetFileRawData(dir.Combine("missing.bin")));
        Assert.Empty(FileUtils.GetFileData(dir.Combine("missing.bin")));
    }

    [Fact]
    public void An_asynchronous_read_delivers_the_bytes_in_a_later_frame_through_the_host()
    {
        using var run = new HostRun();
        run.Frame();
        var path = Path.Combine(run.Env.Root, "async.bin");
        File.WriteAllBytes(path, [9, 8, 7]);
        byte[]? received = null;

        FileUtils.GetFileDataAsync(path, bytes => received = bytes);
        Assert.Null(received);
        // Polls for at most 200 rounds of 5 ms plus a frame, stopping once the bytes arrive; if
        // they never do, the final assert fails on null.
        for (int i = 0; i < 200 && received is null; i++)
        {
            Thread.Sleep(5);
            run.Frame();
        }

        Assert.Equal([9, 8, 7], received);
    }
}
