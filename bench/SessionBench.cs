using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using Net;

namespace Bench;

/// <summary>
/// The game session on loopback. "echo": a burst of frames through <see cref="GameSession"/> (the sending thread
/// out, the I/O-thread splitter and <c>Update</c>/<c>GetProtocols</c> back) against a raw blocking socket at its
/// best: the whole burst in one send, read back in large receives; per-operation time is per message. Bursts
/// follow each other at once, so the session's threads are usually still awake when the next one starts.
/// "latency": <c>SendProtocol</c> until its bytes can be read by the peer, one message after another: the sending
/// thread's queue is empty before every send, and the thread is usually still in its short spin after the previous
/// write rather than asleep in its 10 ms idle wait (a send after a longer pause pays that wake-up as well). The
/// headline takes its echo ratio and latency percentiles from <see cref="HeadlinePairs"/>, which runs these same
/// operations interleaved in one process.
/// </summary>
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
[MemoryDiagnoser]
public class SessionBench
{
    public const int Burst = 1000;
    private const int BodyBytes = 64;

    private readonly byte[] _body = new byte[BodyBytes];
    private readonly byte[] _frame = new byte[BodyBytes + 4];
    private readonly byte[] _readBack = new byte[BodyBytes + 4];
    private readonly byte[] _burstFrames = new byte[Burst * (BodyBytes + 4)];
    private readonly byte[] _burstReadBack = new byte[64 * 1024];
    private TcpListener? _listener;
    private Thread? _echoThread;
    private Socket? _raw;
    private Socket? _sink;
    private volatile bool _stopping;

    [GlobalSetup(Targets = [nameof(RawSocketEcho), nameof(GameSessionEcho)])]
    public void SetupEcho() => SetupEcho(new ConnectionLimits());

    /// <summary>The same echo without the per-update budget and backpressure: what the limits cost.</summary>
    [GlobalSetup(Target = nameof(GameSessionEchoUnbounded))]
    public void SetupEchoUnbounded() => SetupEcho(ConnectionLimits.Unbounded);

    private void SetupEcho(ConnectionLimits limits)
    {
        GameSession.Instance.Limits = limits;
        FillFrame();
        _listener = new TcpListener(IPAddress.Loopback, 0);
        _listener.Start();
        _echoThread = new Thread(EchoLoop) { IsBackground = true };
        _echoThread.Start();
        _raw = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
        _raw.Connect(IPAddress.Loopback, Port);
        LoginSession();
    }

    [GlobalSetup(Target = nameof(SendProtocolToWire))]
    public void SetupLatency()
    {
        FillFrame();
        _listener = new TcpListener(IPAddress.Loopback, 0);
        _listener.Start();
        var accept = _listener.AcceptSocketAsync();
        LoginSession();
        _sink = accept.GetAwaiter().GetResult();
        _sink.NoDelay = true;

        // A message the session dropped would otherwise leave the read waiting for ever.
        _sink.ReceiveTimeout = 10_000;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _stopping = true;
        GameSession.Instance.Close();
        _raw?.Dispose();
        _sink?.Dispose();
        _listener?.Stop();
    }

    /// <summary>
    /// The raw client at its best: the burst's frames go out in one send and come back through 64 KiB receives.
    /// The 68 KB burst fits the loopback socket buffers, so sending it all before reading cannot stall the echo.
    /// </summary>
    [BenchmarkCategory("echo")]
    [Benchmark(Baseline = true, OperationsPerInvoke = Burst)]
    public int RawSocketEcho()
    {
        var socket = _raw!;
        var sent = 0;
        while (sent < _burstFrames.Length)
        {
            sent += socket.Send(_burstFrames, sent, _burstFrames.Length - sent, SocketFlags.None);
        }

        var got = 0;
        while (got < _burstFrames.Length)
        {
            var read = socket.Receive(_burstReadBack, 0, Math.Min(_burstReadBack.Length, _burstFrames.Length - got), SocketFlags.None);
            if (read == 0)
            {
                throw new InvalidOperationException("the peer closed the connection");
            }

            got += read;
        }

        return got / _frame.Length;
    }

