/*
 * Checks the life of an HttpRequest against a local server: streamed and buffered delivery, final
 * states, abort, retry, cookies, headers and back-pressure. A test builds a request, calls Send
 * once and then pumps frames with Frames.RunUntil until IsDone. Callbacks run during that pumping,
 * on the thread running the test, so the locals they fill can be asserted on afterwards. Where a
 * test needs to see the request before its callbacks have run, it waits without pumping or stops
 * pumping at an earlier state.
 */
using System.Net;
using Engine.Loop;
using Engine.Tests.Infrastructure;
using Engine.Web.Http;

namespace Engine.Tests.Web;

[Collection(EngineCollection.Name)]
public class HttpRequestTests : IClassFixture<TestServer>
{
    /// <summary>
    /// The class fixture gives all tests here the same server, so anything it counts must be told
    /// apart by key.
    /// </summary>
    private readonly TestServer _server;

    public HttpRequestTests(TestServer server) => _server = server;

    [Theory]
    [InlineData(1048576)]
    [InlineData(4096)]
    [InlineData(1000)]
    public void StreamedFragmentsArriveInOrderOnTheMainThreadAndMakeTheFile(int fragmentSize)
    {
        var fragments = new List<byte[]>();
        var progress = new List<(long Downloaded, long Total)>();
        var offMainThread = 0;
        var finishedCalls = 0;
        var request = new HttpRequest(_server.Url("files/big.bin"), true, (req, resp) =>
        {
            // Calls off the main thread are counted here and in OnProgress, and the total is
            // asserted to be zero after the run.
            offMainThread += MainThreadDispatcher.IsMainThread ? 0 : 1;
            Assert.NotNull(resp);
            Assert.True(resp!.IsSuccess);
            // Fragments are lent for the call: keep copies.
            fragments.AddRange((resp.GetStreamedFragments() ?? []).Select(f => f.ToArray()));
            // The finished flag is expected on exactly one call, whatever number of calls the
            // fragments are spread over.
            finishedCalls += resp.IsStreamingFinished ? 1 : 0;
        })
        {
            UseStreaming = true,
            StreamFragmentSize = fragmentSize,
            DisableCache = true,
            OnProgress = (_, downloaded, total) =>
            {
                offMainThread += MainThreadDispatcher.IsMainThread ? 0 : 1;
                progress.Add((downloaded, total));
            },
        };

        request.Send();
        Frames.RunUntil(() => request.IsDone);

        Assert.Equal(HttpRequestStates.Finished, request.State);
        Assert.Equal(1, finishedCalls);
        Assert.Equal(0, offMainThread);
        // Only the last fragment may be short: 10,000 bytes in fragments of 4096 would come as
        // 4096, 4096 and 1808.
        Assert.All(fragments.SkipLast(1), f => Assert.Equal(fragmentSize, f.Length));
        Assert.Equal(_server.BigFile, fragments.SelectMany(f => f).ToArray());
        Assert.Equal((long)_server.BigFile.Length, progress[^1].Downloaded);
        Assert.All(progress, p => Assert.Equal(_server.BigFile.Length, p.Total));
        // Sorting is stable and the sequences must match, so progress may repeat a value but never
        // go backwards.
        Assert.Equal(progress.OrderBy(p => p.Downloaded), progress);
        // A streamed body is handed out in fragments only and is not also gathered in Data.
        Assert.Null(request.Response!.Data);
    }

    [Fact]
    public void UnstreamedResponseKeepsTheWholeBody()
    {
        HttpResponse? seen = null;
        var request = new HttpRequest(_server.Url("files/hello.txt"), (_, resp) => seen = resp).Send();
        Frames.RunUntil(() => request.IsDone);
        Assert.Equal("héllo from kestrel", seen!.DataAsText);
        Assert.Equal(200, seen.StatusCode);
        Assert.Equal(1f, request.Progress);
    }

    /// <summary>
    /// Columns are path, final state, status code and IsSuccess. An HTTP error status still counts
    /// as Finished, because the server did answer, while 304 counts as a success next to 204. A
    /// null status means that no response reaches the callback and the request carries an exception
    /// instead.
    /// </summary>
    public static TheoryData<string, HttpRequestStates, int?, bool> Outcomes => new()
    {
        { "status/500", HttpRequestStates.Finished, 500, false },
        { "status/404", HttpRequestStates.Finished, 404, false },
        { "notmodified", HttpRequestStates.Finished, 304, true },
        { "status/204", HttpRequestStates.Finished, 204, true },
        { "truncated", HttpRequestStates.Error, null, false },
        { "drop", HttpRequestStates.Error, null, false },
        { "refused", HttpRequestStates.Error, null, false },
        { "slow?ms=10000", HttpRequestStates.TimedOut, null, false },
    };

