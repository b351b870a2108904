using System.Net;
using System.Net.Http.Headers;

namespace Engine.Web.Raw;

/// <summary>
/// The lower-level request facility: fill in method, headers and a body stream, then
/// <see cref="BeginGetResponse"/>. Its <see cref="IAsyncResult.AsyncWaitHandle"/> is what a
/// <see cref="ThreadPool.RegisterWaitForSingleObject(WaitHandle, WaitOrTimerCallback, object, int, bool)"/>
/// time-out watches; <see cref="Abort"/> then makes <see cref="EndGetResponse"/> raise
/// <see cref="RawWebException"/> (RequestCanceled). Error statuses and transport failures surface
/// there too, never at <see cref="BeginGetResponse"/>.
/// </summary>
public sealed class RawHttpRequest
{
    private readonly CancellationTokenSource _abort = new();
    private readonly List<(string Name, string Value)> _headers = [];
    private BodyStream? _body;
    private Task<RawHttpResponse>? _pending;
    private volatile bool _aborted;

    private RawHttpRequest(Uri uri) => RequestUri = uri;

    public Uri RequestUri { get; }

    public string Method { get; set; } = "GET";

    public string? ContentType { get; set; }

    /// <summary>The body length to announce; -1 sends what was written to the body stream.</summary>
    public long ContentLength { get; set; } = -1;

    /// <summary>Cookies to send and the store that keeps what the response sets; null sends none.</summary>
    public CookieContainer? CookieContainer { get; set; }

    public bool KeepAlive { get; set; } = true;

    /// <summary>The facility's own limit for the whole exchange; callers usually time out on the wait handle instead.</summary>
    public TimeSpan Timeout { get; set; } = HttpHandlerFactory.Options(HttpRequestKind.Raw).Timeout;

    public static RawHttpRequest Create(string url)
    {
        ArgumentNullException.ThrowIfNull(url);
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            throw new ArgumentException($"'{url}' is not an http or https address.", nameof(url));
        }

