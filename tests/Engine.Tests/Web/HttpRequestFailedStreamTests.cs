using Engine.Tests.Infrastructure;
using Engine.Web.Http;

namespace Engine.Tests.Web;

/// <summary>A streamed body that fails part way: the bytes that arrived are handed over before the failure is.</summary>
[Collection(EngineCollection.Name)]
public class HttpRequestFailedStreamTests : IClassFixture<TestServer>
{
    private readonly TestServer _server;

    public HttpRequestFailedStreamTests(TestServer server) => _server = server;

    [Theory]
    [InlineData(1000)]
    [InlineData(4096)]
    [InlineData(1048576)]
    public void BytesBeforeACutAreDeliveredThenTheFailure(int fragmentSize)
    {
        long kept = 0;
        var calls = new List<(HttpRequestStates State, bool HasResponse)>();
        var request = new HttpRequest(_server.Url("truncated"), true, (req, response) =>
        {
            kept += (response?.GetStreamedFragments() ?? []).Sum(f => (long)f.Length);
            calls.Add((req.State, response != null));
        })
        {
            UseStreaming = true,
            StreamFragmentSize = fragmentSize,
        };

        request.Send();
        Frames.RunUntil(() => request.IsDone);

        // The server sends 10,000 of an announced 100,000 bytes: all of them reach the callback, in whole
        // fragments and the part of the one that was filling when the connection dropped.
        Assert.Equal(HttpRequestStates.Error, request.State);
        Assert.Equal(10_000, kept);
        Assert.Equal((HttpRequestStates.Error, false), calls[^1]);
        Assert.All(calls[..^1], c => Assert.True(c.HasResponse));
    }
}
