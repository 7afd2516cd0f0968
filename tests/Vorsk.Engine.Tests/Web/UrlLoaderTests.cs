/*
 * Tests UrlLoader against a local HTTP server, files in a temporary folder and URLs that cannot be
 * loaded. Handle answers the requests by path, and its "/slow" route blocks on _releaseSlow, so a
 * test can decide when, or whether, an answer arrives in time. Loaders are driven to their end
 * either by stepping the engine or by blocking in WaitForCompletion. Failures are read from Error
 * and do not surface as exceptions.
 */
using Vorsk.Engine.Core;
using Vorsk.Engine.Web;
using System.Collections;
using System.Net;
using System.Text;
using System.Web;

namespace Vorsk.Engine.Tests.Web;

public sealed class UrlLoaderTests : IDisposable
{
    /// <summary>
    /// Holds each byte value once, then four bytes that are not valid UTF-8. Any text conversion on
    /// the way would change the data, and decoding it as text must yield the replacement character
    /// U+FFFD.
    /// </summary>
    static readonly byte[] Binary = Enumerable.Range(0, 256).Select(i => (byte)i).Concat(new byte[] { 0xC3, 0x28, 0xFF, 0xFE }).ToArray();

    readonly TestHttpServer _server;
    readonly string _folder = Directory.CreateTempSubdirectory("vorsk-url-").FullName;
    /// <summary>
    /// Starts closed. Once set it stays open, so later "/slow" requests in the same test are
    /// answered at once.
    /// </summary>
    readonly ManualResetEventSlim _releaseSlow = new(false);

    public UrlLoaderTests()
    {
        _server = new TestHttpServer(Handle);
    }

    /// <summary>
    /// The gate opens first so that a handler still blocked in "/slow" can finish while the server
    /// shuts down.
    /// </summary>
    public void Dispose()
    {
        _releaseSlow.Set();
        _server.Dispose();
        Directory.Delete(_folder, true);
    }

    async Task Handle(HttpListenerContext context)
    {
        var path = context.Request.Url!.AbsolutePath;
        switch (path)
        {
            case "/binary":
                await TestHttpServer.Reply(context, 200, Binary);
                break;
            case "/empty":
                await TestHttpServer.Reply(context, 200, Array.Empty<byte>());
                break;
            case "/echo-form":
            {
                using var reader = new StreamReader(context.Request.InputStream, Encoding.UTF8);
                var body = await reader.ReadToEndAsync();
                // Sends back what the server received as "method|content type|body", which lets a
                // test check the request from the response text alone.
                var text = $"{context.Request.HttpMethod}|{context.Request.ContentType}|{body}";
                await TestHttpServer.Reply(context, 200, Encoding.UTF8.GetBytes(text), "text/plain; charset=utf-8");
                break;
            }
            case "/header":
                // The fallback "none" turns a lost header into a readable mismatch in the test,
                // where encoding a null would throw and give a 500.
                await TestHttpServer.Reply(context, 200, Encoding.UTF8.GetBytes(context.Request.Headers["X-Game"] ?? "none"));
                break;
            case "/slow":
                // The limit of 10 s frees the thread even if no test opens the gate.
                _releaseSlow.Wait(TimeSpan.FromSeconds(10));
                await TestHttpServer.Reply(context, 200, Encoding.UTF8.GetBytes("late"));
                break;
            default:
                await TestHttpServer.Reply(context, 404, Encoding.UTF8.GetBytes("no such page"), "text/plain");
                break;
        }
    }

    /// <summary>
    /// Steps frames until the loader is done. The 5 ms sleeps leave time for the network work, and
    /// the bound of 2000 rounds, at least 10 s, turns a hang into a failed assertion.
    /// </summary>
    static void StepUntilDone(EngineLoop engine, UrlLoader loader)
    {
        for (int i = 0; i < 2000 && !loader.IsDone; i++)
        {
            engine.Step();
            if (!loader.IsDone) Thread.Sleep(5);
        }
        Assert.True(loader.IsDone, "the loader did not finish");
    }

