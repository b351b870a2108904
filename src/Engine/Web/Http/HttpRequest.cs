using System.Collections.Concurrent;
using System.Net;
using System.Net.Http.Headers;
using Engine.Platform;
using Engine.Tasks;

namespace Engine.Web.Http;

/// <summary>
/// One HTTP exchange. Work happens on pool threads; every callback (progress, fragments, completion)
/// is delivered on the main thread through <see cref="MainThreadDelivery"/>. With
/// <see cref="UseStreaming"/> the body is handed out in fragments of <see cref="StreamFragmentSize"/>
/// bytes as they arrive and never held whole; at most <see cref="MaxQueuedFragments"/> wait for the
/// main thread before reading pauses. Fragments are views of pooled memory, lent to the completion
/// call: write or copy them there, the memory is reused once it returns.
/// </summary>
public sealed class HttpRequest : IAsyncOperation
{
    /// <summary>Fragments that may wait for the main thread before the body read pauses (back-pressure).</summary>
    public const int MaxQueuedFragments = 16;

    private readonly List<(string Name, string Value)> _headers = [];
    private readonly ConcurrentQueue<ReadOnlyMemory<byte>> _fragments = new();
    private readonly object _gate = new();
    private readonly MainThreadDelivery _fragmentDelivery;
    private readonly MainThreadDelivery _progressDelivery;
    private CancellationTokenSource? _abort;
    private CancellationTokenSource? _deadline;
    private SemaphoreSlim? _slots;
    private volatile HttpRequestStates _state = HttpRequestStates.Initial;
    private volatile bool _aborted;
    private volatile bool _done;
    private volatile bool _tooSlow;
    private long _downloaded;
    private long _total = -1;
    private long _reportedDownloaded = -1;
    private bool _finalDelivered;

    // Set by the pool side once the exchange has ended and its last report is queued (CompleteWithin).
    private readonly ManualResetEventSlim _ended = new(false);
    private (HttpRequestStates State, Exception? Exception) _final;

    public HttpRequest(Uri uri)
        : this(uri, HttpMethods.Get, HttpManager.KeepAliveDefaultValue, HttpManager.IsCachingDisabled, null)
    {
    }

    public HttpRequest(Uri uri, OnRequestFinishedDelegate? callback)
        : this(uri, HttpMethods.Get, HttpManager.KeepAliveDefaultValue, HttpManager.IsCachingDisabled, callback)
    {
    }

    public HttpRequest(Uri uri, bool isKeepAlive, OnRequestFinishedDelegate? callback)
        : this(uri, HttpMethods.Get, isKeepAlive, HttpManager.IsCachingDisabled, callback)
    {
    }

    public HttpRequest(Uri uri, bool isKeepAlive, bool disableCache, OnRequestFinishedDelegate? callback)
        : this(uri, HttpMethods.Get, isKeepAlive, disableCache, callback)
    {
    }

    public HttpRequest(Uri uri, HttpMethods methodType, OnRequestFinishedDelegate? callback)
        : this(uri, methodType, HttpManager.KeepAliveDefaultValue, HttpManager.IsCachingDisabled, callback)
    {
    }

    public HttpRequest(Uri uri, HttpMethods methodType, bool isKeepAlive, bool disableCache, OnRequestFinishedDelegate? callback)
    {
        ArgumentNullException.ThrowIfNull(uri);
        if (!uri.IsAbsoluteUri || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            throw new ArgumentException($"'{uri}' is not an http or https address.", nameof(uri));
        }

        _fragmentDelivery = new MainThreadDelivery(DeliverFragments);
        _progressDelivery = new MainThreadDelivery(DeliverProgress);
        Uri = uri;
        MethodType = methodType;
        IsKeepAlive = isKeepAlive;
        DisableCache = disableCache;
        Callback = callback;
        IsCookiesEnabled = HttpManager.IsCookiesEnabled;
        Timeout = HttpManager.RequestTimeout;
        ConnectTimeout = HttpManager.ConnectTimeout;
        var kind = HttpHandlerFactory.Options(HttpRequestKind.Client);
        MinimumBytesPerSecond = kind.MinimumBytesPerSecond;
        RateWindow = kind.RateWindow;
    }

