using Engine.Platform;

namespace DevServer.Game;

/// <summary>
/// The dev game server: our own <see cref="Net.Sockets.ServerNode"/> on 127.0.0.1, drained by one loop thread.
/// <see cref="Start"/> with port 0 lets the OS choose; <see cref="Address"/> is what the bootstrap reply's
/// <c>ServerIp</c> carries.
/// </summary>
public sealed class DevGameServer : IDisposable
{
    private readonly GameServerNode _node;
    private readonly Thread _loop;
    private volatile bool _stopping;

    private DevGameServer(GameServerNode node, GameRules rules)
    {
        _node = node;
        Rules = rules;
        Port = node.BoundPort;
        _loop = new Thread(Run) { IsBackground = true, Name = "dev game server" };
        _loop.Start();
    }

    public int Port { get; }

    /// <summary>"127.0.0.1:port", the bootstrap reply's <c>ServerIp</c>.</summary>
    public string Address => "127.0.0.1:" + Port;

    /// <summary>The answers, shared with the framed HTTP endpoint.</summary>
    public GameRules Rules { get; }

    /// <exception cref="IOException">Nothing could listen on <paramref name="port"/>.</exception>
    public static DevGameServer Start(int port, DevGameServerOptions? options = null)
    {
        options ??= new DevGameServerOptions();
        var rules = new GameRules(options);
        var node = new GameServerNode(port, rules, options);
        node.Init();
        if (node.BoundPort == 0)
        {
            node.Dispose();
            throw new IOException($"The dev game server could not listen on 127.0.0.1:{port}.");
        }

        Log.Info($"dev game server listening on 127.0.0.1:{node.BoundPort}");
        return new DevGameServer(node, rules);
    }

    public void Dispose()
    {
        _stopping = true;
        _loop.Join(TimeSpan.FromSeconds(5));
        _node.Dispose();
    }

    private void Run()
    {
        while (!_stopping)
        {
            try
            {
                _node.Update();
            }
            catch (Exception e)
            {
                // One bad exchange must not stop the server for every other peer.
                Log.Exception(e, "dev game server");
            }

            Thread.Sleep(1);
        }
    }
}