    [Fact]
    public void A_routine_yielding_a_GET_resumes_in_the_frame_the_loader_is_done_with_the_exact_bytes()
    {
        using var engine = TestEngine.Create();
        using var loader = UrlLoader.Get(_server.Url("binary"));
        // -1 stands for "not seen yet", and the probe's check for it keeps the first frame from
        // being overwritten by later ones.
        int resumedFrame = -1, doneSeenFrame = -1;
        engine.Routines.Start(Wait());
        new SceneObject("probe").AddComponent<Probe>().Late = () =>
        {
            if (doneSeenFrame < 0 && loader.IsDone) doneSeenFrame = Time.FrameCount;
        };

        // Only the probe looks at IsDone, from inside the frame, so "done" and "resumed" are seen in one frame.
        for (int i = 0; i < 2000 && doneSeenFrame < 0; i++)
        {
            // IsDone is not read between the frames: a loader can become done without a frame
            // being stepped, so a read out here could see it before the routine had its chance to
            // resume.
            engine.Step();
            Thread.Sleep(2);
        }

        Assert.Null(loader.Error);
        Assert.Equal(200, loader.StatusCode);
        Assert.Equal(Binary, loader.Bytes);
        Assert.Contains('\uFFFD', loader.Text);
        Assert.Equal(1f, loader.Progress);
        Assert.Equal("application/octet-stream", loader.ResponseHeaders["Content-Type"]);
        // Rules out a routine that never resumed, which would have left -1.
        Assert.True(resumedFrame > 0);
        Assert.Equal(doneSeenFrame, resumedFrame);

        IEnumerator Wait()
        {
            yield return loader;
            resumedFrame = Time.FrameCount;
        }
    }

    [Fact]
    public void An_HTTP_error_status_is_an_error_text_and_an_empty_body_is_a_success()
    {
        using var engine = TestEngine.Create();
        using var missing = UrlLoader.Get(_server.Url("missing"));
        using var empty = UrlLoader.Get(_server.Url("empty"));

        missing.WaitForCompletion();
        empty.WaitForCompletion();

        // An error status fills Error, yet the status code and the body the server sent stay
        // readable.
        Assert.Equal("HTTP 404 Not Found", missing.Error);
        Assert.Equal(404, missing.StatusCode);
        Assert.Equal("no such page", missing.Text);
        Assert.Null(empty.Error);
        Assert.Empty(empty.Bytes);
        Assert.Equal("", empty.Text);
    }

    [Fact]
    public void POST_form_fields_arrive_url_encoded_or_as_multipart_with_binary_data()
    {
        using var engine = TestEngine.Create();
        var form = new UrlForm();
        // The space, the ampersand and the umlaut need escaping; a raw "&" would split the value
        // into two fields.
        form.AddField("name", "Ärger & Co");
        form.AddField("level", 42);
        using var post = UrlLoader.Post(_server.Url("echo-form"), form);
        var withFile = new UrlForm();
        withFile.AddField("kind", "voice");
        // Adding binary data is what switches the request from URL encoding to multipart.
        withFile.AddBinaryData("file", new byte[] { 1, 2, 3 }, "clip.bin");
        using var multipart = UrlLoader.Post(_server.Url("echo-form"), withFile);

        post.WaitForCompletion();
        multipart.WaitForCompletion();

        Assert.Equal("POST", post.Method);
        // Undoes the echo format: method, content type, body. Parsing the body decodes it again,
        // so the comparison is with the original field values.
        var parts = post.Text.Split('|');
        Assert.Equal("POST", parts[0]);
        Assert.StartsWith("application/x-www-form-urlencoded", parts[1]);
        var fields = HttpUtility.ParseQueryString(parts[2]);
        Assert.Equal("Ärger & Co", fields["name"]);
        Assert.Equal("42", fields["level"]);

        Assert.Null(multipart.Error);
        Assert.Contains("multipart/form-data", multipart.Text);
        // Matched without quotes around the names, so a change to quoted names would fail here.
        Assert.Contains("name=kind", multipart.Text);
        Assert.Contains("voice", multipart.Text);
        Assert.Contains("filename=clip.bin", multipart.Text);
    }

    [Fact]
    public void Request_headers_are_sent()
    {
        using var engine = TestEngine.Create();
        using var loader = new UrlLoader(_server.Url("header"), headers: new Dictionary<string, string> { ["X-Game"] = "vorsk" });
        loader.WaitForCompletion();
        Assert.Equal("vorsk", loader.Text);
    }

