/*
 * Checks that a download which runs out of disk space fails cleanly and gives the space back.
 * Setup mounts a 128 KiB tmpfs inside the rig's folder, so it needs Linux and the right to mount.
 * The test saves there, pumps the rig for completions and inspects the mount after each attempt.
 */
using System.Diagnostics;

namespace Vorsk.Core.Tests.Download;

/// <summary>Downloads into a small tmpfs that fills up part-way through the file.</summary>
public sealed class FullDiskTests : IAsyncLifetime
{
    readonly DownloadRig _rig = new();
    string _mount = "";

    public Task InitializeAsync()
    {
        _mount = Path.Combine(_rig.Folder, "small");
        Directory.CreateDirectory(_mount);
        var (code, output) = Run("mount", "-t", "tmpfs", "-o", "size=128k", "tmpfs", _mount);
        Assert.True(code == 0, "mount a 128 KiB tmpfs: " + output);
        return Task.CompletedTask;
    }

    public async Task DisposeAsync()
    {
        // Workers stop first so that no open file keeps the mount busy, and the unmount comes
        // before the rig deletes its folder. The rig's disposal stops the manager again, so
        // stopping twice must work.
        _rig.StopAndJoin();
        Run("umount", _mount);
        await _rig.DisposeAsync();
    }

    static (int Code, string Output) Run(string file, params string[] args)
    {
        using var process = Process.Start(new ProcessStartInfo(file, args) { RedirectStandardError = true, RedirectStandardOutput = true })!;
        string output = process.StandardOutput.ReadToEnd() + process.StandardError.ReadToEnd();
        process.WaitForExit();
        return (process.ExitCode, output);
    }

    [Fact]
    public void No_space_left_fails_the_download_and_leaves_no_partial_file_to_fill_the_disk_again()
    {
        var body = DownloadRig.RandomBytes(512 * 1024, 11);
        _rig.Server.Route("/big.ab", Replies.File(body));
        var small = DownloadRig.RandomBytes(1000, 12);
        _rig.Server.Route("/small.ab", Replies.File(small));

        // The body is four times the size of the mount. A second attempt shows that the first left
        // nothing behind.
        for (int attempt = 1; attempt <= 2; attempt++)
        {
            _rig.Manager.AddTask("big.ab", _rig.Server.Url("/big.ab"), Path.Combine(_mount, "big.ab"), body.Length, DownloadRig.Checksum(body));
            _rig.PumpUntil(attempt);
            Assert.Equal(("big.ab", false), (_rig.Completions[^1].Name, _rig.Completions[^1].Success));
            Assert.Empty(Directory.EnumerateFileSystemEntries(_mount));
        }

        // The space is free again for what fits.
        _rig.Manager.AddTask("small.ab", _rig.Server.Url("/small.ab"), Path.Combine(_mount, "small.ab"), small.Length, DownloadRig.Checksum(small));
        _rig.PumpUntil(3);
        Assert.True(_rig.Completions[^1].Success);
        Assert.Equal(small, File.ReadAllBytes(Path.Combine(_mount, "small.ab")));
        // Two attempts made two requests, so a full disk must not trigger a retry within the task.
        Assert.Equal(2, _rig.Server.Requests.Count(r => r.Path == "/big.ab"));
    }
}
