/*
 * Counts GET requests under /ServerPathJson/ in Hits and answers them with what Reply holds at
 * that moment, so a test can change the answer between requests. StartAsync maps the route, starts
 * the host and only then learns the address that BaseUri hands out. The caller must dispose the
 * server to shut the host down.
 */
using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;

namespace Shell.Tests.App;

/// <summary>A real Kestrel on 127.0.0.1 (port chosen by the OS) that answers the bootstrap GET as told.</summary>
public sealed class BootstrapServer : IAsyncDisposable
{
    private readonly WebApplication _app;

    private BootstrapServer(WebApplication app, Uri baseUri)
    {
        _app = app;
        BaseUri = baseUri;
    }

    public Uri BaseUri { get; }

    /// <summary>
    /// A field, not a property, because Interlocked.Increment needs a reference to it; requests can
    /// arrive on several threads at once.
    /// </summary>
    public int Hits;

    /// <summary>The status and body of every reply.</summary>
    public (int Status, string Body) Reply { get; set; } = (200, "{}");

    public static async Task<BootstrapServer> StartAsync()
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.UseKestrel(o => o.Listen(IPAddress.Loopback, 0));
        var app = builder.Build();
        // The handler captures this variable, not its value, so it sees the instance assigned
        // after the host has started.
        BootstrapServer? server = null;
        app.MapGet("/ServerPathJson/{channel}", async (HttpContext c) =>
        {
            Interlocked.Increment(ref server!.Hits);
            var (status, body) = server.Reply;
            c.Response.StatusCode = status;
            await c.Response.WriteAsync(body);
        });
        await app.StartAsync();
        // Read after StartAsync, because the port asked for is 0 and the real one is known only
        // once the socket is bound.
        var address = app.Services.GetService(typeof(IServer)) is IServer s
            ? s.Features.Get<IServerAddressesFeature>()!.Addresses.First()
            : throw new InvalidOperationException("no server");
        server = new BootstrapServer(app, new Uri(address + "/"));
        return server;
    }

    public async ValueTask DisposeAsync() => await _app.DisposeAsync();
}
