using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.StaticFiles;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.FileProviders;

namespace Vorsk.Tools.Servers;

/// <summary>
/// Static file server for a built server directory, on 127.0.0.1 only: GET and HEAD with Content-Length and
/// byte ranges (206 with Content-Range), so the client's downloader can resume. Paths that climb out of the
/// directory are refused; hidden files and directory listings are not served. One log line per request.
/// </summary>
public sealed class ResourceServer : IAsyncDisposable
{
    readonly WebApplication _app;

    ResourceServer(WebApplication app, string root, int port)
    {
        _app = app;
        Root = root;
        Port = port;
    }

    /// <summary>The directory being served (full path).</summary>
    public string Root { get; }

    public int Port { get; }

    /// <summary>"http://127.0.0.1:PORT/".</summary>
    public string BaseUrl => $"http://127.0.0.1:{Port}/";

    /// <summary>Starts serving <paramref name="root"/>; port 0 picks a free port (see <see cref="Port"/>).</summary>
    public static async Task<ResourceServer> StartAsync(string root, int port, TextWriter? log = null)
    {
        root = Path.GetFullPath(root);
        if (!Directory.Exists(root)) throw new DirectoryNotFoundException($"{root}: no such directory");
        log = TextWriter.Synchronized(log ?? TextWriter.Null);

        // The empty builder reads no configuration files, so nothing inside the served directory configures the server.
        var builder = WebApplication.CreateEmptyBuilder(new WebApplicationOptions { ContentRootPath = AppContext.BaseDirectory });
        builder.Services.AddLogging();
        builder.WebHost.UseKestrelCore().ConfigureKestrel(options => options.Listen(IPAddress.Loopback, port));
        var app = builder.Build();

        app.Use(async (context, next) =>
        {
            var request = context.Request;
            if (!IsSafePath(request.Path))
                context.Response.StatusCode = StatusCodes.Status400BadRequest;
            else
                await next(context);
            string range = request.Headers.Range.Count > 0 ? $" {request.Headers.Range}" : "";
            log.WriteLine($"{request.Method} {request.Path}{range} -> {context.Response.StatusCode} {context.Response.ContentLength?.ToString() ?? "-"}");
        });
        app.UseStaticFiles(new StaticFileOptions
        {
            FileProvider = new PhysicalFileProvider(root),
            ServeUnknownFileTypes = true,
            DefaultContentType = "application/octet-stream",
            ContentTypeProvider = new FileExtensionContentTypeProvider(),
        });

        await app.StartAsync();
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        return new ResourceServer(app, root, new Uri(address).Port);
    }

    /// <summary>The path has no "." or ".." segment, no backslash, no encoded separator and no control character.</summary>
    static bool IsSafePath(PathString path)
    {
        var value = path.Value ?? "";
        if (value.Any(c => c == '\\' || char.IsControl(c))) return false;
        if (value.Contains("%2F", StringComparison.OrdinalIgnoreCase) || value.Contains("%5C", StringComparison.OrdinalIgnoreCase)) return false;
        return value.Split('/').All(segment => segment is not ("." or ".."));
    }

    public Task StopAsync() => _app.StopAsync();

    public async ValueTask DisposeAsync()
    {
        await _app.StopAsync();
        await _app.DisposeAsync();
    }
}
