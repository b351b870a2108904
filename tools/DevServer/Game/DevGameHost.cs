using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace DevServer.Game;

/// <summary>
/// The game server with its HTTP endpoints on a web server of its own, for running without the dev CDN
/// (the CDN side maps the endpoints onto its own web server instead).
/// </summary>
public sealed class DevGameHost : IAsyncDisposable
{
    private readonly WebApplication _web;

    private DevGameHost(DevGameServer game, WebApplication web, string httpBase)
    {
        Game = game;
        _web = web;
        HttpBase = httpBase;
    }

    public DevGameServer Game { get; }

    /// <summary>"http://127.0.0.1:port" of the HTTP endpoints.</summary>
    public string HttpBase { get; }

    public static async Task<DevGameHost> StartAsync(int gamePort, int httpPort, DevGameServerOptions? options = null)
    {
        var game = DevGameServer.Start(gamePort, options);
        try
        {
            var builder = WebApplication.CreateSlimBuilder();
            builder.Logging.ClearProviders();
            builder.Services.AddSingleton<Microsoft.Extensions.Hosting.IHostLifetime, EmbeddedLifetime>();
            builder.WebHost.UseKestrel(o => o.Listen(IPAddress.Loopback, httpPort));
            var web = builder.Build();
            web.MapGameEndpoints(game.Rules);
            await web.StartAsync();
            var server = (IServer)web.Services.GetService(typeof(IServer))!;
            var address = server.Features.Get<IServerAddressesFeature>()!.Addresses.First().TrimEnd('/');
            game.Rules.HttpBase = address;
            return new DevGameHost(game, web, address);
        }
        catch
        {
            game.Dispose();
            throw;
        }
    }

    /// <summary>How long a stop waits for requests in progress before their connections are dropped.</summary>
    public TimeSpan StopGrace { get; set; } = TimeSpan.FromSeconds(2);

    public async ValueTask DisposeAsync()
    {
        using (var stop = new CancellationTokenSource(StopGrace))
        {
            await _web.StopAsync(stop.Token);
        }

        await _web.DisposeAsync();
        Game.Dispose();
    }
}
