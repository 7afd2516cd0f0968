using Vorsk.Engine.Core;
using Vorsk.Engine.Web;
using System.Collections;
using Vorsk.Lua;

namespace VorskClient;

/// <summary>
/// HTTP GET and POST requests for scripts, without blocking: each request is a frame routine on the host
/// that yields the engine's <see cref="UrlLoader"/> and calls the success or the fail callback on the main
/// thread in the frame the loader is done. The URL is used as given (scripts sign GET URLs with
/// <see cref="GameTool.CalculateGetUrl"/> first); a POST sends the fields of a <see cref="UrlForm"/>.
/// <para>Any failure the loader reports (no connection, an HTTP status outside 200..299, a bad URL, its
/// time-out) reaches the fail callback as the loader's error text; there is no retry. Lua functions passed
/// from scripts become <see cref="HttpLuaCallBack"/>s: success(text, bytes) with the body decoded as UTF-8
/// and the exact body bytes (a Lua string), fail(message, nil).</para>
/// </summary>
[LuaBind(BindList.Custom)]
public static class HttpRequest
{
    /// <summary>Client setting: the largest response body in MiB, counted after decompression (64); a larger one fails the request.</summary>
    public const string MaxResponseMiBKey = "HttpMaxResponseMB";

    public delegate void HttpLuaCallBack(string str, byte[]? data);

    public delegate void HttpSuccessCallBack(byte[] data);

    public delegate void HttpFailCallBack(string msg);

    /// <summary>Sends a GET request; one of the callbacks gets the result.</summary>
    public static void CreateGetRequest(string url, HttpLuaCallBack? successCallBack, HttpLuaCallBack? failCallBack) =>
        Run(CreateGetRequestItor(url, successCallBack, failCallBack));

    /// <summary>Sends a POST request with a form; one of the callbacks gets the result.</summary>
    public static void CreatePostRequest(string url, UrlForm form, HttpLuaCallBack? successCallBack, HttpLuaCallBack? failCallBack) =>
        Run(CreatePostRequestItor(url, form, successCallBack, failCallBack));

    [LuaHide]
    public static void CreateGetRequest(string url, HttpSuccessCallBack? successCallBack, HttpFailCallBack? failCallBack) =>
        Run(Request(url, null, Bytes(successCallBack), failCallBack is null ? null : msg => failCallBack(msg)));

    [LuaHide]
    public static void CreatePostRequest(string url, UrlForm form, HttpSuccessCallBack? successCallBack, HttpFailCallBack? failCallBack) =>
        Run(Request(url, form, Bytes(successCallBack), failCallBack is null ? null : msg => failCallBack(msg)));

    /// <summary>The GET routine, not started (the caller starts it as a frame routine).</summary>
    public static IEnumerator CreateGetRequestItor(string url, HttpLuaCallBack? successCallBack, HttpLuaCallBack? failCallBack) =>
        Request(url, null, ToSuccess(successCallBack), ToFail(failCallBack));

    /// <summary>The POST routine, not started.</summary>
    public static IEnumerator CreatePostRequestItor(string url, UrlForm form, HttpLuaCallBack? successCallBack, HttpLuaCallBack? failCallBack) =>
        Request(url, form, ToSuccess(successCallBack), ToFail(failCallBack));

    static Action<UrlLoader>? Bytes(HttpSuccessCallBack? callBack) =>
        callBack is null ? null : loader => callBack(loader.Bytes);

    static Action<UrlLoader>? ToSuccess(HttpLuaCallBack? callBack) =>
        callBack is null ? null : loader => callBack(loader.Text, loader.Bytes);

    static Action<string>? ToFail(HttpLuaCallBack? callBack) =>
        callBack is null ? null : msg => callBack(msg, null);

    static IEnumerator Request(string url, UrlForm? form, Action<UrlLoader>? successCallBack, Action<string>? failCallBack)
    {
        UrlLoader.MaxResponseBytes = (long)GameConfig.GetClientConfigInt(MaxResponseMiBKey, 64) * 1024 * 1024;
        var loader = new UrlLoader(url ?? string.Empty, form);
        try
        {
            yield return loader;
            if (loader.Error is { } error) failCallBack?.Invoke(error);
            else successCallBack?.Invoke(loader);
        }
        finally
        {
            loader.Dispose();
        }
    }

    static void Run(IEnumerator routine)
    {
        if (AppInterface.StartRoutine is { } start) start(routine);
        else if (EngineLoop.Current is { } engine) engine.Routines.Start(routine);
        else Log.Error("HttpRequest: no frame routine runner, the request is not made");
    }
}