    [BenchmarkCategory("echo")]
    [Benchmark(OperationsPerInvoke = Burst)]
    public int GameSessionEcho()
    {
        var session = GameSession.Instance;
        for (var i = 0; i < Burst; i++)
        {
            session.SendProtocol(1, _body);
        }

        var received = 0;
        while (received < Burst)
        {
            session.Update();
            var got = session.GetProtocols().Count;
            if (got == 0)
            {
                // A game drains once per frame; spinning here would only take the core the I/O threads need.
                Thread.Yield();
            }

            received += got;
        }

        return received;
    }

    [BenchmarkCategory("echo")]
    [Benchmark(OperationsPerInvoke = Burst)]
    public int GameSessionEchoUnbounded() => GameSessionEcho();

    [BenchmarkCategory("latency")]
    [Benchmark]
    public int SendProtocolToWire()
    {
        GameSession.Instance.SendProtocol(1, _body);
        ReadExactly(_sink!, _readBack);
        return _readBack[4];
    }

    /// <summary>
    /// Closes the echo connection and opens a new one with <paramref name="limits"/>, so one process can
    /// alternate between connection settings (the session is a singleton).
    /// </summary>
    public void Reconnect(ConnectionLimits limits)
    {
        var session = GameSession.Instance;
        session.Close();
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (session.IsConnected())
        {
            if (DateTime.UtcNow > deadline)
            {
                throw new InvalidOperationException("the session did not report its close");
            }

            session.Update();
            Thread.Sleep(1);
        }

        session.Limits = limits;
        LoginSession();
    }

    /// <summary>
    /// Enqueue-to-readable time of each of <paramref name="count"/> messages sent one after another (after
    /// <paramref name="warmup"/> unrecorded ones), in nanoseconds: percentiles of single messages, not of means.
    /// </summary>
    public double[] PerMessageLatencies(int warmup, int count)
    {
        var times = new double[count];
        for (var i = -warmup; i < count; i++)
        {
            var start = System.Diagnostics.Stopwatch.GetTimestamp();
            SendProtocolToWire();
            var ns = (System.Diagnostics.Stopwatch.GetTimestamp() - start) * 1e9 / System.Diagnostics.Stopwatch.Frequency;
            if (i >= 0)
            {
                times[i] = ns;
            }
        }

        return times;
    }

    private int Port => ((IPEndPoint)_listener!.LocalEndpoint).Port;

    private void FillFrame()
    {
        new Random(3).NextBytes(_body);
        BinaryPrimitives.WriteInt32BigEndian(_frame, BodyBytes);
        _body.CopyTo(_frame, 4);
        for (var i = 0; i < Burst; i++)
        {
            _frame.CopyTo(_burstFrames, i * _frame.Length);
        }
    }

    private void LoginSession()
    {
        var session = GameSession.Instance;
        session.Login("127.0.0.1", Port, "bench", string.Empty);
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (!session.IsConnected())
        {
            if (DateTime.UtcNow > deadline)
            {
                throw new InvalidOperationException("the session did not connect");
            }

            session.Update();
            Thread.Sleep(1);
        }
    }

    private void EchoLoop()
    {
        while (!_stopping)
        {
            Socket peer;
            try
            {
                peer = _listener!.AcceptSocket();
            }
            catch (SocketException)
            {
                return;
            }

            peer.NoDelay = true;
            new Thread(() => Echo(peer)) { IsBackground = true }.Start();
        }
    }

    private static void Echo(Socket peer)
    {
        var buffer = new byte[64 * 1024];
        try
        {
            int read;
            while ((read = peer.Receive(buffer)) > 0)
            {
                var sent = 0;
                while (sent < read)
                {
                    sent += peer.Send(buffer, sent, read - sent, SocketFlags.None);
                }
            }
        }
        catch (SocketException)
        {
            // The benchmark's client went away.
        }
        finally
        {
            peer.Dispose();
        }
    }

    private static void ReadExactly(Socket socket, byte[] into)
    {
        var got = 0;
        while (got < into.Length)
        {
            var read = socket.Receive(into, got, into.Length - got, SocketFlags.None);
            if (read == 0)
            {
                throw new InvalidOperationException("the peer closed the connection");
            }

            got += read;
        }
    }
}
