using System.Collections.Concurrent;
using System.Net;
using System.Net.Security;
using System.Security.Authentication;
using System.Security.Cryptography.X509Certificates;

namespace Engine.Web;

/// <summary>
/// The one place the HTTP handler is configured. Every request kind sends through <see cref="GetInvoker"/>,
/// so requests with equal <see cref="HttpConnectionOptions"/> share one handler and its keep-alive pool.
/// Handlers never keep cookies: each kind writes its own store into the request (<see cref="AddCookieHeader"/>)
/// and takes what the response sets (<see cref="StoreSetCookie"/>), so one kind's session never rides on another's.
/// </summary>
public static class HttpHandlerFactory
{
    private static readonly ConcurrentDictionary<HttpConnectionOptions, HttpMessageInvoker> Invokers = new();
    private static readonly HttpKindOptions[] Kinds =
    [
        new() { Timeout = TimeSpan.FromSeconds(100) },
        new() { Timeout = TimeSpan.FromSeconds(100) },
        new() { Timeout = TimeSpan.FromSeconds(60) },
    ];

    private static HttpConnectionOptions _connection = new();

    /// <summary>The pool settings of every request that asks for no other.</summary>
    public static HttpConnectionOptions Connection
    {
        get => Volatile.Read(ref _connection);
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            Validate(value);
            Volatile.Write(ref _connection, value);
        }
    }

    /// <summary>What requests of <paramref name="kind"/> made from now on use.</summary>
    public static HttpKindOptions Options(HttpRequestKind kind) => Volatile.Read(ref Kinds[Index(kind)]);

    public static void Configure(HttpRequestKind kind, HttpKindOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        if (options.Timeout <= TimeSpan.Zero && options.Timeout != Timeout.InfiniteTimeSpan)
        {
            throw new ArgumentOutOfRangeException(nameof(options), options.Timeout, "Timeout must be positive.");
        }

        Volatile.Write(ref Kinds[Index(kind)], options);
    }

    /// <summary>The shared sender for <paramref name="options"/> (the current <see cref="Connection"/> when null).</summary>
    public static HttpMessageInvoker GetInvoker(HttpConnectionOptions? options = null)
    {
        options ??= Connection;
        if (Invokers.TryGetValue(options, out var invoker))
        {
            return invoker;
        }

        Validate(options);
        return Invokers.GetOrAdd(options, static key => new HttpMessageInvoker(CreateHandler(key), disposeHandler: true));
    }

    /// <summary>Writes the cookies <paramref name="store"/> holds for the request's address into its Cookie header.</summary>
    public static void AddCookieHeader(HttpRequestMessage message, CookieContainer store)
    {
        ArgumentNullException.ThrowIfNull(message);
        ArgumentNullException.ThrowIfNull(store);
        var header = store.GetCookieHeader(message.RequestUri!);
        if (header.Length > 0)
        {
            message.Headers.TryAddWithoutValidation("Cookie", header);
        }
    }

    /// <summary>Keeps one Set-Cookie value in <paramref name="store"/>; false when the value is malformed (nothing is kept).</summary>
    public static bool StoreSetCookie(CookieContainer store, Uri uri, string setCookie)
    {
        ArgumentNullException.ThrowIfNull(store);
        try
        {
            store.SetCookies(uri, setCookie);
            return true;
        }
        catch (CookieException)
        {
            // A malformed cookie is the server's fault; the caller decides whether to say so.
            return false;
        }
    }

    internal static SocketsHttpHandler CreateHandler(HttpConnectionOptions options) => new()
    {
        MaxConnectionsPerServer = options.MaxConnectionsPerServer,
        ConnectTimeout = options.ConnectTimeout,
        PooledConnectionLifetime = options.PooledConnectionLifetime,
        UseCookies = false,
        AllowAutoRedirect = true,
        // Bodies are checked byte for byte against their digests: what arrives is what was published.
        AutomaticDecompression = DecompressionMethods.None,
        SslOptions = new SslClientAuthenticationOptions
        {
            // The OS picks the protocol versions; certificates are checked against the system store.
            EnabledSslProtocols = SslProtocols.None,
            CertificateRevocationCheckMode = X509RevocationMode.NoCheck,
        },
    };

    private static void Validate(HttpConnectionOptions options)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(options.MaxConnectionsPerServer, nameof(options));
        if (options.ConnectTimeout <= TimeSpan.Zero && options.ConnectTimeout != Timeout.InfiniteTimeSpan)
        {
            throw new ArgumentOutOfRangeException(nameof(options), options.ConnectTimeout, "ConnectTimeout must be positive.");
        }
    }

    private static int Index(HttpRequestKind kind) =>
        kind is >= HttpRequestKind.WebRequest and <= HttpRequestKind.Client ? (int)kind : throw new ArgumentOutOfRangeException(nameof(kind));
}
