/*
 * Runs requests whose bodies break the rate limit or the size cap, pumping frames until each is
 * done, and then checks the final state, the exception message and the bytes seen. Both tests
 * cover streamed and buffered bodies.
 */
using Engine.Tests.Infrastructure;
using Engine.Web.Http;

namespace Engine.Tests.Web;

/// <summary>Servers that never finish: a body that trickles, a body that never ends, a length announced past the cap.</summary>
[Collection(EngineCollection.Name)]
public class HttpRequestLimitTests : IClassFixture<TestServer>
{
    private readonly TestServer _server;

    public HttpRequestLimitTests(TestServer server) => _server = server;

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void TricklingBodyEndsAsTimedOutThoughEveryByteResetsThePauseLimit(bool streaming)
    {
        // At 100 bytes/s, a 600 ms window corresponds to 60 bytes. The message check below tells
        // an end by rate from one by the 30 second Timeout.
        var request = new HttpRequest(_server.Url("trickle"), true, null)
        {
            UseStreaming = streaming,
            Timeout = TimeSpan.FromSeconds(30),
            MinimumBytesPerSecond = 100,
            RateWindow = TimeSpan.FromMilliseconds(600),
        };

        request.Send();
        Frames.RunUntil(() => request.IsDone);

        Assert.Equal(HttpRequestStates.TimedOut, request.State);
        Assert.Contains("bytes/s", request.Exception!.Message);
        Assert.True(request.Downloaded > 0);
    }

    [Theory]
    [InlineData("endless", true)]
    [InlineData("endless", false)]
    [InlineData("files/big.bin", false)]
    public void BodyPastTheCapEndsInErrorWithoutKeepingMoreThanTheCap(string path, bool streaming)
    {
        const long cap = 100_000;
        long kept = 0;
        // A null response or null fragment list adds zero, so the count covers only streamed
        // bytes.
        var request = new HttpRequest(_server.Url(path), true, (_, response) => kept += (response?.GetStreamedFragments() ?? []).Sum(f => (long)f.Length))
        {
            UseStreaming = streaming,
            MaxBodyBytes = cap,
        };

        request.Send();
        Frames.RunUntil(() => request.IsDone);

        Assert.Equal(HttpRequestStates.Error, request.State);
        Assert.Contains("longer than the 100000 bytes allowed", request.Exception!.Message);
        Assert.True(kept <= cap, $"{kept} bytes kept");
        // A buffered body cut off by the cap must not be exposed in part through Data.
        Assert.Null(request.Response?.Data);
    }
}
