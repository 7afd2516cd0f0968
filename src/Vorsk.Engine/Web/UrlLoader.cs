using Vorsk.Engine.Core;
using System.Net;
using System.Text;

namespace Vorsk.Engine.Web;

/// <summary>
/// Loads a URL in the background: HTTP(S) GET, or POST when a <see cref="UrlForm"/> is given, over one shared
/// <see cref="HttpClient"/>; plain file paths and "file://" URLs are read from disk. The request starts when the
/// loader is made. As an <see cref="AsyncOperation"/> it can be yielded by a frame routine, which resumes in the
/// frame in which the loader is done.
/// <para>Results (<see cref="Error"/>, <see cref="Bytes"/>, <see cref="Text"/>, <see cref="StatusCode"/>) appear
/// together on the main thread when <see cref="AsyncOperation.IsDone"/> turns true. <see cref="Error"/> is null on
/// success; an HTTP status outside 200..299 is an error ("HTTP 404 Not Found"), and the body of such a response
/// is still kept in <see cref="Bytes"/>. A request that takes longer than <see cref="Timeout"/> ends with
/// "Request timeout"; <see cref="Dispose"/> cancels it ("Request aborted") and releases the body.</para>
/// </summary>
public sealed class UrlLoader : AsyncOperation, IDisposable
{
    public const string TimeoutError = "Request timeout";
    public const string AbortedError = "Request aborted";

    static readonly HttpClient SharedClient = CreateClient();

    readonly CancellationTokenSource _cancel = new();
    readonly Task _work;
    readonly UrlForm? _form;
    readonly IReadOnlyDictionary<string, string>? _headers;

    // Written by the worker, published on the main thread by OnMainThreadFinish.
    string? _resultError;
    byte[] _resultBytes = Array.Empty<byte>();
    int _resultStatus;
    Dictionary<string, string>? _resultHeaders;

    byte[] _bytes = Array.Empty<byte>();
    string? _text;
    volatile bool _disposed;

    /// <summary>
    /// Largest body a request may bring, counted after automatic decompression, so a small compressed reply
    /// cannot inflate past it; a larger one fails with <see cref="TooLargeError"/>. 64 MiB by default.
    /// </summary>
    public static long MaxResponseBytes { get; set; } = 64L * 1024 * 1024;

    /// <summary>The start of the error of a body over <see cref="MaxResponseBytes"/>.</summary>
    public const string TooLargeError = "Response larger than";

    /// <summary>Time limit for requests made without one.</summary>
    public static TimeSpan DefaultTimeout { get; set; } = TimeSpan.FromSeconds(60);

    public UrlLoader(string url, UrlForm? form = null, TimeSpan? timeout = null, IReadOnlyDictionary<string, string>? headers = null)
    {
        ArgumentNullException.ThrowIfNull(url);
        Url = url;
        _form = form;
        _headers = headers;
        Timeout = timeout ?? DefaultTimeout;
        _work = Task.Run(RunAsync);
    }

    public static UrlLoader Get(string url, TimeSpan? timeout = null) => new(url, null, timeout);

    public static UrlLoader Post(string url, UrlForm form, TimeSpan? timeout = null) =>
        new(url, form ?? throw new ArgumentNullException(nameof(form)), timeout);

    /// <summary>The requested address.</summary>
    public string Url { get; }

    /// <summary>"GET" or "POST" ("GET" for files).</summary>
    public string Method => _form is null ? "GET" : "POST";

    /// <summary>How long the request may take.</summary>
    public TimeSpan Timeout { get; }

    /// <summary>Null until done and on success; otherwise what went wrong.</summary>
    public string? Error { get; private set; }

    /// <summary>The body exactly as received; empty until done, after a failure without a body, and after <see cref="Dispose"/>.</summary>
    public byte[] Bytes => _bytes;

    /// <summary>The body decoded as UTF-8 (a leading byte order mark dropped, bad sequences as U+FFFD).</summary>
    public string Text => _text ??= DecodeText(_bytes);

    /// <summary>HTTP status of the response; 0 for files and when no response came.</summary>
    public int StatusCode { get; private set; }

    /// <summary>The response headers once done.</summary>
    public IReadOnlyDictionary<string, string> ResponseHeaders { get; private set; } = new Dictionary<string, string>();

    /// <summary>
    /// Blocks until the loader is done. On the main thread the loader is completed right here (waiting routines
    /// resume inside this call), so start-up code can read whole files before the first frame without a
    /// deadlock. On another thread it returns once the background work has ended; the results then appear with
    /// the main thread's next frame.
    /// </summary>
    public void WaitForCompletion()
    {
        if (IsDone) return;
        _work.Wait();
        if (EngineLoop.Current is not { } engine || engine.IsMainThread) Complete();
    }

