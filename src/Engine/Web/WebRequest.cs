using System.Text;
using Engine.Tasks;

namespace Engine.Web;

/// <summary>
/// A GET of a file or a web address that starts when made: a plain path, a <c>file://</c> address,
/// an <c>http(s)://</c> address, or a package address (<c>jar:file://…!/assets/…</c>), which on the
/// desktop reads from <see cref="PackageFolder"/>. A task can yield it; <see cref="WaitBlocking"/>
/// waits without the main thread's help, so blocking the main thread on it cannot deadlock.
/// </summary>
public sealed class WebRequest : IAsyncOperation, IDisposable
{
    private const string PackageMarker = "!/assets/";
    private readonly ManualResetEventSlim _finished = new(false);
    private readonly CancellationTokenSource _cancel = new();
    private readonly TimeSpan _timeout;
    private volatile bool _done;
    private volatile float _progress;
    private byte[] _bytes = [];
    private string? _text;
    private string? _error;
    private long _statusCode;

    public WebRequest(string url)
    {
        this.url = url ?? string.Empty;
        _timeout = HttpHandlerFactory.Options(HttpRequestKind.WebRequest).Timeout;
        _ = Task.Run(RunAsync);
    }

    private static string? _packageFolder;
    private static string? _applicationDataPath;

    /// <summary>The folder of files shipped with the application (the package's assets on a phone); the application's package folder unless set.</summary>
    public static string PackageFolder
    {
        get => _packageFolder ?? Engine.Platform.Application.StreamingAssetsPath;
        set => _packageFolder = value;
    }

    /// <summary>The installed application's own path, as package addresses name it; the application data folder unless set.</summary>
    public static string ApplicationDataPath
    {
        get => _applicationDataPath ?? Engine.Platform.Application.DataPath.TrimEnd(Path.DirectorySeparatorChar);
        set => _applicationDataPath = value;
    }

#pragma warning disable IDE1006 // Scripts know these members by their lower-case names.
    public string url { get; }

    /// <summary>The body; empty until done and after a transport failure.</summary>
    public byte[] bytes => _done ? _bytes : [];

    /// <summary>The body as UTF-8 text (a leading byte-order mark dropped).</summary>
    public string text => _done ? _text ??= Decode(_bytes) : string.Empty;

    /// <summary>Null on success; otherwise what went wrong.</summary>
    public string? error => _done ? _error : null;
#pragma warning restore IDE1006

    /// <summary>The HTTP status; for files 200 when read, 404 when missing, 0 for other failures.</summary>
    public long StatusCode => _done ? _statusCode : 0;

    public bool IsDone => _done;

    public float Progress => _done ? 1f : _progress;

    public static WebRequest Get(string url) => new(url);

    /// <summary>Blocks the calling thread until the request is done; false when <paramref name="timeout"/> passed first.</summary>
    public bool WaitBlocking(TimeSpan? timeout = null) => _finished.Wait(timeout ?? System.Threading.Timeout.InfiniteTimeSpan);

    /// <summary>Stops a request in flight (it ends with an error) and releases it.</summary>
    public void Dispose()
    {
        if (!_done)
        {
            _cancel.Cancel();
        }
    }

