using System.Net;

namespace Engine.Web.Http;

/// <summary>
/// Defaults for new requests of the client library. Connections come from <see cref="HttpHandlerFactory"/>,
/// shared with the other request kinds, so keep-alive connections are reused across requests;
/// <see cref="MaxConnectionPerServer"/> is the only throttle (more requests wait for a connection).
/// </summary>
public static class HttpManager
{
    /// <summary>Connections per server, for every request kind (the shared pool's setting).</summary>
    public static int MaxConnectionPerServer
    {
        get => HttpHandlerFactory.Connection.MaxConnectionsPerServer;
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegativeOrZero(value);
            HttpHandlerFactory.Connection = HttpHandlerFactory.Connection with { MaxConnectionsPerServer = value };
        }
    }

    public static bool KeepAliveDefaultValue { get; set; } = true;

    /// <summary>The client never caches responses; this default is kept so callers can state that they want none.</summary>
    public static bool IsCachingDisabled { get; set; }

    public static bool IsCookiesEnabled { get; set; } = true;

    /// <summary>The cookie store of requests that bring none of their own; the other request kinds never see it.</summary>
    public static CookieContainer CookieStore { get; set; } = new();

    /// <summary>The shared pool's handshake limit; a request that sets another gets a pool of its own.</summary>
    public static TimeSpan ConnectTimeout
    {
        get => HttpHandlerFactory.Connection.ConnectTimeout;
        set => HttpHandlerFactory.Connection = HttpHandlerFactory.Connection with { ConnectTimeout = value };
    }

    public static TimeSpan RequestTimeout
    {
        get => HttpHandlerFactory.Options(HttpRequestKind.Client).Timeout;
        set => HttpHandlerFactory.Configure(HttpRequestKind.Client, HttpHandlerFactory.Options(HttpRequestKind.Client) with { Timeout = value });
    }

    /// <summary>The shared invoker for a request's handshake limit, on the current pool settings.</summary>
    internal static HttpMessageInvoker GetClient(TimeSpan connectTimeout)
    {
        var connection = HttpHandlerFactory.Connection;
        return HttpHandlerFactory.GetInvoker(connection.ConnectTimeout == connectTimeout ? connection : connection with { ConnectTimeout = connectTimeout });
    }
}