    public Uri Uri { get; }

    public HttpMethods MethodType { get; set; }

    public bool IsKeepAlive { get; set; }

    /// <summary>No response is ever cached by this client; the flag records the caller's wish only.</summary>
    public bool DisableCache { get; set; }

    public bool IsCookiesEnabled { get; set; }

    /// <summary>Cookie store of this request; null uses <see cref="HttpManager.CookieStore"/>.</summary>
    public CookieContainer? CookieStore { get; set; }

    /// <summary>When false (the default) a GET or HEAD that fails before any response arrived is tried once more.</summary>
    public bool DisableRetry { get; set; }

    public bool UseStreaming { get; set; }

    /// <summary>Size of each streamed fragment (the last may be shorter).</summary>
    public int StreamFragmentSize { get; set; } = 4096;

    /// <summary>The raw request body; null sends none.</summary>
    public byte[]? RawData { get; set; }

    /// <summary>Limit for the response to arrive, and for each pause in its body (so a long download is not cut off while data flows).</summary>
    public TimeSpan Timeout { get; set; }

    public TimeSpan ConnectTimeout { get; set; }

    /// <summary>
    /// The most body bytes this request accepts; a longer body (announced or sent) ends it in the state
    /// Error. Null: no cap, for callers that stream to a bounded sink of their own.
    /// </summary>
    public long? MaxBodyBytes { get; set; }

    /// <summary>The exchange ends as TimedOut when fewer bytes than this per second arrive over a <see cref="RateWindow"/>; zero: no check.</summary>
    public long MinimumBytesPerSecond { get; set; }

    public TimeSpan RateWindow { get; set; }

    public OnRequestFinishedDelegate? Callback { get; set; }

    public OnDownloadProgressDelegate? OnProgress { get; set; }

    public HttpRequestStates State => _state;

    /// <summary>The response once its headers arrived; null after a transport failure.</summary>
    public HttpResponse? Response { get; private set; }

    /// <summary>What went wrong, for the states Error, ConnectionTimedOut and TimedOut.</summary>
    public Exception? Exception { get; private set; }

    public long Downloaded => Interlocked.Read(ref _downloaded);

    /// <summary>The body length the server announced; -1 when unknown.</summary>
    public long DownloadLength => Interlocked.Read(ref _total);

    /// <summary>True once the final completion call has run on the main thread.</summary>
    public bool IsDone => _done;

    public float Progress => _done ? 1f : DownloadLength > 0 ? Math.Clamp((float)Downloaded / DownloadLength, 0f, 1f) : 0f;

