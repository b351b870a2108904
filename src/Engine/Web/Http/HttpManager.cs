using System.Collections.Concurrent;
using System.Net;

namespace Engine.Web.Http;

/// <summary>
/// Defaults for new requests and the shared connection pools. Requests with the same connection
/// settings share one <see cref="SocketsHttpHandler"/>, so keep-alive connections are reused across
/// requests; <see cref="MaxConnectionPerServer"/> is the only throttle (more requests wait for a connection).
/// </summary>
public static class HttpManager
{
    private static readonly ConcurrentDictionary<(int MaxConnections, TimeSpan ConnectTimeout), HttpMessageInvoker> Clients = new();
    private static int _maxConnectionPerServer = 6;

    /// <summary>Connections per server; 6 is what browsers allow, enough for a CDN round of small files.</summary>
    public static int MaxConnectionPerServer
    {
        get => Volatile.Read(ref _maxConnectionPerServer);
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegativeOrZero(value);
            Volatile.Write(ref _maxConnectionPerServer, value);
        }
    }

    public static bool KeepAliveDefaultValue { get; set; } = true;

    /// <summary>The client never caches responses; this default is kept so callers can state that they want none.</summary>
    public static bool IsCachingDisabled { get; set; }

    public static bool IsCookiesEnabled { get; set; } = true;

    /// <summary>The cookie store of requests that bring none of their own.</summary>
    public static CookieContainer CookieStore { get; set; } = new();

    public static TimeSpan ConnectTimeout { get; set; } = TimeSpan.FromSeconds(20);

    public static TimeSpan RequestTimeout { get; set; } = TimeSpan.FromSeconds(60);

    /// <summary>The shared invoker for a connection setting. Cookies are handled per request, never by the handler.</summary>
    internal static HttpMessageInvoker GetClient(TimeSpan connectTimeout) =>
        Clients.GetOrAdd((MaxConnectionPerServer, connectTimeout), static key => new HttpMessageInvoker(
            new SocketsHttpHandler
            {
                MaxConnectionsPerServer = key.MaxConnections,
                ConnectTimeout = key.ConnectTimeout,
                UseCookies = false,
                AutomaticDecompression = DecompressionMethods.None,
                // Recycle pooled connections now and then so a CDN's DNS change is picked up.
                PooledConnectionLifetime = TimeSpan.FromMinutes(5),
            },
            disposeHandler: true));
}
