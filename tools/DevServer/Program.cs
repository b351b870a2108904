using System.CommandLine;
using DevServer.Cdn;
using DevServer.Game;

namespace DevServer;

public static class Program
{
    /// <summary>
    /// Runs the dev game server and its HTTP endpoints until the process is stopped (Ctrl+C);
    /// `--cdn DIR [--port N]` (or the `cdn` command) serves a packed cdn/ folder instead.
    /// </summary>
    public static int Main(string[] args)
    {
        if (args.Contains("--cdn") && args.FirstOrDefault() != "cdn")
        {
            args = ["cdn", .. args];
        }

        var gamePort = new Option<int>("--game-port") { Description = "TCP port of the game server (0: any free port)", DefaultValueFactory = _ => 9100 };
        var httpPort = new Option<int>("--http-port") { Description = "port of the game's HTTP endpoints (0: any free port)", DefaultValueFactory = _ => 9101 };
        var token = new Option<string?>("--login-token") { Description = "token every login must carry (default: any token)" };
        var root = new RootCommand("orvane-devserver: the dev game server on 127.0.0.1") { gamePort, httpPort, token };
        root.Subcommands.Add(CdnCommand.Build());
        root.SetAction(async (result, cancel) =>
        {
            await using var host = await DevGameHost.StartAsync(result.GetValue(gamePort), result.GetValue(httpPort), new DevGameServerOptions { LoginToken = result.GetValue(token) });
            Console.WriteLine($"game server {host.Game.Address}; HTTP {host.HttpBase}{GameEndpoints.FramePath} and {host.HttpBase}{GameEndpoints.TextPath}");
            try
            {
                await Task.Delay(Timeout.Infinite, cancel);
            }
            catch (OperationCanceledException)
            {
                // Ctrl+C: stop both servers.
            }

            return 0;
        });
        return root.Parse(args).Invoke();
    }
}
