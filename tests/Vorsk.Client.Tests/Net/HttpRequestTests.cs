/*
 * Runs HTTP requests started from Lua scripts and checks what their callbacks receive. The
 * constructor gives the Lua state a base URL and two callbacks, ok and fail, which append to the
 * global table results. A test starts a request, pumps the engine with StepUntil until enough
 * entries exist, and then reads those entries back through Eval. Requests make progress while the
 * engine steps, so a test that waits without stepping would see no callback. The last part of the
 * routine test calls the C# overload directly and pumps the engine in its own loop.
 */
using Vorsk.Engine.Hosting;
using Vorsk.Engine.Core;
using Vorsk.Client.Tests.Script;
using VorskClient;

namespace Vorsk.Client.Tests.Net;

/// <summary>HTTP GET and POST from Lua against a real HTTP server on 127.0.0.1, with the engine stepping the request routines.</summary>
public sealed class HttpRequestTests : IDisposable
{
    readonly ScriptHost _host = new();
    readonly EngineLoop _engine = StandardEngine.CreateHeadless();
    readonly EchoHttpServer _server = new();

    public HttpRequestTests()
    {
        // Scripts append a path to this root, so the port the server listens on never has to be
        // written into a script.
        _host.Lua.SetGlobal("base", _server.Url(""));
        // The kind field shows which of the two callbacks ran. A nil data argument leaves the
        // field absent, which the failure test relies on.
        _host.Eval("""
            results = {}
            function ok(str, data) results[#results + 1] = { kind = "ok", str = str, data = data, n = select("#", str, data) } end
            function fail(msg, data) results[#results + 1] = { kind = "fail", str = msg, data = data } end
            """);
    }

    public void Dispose()
    {
        _server.Dispose();
        _engine.Dispose();
        _host.Dispose();
    }

    /// <summary>Steps frames until <paramref name="count"/> callbacks have run.</summary>
    void StepUntil(int count)
    {
        // The deadline turns a callback that never comes into a failed assertion after 15 seconds
        // instead of an endless loop.
        var deadline = DateTime.UtcNow.AddSeconds(15);
        while (Convert.ToInt64(_host.Eval("return #results")) < count && DateTime.UtcNow < deadline)
        {
            _engine.Step();
            Thread.Sleep(2);
        }
        // Equality rather than a minimum also catches a surplus callback that ran during the same
        // steps.
        Assert.Equal((long)count, _host.Eval("return #results"));
    }

    /// <summary>
    /// The cases are an empty body, valid UTF-8 (C3 A9 is é) and a byte that is never valid in
    /// UTF-8. In the last case the text shows U+FFFD in place of FF, while the data must still hold
    /// FF.
    /// </summary>
    [Theory]
    [InlineData(new byte[0], "")]
    [InlineData(new byte[] { (byte)'h', (byte)'i', 0xC3, 0xA9 }, "hié")]
    [InlineData(new byte[] { (byte)'a', 0xFF, (byte)'b' }, "a\uFFFDb")]
    public void A_GET_reaches_the_success_callback_with_the_text_and_the_exact_bytes(byte[] body, string text)
    {
        _server.Body("x", body);
        _host.Eval("VorskClient.HttpRequest.CreateGetRequest(base .. '/body/x', ok, fail)");
        StepUntil(1);
        Assert.Equal("ok", _host.Eval("return results[1].kind"));
        Assert.Equal(text, _host.Eval("return results[1].str"));
        // The data goes through a global so that GetBytes can read the raw bytes of the Lua
        // string; a decoded string could not tell FF from its replacement character.
        _host.Eval("received = results[1].data");
        Assert.Equal(body, _host.Lua.Globals.GetBytes("received"));
    }

    [Fact]
    public void A_POST_sends_the_form_fields()
    {
        _host.Eval("""
            local form = Vorsk.Engine.UrlForm()
            form:AddField("name", "Ann Lee")
            form:AddField("level", 7)
            VorskClient.HttpRequest.CreatePostRequest(base .. '/echo', form, ok, fail)
            """);
        StepUntil(1);
        Assert.Equal("ok", _host.Eval("return results[1].kind"));
        // The echoed body shows the form encoding: fields in the order they were added, the space
        // in Ann Lee as a plus sign, and the number 7 as text.
        Assert.Equal("POST|application/x-www-form-urlencoded|name=Ann+Lee&level=7", _host.Eval("return results[1].str"));
    }

    /// <summary>
    /// The empty fragment matches any message, so the refused case checks only which callback ran
    /// and that data is nil; the wording of a refused connection is left open.
    /// </summary>
    [Theory]
    [InlineData("/missing", "HTTP 404")]
    [InlineData("refused", "")]
    [InlineData("not a url", "Malformed URL")]
    public void A_failed_request_calls_only_the_fail_callback_with_the_loader_error_and_nil(string path, string fragment)
    {
        // Port 1 stands for an address where nothing is expected to listen, and a scheme without a
        // host gives the malformed URL.
        string url = path switch
        {
            "refused" => "http://127.0.0.1:1/",
            "not a url" => "http://",
            _ => _server.Url(path),
        };
        _host.Lua.SetGlobal("url", url);
        _host.Eval("VorskClient.HttpRequest.CreateGetRequest(url, ok, fail)");
        StepUntil(1);
        Assert.Equal("fail", _host.Eval("return results[1].kind"));
        Assert.Contains(fragment, (string)_host.Eval("return results[1].str")!);
        Assert.Equal(true, _host.Eval("return results[1].data == nil"));
    }