    /// <summary>Cancels a request in flight and releases the body.</summary>
    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        try { _cancel.Cancel(); }
        catch (ObjectDisposedException) { }
        _bytes = Array.Empty<byte>();
        _text = null;
    }

    protected internal override void OnMainThreadFinish()
    {
        Error = _resultError;
        StatusCode = _resultStatus;
        if (_resultHeaders is not null) ResponseHeaders = _resultHeaders;
        if (!_disposed) _bytes = _resultBytes;
        _resultBytes = Array.Empty<byte>();
        _text = null;
    }

    async Task RunAsync()
    {
        try
        {
            using var limit = CancellationTokenSource.CreateLinkedTokenSource(_cancel.Token);
            limit.CancelAfter(Timeout);
            try
            {
                if (TryGetFilePath(Url, out var path, out var badUrl))
                {
                    if (badUrl is not null) _resultError = badUrl;
                    else await ReadFileAsync(path, limit.Token).ConfigureAwait(false);
                }
                else
                {
                    await SendAsync(limit.Token).ConfigureAwait(false);
                }
            }
            catch (OperationCanceledException)
            {
                _resultError = _cancel.IsCancellationRequested ? AbortedError : TimeoutError;
            }
            catch (HttpRequestException e)
            {
                _resultError = e.Message;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException or NotSupportedException or UriFormatException)
            {
                _resultError = e.Message;
            }
        }
        catch (Exception e)
        {
            _resultError = e.GetType().Name + ": " + e.Message;
        }
        finally
        {
            if (_disposed) _resultBytes = Array.Empty<byte>();
            Progress = 1f;
            CompleteFromAnyThread();
        }
    }

    async Task ReadFileAsync(string path, CancellationToken token)
    {
        if (!File.Exists(path))
        {
            _resultError = "File not found: " + path;
            return;
        }
        _resultBytes = await File.ReadAllBytesAsync(path, token).ConfigureAwait(false);
    }

    async Task SendAsync(CancellationToken token)
    {
        // The URL goes out exactly as given: canonicalising it ("%41" to "A") would break signed query texts.
        var exact = new UriCreationOptions { DangerousDisablePathAndQueryCanonicalization = true };
        if (!Uri.TryCreate(Url, exact, out var uri) || !uri.IsAbsoluteUri)
        {
            _resultError = "Malformed URL: " + Url;
            return;
        }
        using var request = new HttpRequestMessage(_form is null ? HttpMethod.Get : HttpMethod.Post, uri);
        if (_form is not null) request.Content = _form.ToContent();
        if (_headers is not null)
            foreach (var (name, value) in _headers)
                if (!request.Headers.TryAddWithoutValidation(name, value))
                    request.Content?.Headers.TryAddWithoutValidation(name, value);

        using var response = await SharedClient.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, token).ConfigureAwait(false);
        _resultStatus = (int)response.StatusCode;
        var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (var h in response.Headers) headers[h.Key] = string.Join(", ", h.Value);
        foreach (var h in response.Content.Headers) headers[h.Key] = string.Join(", ", h.Value);
        _resultHeaders = headers;

        long max = MaxResponseBytes;
        long? length = response.Content.Headers.ContentLength;
        // A compressed body's length says nothing of what it inflates to; the count while reading does.
        bool compressed = response.Content.Headers.ContentEncoding.Count > 0;
        if (length > max && !compressed)
        {
            _resultError = $"{TooLargeError} {max} bytes: {length} announced";
            return;
        }
        await using var body = await response.Content.ReadAsStreamAsync(token).ConfigureAwait(false);
        using var buffer = length is > 0 and < int.MaxValue && !compressed ? new MemoryStream((int)length.Value) : new MemoryStream();
        var chunk = new byte[81920];
        int read;
        while ((read = await body.ReadAsync(chunk, token).ConfigureAwait(false)) > 0)
        {
            if (buffer.Length + read > max)
            {
                _resultError = $"{TooLargeError} {max} bytes";
                return;
            }
            buffer.Write(chunk, 0, read);
            if (length is > 0) Progress = MathF.Min(0.99f, (float)buffer.Length / length.Value);
        }
        _resultBytes = buffer.ToArray();

        if (!response.IsSuccessStatusCode)
            _resultError = $"HTTP {_resultStatus} {ReasonPhrase(response)}";
    }

    static string ReasonPhrase(HttpResponseMessage response)
    {
        if (!string.IsNullOrWhiteSpace(response.ReasonPhrase)) return response.ReasonPhrase;
        var name = response.StatusCode.ToString();
        // "NotFound" -> "Not Found"
        var sb = new StringBuilder(name.Length + 4);
        for (int i = 0; i < name.Length; i++)
        {
            if (i > 0 && char.IsUpper(name[i]) && !char.IsUpper(name[i - 1])) sb.Append(' ');
            sb.Append(name[i]);
        }
        return sb.ToString();
    }

    /// <summary>True for anything that is not an http(s) URL; <paramref name="error"/> is set for unusable ones.</summary>
    static bool TryGetFilePath(string url, out string path, out string? error)
    {
        error = null;
        path = url;
        if (url.StartsWith("http://", StringComparison.OrdinalIgnoreCase) || url.StartsWith("https://", StringComparison.OrdinalIgnoreCase))
            return false;
        if (url.StartsWith("file:", StringComparison.OrdinalIgnoreCase))
        {
            if (Uri.TryCreate(url, UriKind.Absolute, out var uri) && uri.IsFile) path = uri.LocalPath;
            else error = "Malformed URL: " + url;
            return true;
        }
        int scheme = url.IndexOf("://", StringComparison.Ordinal);
        if (scheme > 1)
        {
            error = $"Unsupported URL scheme '{url[..scheme]}'";
            return true;
        }
        return true;
    }

    static string DecodeText(byte[] bytes)
    {
        var span = bytes.AsSpan();
        if (span.StartsWith(Encoding.UTF8.Preamble)) span = span[3..];
        return Encoding.UTF8.GetString(span);
    }

    static HttpClient CreateClient()
    {
        var handler = new SocketsHttpHandler
        {
            AutomaticDecompression = DecompressionMethods.All,
            PooledConnectionLifetime = TimeSpan.FromMinutes(5),
            ConnectTimeout = TimeSpan.FromSeconds(30),
        };
        return new HttpClient(handler) { Timeout = System.Threading.Timeout.InfiniteTimeSpan };
    }

    public override string ToString() => $"{Method} {Url}";
}
