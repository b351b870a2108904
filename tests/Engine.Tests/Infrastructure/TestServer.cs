/*
 * Runs a local web server whose endpoints answer normally, stall, break off or report back what
 * they received, so that HTTP client tests meet real sockets. `InitializeAsync` writes the static
 * files, maps the endpoints, starts the server and only then fills in `BaseUri` and `RefusedPort`;
 * tests build addresses with `Url` after that. `DisposeAsync` stops the server and removes the
 * folder. `BigFile` and `DropHits` let a test compare a download or count attempts from its own
 * side.
 */
using System.Net;
using System.Net.Sockets;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.FileProviders;
using Microsoft.Extensions.Logging;

namespace Engine.Tests.Infrastructure;

/// <summary>
/// A real Kestrel on 127.0.0.1 (port chosen by the OS) with the endpoints the HTTP tests need:
/// static files, slow, error, truncated, dropped, not-modified, cookies, echo, and the connection a request came on.
/// </summary>
public sealed class TestServer : IAsyncLifetime
{
    /// <summary>
    /// Set once the server has started; null tells `DisposeAsync` that there is nothing to stop.
    /// </summary>
    private WebApplication? _app;

    public DirectoryInfo Files { get; } = Directory.CreateTempSubdirectory("kestrel-files-");

    /// <summary>
    /// Holds a placeholder without the real port until `InitializeAsync` has run.
    /// </summary>
    public Uri BaseUri { get; private set; } = new("http://127.0.0.1/");

    /// <summary>A loopback port where nothing listens (connections are refused).</summary>
    public int RefusedPort { get; private set; }

    public byte[] BigFile { get; private set; } = [];

    /// <summary>Requests seen by /drop per key, so retry tests can count attempts.</summary>
    public System.Collections.Concurrent.ConcurrentDictionary<string, int> DropHits { get; } = new();

    public Uri Url(string path) => new(BaseUri, path);

    public async Task InitializeAsync()
    {
        // A fixed seed gives the same bytes on each run.
        var random = new Random(1234);
        // 3,158,073 bytes: large enough to arrive in many reads, and not a whole number of
        // kilobytes, so the last read is a partial one.
        BigFile = new byte[3 * 1024 * 1024 + 12345];
        random.NextBytes(BigFile);
        await File.WriteAllBytesAsync(Path.Combine(Files.FullName, "big.bin"), BigFile);
        // The accented letter takes two bytes in UTF-8, so 18 characters make 19 bytes and a wrong
        // decoding shows.
        await File.WriteAllTextAsync(Path.Combine(Files.FullName, "hello.txt"), "héllo from kestrel");

        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        // Port 0 lets the system pick a free port; the actual one is read back after the start.
        builder.WebHost.UseKestrel(o => o.Listen(IPAddress.Loopback, 0));
        var app = builder.Build();
        app.UseStaticFiles(new StaticFileOptions
        {
            FileProvider = new PhysicalFileProvider(Files.FullName),
            RequestPath = "/files",
            ServeUnknownFileTypes = true,
        });
        app.MapGet("/slow", async (HttpContext c) =>
        {
            // Waits 2000 ms unless the query gives `ms`. The abort token ends the wait as soon as
            // the client hangs up, so a timed-out request does not linger.
            var ms = int.Parse(c.Request.Query["ms"].FirstOrDefault() ?? "2000");
            await Task.Delay(ms, c.RequestAborted);
            await c.Response.WriteAsync("slow", c.RequestAborted);
        });
        app.MapGet("/trickle", async (HttpContext c) =>
        {
            // One byte now and then, for ever: each byte resets a pause limit, never a rate limit.
            try
            {
                while (true)
                {
                    await c.Response.Body.WriteAsync(new byte[] { 42 }, c.RequestAborted);
                    // Pushes the single byte out now; the client must see steady, tiny progress.
                    await c.Response.Body.FlushAsync(c.RequestAborted);
                    await Task.Delay(100, c.RequestAborted);
                }
            }
            catch (OperationCanceledException)
            {
            }
        });
        app.MapGet("/endless", async (HttpContext c) =>
        {
            var chunk = new byte[64 * 1024];
            try
            {
                while (true)
                {
                    // Sends 64 KB blocks as fast as the client takes them, without a declared
                    // length. The loop ends only when the connection does, which can surface as a
                    // cancellation or as an I/O error, hence both in the catch.
                    await c.Response.Body.WriteAsync(chunk, c.RequestAborted);
                }
            }
            catch (Exception e) when (e is OperationCanceledException or IOException)
            {
            }
        });
        app.MapGet("/status/{code:int}", (int code) => Results.StatusCode(code));
        app.MapGet("/notmodified", () => Results.StatusCode(304));
        app.MapGet("/truncated", async (HttpContext c) =>
        {
            // Promises 100,000 bytes but sends 10,000. The flush and the short delay let the
            // headers and that first part reach the client before the abort, so it sees a body cut
            // short, not a failed request.
            c.Response.ContentLength = 100_000;
            await c.Response.Body.WriteAsync(new byte[10_000]);
            await c.Response.Body.FlushAsync();
            await Task.Delay(50);
            c.Abort();
        });
        app.MapGet("/drop", (HttpContext c) =>
        {
            // Counted before the abort, so an attempt that gets no response is still recorded.
            // Tests should use their own `k`, since requests with the same key add to one count.
            DropHits.AddOrUpdate(c.Request.Query["k"].FirstOrDefault() ?? "", 1, (_, n) => n + 1);
            c.Abort();
        });
        app.MapGet("/cookie/set", (HttpContext c) =>
        {
            c.Response.Cookies.Append("session", c.Request.Query["v"].FirstOrDefault() ?? "abc");
            return "set";
        });
        app.MapGet("/cookie/echo", (HttpContext c) => c.Request.Headers.Cookie.ToString());
        // Two requests that return the same id shared one kept-alive connection.
        app.MapGet("/conn", (HttpContext c) => c.Connection.Id);
        app.MapPost("/echo", async (HttpContext c) =>
        {
            using var body = new MemoryStream();
            // The body is read in full first, and the headers are set before the first write,
            // because writing sends them and they cannot change afterwards.
            await c.Request.Body.CopyToAsync(body);
            c.Response.Headers["X-Content-Type"] = c.Request.ContentType ?? "";
            c.Response.Headers["X-Connection"] = c.Request.Headers.Connection.ToString();
            c.Response.Headers["X-Custom"] = c.Request.Headers["X-Custom"].ToString();
            await c.Response.Body.WriteAsync(body.ToArray());
        });
        await app.StartAsync();
        _app = app;
        // The address list holds the chosen port only after `StartAsync`, so this cannot move up.
        var address = app.Services.GetService(typeof(IServer)) is IServer server
            ? server.Features.Get<IServerAddressesFeature>()!.Addresses.First()
            : throw new InvalidOperationException("no server");
        BaseUri = new Uri(address.EndsWith('/') ? address : address + "/");

        // Borrows a free port from the system and closes the listener again, which leaves a port
        // number that refuses connections. The server is already running here, so its own port
        // cannot be picked.
        using var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        RefusedPort = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
    }

    public async Task DisposeAsync()
    {
        if (_app != null)
        {
            // The server goes first, so that it no longer serves from the folder when that is
            // deleted.
            await _app.StopAsync();
            await _app.DisposeAsync();
        }

        Files.Delete(true);
    }
}