    /// <summary>Sets a header, replacing earlier values of the same name.</summary>
    public void SetHeader(string name, string value)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(value);
        _headers.RemoveAll(h => string.Equals(h.Name, name, StringComparison.OrdinalIgnoreCase));
        _headers.Add((name, value));
    }

    /// <summary>Adds a header value beside earlier ones of the same name.</summary>
    public void AddHeader(string name, string value)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(value);
        _headers.Add((name, value));
    }

    public string? GetFirstHeaderValue(string name) =>
        _headers.FirstOrDefault(h => string.Equals(h.Name, name, StringComparison.OrdinalIgnoreCase)).Value;

    /// <summary>Starts the exchange. A request is sent once; sending it again is an error.</summary>
    public HttpRequest Send()
    {
        if (StreamFragmentSize <= 0)
        {
            throw new InvalidOperationException("StreamFragmentSize must be positive.");
        }

        lock (_gate)
        {
            if (_state != HttpRequestStates.Initial)
            {
                throw new InvalidOperationException($"The request to {SafeAddress} was already sent (state {_state}).");
            }

            _state = HttpRequestStates.Queued;
            _abort = new CancellationTokenSource();
            _slots = new SemaphoreSlim(MaxQueuedFragments, MaxQueuedFragments);
        }

        _ = Task.Run(RunAsync);
        return this;
    }

    /// <summary>
    /// Stops the exchange; the completion callback then runs once with state Aborted. Does nothing
    /// after the request has ended.
    /// </summary>
    public void Abort()
    {
        CancellationTokenSource? abort;
        lock (_gate)
        {
            if (_done || _aborted)
            {
                return;
            }

            _aborted = true;
            abort = _abort;
            if (abort == null)
            {
                // Never sent: nothing is on the wire and no callback is owed.
                _state = HttpRequestStates.Aborted;
                _done = true;
                return;
            }
        }

        try
        {
            abort.Cancel();
        }
        catch (ObjectDisposedException)
        {
            // The exchange already ended and released its token; its own final report stands.
        }
    }

    /// <summary>
    /// Main thread: waits up to <paramref name="wait"/> for the exchange to end and, if it did, runs its last
    /// progress and completion calls now instead of in the next pass of the main-thread queue, so a caller
    /// that only waits for this answer goes on within the same frame. True when the request is done.
    /// </summary>
    public bool CompleteWithin(TimeSpan wait)
    {
        if (_done)
        {
            return true;
        }

        if (_state == HttpRequestStates.Initial || !_ended.Wait(wait))
        {
            return false;
        }

        (HttpRequestStates State, Exception? Exception) final;
        lock (_gate)
        {
            final = _final;
        }

        DeliverFinal(final.State, final.Exception);
        return _done;
    }

    public override string ToString() => $"{MethodType.ToString().ToUpperInvariant()} {Uri} ({_state})";

    private async Task RunAsync()
    {
        var token = _abort!.Token;
        using var deadline = CancellationTokenSource.CreateLinkedTokenSource(token);
        _deadline = deadline;
        deadline.CancelAfter(Timeout);
        using var slow = CancellationTokenSource.CreateLinkedTokenSource(deadline.Token);
        var watch = WatchRateAsync(deadline, slow.Token);
        var retryAllowed = !DisableRetry && MethodType is HttpMethods.Get or HttpMethods.Head;
        try
        {
            await ExchangeAsync(token, deadline, retryAllowed).ConfigureAwait(false);
        }
        finally
        {
            await slow.CancelAsync().ConfigureAwait(false);
            await watch.ConfigureAwait(false);
        }
    }

    private async Task ExchangeAsync(CancellationToken token, CancellationTokenSource deadline, bool retryAllowed)
    {
        for (var attempt = 1; ; attempt++)
        {
            var gotResponse = false;
            try
            {
                _state = HttpRequestStates.Processing;
                using var message = BuildMessage();
                var client = HttpManager.GetClient(ConnectTimeout);
                using var response = await client.SendAsync(message, deadline.Token).ConfigureAwait(false);
                gotResponse = true;
                await ReadResponseAsync(response, deadline.Token).ConfigureAwait(false);
                PostFinal(HttpRequestStates.Finished, null);
                return;
            }
            catch (Exception e) when (_aborted)
            {
                PostFinal(HttpRequestStates.Aborted, e is OperationCanceledException ? null : e);
                return;
            }
            catch (Exception e) when (deadline.IsCancellationRequested && _tooSlow)
            {
                PostFinal(HttpRequestStates.TimedOut, new TimeoutException($"{SafeAddress} sent less than {MinimumBytesPerSecond} bytes/s over {RateWindow.TotalSeconds:0.###} s.", e));
                return;
            }
            catch (Exception e) when (deadline.IsCancellationRequested)
            {
                PostFinal(HttpRequestStates.TimedOut, new TimeoutException($"{SafeAddress} sent nothing for {Timeout.TotalSeconds:0.###} s.", e));
                return;
            }
            catch (Exception e) when (!gotResponse && IsConnectTimeout(e))
            {
                PostFinal(HttpRequestStates.ConnectionTimedOut, e);
                return;
            }
            catch (Exception e) when (!gotResponse && retryAllowed && attempt == 1)
            {
                Log.Warning($"HTTP {SafeAddress}: {e.Message}; trying once more.");
            }
            catch (Exception e)
            {
                PostFinal(HttpRequestStates.Error, e);
                return;
            }
        }
    }

    /// <summary>
    /// Ends the exchange (through <paramref name="deadline"/>) when a whole window passes with less than
    /// the minimum rate: the pause limit alone is reset by every byte, however slowly they come.
    /// </summary>
    private async Task WatchRateAsync(CancellationTokenSource deadline, CancellationToken stop)
    {
        if (MinimumBytesPerSecond <= 0 || RateWindow <= TimeSpan.Zero || RateWindow == System.Threading.Timeout.InfiniteTimeSpan)
        {
            return;
        }

        var least = (long)(MinimumBytesPerSecond * RateWindow.TotalSeconds);
        var before = Downloaded;
        while (true)
        {
            try
            {
                await Task.Delay(RateWindow, stop).ConfigureAwait(false);
            }
            catch (OperationCanceledException)
            {
                return;
            }

            var now = Downloaded;
            if (now - before < least)
            {
                _tooSlow = true;
                try
                {
                    await deadline.CancelAsync().ConfigureAwait(false);
                }
                catch (ObjectDisposedException)
                {
                    // The exchange has just ended on its own.
                }

                return;
            }

            before = now;
        }
    }

    /// <summary>Fails a body that goes past <see cref="MaxBodyBytes"/>, before its bytes are kept.</summary>
    private void CheckBodyLength(long length)
    {
        if (MaxBodyBytes is { } max && length > max)
        {
            throw new InvalidDataException($"{SafeAddress}: the body is longer than the {max} bytes allowed.");
        }
    }

    /// <summary>The address without its query, for log lines: a query may carry a token.</summary>
    private string SafeAddress => Uri.GetLeftPart(UriPartial.Path);

    private static bool IsConnectTimeout(Exception e)
    {
        for (var inner = e; inner != null; inner = inner.InnerException)
        {
            if (inner is TimeoutException)
            {
                return true;
            }
        }

        return false;
    }

    private HttpRequestMessage BuildMessage()
    {
        var message = new HttpRequestMessage(new HttpMethod(MethodType.ToString().ToUpperInvariant()), Uri)
        {
            Version = HttpVersion.Version11,
        };
        if (!IsKeepAlive)
        {
            message.Headers.ConnectionClose = true;
        }

        var wantsContent = RawData != null || _headers.Any(h => IsContentHeader(h.Name));
        if (wantsContent)
        {
            message.Content = new ByteArrayContent(RawData ?? []);
            message.Content.Headers.ContentType = null;
        }

        foreach (var (name, value) in _headers)
        {
            if (IsContentHeader(name))
            {
                if (!name.Equals("Content-Length", StringComparison.OrdinalIgnoreCase))
                {
                    message.Content!.Headers.Remove(name);
                    message.Content.Headers.TryAddWithoutValidation(name, value);
                }
            }
            else if (!message.Headers.TryAddWithoutValidation(name, value))
            {
                throw new InvalidOperationException($"Header '{name}' cannot be sent.");
            }
        }

        if (IsCookiesEnabled)
        {
            HttpHandlerFactory.AddCookieHeader(message, CookieStore ?? HttpManager.CookieStore);
        }

        return message;
    }

    private static bool IsContentHeader(string name) =>
        name.StartsWith("Content-", StringComparison.OrdinalIgnoreCase) || name.Equals("Expires", StringComparison.OrdinalIgnoreCase)
        || name.Equals("Last-Modified", StringComparison.OrdinalIgnoreCase) || name.Equals("Allow", StringComparison.OrdinalIgnoreCase);

    private async Task ReadResponseAsync(HttpResponseMessage response, CancellationToken token)
    {
        var headers = new Dictionary<string, List<string>>(StringComparer.Ordinal);
        Collect(headers, response.Headers);
        Collect(headers, response.Content.Headers);
        if (IsCookiesEnabled && headers.TryGetValue("set-cookie", out var setCookies))
        {
            var store = CookieStore ?? HttpManager.CookieStore;
            foreach (var value in setCookies)
            {
                if (!HttpHandlerFactory.StoreSetCookie(store, Uri, value))
                {
                    // The response itself is still good.
                    Log.Warning($"HTTP {SafeAddress}: ignored a malformed cookie.");
                }
            }
        }

        var result = new HttpResponse((int)response.StatusCode, response.ReasonPhrase ?? string.Empty, response.Version, headers, UseStreaming);
        result.ReleaseWith(ReleaseTaken);
        Response = result;
        Interlocked.Exchange(ref _total, response.Content.Headers.ContentLength ?? -1);
        if (response.Content.Headers.ContentLength is { } announced)
        {
            CheckBodyLength(announced);
        }

        var stream = await response.Content.ReadAsStreamAsync(token).ConfigureAwait(false);
        await using (stream.ConfigureAwait(false))
        {
            if (UseStreaming)
            {
                await StreamBodyAsync(stream, token).ConfigureAwait(false);
            }
            else
            {
                result.Data = await ReadWholeBodyAsync(stream, token).ConfigureAwait(false);
            }
        }
    }

    private static void Collect(Dictionary<string, List<string>> into, HttpHeaders headers)
    {
        foreach (var (name, values) in headers.NonValidated)
        {
            var key = name.ToLowerInvariant();
            if (!into.TryGetValue(key, out var list))
            {
                into[key] = list = [];
            }

            foreach (var value in values)
            {
                list.Add(value);
            }
        }
    }

    private async Task<byte[]> ReadWholeBodyAsync(Stream stream, CancellationToken token)
    {
        var total = DownloadLength;
        using var body = total is > 0 and < int.MaxValue ? new MemoryStream((int)total) : new MemoryStream();
        var buffer = new byte[81920];
        int read;
        while ((read = await stream.ReadAsync(buffer, token).ConfigureAwait(false)) > 0)
        {
            CheckBodyLength(body.Length + read);
            body.Write(buffer, 0, read);
            AddDownloaded(read);
        }

        return body.Length == body.Capacity ? body.GetBuffer() : body.ToArray();
    }

    private async Task StreamBodyAsync(Stream stream, CancellationToken token)
    {
        var size = StreamFragmentSize;
        var total = DownloadLength;
        var received = 0L;
        while (true)
        {
            // With a known length the last fragment's array need only hold what is left, plus a spare
            // byte so the read that finds the end needs no array of its own. A body that runs past
            // its announced length still streams whole, in full-size fragments.
            var wanted = total < 0 || received > total ? size : (int)Math.Min(total - received + 1, size);
            var fragment = FragmentPool.Rent(wanted, size);
            var capacity = Math.Min(fragment.Length, size);
            var filled = 0;
            int read;
            try
            {
                do
                {
                    read = await stream.ReadAsync(fragment[filled..capacity], token).ConfigureAwait(false);
                    filled += read;
                    if (read > 0)
                    {
                        AddDownloaded(read);
                    }
                }
                while (read > 0 && filled < capacity);
            }
            catch when (!_aborted)
            {
                // A body cut off part way: what of this fragment did arrive goes out with the others (if a
                // slot is free at once), so the caller has every byte received before the failure.
                if (filled > 0 && (MaxBodyBytes is not { } max || received + filled <= max) && _slots!.Wait(0))
                {
                    _fragments.Enqueue(fragment[..filled]);
                }
                else
                {
                    FragmentPool.Return(fragment);
                }

                throw;
            }

            received += filled;
            if (filled > 0)
            {
                try
                {
                    CheckBodyLength(received);
                }
                catch
                {
                    FragmentPool.Return(fragment);
                    throw;
                }
            }

            if (filled == 0)
            {
                FragmentPool.Return(fragment);
            }
            else
            {
                try
                {
                    await _slots!.WaitAsync(token).ConfigureAwait(false);
                }
                catch
                {
                    FragmentPool.Return(fragment);
                    throw;
                }

                _fragments.Enqueue(fragment[..filled]);
                _fragmentDelivery.Request();
            }

            if (read == 0)
            {
                return;
            }
        }
    }

    private void AddDownloaded(int count)
    {
        Interlocked.Add(ref _downloaded, count);
        _deadline?.CancelAfter(Timeout);
        if (OnProgress != null)
        {
            _progressDelivery.Request();
        }
    }

    private void DeliverProgress()
    {
        var downloaded = Downloaded;
        if (downloaded == _reportedDownloaded || _finalDelivered)
        {
            return;
        }

        _reportedDownloaded = downloaded;
        OnProgress?.Invoke(this, downloaded, DownloadLength);
    }

    /// <summary>Main thread: hands the fragments that arrived to one completion call.</summary>
    private void DeliverFragments()
    {
        if (_finalDelivered)
        {
            return;
        }

        var fragments = TakeFragments();
        if (fragments == null)
        {
            return;
        }

        var response = Response!;
        try
        {
            response.HandOver(fragments);
            Callback?.Invoke(this, response);
        }
        finally
        {
            // Taken fragments come back through ReleaseTaken once their taker is done with them.
            var taken = response.WereTaken;
            response.HandOver(null);
            if (!taken)
            {
                Recycle(fragments);
                _slots!.Release(fragments.Count);
            }
        }
    }

    private List<ReadOnlyMemory<byte>>? TakeFragments()
    {
        List<ReadOnlyMemory<byte>>? list = null;
        while (_fragments.TryDequeue(out var fragment))
        {
            (list ??= []).Add(fragment);
        }

        return list;
    }

    /// <summary>Any thread: fragments a caller took over come back; reading may go on.</summary>
    private void ReleaseTaken(List<ReadOnlyMemory<byte>> fragments)
    {
        Recycle(fragments);
        _slots!.Release(fragments.Count);
    }

    private static void Recycle(List<ReadOnlyMemory<byte>>? fragments)
    {
        foreach (var fragment in fragments ?? [])
        {
            FragmentPool.Return(fragment);
        }
    }

    private void PostFinal(HttpRequestStates state, Exception? exception)
    {
        lock (_gate)
        {
            _final = (state, exception);
        }

        _ended.Set();
        _progressDelivery.Post(() => DeliverFinal(state, exception));
    }

    /// <summary>Main thread: the last progress report and the last completion call, then the request is done.</summary>
    private void DeliverFinal(HttpRequestStates state, Exception? exception)
    {
        if (_finalDelivered)
        {
            return;
        }

        // An abort that raced a successful end still counts as an abort: the caller asked to stop.
        if (state == HttpRequestStates.Finished && _aborted)
        {
            state = HttpRequestStates.Aborted;
        }

        if (state == HttpRequestStates.Finished)
        {
            _progressDelivery.RunNow();
        }
        else if (UseStreaming && Response != null && state != HttpRequestStates.Aborted)
        {
            // Fragments that arrived before the failure are handed over first: they are a true start of
            // the body, which a caller may keep (to resume a download from it).
            DeliverFragments();
        }

        _finalDelivered = true;
        var response = state == HttpRequestStates.Finished ? Response : null;
        List<ReadOnlyMemory<byte>>? fragments = state == HttpRequestStates.Finished && UseStreaming ? TakeFragments() : null;
        if (state != HttpRequestStates.Finished)
        {
            Response = null;
            Recycle(TakeFragments());
        }

        Exception = exception;
        lock (_gate)
        {
            _state = state;
            _done = true;
        }

        if (response != null && UseStreaming)
        {
            response.IsStreamingFinished = true;
            response.HandOver(fragments);
        }

        try
        {
            Callback?.Invoke(this, response);
        }
        finally
        {
            var taken = response?.WereTaken ?? false;
            response?.HandOver(null);
            if (!taken)
            {
                Recycle(fragments);
            }

            // The fragment slots are not disposed: fragments taken over may come back after this, from any thread.
            _abort?.Dispose();
            _ended.Dispose();
        }
    }
}
