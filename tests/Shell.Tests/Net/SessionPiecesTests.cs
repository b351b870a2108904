/*
 * Checks the small parts between a game session and the network: the frame layout made by
 * PB.Protocol, and the session states GameClientProxy derives from connection events. The proxy
 * tests use a loopback peer and run proxy.Update until a state arrives, as states are collected
 * through OnGameSessionStateChangedEvent.
 */
using Shell.Tests.Net.Infrastructure;
using static Shell.Tests.Net.Infrastructure.LoopbackPeer;

namespace Shell.Tests.Net;

public sealed class SessionPiecesTests : IDisposable
{
    private readonly LoopbackPeer _peer = new();

    public void Dispose() => _peer.Dispose();

    /// <summary>
    /// The length counts the body alone, so three bytes give 0, 0, 0, 3 and an empty body gives
    /// four zeros. The id 7 passed in the test appears nowhere in the frame.
    /// </summary>
    [Theory]
    [InlineData(new byte[] { 1, 2, 3 }, new byte[] { 0, 0, 0, 3, 1, 2, 3 })]
    [InlineData(new byte[0], new byte[] { 0, 0, 0, 0 })]
    public void FrameCarriesTheBigEndianLengthAndTheBytesButNotTheId(byte[] body, byte[] frame)
    {
        Assert.Equal(frame, PB.Protocol.SerializeWithLength(7, body));
    }

    [Fact]
    public void FrameOfNullIsANullReferenceError()
    {
        Assert.Throws<NullReferenceException>(() => PB.Protocol.SerializeWithLength(1, null!));
    }

    [Fact]
    public void ProxyTurnsConnectionRecordsIntoSessionStates()
    {
        using var proxy = new GameClientProxy("127.0.0.1", _peer.Port, 10);
        var states = new List<GameSessionState>();
        proxy.OnGameSessionStateChangedEvent += states.Add;
        proxy.Init();
        proxy.Start();
        var peer = _peer.Accept();
        Wait.Until(() => states.Count == 1, proxy.Update, "connected");

        // The frame goes out as built, id and all left to the body.
        proxy.Send(PB.Protocol.SerializeWithLength(7, [1, 2, 3]));
        Assert.Equal(new byte[] { 0, 0, 0, 3, 1, 2, 3 }, ReadExactly(peer, 7));

        var closed = false;
        // Watches the network's own close event, because the proxy reports no state for it.
        // Without this wait the test could end before a wrong extra state had been raised.
        proxy.Network.OnCloseEvent += (_, _) => closed = true;
        peer.Close();
        Wait.Until(() => closed, proxy.Update, "closed");

        // Disconnect reports a state, the Close record that follows it does not.
        Assert.Equal([GameSessionState.CONNECTED, GameSessionState.DISCONNECT], states);
    }

    [Fact]
    public void ProxyReportsAFailedAttempt()
    {
        // Uses a port that refuses connections, so the attempt fails instead of connecting.
        using var proxy = new GameClientProxy("127.0.0.1", RefusedPort(), 10);
        var states = new List<GameSessionState>();
        proxy.OnGameSessionStateChangedEvent += states.Add;
        proxy.Init();
        proxy.Start();

        Wait.Until(() => states.Count == 1, proxy.Update, "connect failed");

        Assert.Equal(GameSessionState.CONNECT_FAILED, states[0]);
        // After a failure the proxy must no longer count as connecting.
        Assert.False(proxy.IsConnecting());
    }

    [Fact]
    public void SessionStatesKeepTheirNumbers()
    {
        // Compares the numeric values, so reordering the enum members or inserting one between
        // them fails here.
        Assert.Equal([0, 1, 2, 3], new[] { GameSessionState.DEFAULT, GameSessionState.CONNECTED, GameSessionState.CONNECT_FAILED, GameSessionState.DISCONNECT }.Select(s => (int)s));
    }
}
