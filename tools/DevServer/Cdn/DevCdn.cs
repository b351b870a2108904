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
    private static readonly TimeSpan CutPause = TimeSpan.FromMilliseconds(500);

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
                var sent = status is 200 or 206 ? context.Response.ContentLength ?? 0 : 0;
                Record(context, path, status, sent, false, status == 206 ? TotalOf(context.Response.Headers.ContentRange.ToString()) : sent);
                return;
            }

            await ServeFaultAsync(context, path, fault).ConfigureAwait(false);
        }
        catch (OperationCanceledException) when (context.RequestAborted.IsCancellationRequested)
        {
            // The client went away (a test's abort or a killed player); nothing more to send.
            Record(context, path, 499, 0, fault != null);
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
            Record(context, path, 0, 0, true);
            context.Abort();
            return;
        }

        if (fault.Status is { } code)
        {
            context.Response.StatusCode = code;
            Record(context, path, code, 0, true);
            return;
        }

        if (fault.Endless)
        {
            Record(context, path, 200, 0, true);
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
            Record(context, path, 404, 0, true);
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

        // The validators the static files would send for this file, so a client can resume a cut body from it.
        var modified = file.LastModified;
        modified = new DateTimeOffset(modified.Year, modified.Month, modified.Day, modified.Hour, modified.Minute, modified.Second, modified.Offset).ToUniversalTime();
        context.Response.Headers.LastModified = modified.ToString("R", System.Globalization.CultureInfo.InvariantCulture);
        context.Response.Headers.ETag = "\"" + Convert.ToString(modified.ToFileTime() ^ file.Length, 16) + "\"";
        var send = fault.CutAfter is { } cut ? (int)Math.Clamp(cut, 0, bytes.Length) : bytes.Length;
        if (fault.BytesPerSecond is { } rate && rate > 0)
        {
            const int Chunk = 64 * 1024;
            for (var sent = 0; sent < send; sent += Chunk)
            {
                var length = Math.Min(Chunk, send - sent);
                await context.Response.Body.WriteAsync(bytes.AsMemory(sent, length), context.RequestAborted).ConfigureAwait(false);
                await context.Response.Body.FlushAsync(context.RequestAborted).ConfigureAwait(false);
                await Task.Delay(TimeSpan.FromSeconds((double)length / rate), context.RequestAborted).ConfigureAwait(false);
            }
        }
        else
        {
            await context.Response.Body.WriteAsync(bytes.AsMemory(0, send), context.RequestAborted).ConfigureAwait(false);
        }
        if (send < bytes.Length)
        {
            await context.Response.Body.FlushAsync(context.RequestAborted).ConfigureAwait(false);

            // A dropped connection discards what is still queued to be sent: the pause lets the bytes
            // counted as sent reach the client first, as on a real cut where only the tail goes missing.
            await Task.Delay(CutPause, context.RequestAborted).ConfigureAwait(false);
            Record(context, path, 200, send, true, bytes.Length);
            context.Abort();
            return;
        }

        Record(context, path, 200, send, true, bytes.Length);
    }

    // "bytes first-last/total": the length of the file a range was cut from.
    private static long TotalOf(string contentRange)
    {
        var slash = contentRange.LastIndexOf('/');
        return slash >= 0 && long.TryParse(contentRange[(slash + 1)..], System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var total) ? total : 0;
    }

    private void Record(HttpContext context, string path, int status, long bytes, bool faulted, long fileLength = 0)
    {
        var range = context.Request.Headers.Range.ToString();
        var request = new CdnRequest(DateTimeOffset.UtcNow, path, status, bytes, faulted)
        {
            Query = context.Request.QueryString.Value ?? string.Empty,
            Range = range.Length > 0 ? range : null,
            FileLength = fileLength,
        };
        lock (_requests)
        {
            _requests.Enqueue(request);
            Monitor.PulseAll(_requests);
        }

        Served?.Invoke(request);
    }

    /// <summary>
    /// Waits until at least <paramref name="count"/> requests are in the log. A response's entry is written once its
    /// body has gone out, which can be just after the client has read the whole body.
    /// </summary>
    public bool WaitForRequests(int count, TimeSpan timeout)
    {
        var deadline = DateTime.UtcNow + timeout;
        lock (_requests)
        {
            while (_requests.Count < count)
            {
                var left = deadline - DateTime.UtcNow;
                if (left <= TimeSpan.Zero || !Monitor.Wait(_requests, left))
                {
                    return _requests.Count >= count;
                }
            }

            return true;
        }
    }
}
