/*
 * Starts a ResourceServer on a loopback port over a temporary directory and checks its answers to
 * whole-file, range, HEAD, missing-file and climbing-path requests. xUnit makes a new instance for
 * each test case, so InitializeAsync builds the directory and server afresh and DisposeAsync
 * removes them. The bytes in _bundle are both what is served and what is expected back. The last
 * test runs a DownloadManager against the same server and uses the log to show that it resumed.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Http.Headers;
using System.Net.Sockets;
using System.Text;
using Vorsk.Core.Download;
using Vorsk.Core.Hashing;
using Vorsk.Tools.Servers;

namespace Vorsk.Tools.Tests.Servers;

public sealed class ResourceServerTests : IAsyncLifetime
{
    /// <summary>
    /// The parent of the served directory, so secret.txt lies one level above the root and a single
    /// ".." would reach it.
    /// </summary>
    readonly string _outside = Directory.CreateTempSubdirectory("vorsk-res-").FullName;
    readonly LineLog _log = new();
    /// <summary>
    /// The literal ends, lengths and log texts in the tests (249,999, 250000, 150000) follow from
    /// this size.
    /// </summary>
    readonly byte[] _bundle = new byte[250_000];
    readonly HttpClient _http = new();
    ResourceServer _server = null!;
    string Root => Path.Combine(_outside, "server");

    public async Task InitializeAsync()
    {
        // The fixed seed gives the same bytes each run, and varied bytes make a range cut at the
        // wrong offset show up as a mismatch.
        new Random(1).NextBytes(_bundle);
        Directory.CreateDirectory(Path.Combine(Root, "android", "ui"));
        File.WriteAllBytes(Path.Combine(Root, "android", "ui", "main.ab"), _bundle);
        File.WriteAllText(Path.Combine(_outside, "secret.txt"), "not for clients");
        _server = await ResourceServer.StartAsync(Root, 0, _log);
    }

    public async Task DisposeAsync()
    {
        // The server goes first, so it no longer uses the directory when that is deleted.
        await _server.DisposeAsync();
        _http.Dispose();
        Directory.Delete(_outside, recursive: true);
    }

    /// <summary>
    /// BaseUrl ends with a slash, so paths are passed without a leading one.
    /// </summary>
    string Url(string path) => _server.BaseUrl + path;

    [Fact]
    public async Task Get_serves_the_whole_file_with_its_length_and_logs_the_request()
    {
        using var response = await _http.GetAsync(Url("android/ui/main.ab"));
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal(_bundle.Length, response.Content.Headers.ContentLength);
        Assert.Equal(_bundle, await response.Content.ReadAsByteArrayAsync());
        _log.AssertEventually("GET /android/ui/main.ab -> 200 250000");
    }

    /// <summary>
    /// Both ends of a range are inclusive: 0 to 99 is 100 bytes. A null end runs to the last byte,
    /// so from 249,999 exactly one byte comes back.
    /// </summary>
    [Theory]
    [InlineData(1000L, null, 1000, 249_999)]
    [InlineData(0L, 99L, 0, 99)]
    [InlineData(249_999L, null, 249_999, 249_999)]
    public async Task Range_requests_get_206_with_content_range(long from, long? to, int first, int last)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, Url("android/ui/main.ab"));
        request.Headers.Range = new RangeHeaderValue(from, to);
        using var response = await _http.SendAsync(request);

        Assert.Equal(HttpStatusCode.PartialContent, response.StatusCode);
        Assert.Equal(first, response.Content.Headers.ContentRange!.From);
        Assert.Equal(last, response.Content.Headers.ContentRange.To);
        Assert.Equal(_bundle.Length, response.Content.Headers.ContentRange.Length);
        Assert.Equal(last - first + 1, response.Content.Headers.ContentLength);
        Assert.Equal(_bundle[first..(last + 1)], await response.Content.ReadAsByteArrayAsync());
    }

    [Fact]
    public async Task Head_gives_the_length_without_a_body_and_missing_files_give_404()
    {
        using var head = await _http.SendAsync(new HttpRequestMessage(HttpMethod.Head, Url("android/ui/main.ab")));
        Assert.Equal(HttpStatusCode.OK, head.StatusCode);
        Assert.Equal(_bundle.Length, head.Content.Headers.ContentLength);
        Assert.Empty(await head.Content.ReadAsByteArrayAsync());

        using var missing = await _http.GetAsync(Url("android/none.ab"));
        Assert.Equal(HttpStatusCode.NotFound, missing.StatusCode);
    }

    /// <summary>
    /// The same climb written with plain dots, encoded dots (%2e), encoded slashes (%2f), encoded
    /// backslashes (%5c) and raw backslashes.
    /// </summary>
    [Theory]
    [InlineData("/../secret.txt")]
    [InlineData("/android/../../secret.txt")]
    [InlineData("/%2e%2e/secret.txt")]
    [InlineData("/android/..%2f..%2fsecret.txt")]
    [InlineData("/android/..%5c..%5csecret.txt")]
    [InlineData("/android\\..\\..\\secret.txt")]
    public async Task Paths_that_climb_out_of_the_directory_are_refused(string rawPath)
    {
        // A raw request, so no client library tidies the path first.
        using var tcp = new TcpClient();
        await tcp.ConnectAsync(IPAddress.Loopback, _server.Port);
        var stream = tcp.GetStream();
        // "Connection: close" makes the server end the stream after its answer; on a kept-alive
        // connection ReadToEndAsync would go on waiting.
        await stream.WriteAsync(Encoding.ASCII.GetBytes($"GET {rawPath} HTTP/1.1\r\nHost: 127.0.0.1\r\nConnection: close\r\n\r\n"));
        var answer = await new StreamReader(stream, Encoding.Latin1).ReadToEndAsync();

        Assert.DoesNotContain("not for clients", answer);
        Assert.Matches(@"^HTTP/1\.1 (400|404) ", answer);
    }

    [Fact]
    public void The_downloader_resumes_a_partial_file_against_the_server()
    {
        var folder = Path.Combine(_outside, "client");
        Directory.CreateDirectory(folder);
        var savePath = Path.Combine(folder, "ui", "main.ab");
        Directory.CreateDirectory(Path.GetDirectoryName(savePath)!);
        // The first 100,000 bytes stand under the temporary name, which is where the manager looks
        // for a download to continue.
        File.WriteAllBytes(savePath + DownloadManager.TempSuffix, _bundle[..100_000]);

        using var manager = new DownloadManager();
        var done = new List<(string, bool)>();
        manager.SetCallback((n, ok) => done.Add((n, ok)));
        manager.Start();
        var worker = new Thread(manager.UpdateThread);
        worker.Start();
        // Size and checksum cover the whole bundle, not just the missing tail.
        manager.AddTask("ui/main", Url("android/ui/main.ab"), savePath, _bundle.Length, Crc32.Compute(_bundle, _bundle.Length, Crc32.StartValue));
        var clock = Stopwatch.StartNew();
        // The time limit lets a stuck download fail at the assertions below instead of hanging the
        // run.
        while (done.Count == 0 && clock.Elapsed < TimeSpan.FromSeconds(60))
        {
            manager.Update();
            Thread.Sleep(5);
        }
        manager.StopThread();
        Assert.True(worker.Join(TimeSpan.FromSeconds(60)));

        Assert.Equal([("ui/main", true)], done);
        Assert.Equal(_bundle, File.ReadAllBytes(savePath));
        // A restart from zero would also give the right file; only this line shows that just
        // 250,000 - 100,000 = 150,000 bytes were sent.
        _log.AssertEventually("GET /android/ui/main.ab bytes=100000- -> 206 150000");
    }
}
