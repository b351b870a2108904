/*
 * Tests the HTTP GameClient against HttpPeer, and the BufferManager that hands out its receive
 * slices. Send carries the exchange to its end before it returns and queues the reply; Update then
 * raises OnReceiveMessageEvent, which NewClient turns into a list. Tests therefore check for
 * silence after Send and for content after Update. The peer is a class fixture, so its record of
 * requests grows from test to test.
 */
using System.Text;
using global::Net;
using Shell.Tests.Session.Infrastructure;

namespace Shell.Tests.Session;

/// <summary>The framed HTTP path against a real Kestrel: what is posted, what is queued, and when nothing is.</summary>
public class HttpTransportTests : IClassFixture<HttpPeer>
{
    private readonly HttpPeer _peer;

    public HttpTransportTests(HttpPeer peer)
    {
        _peer = peer;
    }

    /// <summary>
    /// The address given to the constructor plays no part here, because each Send names its full
    /// URL. The returned list is filled by the event handler while Update runs.
    /// </summary>
    private static (global::Net.Https.GameClient Client, List<byte[]> Replies) NewClient()
    {
        var client = new global::Net.Https.GameClient("127.0.0.1", 1);
        client.Init();
        var replies = new List<byte[]>();
        client.OnReceiveMessageEvent += (_, message) => replies.Add(message.Data);
        return (client, replies);
    }

    [Fact]
    public void FramedSendPostsTheBytesAsJsonAndQueuesTheReplyForTheNextUpdate()
    {
        var (client, replies) = NewClient();
        var frame = PB.Protocol.SerializeWithLength(9, [1, 2, 3]);

        client.Send(_peer.Url("echo"), frame, false);

        Assert.Empty(replies);
        client.Update();
        Assert.Equal(frame, Assert.Single(replies));
        // Kestrel adds to Seen on its own threads, so reading needs the same lock. Other tests
        // post to /echo as well, hence the search for this very frame.
        lock (_peer.Seen)
        {
            var seen = _peer.Seen.Last(s => s.Path == "/echo" && s.Body.SequenceEqual(frame));
            Assert.Equal("application/json", seen.ContentType);
        }
    }

    /// <summary>
    /// A reply is taken from one read into a slice of 10,240 bytes. Of 20,000 bytes at most 10,240
    /// arrive, and a single read may return fewer, so the length is checked as a range and the
    /// content as a prefix of the pattern.
    /// </summary>
    [Theory]
    [InlineData(20_000, 10_240)]
    [InlineData(10_240, 10_240)]
    [InlineData(100, 100)]
    public void ReplyIsWhatTheOneReadReturnedAtMostOneSlice(int replyLength, int maxLength)
    {
        var (client, replies) = NewClient();

        client.Send(_peer.Url($"big?n={replyLength}"), [1], false);
        client.Update();

        var reply = Assert.Single(replies);
        Assert.InRange(reply.Length, 1, maxLength);
        Assert.Equal(HttpPeer.Pattern(replyLength).AsSpan(0, reply.Length).ToArray(), reply);
    }

    /// <summary>
    /// A successful reply without a body still counts as a message, unlike a failed exchange, which
    /// queues none.
    /// </summary>
    [Fact]
    public void EmptyReplyYieldsOneEmptyMessage()
    {
        var (client, replies) = NewClient();

        client.Send(_peer.Url("empty"), [], false);
        client.Update();

        Assert.Empty(Assert.Single(replies));
    }

    /// <summary>
    /// Covers error statuses, a refused connection and a URL that cannot be parsed. None may throw
    /// out of Send, and both contexts must be idle again afterwards, or repeated failures would
    /// drain the pool.
    /// </summary>
    [Theory]
    [InlineData("status/500")]
    [InlineData("status/404")]
    [InlineData("refused")]
    [InlineData("not a url")]
    public void FailedExchangeReturnsNormallyAndQueuesNothing(string target)
    {
        var (client, replies) = NewClient();
        var url = target switch
        {
            "refused" => $"http://127.0.0.1:{Shell.Tests.Net.Infrastructure.LoopbackPeer.RefusedPort()}/x",
            "not a url" => "not a url",
            _ => _peer.Url(target),
        };

        client.Send(url, [1, 2], true);
        client.Update();

        Assert.Empty(replies);
        Assert.Equal(2, client.Network.IdleContextCount);
    }

