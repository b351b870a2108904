/*
 * Exercises the shared HTTP layer through its three request types, WebRequest, RawHttpRequest and
 * HttpRequest, against a local server made for the test. ByWebRequest, ByRaw and ByClient each
 * send one request, wait for its end and return the body, so the tests can compare plain strings
 * such as the connection or the cookies the server saw. The connection options, the options per
 * kind and the client cookie store are static. The fields therefore capture them when the test
 * object is built, and DisposeAsync puts them back.
 */
using System.Net;
using WebRequest = Engine.Web.WebRequest;
using Engine.Tests.Infrastructure;
using Engine.Web;
using Engine.Web.Http;
using Engine.Web.Raw;

namespace Engine.Tests.Web;

/// <summary>
/// The three request kinds on one handler configuration: one keep-alive pool, their own cookie stores,
/// their own time-outs. Each test gets a Kestrel of its own, so every connection it counts is its own.
/// </summary>
[Collection(EngineCollection.Name)]
public sealed class SharedHttpStackTests : IAsyncLifetime
{
    /// <summary>
    /// Bounds the waits on requests that are meant to time out. It lies far above the 300 ms limits
    /// set below and under the 30 s the slow address stalls, so an ignored limit fails the test
    /// instead of passing as a late answer.
    /// </summary>
    private static readonly TimeSpan WellBeforeTheDefaultLimits = TimeSpan.FromSeconds(10);

    private readonly TestServer _server = new();
    private readonly HttpConnectionOptions _connection = HttpHandlerFactory.Connection;
    /// <summary>
    /// DisposeAsync indexes this array with (int)kind. Enum.GetValues yields ascending values, so
    /// position and value agree only while the enum runs from 0 without gaps.
    /// </summary>
    private readonly HttpKindOptions[] _kinds = Enum.GetValues<HttpRequestKind>().Select(HttpHandlerFactory.Options).ToArray();
    private readonly CookieContainer _clientCookies = HttpManager.CookieStore;

    public Task InitializeAsync() => _server.InitializeAsync();

    public async Task DisposeAsync()
    {
        // xUnit builds a new object for each case, so the captured values date from before this
        // test body ran.
        HttpHandlerFactory.Connection = _connection;
        foreach (var kind in Enum.GetValues<HttpRequestKind>())
        {
            HttpHandlerFactory.Configure(kind, _kinds[(int)kind]);
        }

        HttpManager.CookieStore = _clientCookies;
        await _server.DisposeAsync();
    }

    [Fact]
    public void SequentialRequestsOfEveryKindComeOnOneKeepAliveConnection()
    {
        // The initializer runs top to bottom, and each helper reads its whole body before
        // returning, so the connection is free again when the next kind asks for one.
        var connections = new[]
        {
            ByWebRequest("conn"),
            ByRaw("conn"),
            ByClient("conn"),
            ByRaw("conn"),
            ByWebRequest("conn"),
        };

        // Five empty strings would also count as one distinct value, so emptiness is ruled out
        // first.
        Assert.All(connections, c => Assert.False(string.IsNullOrEmpty(c)));
        Assert.Single(connections.Distinct());
    }

    [Fact]
    public async Task TheStartUpWarmUpExchangesOnItsOwnAndLeavesTheSharedPoolAsItWas()
    {
        var before = ByClient("conn");
        var warmUp = HttpWarmUp.Start();
        Assert.True(await warmUp.WaitAsync(WellBeforeTheDefaultLimits));
        // A second Start hands back the very same task, so starting twice does not warm up twice.
        Assert.Same(warmUp, HttpWarmUp.Start());
        // An equal answer before and after shows that the pooled connection survived the warm-up.
        Assert.Equal(before, ByClient("conn"));
    }

    [Fact]
    public void ARequestThatAsksForAnotherConnectTimeoutGetsAPoolOfItsOwn()
    {
        var shared = ByWebRequest("conn");
        // The second is added to the current setting, so the request's value differs whatever that
        // setting is.
        var own = ByClient("conn", r => r.ConnectTimeout = HttpManager.ConnectTimeout + TimeSpan.FromSeconds(1));
        var sharedAgain = ByClient("conn");

        Assert.NotEqual(shared, own);
        Assert.Equal(shared, sharedAgain);
    }

    [Fact]
    public void CookiesOfOneKindNeverRideOnAnotherKindsRequests()
    {
        // A fresh store keeps cookies left by other tests out of the exact comparisons below.
        HttpManager.CookieStore = new CookieContainer();
        var rawStore = new CookieContainer();
        ByClient("cookie/set?v=client");
        ByRaw("cookie/set?v=raw", rawStore);

        Assert.Equal("session=client", ByClient("cookie/echo"));
        Assert.Equal("session=raw", ByRaw("cookie/echo", rawStore));
        // No cookie comes back without a container, with an empty one, through WebRequest, or when
        // a client request brings its own store, although both cookies were set on the same
        // server.
        Assert.Equal("", ByRaw("cookie/echo"));
        Assert.Equal("", ByRaw("cookie/echo", new CookieContainer()));
        Assert.Equal("", ByWebRequest("cookie/echo"));
        Assert.Equal("", ByClient("cookie/echo", r => r.CookieStore = new CookieContainer()));
    }

