using System.Collections.Concurrent;
using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.StaticFiles;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.FileProviders;
using Microsoft.Extensions.Logging;

namespace DevServer.Cdn;

/// <summary>
/// The dev CDN: a Kestrel server on 127.0.0.1 serving a packed <c>cdn/</c> folder as static files
/// (Range requests included), with a request log and per-path fault injection for tests. Any
/// static web server serving the same folder is an equivalent CDN.
/// </summary>
public sealed class DevCdn : IAsyncDisposable, IDisposable
{
    private readonly WebApplication _app;
    private readonly PhysicalFileProvider _files;
    private readonly ConcurrentQueue<CdnRequest> _requests = new();

    private DevCdn(WebApplication app, PhysicalFileProvider files, string root, CdnFaults faults)
    {
        _app = app;
        _files = files;
        Root = root;
        Faults = faults;
    }

    /// <summary>The served folder.</summary>
    public string Root { get; }

    public CdnFaults Faults { get; }

    /// <summary>"127.0.0.1:port", the form the shell's CDN host setting takes.</summary>
    public string Host { get; private set; } = string.Empty;

    public int Port { get; private set; }

    /// <summary>"http://127.0.0.1:port/".</summary>
    public Uri BaseAddress => new("http://" + Host + "/");

    /// <summary>Raised for each answered request, on a server thread.</summary>
    public event Action<CdnRequest>? Served;

    /// <summary>How long a stop waits for requests in progress before their connections are dropped.</summary>
    public TimeSpan StopGrace { get; set; } = TimeSpan.FromSeconds(2);

    /// <summary>Every request answered so far, in the order they ended.</summary>
    public IReadOnlyList<CdnRequest> Requests => [.. _requests];

    /// <summary>Requests whose path ends with <paramref name="suffix"/>.</summary>
    public int CountRequests(string suffix) => _requests.Count(r => r.Path.EndsWith(suffix, StringComparison.Ordinal));

    public void ClearRequests() => _requests.Clear();

    /// <summary>Starts serving <paramref name="root"/> on 127.0.0.1; port 0 takes any free port.</summary>
    public static async Task<DevCdn> StartAsync(string root, int port = 0, CdnFaults? faults = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(root);
        var full = Path.GetFullPath(root);
        if (!Directory.Exists(full))
        {
            throw new DirectoryNotFoundException($"The CDN folder {full} does not exist.");
        }

        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { ContentRootPath = full });
        builder.Logging.ClearProviders();
        builder.Services.AddSingleton<Microsoft.Extensions.Hosting.IHostLifetime, EmbeddedLifetime>();
        builder.WebHost.UseKestrel(o => o.Listen(IPAddress.Loopback, port));
        var app = builder.Build();
        var files = new PhysicalFileProvider(full);
        var cdn = new DevCdn(app, files, full, faults ?? new CdnFaults());
        app.Use(cdn.HandleAsync);
        app.UseStaticFiles(new StaticFileOptions
        {
            FileProvider = files,
            ServeUnknownFileTypes = true,
            DefaultContentType = "application/octet-stream",
            ContentTypeProvider = new FileExtensionContentTypeProvider(),
        });
        await app.StartAsync().ConfigureAwait(false);
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        cdn.Port = new Uri(address).Port;
        cdn.Host = "127.0.0.1:" + cdn.Port;
        return cdn;
    }

    /// <summary>The blocking form of <see cref="StartAsync"/>, for callers without an async context.</summary>
    public static DevCdn Start(string root, int port = 0, CdnFaults? faults = null) => StartAsync(root, port, faults).GetAwaiter().GetResult();

    public async ValueTask DisposeAsync()
    {
        using (var stop = new CancellationTokenSource(StopGrace))
        {
            await _app.StopAsync(stop.Token).ConfigureAwait(false);
        }

        await _app.DisposeAsync().ConfigureAwait(false);
        _files.Dispose();
    }

    public void Dispose() => DisposeAsync().AsTask().GetAwaiter().GetResult();

    private async Task HandleAsync(HttpContext context, RequestDelegate next)
    {
        var path = context.Request.Path.Value ?? "/";
        var fault = Faults.Take(path);
        try
        {
            if (fault == null)
            {
                await next(context).ConfigureAwait(false);
                var status = context.Response.StatusCode;
                Record(path, status, status is 200 or 206 ? context.Response.ContentLength ?? 0 : 0, false);
                return;
            }

            await ServeFaultAsync(context, path, fault).ConfigureAwait(false);
        }
        catch (OperationCanceledException) when (context.RequestAborted.IsCancellationRequested)
        {
            // The client went away (a test's abort or a killed player); nothing more to send.
            Record(path, 499, 0, fault != null);
        }
    }

    private async Task ServeFaultAsync(HttpContext context, string path, CdnFault fault)
    {
        if (fault.Delay > TimeSpan.Zero)
        {
            await Task.Delay(fault.Delay, context.RequestAborted).ConfigureAwait(false);
        }

        // Recorded before the abort: the client sees the dropped connection at once and may read the log next.
        if (fault.Refuse)
        {
            Record(path, 0, 0, true);
            context.Abort();
            return;
        }

        if (fault.Status is { } code)
        {
            context.Response.StatusCode = code;
            Record(path, code, 0, true);
            return;
        }

        if (fault.Endless)
        {
            Record(path, 200, 0, true);
            context.Response.StatusCode = StatusCodes.Status200OK;
            context.Response.ContentType = "application/octet-stream";
            var chunk = new byte[64 * 1024];
            try
            {
                while (!context.RequestAborted.IsCancellationRequested)
                {
                    await context.Response.Body.WriteAsync(chunk, context.RequestAborted).ConfigureAwait(false);
                }
            }
            catch (Exception e) when (e is OperationCanceledException or IOException)
            {
                // The client gave up, which is what the fault is for.
            }

            return;
        }

        var file = _files.GetFileInfo(path);
        if (!file.Exists || file.IsDirectory || file.PhysicalPath == null)
        {
            context.Response.StatusCode = StatusCodes.Status404NotFound;
            Record(path, 404, 0, true);
            return;
        }

        var bytes = await File.ReadAllBytesAsync(file.PhysicalPath, context.RequestAborted).ConfigureAwait(false);
        if (fault.FlipByteAt is { } at && at >= 0 && at < bytes.Length)
        {
            bytes[at] ^= 0xFF;
        }

        context.Response.StatusCode = StatusCodes.Status200OK;
        context.Response.ContentType = "application/octet-stream";
        context.Response.ContentLength = bytes.Length;
        var send = fault.CutAfter is { } cut ? (int)Math.Clamp(cut, 0, bytes.Length) : bytes.Length;
        await context.Response.Body.WriteAsync(bytes.AsMemory(0, send), context.RequestAborted).ConfigureAwait(false);
        if (send < bytes.Length)
        {
            await context.Response.Body.FlushAsync(context.RequestAborted).ConfigureAwait(false);
            Record(path, 200, send, true);
            context.Abort();
            return;
        }

        Record(path, 200, send, true);
    }

    private void Record(string path, int status, long bytes, bool faulted)
    {
        var request = new CdnRequest(DateTimeOffset.UtcNow, path, status, bytes, faulted);
        _requests.Enqueue(request);
        Served?.Invoke(request);
    }
}
