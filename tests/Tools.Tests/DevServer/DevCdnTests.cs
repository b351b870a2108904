/*
 * Runs a DevCdn on a temporary folder and talks to it with a real HttpClient. Plain requests check
 * file serving, ranges and the log; fault tests first register a CdnFault for one path, then check
 * what the client sees and often what the log recorded. Each test has its own server, so faults
 * and log entries do not carry over.
 */
using System.Net;
using DevServer.Cdn;

namespace Tools.Tests.DevServer;

/// <summary>The dev CDN over real loopback HTTP: static files, the request log and each kind of fault.</summary>
public sealed class DevCdnTests : IAsyncLifetime
{
    private static readonly byte[] Body = [.. Enumerable.Range(0, 5000).Select(i => (byte)(i * 7))];
    private readonly string _root = Directory.CreateTempSubdirectory("orvane-cdn-").FullName;
    private readonly HttpClient _http = new() { Timeout = TimeSpan.FromSeconds(20) };
    private DevCdn _cdn = null!;

    public async Task InitializeAsync()
    {
        Directory.CreateDirectory(Path.Combine(_root, "sub", "AssetBundles"));
        File.WriteAllBytes(Path.Combine(_root, "sub", "AssetBundles", "a.ab"), Body);
        File.WriteAllText(Path.Combine(_root, "sub", "LuaConfig.xml"), "<LuaConfig />");
        // Lies beside the served folder, as a target for the path-climbing test. The folder's
        // unique name in the file name keeps parallel runs apart, and the file needs its own
        // delete in DisposeAsync.
        File.WriteAllText(Path.Combine(_root, "..", Path.GetFileName(_root) + "-secret.txt"), "outside");
        _cdn = await DevCdn.StartAsync(_root);
    }

    public async Task DisposeAsync()
    {
        _http.Dispose();
        await _cdn.DisposeAsync();
        Directory.Delete(_root, true);
        File.Delete(Path.Combine(_root, "..", Path.GetFileName(_root) + "-secret.txt"));
    }

    private Uri At(string path) => new(_cdn.BaseAddress, path);

    [Fact]
    public async Task ServesFilesOfAnyKindAndLogsEachRequest()
    {
        Assert.Equal(Body, await _http.GetByteArrayAsync(At("sub/AssetBundles/a.ab")));
        Assert.Equal("<LuaConfig />", await _http.GetStringAsync(At("sub/LuaConfig.xml")));
        using var missing = await _http.GetAsync(At("sub/none.ab"));
        Assert.Equal(HttpStatusCode.NotFound, missing.StatusCode);

        // Requests are awaited one by one, so the log order is fixed. A 404 is logged like any
        // other answer.
        var log = _cdn.Requests;
        Assert.Equal(["/sub/AssetBundles/a.ab", "/sub/LuaConfig.xml", "/sub/none.ab"], log.Select(r => r.Path));
        Assert.Equal([200, 200, 404], log.Select(r => r.Status));
        Assert.Equal(Body.Length, log[0].BytesSent);
        Assert.Equal(1, _cdn.CountRequests("a.ab"));
        Assert.StartsWith("127.0.0.1:", _cdn.Host, StringComparison.Ordinal);
    }