    /// <summary>
    /// The local file an address names, or null for a web address. Package addresses must stay
    /// inside <see cref="PackageFolder"/>. An address that names nothing readable gives an error text.
    /// </summary>
    public static string? ResolveLocalPath(string address, out string? error)
    {
        error = null;
        if (string.IsNullOrWhiteSpace(address))
        {
            error = "empty address";
            return null;
        }

        if (address.StartsWith("jar:", StringComparison.OrdinalIgnoreCase))
        {
            var marker = address.IndexOf(PackageMarker, StringComparison.Ordinal);
            if (marker < 0)
            {
                error = $"'{address}' is not a package address (no \"{PackageMarker}\")";
                return null;
            }

            var inner = Uri.UnescapeDataString(address[(marker + PackageMarker.Length)..]);
            var root = Path.GetFullPath(PackageFolder);
            var full = Path.GetFullPath(Path.Combine(root, inner));
            var rootWithSeparator = Path.EndsInDirectorySeparator(root) ? root : root + Path.DirectorySeparatorChar;
            if (inner.Length == 0 || Path.IsPathRooted(inner) || !full.StartsWith(rootWithSeparator, StringComparison.Ordinal))
            {
                error = $"'{address}' points outside the package";
                return null;
            }

            return full;
        }

        if (address.StartsWith("file:", StringComparison.OrdinalIgnoreCase))
        {
            if (!Uri.TryCreate(address, UriKind.Absolute, out var fileUri) || !fileUri.IsFile)
            {
                error = $"'{address}' is not a valid file address";
                return null;
            }

            return fileUri.LocalPath;
        }

        if (address.StartsWith("http://", StringComparison.OrdinalIgnoreCase) || address.StartsWith("https://", StringComparison.OrdinalIgnoreCase))
        {
            return null;
        }

        var scheme = address.IndexOf("://", StringComparison.Ordinal);
        if (scheme > 0)
        {
            error = $"'{address}' uses an unsupported scheme";
            return null;
        }

        return address;
    }

    private static string Decode(byte[] data)
    {
        ReadOnlySpan<byte> span = data;
        if (span.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF]))
        {
            span = span[3..];
        }

        return Encoding.UTF8.GetString(span);
    }

    private async Task RunAsync()
    {
        try
        {
            var path = ResolveLocalPath(url, out var error);
            if (error != null)
            {
                _error = error;
            }
            else if (path != null)
            {
                await ReadFileAsync(path).ConfigureAwait(false);
            }
            else
            {
                await DownloadAsync().ConfigureAwait(false);
            }
        }
        catch (OperationCanceledException)
        {
            _error = "request aborted";
            _bytes = [];
        }
        catch (Exception e)
        {
            // Everything that can fail ends here as the request's error: callers look at `error`, never at exceptions.
            _error = e.Message;
            _bytes = [];
        }
        finally
        {
            _done = true;
            _finished.Set();
        }
    }

    private async Task ReadFileAsync(string path)
    {
        try
        {
            _bytes = await File.ReadAllBytesAsync(path, _cancel.Token).ConfigureAwait(false);
            _statusCode = 200;
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            _statusCode = 404;
            _error = $"file not found: {path}";
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            _error = $"cannot read {path}: {e.Message}";
        }
    }

    private async Task DownloadAsync()
    {
        using var response = await SendForHeadersAsync().ConfigureAwait(false);
        _statusCode = (long)response.StatusCode;
        var total = response.Content.Headers.ContentLength ?? -1;
        using var body = total is > 0 and < int.MaxValue ? new MemoryStream((int)total) : new MemoryStream();
        await using (var stream = await response.Content.ReadAsStreamAsync(_cancel.Token).ConfigureAwait(false))
        {
            var buffer = new byte[81920];
            int read;
            while ((read = await stream.ReadAsync(buffer, _cancel.Token).ConfigureAwait(false)) > 0)
            {
                body.Write(buffer, 0, read);
                if (total > 0)
                {
                    _progress = Math.Min(1f, (float)body.Length / total);
                }
            }
        }

        _bytes = body.ToArray();
        if (!response.IsSuccessStatusCode && response.StatusCode != System.Net.HttpStatusCode.NotModified)
        {
            _error = $"HTTP/{response.Version} {(int)response.StatusCode} {response.ReasonPhrase}";
        }
    }

    private async Task<HttpResponseMessage> SendForHeadersAsync()
    {
        using var message = new HttpRequestMessage(HttpMethod.Get, url);
        using var headers = CancellationTokenSource.CreateLinkedTokenSource(_cancel.Token);

        // The limit covers the wait for the headers; the body then takes as long as it flows.
        headers.CancelAfter(_timeout);
        return await HttpHandlerFactory.GetInvoker().SendAsync(message, headers.Token).ConfigureAwait(false);
    }
}
