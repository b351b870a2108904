/*
 * Runs a DevCdn on a temporary folder holding one file and fetches it over HTTP with queries,
 * ranges and a broken transfer. Each test checks both the response the client gets and, where it
 * matters, the entry in the server's request log. Resuming relies on the ETag: a client sends it
 * in If-Range, and the server sends only the missing part if the file is still the same.
 */
using System.Net;
using System.Net.Http.Headers;
using DevServer.Cdn;

namespace Tools.Tests.DevServer;

/// <summary>What the dev CDN does for cache-safe and resumed fetches: queries ignored, ranges answered and logged.</summary>
public sealed class DevCdnResumeTests : IAsyncLifetime
{
    /// <summary>
    /// The cast wraps at 256, so the bytes vary and a slice from a wrong offset is noticed: index 0
    /// holds 0 while index 6000 holds 176.
    /// </summary>
    private static readonly byte[] Body = [.. Enumerable.Range(0, 10000).Select(i => (byte)(i * 13))];
    private readonly string _root = Directory.CreateTempSubdirectory("orvane-cdn-").FullName;
    private readonly HttpClient _http = new() { Timeout = TimeSpan.FromSeconds(20) };
    private DevCdn _cdn = null!;

    /// <summary>
    /// The server is started only after the file is in place; _cdn is null until then.
    /// </summary>
    public async Task InitializeAsync()
    {
        File.WriteAllBytes(Path.Combine(_root, "b.ab"), Body);
        _cdn = await DevCdn.StartAsync(_root);
    }

    public async Task DisposeAsync()
    {
        _http.Dispose();
        await _cdn.DisposeAsync();
        Directory.Delete(_root, true);
    }

    [Fact]
    public async Task QueryIsIgnoredForServingAndKeptApartInTheLog()
    {
        Assert.Equal(Body, await _http.GetByteArrayAsync(new Uri(_cdn.BaseAddress, "b.ab?v=0123ABCD")));

        var served = Assert.Single(_cdn.Requests);
        Assert.Equal(("/b.ab", "?v=0123ABCD", 200, (long)Body.Length), (served.Path, served.Query, served.Status, served.BytesSent));
        Assert.Null(served.Range);
    }

    /// <summary>
    /// Resuming at 6000 leaves 4000 of 10000 bytes. A validator that does not match must bring the
    /// whole file with status 200, since joining parts of two versions would corrupt it.
    /// </summary>
    [Theory]
    [InlineData(true, HttpStatusCode.PartialContent, 4000)]
    [InlineData(false, HttpStatusCode.OK, 10000)]
    public async Task IfRangeResumesOnlyTheSameFile(bool sameValidator, HttpStatusCode expected, int bodyLength)
    {
        using var first = await _http.GetAsync(new Uri(_cdn.BaseAddress, "b.ab"));
        var etag = first.Headers.ETag!.Tag;

        using var request = new HttpRequestMessage(HttpMethod.Get, new Uri(_cdn.BaseAddress, "b.ab?v=x"));
        request.Headers.Range = new RangeHeaderValue(6000, null);
        request.Headers.IfRange = new RangeConditionHeaderValue(sameValidator ? etag : "\"0\"");
        using var response = await _http.SendAsync(request);

        Assert.Equal(expected, response.StatusCode);
        var body = await response.Content.ReadAsByteArrayAsync();
        Assert.Equal(sameValidator ? Body[6000..] : Body, body);
        // The client can have the body before the server logs the request, so the test waits for
        // both entries.
        Assert.True(_cdn.WaitForRequests(2, TimeSpan.FromSeconds(30)), "the ranged request was never logged");
        var logged = _cdn.Requests.Single(r => r.Range is not null);
        Assert.Equal(("bytes=6000-", (int)expected, (long)bodyLength, (long)Body.Length), (logged.Range, logged.Status, logged.BytesSent, logged.FileLength));
        Assert.Equal(sameValidator ? 6000 : 0, logged.BytesSaved);
    }

    [Fact]
    public async Task CutBodyCarriesTheValidatorsOfTheFileSoItCanBeResumed()
    {
        using var whole = await _http.GetAsync(new Uri(_cdn.BaseAddress, "b.ab"));
        // Set after the intact request so that it hits the next one, and limited to one use so
        // that the resumed request below is served normally.
        _cdn.Faults.Set("/b.ab", new CdnFault { CutAfter = 3000, Times = 1 });

        // Returning at the headers lets the validators be compared; buffering the body would throw
        // here already.
        using var cut = await _http.GetAsync(new Uri(_cdn.BaseAddress, "b.ab"), HttpCompletionOption.ResponseHeadersRead);
        Assert.Equal(whole.Headers.ETag, cut.Headers.ETag);
        Assert.Equal(whole.Content.Headers.LastModified, cut.Content.Headers.LastModified);
        await Assert.ThrowsAnyAsync<Exception>(() => cut.Content.ReadAsByteArrayAsync());

        using var request = new HttpRequestMessage(HttpMethod.Get, new Uri(_cdn.BaseAddress, "b.ab"));
        request.Headers.Range = new RangeHeaderValue(3000, null);
        request.Headers.IfRange = new RangeConditionHeaderValue(cut.Headers.ETag!);
        using var rest = await _http.SendAsync(request);
        Assert.Equal(HttpStatusCode.PartialContent, rest.StatusCode);
        Assert.Equal(Body[3000..], await rest.Content.ReadAsByteArrayAsync());
    }
}