    [Theory]
    [InlineData(HttpRequestKind.WebRequest)]
    [InlineData(HttpRequestKind.Raw)]
    [InlineData(HttpRequestKind.Client)]
    public void EachKindsOwnTimeOutEndsAStalledResponse(HttpRequestKind kind)
    {
        // The copy changes only Timeout and keeps the kind's other options. The three limits are
        // then 300 ms for the request, 10 s for the wait and 30 s for the server.
        HttpHandlerFactory.Configure(kind, HttpHandlerFactory.Options(kind) with { Timeout = TimeSpan.FromMilliseconds(300) });
        var stalled = _server.Url("slow?ms=30000");
        switch (kind)
        {
            case HttpRequestKind.WebRequest:
                var web = new WebRequest(stalled.ToString());
                Assert.True(web.WaitBlocking(WellBeforeTheDefaultLimits));
                Assert.Equal("request aborted", web.error);
                break;
            case HttpRequestKind.Raw:
                var raw = RawHttpRequest.Create(stalled.ToString());
                var result = raw.BeginGetResponse(null, null);
                Assert.True(result.AsyncWaitHandle.WaitOne(WellBeforeTheDefaultLimits));
                // The wait handle is signalled on failure too; the time-out surfaces only when
                // EndGetResponse is called.
                var error = Assert.Throws<RawWebException>(() => raw.EndGetResponse(result));
                Assert.Equal(RawWebExceptionStatus.Timeout, error.Status);
                Assert.Equal("The operation has timed out after 0.3 s.", error.Message);
                break;
            default:
                var client = new HttpRequest(stalled).Send();
                Frames.RunUntil(() => client.IsDone, WellBeforeTheDefaultLimits);
                Assert.Equal(HttpRequestStates.TimedOut, client.State);
                break;
        }
    }

    [Theory]
    [InlineData(HttpRequestKind.WebRequest)]
    [InlineData(HttpRequestKind.Raw)]
    [InlineData(HttpRequestKind.Client)]
    public void TheSharedConnectTimeoutEndsAStalledHandshakeForEveryKind(HttpRequestKind kind)
    {
        // Set before the request is created and sent, and once for all kinds, unlike the per-kind
        // Timeout in the test above.
        HttpManager.ConnectTimeout = TimeSpan.FromMilliseconds(300);
        using var stalled = new StalledHandshakeListener();
        switch (kind)
        {
            case HttpRequestKind.WebRequest:
                var web = new WebRequest(stalled.Url.ToString());
                Assert.True(web.WaitBlocking(WellBeforeTheDefaultLimits));
                Assert.False(string.IsNullOrEmpty(web.error));
                break;
            case HttpRequestKind.Raw:
                var raw = RawHttpRequest.Create(stalled.Url.ToString());
                var result = raw.BeginGetResponse(null, null);
                Assert.True(result.AsyncWaitHandle.WaitOne(WellBeforeTheDefaultLimits));
                var error = Assert.Throws<RawWebException>(() => raw.EndGetResponse(result));
                // The handler reports its handshake limit as a cancellation, which the facility calls a time-out.
                Assert.Equal(RawWebExceptionStatus.Timeout, error.Status);
                break;
            default:
                var client = new HttpRequest(stalled.Url).Send();
                Frames.RunUntil(() => client.IsDone, WellBeforeTheDefaultLimits);
                // A stalled handshake ends in ConnectionTimedOut, a stalled response in TimedOut,
                // so callers can tell the two apart.
                Assert.Equal(HttpRequestStates.ConnectionTimedOut, client.State);
                break;
        }
    }

    private string ByWebRequest(string path)
    {
        using var request = new WebRequest(_server.Url(path).ToString());
        Assert.True(request.WaitBlocking(Frames.DefaultLimit));
        Assert.Null(request.error);
        return request.text;
    }

    private string ByRaw(string path, CookieContainer? cookies = null)
    {
        var request = RawHttpRequest.Create(_server.Url(path).ToString());
        request.CookieContainer = cookies;
        // Begin and End follow each other with no wait between them, so this helper relies on
        // EndGetResponse to block until the answer is there.
        using var response = request.EndGetResponse(request.BeginGetResponse(null, null));
        using var reader = new StreamReader(response.GetResponseStream());
        return reader.ReadToEnd();
    }

    private string ByClient(string path, Action<HttpRequest>? setUp = null)
    {
        var request = new HttpRequest(_server.Url(path), isKeepAlive: true, null);
        // Runs before Send, so a changed ConnectTimeout or CookieStore is in place when the
        // request goes out.
        setUp?.Invoke(request);
        request.Send();
        // The client kind finishes while frames run, so the helper drives them instead of blocking
        // on the request.
        Frames.RunUntil(() => request.IsDone);
        Assert.Equal(HttpRequestStates.Finished, request.State);
        return request.Response!.DataAsText;
    }
}