    [Theory]
    [MemberData(nameof(Outcomes))]
    public void EachOutcomeLandsInItsStateWithOneCallbackOnTheMainThread(string path, HttpRequestStates state, int? status, bool success)
    {
        // Each row runs buffered and then streamed, since both modes must end in the same state.
        foreach (var streamed in new[] { false, true })
        {
            // The "refused" row is not a path on the server: it points at a separate port that
            // takes no connections.
            var uri = path == "refused" ? new Uri($"http://127.0.0.1:{_server.RefusedPort}/x") : _server.Url(path);
            var finalCalls = new List<(bool MainThread, HttpResponse? Response)>();
            var request = new HttpRequest(uri, (req, resp) =>
            {
                // Streamed calls that merely carry fragments are skipped. What remains is the
                // closing call: no response, a buffered response, or a stream marked finished.
                if (resp == null || !resp.IsStreamed || resp.IsStreamingFinished)
                {
                    finalCalls.Add((MainThreadDispatcher.IsMainThread, resp));
                }
            })
            {
                UseStreaming = streamed,
                StreamFragmentSize = 4096,
                // Only the slow row is meant to time out; the others get room for a loaded machine.
                Timeout = state == HttpRequestStates.TimedOut ? TimeSpan.FromMilliseconds(500) : TimeSpan.FromSeconds(15),
            };

            request.Send();
            Frames.RunUntil(() => request.IsDone);

            Assert.Equal(state, request.State);
            var call = Assert.Single(finalCalls);
            Assert.True(call.MainThread);
            if (status == null)
            {
                Assert.Null(call.Response);
                Assert.NotNull(request.Exception);
            }
            else
            {
                Assert.Equal(status, call.Response!.StatusCode);
                Assert.Equal(success, call.Response.IsSuccess);
            }
        }
    }

    [Fact]
    public void StreamedTruncatedBodyHandsOutOnlyWhatArrivedThenFails()
    {
        var received = 0L;
        // The ?? 0 covers both the failure call, where the response is null, and a call with no
        // fragments.
        var request = new HttpRequest(_server.Url("truncated"), (_, resp) => received += resp?.GetStreamedFragments()?.Sum(f => f.Length) ?? 0)
        {
            UseStreaming = true,
            StreamFragmentSize = 4096,
        };
        request.Send();
        Frames.RunUntil(() => request.IsDone);
        Assert.Equal(HttpRequestStates.Error, request.State);
        // The server sends 10,000 bytes before the cut, so a higher sum would mean that some were
        // handed out twice.
        Assert.InRange(received, 0, 10_000);
    }

    [Fact]
    public void AbortEndsAPendingRequestWithOneAbortedCallback()
    {
        var calls = new List<HttpRequestStates>();
        var request = new HttpRequest(_server.Url("slow?ms=30000"), (req, _) => calls.Add(req.State)).Send();
        // Waiting for Processing makes the abort hit a request that is under way rather than one
        // still to start.
        Frames.RunUntil(() => request.State == HttpRequestStates.Processing);
        request.Abort();
        Frames.RunUntil(() => request.IsDone);
        // Aborting a finished request must change nothing. The drain that follows would run a
        // second callback if one had been queued.
        request.Abort();
        MainThreadDispatcher.Drain();
        Assert.Equal([HttpRequestStates.Aborted], calls);
        Assert.Null(request.Response);
    }

    [Fact]
    public void CookiesStickWithinOneStoreAndNotAcrossStores()
    {
        var store = new CookieContainer();
        // Sends one request and pumps frames until it is done, so the calls below run strictly one
        // after another and the cookie is stored before it is echoed.
        string Get(string path, CookieContainer? cookies, bool enabled = true)
        {
            var request = new HttpRequest(_server.Url(path)) { CookieStore = cookies, IsCookiesEnabled = enabled };
            request.Send();
            Frames.RunUntil(() => request.IsDone);
            return request.Response!.DataAsText;
        }

        Get("cookie/set?v=first", store);
        Assert.Equal("session=first", Get("cookie/echo", store));
        Assert.Equal("", Get("cookie/echo", new CookieContainer()));
        // The store still holds the cookie here; the switch alone keeps it from being sent.
        Assert.Equal("", Get("cookie/echo", store, enabled: false));
    }

