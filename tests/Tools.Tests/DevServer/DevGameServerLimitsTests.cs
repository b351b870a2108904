using System.Buffers.Binary;
using System.Net.Sockets;
using DevServer.Game;
using Engine.Platform;

namespace Tools.Tests.DevServer;

/// <summary>
/// The dev game server on loopback under idle, surplus and noisy clients: idle connections time out,
/// connections past the limit are closed at once rather than left unanswered, and one peer's
/// repeated warnings cannot flood the log.
/// </summary>
public sealed class DevGameServerLimitsTests
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(10);

    [Fact]
    public async Task AHundredIdleConnectionsLeaveRoomForTheNextClient()
    {
        using var server = DevGameServer.Start(0);
        var idle = new List<Client>();
        try
        {
            for (var i = 0; i < 100; i++)
            {
                idle.Add(await Client.ConnectAsync(server.Port));
            }

            using var next = await Client.ConnectAsync(server.Port);
            Assert.Equal("hello", (await next.EchoAsync("hello"))?.EchoBody?.Text);
        }
        finally
        {
            idle.ForEach(c => c.Dispose());
        }
    }

    [Fact]
    public async Task AConnectionPastTheLimitIsClosedAtOnceAndAFreedPlaceIsTakenAgain()
    {
        using var log = new LogLines("refused");
        using var server = DevGameServer.Start(0, new DevGameServerOptions { MaxConnections = 2 });
        using var first = await Client.ConnectAsync(server.Port);
        using var second = await Client.ConnectAsync(server.Port);
        Assert.NotNull(await first.EchoAsync("1"));
        Assert.NotNull(await second.EchoAsync("2"));

        using (var third = await Client.ConnectAsync(server.Port))
        {
            Assert.Null(await third.ReadAsync());
        }

        Assert.Contains(log.Lines, l => l.Contains("2 peers are connected", StringComparison.Ordinal));

        // Once the server has seen the first one leave, its place is free again.
        first.Dispose();
        var deadline = DateTime.UtcNow + Patience;
        Envelope? answer = null;
        while (answer is null && DateTime.UtcNow < deadline)
        {
            using var again = await Client.ConnectAsync(server.Port);
            answer = await again.EchoAsync("again");
        }

        Assert.Equal("again", answer?.EchoBody?.Text);
    }

    [Theory]
    [InlineData(false, 1500, 0, true)]
    [InlineData(true, 1500, 0, false)]
    [InlineData(true, 60_000, 1500, true)]
    public async Task IdleConnectionsAreClosedAfterTheirTimeOutWhileActiveOnesStay(bool logIn, int idleMs, int loggedInIdleMs, bool idleOneClosed)
    {
        using var server = DevGameServer.Start(0, new DevGameServerOptions { IdleTimeoutMilliseconds = idleMs, LoggedInIdleTimeoutMilliseconds = loggedInIdleMs });
        using var quiet = await Client.ConnectAsync(server.Port);
        using var busy = await Client.ConnectAsync(server.Port);
        if (logIn)
        {
            Assert.Equal(GameRules.Ok, (await quiet.LogInAsync("quiet"))?.LoginResult?.Code);
            Assert.Equal(GameRules.Ok, (await busy.LogInAsync("busy"))?.LoginResult?.Code);
        }

        // The busy one sends a frame every 100 ms for twice the time-out and is answered each time.
        for (var i = 0; i < 30; i++)
        {
            Assert.Equal("beat " + i, (await busy.EchoAsync("beat " + i))?.EchoBody?.Text);
            await Task.Delay(100);
        }

        if (idleOneClosed)
        {
            Assert.Null(await quiet.ReadAsync());
        }
        else
        {
            Assert.Equal("still here", (await quiet.EchoAsync("still here"))?.EchoBody?.Text);
        }
    }

    [Fact]
    public async Task AThousandBadFramesFromOneClientLogABoundedNumberOfWarnings()
    {
        // No summary falls due while the frames are read, however slow the machine: the count comes when the peer leaves.
        using var server = DevGameServer.Start(0, new DevGameServerOptions { WarningsPerPeer = 5, WarningSummaryIntervalMilliseconds = 600_000 });
        var client = await Client.ConnectAsync(server.Port);
        using var log = new LogLines("peer 127.0.0.1:" + client.LocalPort);

        // A truncated varint: a frame, but not an envelope.
        var bad = PB.Protocol.SerializeWithLength(0, [0xFF, 0xFF, 0xFF]);
        await client.SendRawAsync(Enumerable.Repeat(bad, 1000).SelectMany(f => f).ToArray());

        // Frames are answered in order: once the echo is back, every bad frame has been seen.
        Assert.Equal("after", (await client.EchoAsync("after"))?.EchoBody?.Text);
        Assert.Equal(5, log.Lines.Count(l => l.Contains("not an envelope", StringComparison.Ordinal)));

        // The rest are counted, and the count is logged when the peer leaves.
        client.Dispose();
        var deadline = DateTime.UtcNow + Patience;
        while (!log.Lines.Any(l => l.Contains("995 more warnings", StringComparison.Ordinal)) && DateTime.UtcNow < deadline)
        {
            await Task.Delay(20);
        }

        Assert.Contains(log.Lines, l => l.Contains("995 more warnings", StringComparison.Ordinal));
        Assert.Equal(6, log.Lines.Count);
    }

    [Theory]
    // Two logged, the rest counted; a count is logged once an interval (1000) has passed since counting began.
    [InlineData(new long[] { 0, 1, 2 }, new long[0], 2, 0)]
    [InlineData(new long[] { 0, 1, 2, 3, 4 }, new long[0], 2, 0)]
    [InlineData(new long[] { 0, 1, 2, 500, 1002, 1003, 2003 }, new long[0], 2, 2)]
    [InlineData(new long[] { 0, 1, 2, 3 }, new long[] { 1100, 5000 }, 2, 1)]
    public void AWarningBurstIsLoggedThenCountedOncePerInterval(long[] warnings, long[] ticks, int expectedLines, int expectedSummaries)
    {
        var source = "limiter-" + Guid.NewGuid().ToString("N");
        using var log = new LogLines(source);
        var limiter = new WarningLimiter(source, 2, 1000);
        foreach (var at in warnings)
        {
            limiter.Warn(source + " warning at " + at, at);
        }

        foreach (var at in ticks)
        {
            limiter.Tick(at);
        }

        Assert.Equal(expectedLines, log.Lines.Count(l => l.Contains(" warning at ", StringComparison.Ordinal)));
        Assert.Equal(expectedSummaries, log.Lines.Count(l => l.Contains("more warnings", StringComparison.Ordinal)));
    }

    /// <summary>Log lines that contain a marker (tests run in parallel).</summary>
    private sealed class LogLines : IDisposable
    {
        private readonly string _marker;
        private readonly List<string> _lines = new();

        public LogLines(string marker)
        {
            _marker = marker;
            Log.MessageReceived += OnMessage;
        }

        public IReadOnlyList<string> Lines
        {
            get
            {
                lock (_lines)
                {
                    return [.. _lines];
                }
            }
        }

        public void Dispose() => Log.MessageReceived -= OnMessage;

        private void OnMessage(string condition, string stackTrace, LogType type)
        {
            if (condition.Contains(_marker, StringComparison.Ordinal))
            {
                lock (_lines)
                {
                    _lines.Add(condition);
                }
            }
        }
    }

    /// <summary>A raw client of the server's frames: 4 big-endian length bytes, then an envelope.</summary>
    private sealed class Client : IDisposable
    {
        private readonly TcpClient _tcp;
        private readonly NetworkStream _stream;
        private uint _seq;

        private Client(TcpClient tcp)
        {
            _tcp = tcp;
            _stream = tcp.GetStream();
        }

        public int LocalPort => ((System.Net.IPEndPoint)_tcp.Client.LocalEndPoint!).Port;

        public static async Task<Client> ConnectAsync(int port)
        {
            var tcp = new TcpClient();
            await tcp.ConnectAsync(System.Net.IPAddress.Loopback, port);
            return new Client(tcp);
        }

        public Task<Envelope?> EchoAsync(string text) => AskAsync(new Envelope { EchoBody = new Envelope.Echo(text, 0) });

        public Task<Envelope?> LogInAsync(string account) => AskAsync(new Envelope { Login = new Envelope.LoginRequest(account, string.Empty, "dev", "test") });

        public async Task SendRawAsync(byte[] bytes) => await _stream.WriteAsync(bytes);

        /// <summary>The next envelope; null when the server closed the connection.</summary>
        public async Task<Envelope?> ReadAsync()
        {
            using var limit = new CancellationTokenSource(Patience);
            try
            {
                var header = new byte[4];
                await _stream.ReadExactlyAsync(header, limit.Token);
                var body = new byte[BinaryPrimitives.ReadUInt32BigEndian(header)];
                await _stream.ReadExactlyAsync(body, limit.Token);
                return Envelope.Parse(body);
            }
            catch (Exception e) when (e is EndOfStreamException or IOException or SocketException)
            {
                return null;
            }
            catch (OperationCanceledException)
            {
                throw new TimeoutException($"no frame and no close within {Patience.TotalSeconds} s");
            }
        }

        public void Dispose() => _tcp.Dispose();

        // Null when the server closed the connection instead of answering.
        private async Task<Envelope?> AskAsync(Envelope request)
        {
            request.Seq = ++_seq;
            try
            {
                await SendRawAsync(PB.Protocol.SerializeWithLength(0, request.ToByteArray()));
            }
            catch (Exception e) when (e is IOException or SocketException)
            {
                return null;
            }

            return await ReadAsync();
        }
    }
}