    /// <summary>
    /// The peer holds "silent" before any header and "stall" after the headers, each for up to 30
    /// seconds, so the two cases hit the wait for the response and the wait for the body.
    /// </summary>
    [Theory]
    [InlineData("silent")]
    [InlineData("stall")]
    public void ServerThatDoesNotAnswerInTimeIsAbortedAndNeverDelivers(string path)
    {
        var (client, replies) = NewClient();

        // Returns after the limit (response wait or body read) with the request aborted.
        client.Send(_peer.Url(path), [1], false);
        client.Update();
        // Leaves time for a late reply to be queued, so the second Update would reveal it.
        Thread.Sleep(200);
        client.Update();

        Assert.Empty(replies);
        Assert.Equal(2, client.Network.IdleContextCount);

        // The network is still usable afterwards.
        client.Send(_peer.Url("echo"), [4], false);
        client.Update();
        Assert.Equal([4], Assert.Single(replies));
    }

    [Fact]
    public void KeepSessionAdoptsTheCookieStoreOncePerUrlUntilASendWithoutIt()
    {
        var (client, _) = NewClient();
        var refresh = new List<bool>();
        client.Network.ExchangeStarted = args => refresh.Add(args.IsRefreshCookie);
        var a = _peer.Url("echo?a");
        var b = _peer.Url("echo?b");

        client.Send(a, [1], true);
        client.Send(a, [1], true);
        Assert.Equal(a, client.Network.CookieUrl);
        client.Send(a, [1], false);
        Assert.Equal(string.Empty, client.Network.CookieUrl);
        client.Send(a, [1], true);
        client.Send(b, [1], true);

        // One entry per send. The first a adopts the store, the second finds CookieUrl already
        // equal to a, the send without a session clears CookieUrl, the next a therefore adopts
        // again, and b does so because the URL differs.
        Assert.Equal([true, false, false, true, true], refresh);
        Assert.Equal(b, client.Network.CookieUrl);
    }

    [Fact]
    public void CookiesSetByTheServerGoBackOnLaterFramedPostsOfTheSameClientOnly()
    {
        var (client, replies) = NewClient();
        client.Send(_peer.Url("cookie/set?v=7"), [1], true);
        client.Send(_peer.Url("cookie/echo"), [1], true);
        var (other, otherReplies) = NewClient();
        other.Send(_peer.Url("cookie/echo"), [1], true);

        client.Update();
        other.Update();

        // Index 0 is the answer to cookie/set; index 1 is the cookie header the server saw on the
        // second post. The other client has its own store and sends no cookie.
        Assert.Equal("session=s-7", Encoding.UTF8.GetString(replies[1]));
        Assert.Equal(string.Empty, Encoding.UTF8.GetString(Assert.Single(otherReplies)));
    }

    [Fact]
    public void ContextsAreGivenBackAndTheirGuardsHoldTheirMessages()
    {
        var args = new HttpAsyncEventArgs();
        var e = Assert.Throws<NullReferenceException>(() => args.SetBuffer(0, 10));
        Assert.Equal("HttpAsyncEventArgs's buffer cannot be null.", e.Message);

        // Room for exactly two slices, at offsets 0 and 10,240, so the third request is refused
        // and leaves its Buffer null. Freeing the first returns offset 0, which the third then
        // receives.
        var manager = new BufferManager(2 * 10_240, 10_240);
        manager.InitBuffer();
        var first = new HttpAsyncEventArgs();
        var second = new HttpAsyncEventArgs();
        var third = new HttpAsyncEventArgs();
        Assert.True(manager.SetBuffer(first));
        Assert.True(manager.SetBuffer(second));
        Assert.False(manager.SetBuffer(third));
        Assert.Null(third.Buffer);
        Assert.Equal((0, 10_240, 10_240), (first.Offset, second.Offset, second.Count));
        manager.FreeBuffer(first);
        Assert.Null(first.Buffer);
        Assert.True(manager.SetBuffer(third));
        Assert.Equal(0, third.Offset);
    }
}