    [Fact]
    public void PostSendsBodyHeadersAndConnectionClose()
    {
        var request = new HttpRequest(_server.Url("echo"), HttpMethods.Post, isKeepAlive: false, disableCache: true, null)
        {
            RawData = "{\"a\":1}"u8.ToArray(),
        };
        request.SetHeader("Content-Type", "application/json;charset=utf-8");
        request.SetHeader("X-Custom", "yes");
        request.Send();
        Frames.RunUntil(() => request.IsDone);

        var response = request.Response!;
        Assert.Equal("{\"a\":1}", response.DataAsText);
        Assert.Equal("application/json;charset=utf-8", response.GetFirstHeaderValue("X-Content-Type"));
        // The header was set as X-Custom and is read in lower case, so the lookup must ignore
        // case.
        Assert.Equal("yes", response.GetFirstHeaderValue("x-custom"));
        Assert.Equal("close", response.GetFirstHeaderValue("X-Connection"));
    }

    [Fact]
    public void PostWithoutBodyStillCarriesItsContentType()
    {
        // RawData is left unset. In HttpClient terms Content-Type belongs to the content, so a
        // request without a body could easily lose it.
        var request = new HttpRequest(_server.Url("echo"), HttpMethods.Post, null);
        request.SetHeader("Content-Type", "application/json;charset=utf-8");
        request.Send();
        Frames.RunUntil(() => request.IsDone);
        Assert.Equal("", request.Response!.DataAsText);
        Assert.Equal("application/json;charset=utf-8", request.Response.GetFirstHeaderValue("X-Content-Type"));
    }

    /// <summary>
    /// With retry on, a failed GET makes two attempts, the first and one more; with it off, just
    /// the first.
    /// </summary>
    [Theory]
    [InlineData(false, 2)]
    [InlineData(true, 1)]
    public void AutomaticRetrySwitchDecidesWhetherAFailedGetIsTriedAgain(bool disableRetry, int attempts)
    {
        // A fresh key keeps this request's hits apart from those of other rows and tests on the
        // shared server.
        var key = Guid.NewGuid().ToString("N");
        var request = new HttpRequest(_server.Url("drop?k=" + key)) { DisableRetry = disableRetry }.Send();
        Frames.RunUntil(() => request.IsDone);
        Assert.Equal(HttpRequestStates.Error, request.State);
        Assert.Equal(attempts, _server.DropHits[key]);
    }

    [Fact]
    public void ARequestIsSentOnlyOnce()
    {
        var request = new HttpRequest(_server.Url("files/hello.txt")).Send();
        Assert.Throws<InvalidOperationException>(() => request.Send());
        // The refused second Send must not disturb the first, which still runs to its end.
        Frames.RunUntil(() => request.IsDone);
    }

    [Fact]
    public void ServerThatNeverCompletesTheHandshakeEndsInConnectionTimedOut()
    {
        using var stalled = new StalledHandshakeListener();
        // The connect limit of 300 ms is far below the overall 15 seconds, so the final state
        // shows which of the two ended the request. Retry is off to keep it to one connection
        // attempt.
        var request = new HttpRequest(stalled.Url)
        {
            ConnectTimeout = TimeSpan.FromMilliseconds(300),
            Timeout = TimeSpan.FromSeconds(15),
            DisableRetry = true,
        }.Send();
        Frames.RunUntil(() => request.IsDone);
        Assert.Equal(HttpRequestStates.ConnectionTimedOut, request.State);
        Assert.NotNull(request.Exception);
    }

    [Fact]
    public void StreamingReadPausesWhileTheMainThreadLeavesFragmentsWaiting()
    {
        const int size = 4096;
        using var body = new MemoryStream();
        var request = new HttpRequest(_server.Url("files/big.bin"), (_, resp) =>
        {
            foreach (var fragment in resp?.GetStreamedFragments() ?? [])
            {
                body.Write(fragment.Span);
            }
        })
        {
            UseStreaming = true,
            StreamFragmentSize = size,
        }.Send();

        // No frames run: the reader may fill the waiting fragments and one more, never the whole body.
        var deadline = DateTime.UtcNow + Frames.DefaultLimit;
        // Sleeping instead of pumping leaves every fragment undelivered. The deadline ends the
        // loop if the read stalls early, and the range check below then fails.
        while (request.Downloaded < HttpRequest.MaxQueuedFragments * size && DateTime.UtcNow < deadline)
        {
            Thread.Sleep(5);
        }

        // Extra time in which a reader that did not pause would run past the upper bound.
        Thread.Sleep(200);
        Assert.InRange(request.Downloaded, HttpRequest.MaxQueuedFragments * size, (HttpRequest.MaxQueuedFragments + 1) * size);

        // Pumping delivers the waiting fragments, which frees their slots and lets the read go on
        // to the end.
        Frames.RunUntil(() => request.IsDone);
        Assert.Equal(_server.BigFile, body.ToArray());
    }
}