        return new RawHttpRequest(uri);
    }

    public void SetHeader(string name, string value)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(value);
        _headers.RemoveAll(h => string.Equals(h.Name, name, StringComparison.OrdinalIgnoreCase));
        _headers.Add((name, value));
    }

    /// <summary>The request body. Write it, then close it (or not) before <see cref="BeginGetResponse"/>.</summary>
    public Stream GetRequestStream()
    {
        if (_pending != null)
        {
            throw new InvalidOperationException("The request was already sent.");
        }

        return _body ??= new BodyStream();
    }

    /// <summary>Sends the request. The result's state is <paramref name="state"/>; <paramref name="callback"/> runs on a pool thread.</summary>
    public IAsyncResult BeginGetResponse(AsyncCallback? callback, object? state)
    {
        if (_pending != null)
        {
            throw new InvalidOperationException("BeginGetResponse was already called for this request.");
        }

        var completion = new TaskCompletionSource<RawHttpResponse>(state, TaskCreationOptions.RunContinuationsAsynchronously);
        _pending = completion.Task;
        _ = Task.Run(async () =>
        {
            try
            {
                completion.TrySetResult(await ExchangeAsync().ConfigureAwait(false));
            }
            catch (Exception e)
            {
                completion.TrySetException(Translate(e));
            }
        });
        if (callback != null)
        {
            completion.Task.ContinueWith(t => callback(t), CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
        }

        return completion.Task;
    }

    /// <summary>Waits for and returns the response; raises <see cref="RawWebException"/> for every failure.</summary>
    public RawHttpResponse EndGetResponse(IAsyncResult asyncResult)
    {
        ArgumentNullException.ThrowIfNull(asyncResult);
        if (!ReferenceEquals(asyncResult, _pending))
        {
            throw new ArgumentException("The result does not belong to this request.", nameof(asyncResult));
        }

        return ((Task<RawHttpResponse>)asyncResult).GetAwaiter().GetResult();
    }

    /// <summary>Stops the exchange; a pending response completes with RequestCanceled. Safe from any thread, more than once.</summary>
    public void Abort()
    {
        _aborted = true;
        try
        {
            _abort.Cancel();
        }
        catch (ObjectDisposedException)
        {
            // Nothing left to stop.
        }
    }

    private async Task<RawHttpResponse> ExchangeAsync()
    {
        using var timeout = CancellationTokenSource.CreateLinkedTokenSource(_abort.Token);
        timeout.CancelAfter(Timeout);
        using var message = new HttpRequestMessage(new HttpMethod(Method), RequestUri) { Version = HttpVersion.Version11 };
        if (!KeepAlive)
        {
            message.Headers.ConnectionClose = true;
        }

        var body = _body?.ToArray();
        if (body != null || ContentType != null || ContentLength >= 0)
        {
            body ??= [];
            if (ContentLength >= 0 && ContentLength != body.Length)
            {
                throw new RawWebException($"ContentLength is {ContentLength} but {body.Length} bytes were written.", RawWebExceptionStatus.UnknownError);
            }

            message.Content = new ByteArrayContent(body);
            if (ContentType != null)
            {
                message.Content.Headers.ContentType = MediaTypeHeaderValue.Parse(ContentType);
            }
        }

        foreach (var (name, value) in _headers)
        {
            if (!message.Headers.TryAddWithoutValidation(name, value))
            {
                message.Content ??= new ByteArrayContent([]);
                message.Content.Headers.TryAddWithoutValidation(name, value);
            }
        }

        var cookies = CookieContainer;
        if (cookies != null)
        {
            HttpHandlerFactory.AddCookieHeader(message, cookies);
        }

        var response = await HttpHandlerFactory.GetInvoker().SendAsync(message, timeout.Token).ConfigureAwait(false);
        var set = new CookieCollection();
        if (response.Headers.TryGetValues("Set-Cookie", out var setCookies))
        {
            foreach (var value in setCookies)
            {
                // A malformed cookie is the server's fault and is left out; the response itself still stands.
                var parsed = new CookieContainer();
                if (HttpHandlerFactory.StoreSetCookie(parsed, RequestUri, value))
                {
                    set.Add(parsed.GetCookies(RequestUri));
                    if (cookies != null)
                    {
                        HttpHandlerFactory.StoreSetCookie(cookies, RequestUri, value);
                    }
                }
            }
        }

        // The body stream outlives this method; abort still reaches it through the token.
        var stream = await response.Content.ReadAsStreamAsync(_abort.Token).ConfigureAwait(false);
        var result = new RawHttpResponse(response, new AbortableStream(stream, _abort.Token), set);
        if ((int)response.StatusCode >= 400)
        {
            throw new RawWebException($"The remote server returned an error: ({(int)response.StatusCode}) {response.ReasonPhrase}.", RawWebExceptionStatus.ProtocolError, result);
        }

        return result;
    }

    /// <summary>The one place transport errors become statuses.</summary>
    private Exception Translate(Exception e)
    {
        if (e is RawWebException)
        {
            return e;
        }

        if (_aborted)
        {
            return new RawWebException("The request was aborted: The request was canceled.", RawWebExceptionStatus.RequestCanceled, null, e);
        }

        if (e is OperationCanceledException)
        {
            return new RawWebException($"The operation has timed out after {Timeout.TotalSeconds:0.###} s.", RawWebExceptionStatus.Timeout, null, e);
        }

        if (e is HttpRequestException { HttpRequestError: HttpRequestError.ConnectionError or HttpRequestError.NameResolutionError or HttpRequestError.SecureConnectionError } connect)
        {
            return new RawWebException($"Unable to connect to the remote server: {connect.Message}", RawWebExceptionStatus.ConnectFailure, null, e);
        }

        if (e is HttpRequestException or IOException)
        {
            return new RawWebException($"The underlying connection was closed: {e.Message}", RawWebExceptionStatus.ReceiveFailure, null, e);
        }

        return new RawWebException(e.Message, RawWebExceptionStatus.UnknownError, null, e);
    }

    /// <summary>A request body kept in memory until the exchange starts; closing it does not lose the bytes.</summary>
    private sealed class BodyStream : MemoryStream
    {
        private bool _closed;

        public override bool CanWrite => !_closed;

        public override void Write(byte[] buffer, int offset, int count)
        {
            ObjectDisposedException.ThrowIf(_closed, this);
            base.Write(buffer, offset, count);
        }

        public override void Write(ReadOnlySpan<byte> buffer)
        {
            ObjectDisposedException.ThrowIf(_closed, this);
            base.Write(buffer);
        }

        public override void WriteByte(byte value)
        {
            ObjectDisposedException.ThrowIf(_closed, this);
            base.WriteByte(value);
        }

        protected override void Dispose(bool disposing) => _closed = true;
    }
}
