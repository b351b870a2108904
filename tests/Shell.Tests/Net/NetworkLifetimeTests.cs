/*
 * Checks that a disposed GameClient gives back its sending thread, socket and contexts, first for
 * one client and then over a thousand connects. The constructor starts an accept loop on a
 * loopback peer which reads and discards whatever arrives, so each connect finds a partner.
 * Dispose ends that loop before it closes the peer.
 */
using System.Diagnostics;
using System.Net.Sockets;
using Net.Sockets;
using Shell.Tests.Net.Infrastructure;

namespace Shell.Tests.Net;

/// <summary>Counts the process's threads, so it runs alone.</summary>
[CollectionDefinition(nameof(NetworkLifetimeTests), DisableParallelization = true)]
public sealed class NetworkLifetimeCollection
{
}

[Collection(nameof(NetworkLifetimeTests))]
public sealed class NetworkLifetimeTests : IDisposable
{
    private readonly LoopbackPeer _peer = new();
    private readonly CancellationTokenSource _stop = new();
    private readonly Task _acceptor;

    public NetworkLifetimeTests()
    {
        // Accepts and keeps every connection until the client side goes away.
        _acceptor = Task.Run(async () =>
        {
            while (!_stop.IsCancellationRequested)
            {
                Socket socket;
                try
                {
                    socket = await _peer.Listener.AcceptSocketAsync(_stop.Token);
                }
                catch (OperationCanceledException)
                {
                    return;
                }

                _ = Task.Run(async () =>
                {
                    using (socket)
                    {
                        var buffer = new byte[256];
                        // Receiving 0 bytes means the client has closed its side; the loop then
                        // ends and the socket is disposed.
                        while (await socket.ReceiveAsync(buffer) > 0)
                        {
                        }
                    }
                });
            }
        });
    }

    public void Dispose()
    {
        // Cancel comes first because the acceptor is normally waiting for a connection, and the
        // listener is disposed only after that wait has ended.
        _stop.Cancel();
        _acceptor.Wait(LoopbackPeer.Patience);
        _peer.Dispose();
    }

    [Fact]
    public void ReplacedClientReleasesItsSendingThreadAndContexts()
    {
        var client = ConnectedClient();
        // Thread and socket are fetched before Dispose so that their end can be checked
        // afterwards.
        var thread = client.Network.SendingThread!;
        var socket = client.Socket!;

        client.Dispose();

        Assert.True(thread.Join(LoopbackPeer.Patience));
        Assert.Throws<ObjectDisposedException>(() => socket.Send(new byte[1]));
        // Polled rather than asserted at once, so the contexts may come back shortly after Dispose
        // returns.
        Wait.Until(() => client.Network.IdleContextCount == 0, what: "contexts released");
    }

    [Fact]
    public void ThousandConnectsInARowLeaveTheThreadCountFlat()
    {
        // Warm-up rounds, so that thread-pool threads and one-time allocations are already part of
        // the baseline.
        for (var i = 0; i < 20; i++)
        {
            ConnectedClient().Dispose();
        }

        var before = ThreadCount();
        var memoryBefore = GC.GetTotalMemory(forceFullCollection: true);
        for (var i = 0; i < 1000; i++)
        {
            ConnectedClient().Dispose();
        }

        // A leaked sending thread per connect would add a thousand (and keep 10 MiB of accumulators
        // alive each); allow for thread-pool growth.
        Assert.InRange(ThreadCount(), 0, before + 16);
        // Allows 64 MiB of growth; there is no lower bound because the heap may also shrink.
        Assert.InRange(GC.GetTotalMemory(forceFullCollection: true) - memoryBefore, long.MinValue, 64L << 20);
    }

    /// <summary>
    /// The connect finishes in the background, so Update is run until the client shows its socket.
    /// </summary>
    private GameClient ConnectedClient()
    {
        var client = new GameClient("127.0.0.1", _peer.Port, 10);
        client.Init();
        client.Start();
        Wait.Until(() => client.Socket != null, client.Update, "connected");
        return client;
    }

    private static int ThreadCount()
    {
        using var process = Process.GetCurrentProcess();
        return process.Threads.Count;
    }
}
