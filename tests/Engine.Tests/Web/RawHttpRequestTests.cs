/*
 * Covers the Begin/End style of RawHttpRequest against a local server: sending a body, reading the
 * response stream, failures, time-outs, cookies and abort. Nothing is pumped here, unlike with
 * HttpRequest: completion arrives through the wait handle or a callback, so tests block on events
 * before they read shared locals. Failures surface as RawWebException from EndGetResponse or from
 * the body read, and the Status says which kind it was.
 */
using System.Net;
using System.Text;
using Engine.Tests.Infrastructure;
using Engine.Web.Raw;

namespace Engine.Tests.Web;

// The pool settings these requests use are process-wide, and other tests change them.
[Collection(EngineCollection.Name)]
public class RawHttpRequestTests : IClassFixture<TestServer>
{
    private readonly TestServer _server;

    public RawHttpRequestTests(TestServer server) => _server = server;

    [Fact]
    public void BodyGoesOutAndResponseStreamReadsBackThroughBeginRead()
    {
        var request = RawHttpRequest.Create(_server.Url("echo").ToString());
        request.Method = "POST";
        request.ContentType = "application/json";
        var body = Encoding.UTF8.GetBytes("framed body");
        request.ContentLength = body.Length;
        using (var stream = request.GetRequestStream())
        {
            stream.Write(body);
            stream.Flush();
        }

        var state = new object();
        using var callbackRan = new ManualResetEventSlim();
        var result = request.BeginGetResponse(_ => callbackRan.Set(), state);
        Assert.Same(state, result.AsyncState);
        Assert.True(result.AsyncWaitHandle.WaitOne(Frames.DefaultLimit));
        using var response = request.EndGetResponse(result);
        // The handle being set is not taken as proof that the callback has run, so the callback
        // has its own event.
        Assert.True(callbackRan.Wait(Frames.DefaultLimit));

        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal("application/json", response.GetResponseHeader("X-Content-Type"));
        var buffer = new byte[10240];
        // The 11 bytes of the body are expected from a single read into a much larger buffer.
        var read = response.GetResponseStream().EndRead(response.GetResponseStream().BeginRead(buffer, 0, buffer.Length, null, null));
        Assert.Equal("framed body", Encoding.UTF8.GetString(buffer, 0, read));
    }

    /// <summary>
    /// A status of 404 or 500 is thrown as ProtocolError, where HttpRequest would report Finished.
    /// The other rows fail before any response exists.
    /// </summary>
    public static TheoryData<string, RawWebExceptionStatus> Failures => new()
    {
        { "status/500", RawWebExceptionStatus.ProtocolError },
        { "status/404", RawWebExceptionStatus.ProtocolError },
        { "drop", RawWebExceptionStatus.ReceiveFailure },
        { "refused", RawWebExceptionStatus.ConnectFailure },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void FailuresSurfaceAtEndGetResponseWithTheirStatus(string path, RawWebExceptionStatus status)
    {
        var url = path == "refused" ? $"http://127.0.0.1:{_server.RefusedPort}/x" : _server.Url(path).ToString();
        var request = RawHttpRequest.Create(url);
        // Even a refused connection does not throw here; the error is kept until EndGetResponse.
        var result = request.BeginGetResponse(null, null);
        Assert.True(result.AsyncWaitHandle.WaitOne(Frames.DefaultLimit));
        var error = Assert.Throws<RawWebException>(() => request.EndGetResponse(result));
        Assert.Equal(status, error.Status);
        // Only a protocol error carries the server's response along.
        Assert.Equal(status == RawWebExceptionStatus.ProtocolError, error.Response != null);
    }

    [Fact]
    public void ThreadPoolWaitTimeOutAbortsAndTheResponseStepFails()
    {
        var request = RawHttpRequest.Create(_server.Url("slow?ms=30000").ToString());
        var timedOut = false;
        using var done = new ManualResetEventSlim();
        Exception? failure = null;
        // The exception is caught and handed over through a local, because one escaping on a pool
        // thread would end the process. It is stored before the event is set, so the test thread
        // sees it after waiting.
        var result = request.BeginGetResponse(ar =>
        {
            try
            {
                request.EndGetResponse(ar);
            }
            catch (Exception e)
            {
                failure = e;
            }

            done.Set();
        }, null);
        // The server would answer after 30 seconds, so the 200 ms wait runs out first. The abort
        // then completes the pending result, its callback runs, and EndGetResponse throws
        // RequestCanceled. The flag is set before Abort so that it is already true when the test
        // wakes.
        var registration = ThreadPool.RegisterWaitForSingleObject(result.AsyncWaitHandle, (_, isTimeout) =>
        {
            if (isTimeout)
            {
                timedOut = true;
                request.Abort();
            }
        }, null, 200, true);

        Assert.True(done.Wait(Frames.DefaultLimit));
        registration.Unregister(null);
        Assert.True(timedOut);
        Assert.Equal(RawWebExceptionStatus.RequestCanceled, Assert.IsType<RawWebException>(failure).Status);
    }

    [Fact]
    public void InTimeResponseMakesTheWaitReportNoTimeOut()
    {
        var request = RawHttpRequest.Create(_server.Url("files/hello.txt").ToString());
        var result = request.BeginGetResponse(null, null);
        using var waited = new ManualResetEventSlim();
        // Starts as true so that the final assert passes only if the wait callback really ran and
        // reported a signal.
        var timedOut = true;
        var registration = ThreadPool.RegisterWaitForSingleObject(result.AsyncWaitHandle, (_, isTimeout) =>
        {
            timedOut = isTimeout;
            waited.Set();
        }, null, 5000, true);
        Assert.True(waited.Wait(Frames.DefaultLimit));
        registration.Unregister(null);
        Assert.False(timedOut);
        using var response = request.EndGetResponse(result);
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
    }

    [Fact]
    public void CookieContainerKeepsWhatTheServerSetForTheNextRequest()
    {
        var cookies = new CookieContainer();
        // The response itself is not needed; what counts is the cookie left in the container.
        Send("cookie/set?v=raw", cookies).Dispose();
        using var echo = Send("cookie/echo", cookies);
        using var reader = new StreamReader(echo.GetResponseStream());
        Assert.Equal("session=raw", reader.ReadToEnd());
    }

    [Fact]
    public void AbortAfterTheResponseStopsTheBodyRead()
    {
        var request = RawHttpRequest.Create(_server.Url("truncated").ToString());
        // EndGetResponse is called without waiting on the handle first and blocks until the
        // response is there.
        using var response = request.EndGetResponse(request.BeginGetResponse(null, null));
        request.Abort();
        // The server sends only 10,000 bytes, so asking for 20,000 cannot be met from data that
        // has already arrived. The status must name the abort, not the cut connection.
        var error = Assert.Throws<RawWebException>(() => response.GetResponseStream().ReadExactly(new byte[20_000]));
        Assert.Equal(RawWebExceptionStatus.RequestCanceled, error.Status);
    }

    /// <summary>
    /// Blocks until the response has arrived and passes it to the caller, who has to dispose it.
    /// </summary>
    private RawHttpResponse Send(string path, CookieContainer cookies)
    {
        var request = RawHttpRequest.Create(_server.Url(path).ToString());
        request.CookieContainer = cookies;
        var cookieSet = request.EndGetResponse(request.BeginGetResponse(null, null));
        return cookieSet;
    }
}
