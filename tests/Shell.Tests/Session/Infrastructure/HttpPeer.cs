/*
 * Hosts a small web server for the HTTP tests, one endpoint per kind of reply. A middleware reads
 * each request body to its end, records the request in Seen and passes the bytes on through
 * context.Items, from where the endpoints take them. xUnit awaits InitializeAsync before the tests
 * that use the fixture and DisposeAsync after them; Url gives usable addresses once the former has
 * finished. Readers of Seen should lock it, as the middleware does.
 */
using System.Net;
using System.Text;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;

namespace Shell.Tests.Session.Infrastructure;

/// <summary>A real Kestrel on 127.0.0.1 (OS-chosen port) with the replies the HTTP transport must cope with.</summary>
public sealed class HttpPeer : IAsyncLifetime
{
    private WebApplication? _app;

    /// <summary>
    /// Ends with a slash at all times, so Url strips a leading one from the path: "echo" and
    /// "/echo" give the same address.
    /// </summary>
    public string BaseUrl { get; private set; } = "http://127.0.0.1/";

    /// <summary>Bodies and content types of the requests seen, in arrival order.</summary>
    public List<(string Path, string ContentType, byte[] Body, string Cookie)> Seen { get; } = new();

    public string Url(string path) => BaseUrl + path.TrimStart('/');

    public async Task InitializeAsync()
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.UseKestrel(o => o.Listen(IPAddress.Loopback, 0));
        var app = builder.Build();
        app.Use(async (context, next) =>
        {
            using var body = new MemoryStream();
            // The request stream can be read once, so the endpoints must use Items["body"] and not
            // the stream.
            await context.Request.Body.CopyToAsync(body);
            lock (Seen)
            {
                Seen.Add((context.Request.Path, context.Request.ContentType ?? "", body.ToArray(), context.Request.Headers.Cookie.ToString()));
            }

            context.Items["body"] = body.ToArray();
            await next(context);
        });
        app.MapPost("/echo", (HttpContext c) => Results.Bytes((byte[])c.Items["body"]!, "application/octet-stream"));
        app.MapPost("/big", (HttpContext c) => Results.Bytes(Pattern(int.Parse(c.Request.Query["n"]!)), "application/octet-stream"));
        app.MapPost("/empty", () => Results.Bytes([], "application/octet-stream"));
        app.MapPost("/status/{code:int}", (int code) => Results.StatusCode(code));
        app.MapPost("/silent", async (HttpContext c) =>
        {
            // Ends early when the client aborts. The empty continuation absorbs the cancellation,
            // so the handler finishes without an exception.
            await Task.Delay(TimeSpan.FromSeconds(30), c.RequestAborted).ContinueWith(_ => { });
        });
        app.MapPost("/stall", async (HttpContext c) =>
        {
            // Headers go out, the body never comes.
            c.Response.ContentLength = 100;
            // Starting and flushing the response sends the headers now, with a promise of 100
            // bytes, so the client gets past its wait for the response and hangs in the body read.
            await c.Response.StartAsync();
            await c.Response.Body.FlushAsync();
            await Task.Delay(TimeSpan.FromSeconds(30), c.RequestAborted).ContinueWith(_ => { });
        });
        app.MapPost("/cookie/set", (HttpContext c) =>
        {
            c.Response.Cookies.Append("session", "s-" + c.Request.Query["v"]);
            return Results.Bytes(Encoding.UTF8.GetBytes("set"));
        });
        app.MapPost("/cookie/echo", (HttpContext c) => Results.Bytes(Encoding.UTF8.GetBytes(c.Request.Headers.Cookie.ToString())));
        app.MapPost("/text", (HttpContext c) =>
            Results.Text("{\"got\":\"" + Encoding.UTF8.GetString((byte[])c.Items["body"]!) + "\"}", "application/json"));
        await app.StartAsync();
        _app = app;
        // The port was requested as 0, so the real one can be read here, after StartAsync has
        // bound it.
        var server = (IServer)app.Services.GetService(typeof(IServer))!;
        var address = server.Features.Get<IServerAddressesFeature>()!.Addresses.First();
        BaseUrl = address.EndsWith('/') ? address : address + "/";
    }

    /// <summary>
    /// Byte i is i * 7 modulo 256, so index 37 holds 259 - 256 = 3. The values repeat after 256
    /// bytes, and neighbours always differ, which exposes shifted data.
    /// </summary>
    public static byte[] Pattern(int length)
    {
        var data = new byte[length];
        for (var i = 0; i < length; i++)
        {
            data[i] = (byte)(i * 7);
        }

        return data;
    }

    public async Task DisposeAsync()
    {
        // Null when startup failed before the assignment.
        if (_app != null)
        {
            await _app.StopAsync();
            await _app.DisposeAsync();
        }
    }
}