    [Fact]
    public void Plain_paths_and_file_URLs_read_files_and_a_missing_file_is_an_error()
    {
        using var engine = TestEngine.Create();
        // The space becomes %20 in the file URL, so the loader has to decode the URL before it can
        // open the file.
        var path = Path.Combine(_folder, "with space.bin");
        File.WriteAllBytes(path, Binary);

        using var plain = new UrlLoader(path);
        using var fileUrl = new UrlLoader(new Uri(path).AbsoluteUri);
        using var missing = new UrlLoader(Path.Combine(_folder, "nope.bin"));
        using var unsupported = new UrlLoader("ftp://example.invalid/x");
        plain.WaitForCompletion();
        fileUrl.WaitForCompletion();
        missing.WaitForCompletion();
        unsupported.WaitForCompletion();

        Assert.Contains("%20", new Uri(path).AbsoluteUri);
        Assert.Null(plain.Error);
        Assert.Equal(Binary, plain.Bytes);
        Assert.Null(fileUrl.Error);
        Assert.Equal(Binary, fileUrl.Bytes);
        // No HTTP exchange took place, so the status code stays 0 although the load succeeded.
        Assert.Equal(0, plain.StatusCode);
        Assert.StartsWith("File not found", missing.Error);
        Assert.Empty(missing.Bytes);
        Assert.Equal("Unsupported URL scheme 'ftp'", unsupported.Error);
    }

    [Fact]
    public void Waiting_on_the_main_thread_before_any_frame_completes_the_loader_and_resumes_its_routine()
    {
        using var engine = TestEngine.Create();
        var path = Path.Combine(_folder, "config.bin");
        File.WriteAllBytes(path, new byte[] { 9, 8, 7 });
        bool resumed = false;
        // The server holds the answer until the routine waits, so the routine surely yields an unfinished loader.
        using var waited = UrlLoader.Get(_server.Url("slow"));
        // Start runs the routine up to its yield, so the gate may only be opened after this call.
        engine.Routines.Start(Wait());
        _releaseSlow.Set();

        waited.WaitForCompletion();

        Assert.True(waited.IsDone);
        // No frame was stepped in this test, so the wait itself must have resumed the routine.
        Assert.True(resumed);
        Assert.Equal("late", waited.Text);

        // A start-up loop that only polls IsDone on the main thread also ends without a frame being stepped.
        using var polled = new UrlLoader(path);
        // Limits the polling to 10,000 sleeps of at least 1 ms, so a loader that never finishes
        // fails the test and does not hang it.
        int spins = 0;
        while (!polled.IsDone && spins++ < 10_000) Thread.Sleep(1);
        Assert.True(polled.IsDone);
        Assert.Equal(3, polled.Bytes.Length);

        IEnumerator Wait()
        {
            yield return waited;
            resumed = true;
        }
    }

    [Fact]
    public void A_request_past_its_time_limit_ends_with_a_timeout_error()
    {
        using var engine = TestEngine.Create();
        // Nobody opens the gate here, so the server would hold the answer for 10 s and the limit
        // of 200 ms has to end the request first.
        using var loader = UrlLoader.Get(_server.Url("slow"), TimeSpan.FromMilliseconds(200));
        loader.WaitForCompletion();
        Assert.Equal(UrlLoader.TimeoutError, loader.Error);
    }

    [Fact]
    public void Dispose_cancels_a_request_in_flight_and_a_waiting_routine_still_resumes()
    {
        using var engine = TestEngine.Create();
        var loader = UrlLoader.Get(_server.Url("slow"));
        bool resumed = false;
        engine.Routines.Start(Wait());
        // Gives the engine one frame with the request still held open by the gate, so Dispose
        // meets a routine that is already waiting.
        engine.Step();

        loader.Dispose();
        StepUntilDone(engine, loader);
        // One more frame, so a routine that resumes only in the frame after the loader is done is
        // counted too.
        engine.Step();

        Assert.Equal(UrlLoader.AbortedError, loader.Error);
        Assert.Empty(loader.Bytes);
        Assert.True(resumed);

        IEnumerator Wait()
        {
            yield return loader;
            resumed = true;
        }
    }

    [Fact]
    public void Refused_connections_and_bad_URLs_are_errors()
    {
        using var engine = TestEngine.Create();
        int closedPort;
        // The server is disposed at once, which leaves a port number on which it no longer
        // listens.
        using (var probe = new TestHttpServer(_ => Task.CompletedTask)) closedPort = probe.Port;
        using var refused = UrlLoader.Get($"http://127.0.0.1:{closedPort}/x", TimeSpan.FromSeconds(10));
        // The bracket opens an IPv6 address that is never closed, so the URL cannot be parsed.
        using var bad = UrlLoader.Get("http://[bad");

        refused.WaitForCompletion();
        bad.WaitForCompletion();

        Assert.False(string.IsNullOrEmpty(refused.Error));
        Assert.StartsWith("Malformed URL", bad.Error);
    }

    /// <summary>
    /// Runs a test's callback from inside the frame, in LateUpdate, where code outside Step cannot
    /// look.
    /// </summary>
    sealed class Probe : Behaviour
    {
        public Action? Late;
        protected override void LateUpdate() => Late?.Invoke();
    }
}