    [Fact]
    public void Several_requests_run_at_once_and_an_error_in_a_callback_does_not_stop_the_others()
    {
        _server.Body("a", "A"u8.ToArray());
        _server.Body("b", "B"u8.ToArray());
        // The first callback records its entry before it raises the error, so the count of three
        // can still be reached.
        _host.Eval("""
            VorskClient.HttpRequest.CreateGetRequest(base .. '/body/a', function() results[#results + 1] = { kind = "broke", str = "" } error("callback broke") end, fail)
            VorskClient.HttpRequest.CreateGetRequest(base .. '/body/b', ok, fail)
            VorskClient.HttpRequest.CreateGetRequest(base .. '/body/a', ok, fail)
            """);
        StepUntil(3);
        // Completion order is not fixed, so the strings are sorted first. The entry from the
        // broken callback is empty and sorts in front, which leaves A and B.
        Assert.Equal("AB", _host.Eval("local t = {} for _, r in ipairs(results) do t[#t + 1] = r.str end table.sort(t) return table.concat(t)"));
        Assert.Contains(_host.Log.Errors, e => e.Contains("callback broke"));
    }

    [Fact]
    public void The_routine_forms_start_nothing_until_the_caller_runs_them()
    {
        _server.Body("a", "A"u8.ToArray());
        // The Itor form hands back an enumerator. Three engine steps without starting it must
        // leave results empty; the request runs once Routines.Start receives it.
        var routine = (System.Collections.IEnumerator)_host.Eval("return VorskClient.HttpRequest.CreateGetRequestItor(base .. '/body/a', ok, fail)")!;
        for (int i = 0; i < 3; i++) _engine.Step();
        Assert.Equal(0L, _host.Eval("return #results"));
        _engine.Routines.Start(routine);
        StepUntil(1);
        Assert.Equal("A", _host.Eval("return results[1].str"));

        bool gotBytes = false;
        // The casts give the lambdas their delegate types, and this success callback takes the
        // body alone, here one byte.
        HttpRequest.CreateGetRequest(_server.Url("/body/a"), (HttpRequest.HttpSuccessCallBack)(data => gotBytes = data.Length == 1), (HttpRequest.HttpFailCallBack)(_ => { }));
        var deadline = DateTime.UtcNow.AddSeconds(15);
        while (!gotBytes && DateTime.UtcNow < deadline) { _engine.Step(); Thread.Sleep(2); }
        Assert.True(gotBytes);
    }

    [Fact]
    public void The_URL_goes_out_exactly_as_given()
    {
        // The target mixes upper and lower case escapes and escapes characters that need none (%41
        // is A, %7e is a tilde). A URL class that normalises would rewrite these, so the echoed
        // target must match character for character.
        const string target = "/raw/a%41b?sig=%2Fx%41%3d&t=%7e1";
        _host.Eval($"VorskClient.HttpRequest.CreateGetRequest(base .. '{target}', ok, fail)");
        StepUntil(1);
        Assert.Equal("ok", _host.Eval("return results[1].kind"));
        Assert.Equal(target, _host.Eval("return results[1].str"));
    }

    [Fact]
    public void A_compressed_reply_that_inflates_past_the_limit_fails_through_the_fail_callback_with_a_bounded_heap()
    {
        // The limit is given in MiB: 8 × 1024 × 1024 = 8388608, the number expected in the error
        // message.
        GameConfig.SetClientConfig(HttpRequest.MaxResponseMiBKey, "8");
        try
        {
            // The full collection gives a steady baseline. Later samples do not force one, so the
            // peak also counts garbage not yet collected, which is why the bound is 64 MiB and not
            // 8.
            long before = GC.GetTotalMemory(forceFullCollection: true);
            long peak = 0;
            _host.Eval("VorskClient.HttpRequest.CreateGetRequest(base .. '/gzip-bomb', ok, fail)");
            // StepUntil is not used here because the heap has to be sampled before each step.
            var deadline = DateTime.UtcNow.AddSeconds(60);
            while (Convert.ToInt64(_host.Eval("return #results")) < 1 && DateTime.UtcNow < deadline)
            {
                peak = Math.Max(peak, GC.GetTotalMemory(false) - before);
                _engine.Step();
                Thread.Sleep(2);
            }
            Assert.Equal("fail", _host.Eval("return results[1].kind"));
            Assert.StartsWith("Response larger than 8388608 bytes", (string)_host.Eval("return results[1].str")!);
            Assert.True(peak < 64L * 1024 * 1024, $"the managed heap grew by {peak / 1024 / 1024} MiB");
        }
        finally
        {
            // The configuration map is static, so a limit left behind would apply to later tests.
            GameConfig.mClientConfigMap.Remove(HttpRequest.MaxResponseMiBKey);
        }
    }
}