    [Fact]
    public async Task AnswersRangeRequests()
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, At("sub/AssetBundles/a.ab"));
        // HTTP ranges include both ends, so 100 to 199 is 100 bytes, while the C# slice 100..200
        // leaves out its end.
        request.Headers.Range = new System.Net.Http.Headers.RangeHeaderValue(100, 199);
        using var response = await _http.SendAsync(request);
        Assert.Equal(HttpStatusCode.PartialContent, response.StatusCode);
        Assert.Equal(Body[100..200], await response.Content.ReadAsByteArrayAsync());
    }

    [Theory]
    [InlineData("sub/../../x-secret.txt")]
    [InlineData("sub/%2e%2e/%2e%2e/x-secret.txt")]
    public async Task NeverServesOutsideItsFolder(string path)
    {
        // The real name is known only at run time, so the inline paths carry "x-secret.txt" to be
        // replaced by it. Any status but 200 passes.
        var secret = Path.GetFileName(_root) + "-secret.txt";
        using var response = await _http.GetAsync(new Uri(_cdn.BaseAddress + path.Replace("x-secret.txt", secret, StringComparison.Ordinal)));
        Assert.NotEqual(HttpStatusCode.OK, response.StatusCode);
    }

    [Fact]
    public async Task ServerErrorFaultSpoilsOnlyItsCountOfRequests()
    {
        _cdn.Faults.Set("/sub/AssetBundles/a.ab", CdnFault.Fail(500, times: 2));
        var statuses = new List<HttpStatusCode>();
        for (var i = 0; i < 3; i++)
        {
            // GetAsync returns error statuses without throwing, so all three answers can be
            // collected: 500, 500, then 200 once the fault's two uses are spent.
            using var response = await _http.GetAsync(At("sub/AssetBundles/a.ab"));
            statuses.Add(response.StatusCode);
        }

        Assert.Equal([HttpStatusCode.InternalServerError, HttpStatusCode.InternalServerError, HttpStatusCode.OK], statuses);
        Assert.Equal([true, true, false], _cdn.Requests.Select(r => r.Faulted));
    }

    [Fact]
    public async Task FlipFaultInvertsOneByte()
    {
        // The path has no leading slash here and still matches, unlike the other faults, which
        // write one.
        _cdn.Faults.Set("sub/AssetBundles/a.ab", new CdnFault { FlipByteAt = 42 });
        var got = await _http.GetByteArrayAsync(At("sub/AssetBundles/a.ab"));
        // Body is static and shared, so a copy is changed. Byte 42 is 42 * 7 mod 256 = 38, and
        // inverting it gives 217.
        var expected = (byte[])Body.Clone();
        expected[42] ^= 0xFF;
        Assert.Equal(expected, got);
    }

    [Fact]
    public async Task CutFaultSendsThePrefixThenDropsTheConnection()
    {
        _cdn.Faults.Set("/sub/AssetBundles/a.ab", new CdnFault { CutAfter = 1000 });
        await Assert.ThrowsAnyAsync<HttpRequestException>(() => _http.GetByteArrayAsync(At("sub/AssetBundles/a.ab")));
        // The log counts the bytes actually sent, 1000 of 5000, not the file's size.
        Assert.Equal(1000, Assert.Single(_cdn.Requests).BytesSent);
    }

    [Fact]
    public async Task RefuseFaultDropsTheConnectionWithoutAnAnswer()
    {
        _cdn.Faults.Set("/sub/LuaConfig.xml", new CdnFault { Refuse = true });
        await Assert.ThrowsAnyAsync<HttpRequestException>(() => _http.GetStringAsync(At("sub/LuaConfig.xml")));
        // Status 0 in the log stands for a connection dropped before any answer.
        Assert.Equal(0, Assert.Single(_cdn.Requests).Status);
    }

    [Fact]
    public async Task DelayFaultHoldsTheAnswerUntilTheClientGivesUp()
    {
        _cdn.Faults.Set("/sub/LuaConfig.xml", new CdnFault { Delay = TimeSpan.FromMinutes(5) });
        // The token fires after 300 ms, long before the client's 20-second timeout and the
        // five-minute delay, so the test stays quick.
        using var cancel = new CancellationTokenSource(TimeSpan.FromMilliseconds(300));
        await Assert.ThrowsAnyAsync<OperationCanceledException>(() => _http.GetStringAsync(At("sub/LuaConfig.xml"), cancel.Token));

        // Without clearing, the next request would be delayed as well and run into the client's
        // timeout. Its success also shows the server survived the abandoned request.
        _cdn.Faults.ClearAll();
        Assert.Equal("<LuaConfig />", await _http.GetStringAsync(At("sub/LuaConfig.xml")));
    }
}
