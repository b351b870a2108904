using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Engine.Web;

/// <summary>
/// The first HTTP exchange of a process pays for the handler's start: static set-up, connection pool, header
/// writing and parsing code run for the first time (tens of milliseconds even precompiled). A start that will
/// soon fetch from its CDN runs <see cref="Start"/> beside other start-up work, so that first real exchange
/// costs what any later one does. The exchange is one GET to a listener of its own on loopback, through a
/// handler of its own: no server of the game is asked anything and the shared pools stay as they were.
/// </summary>
public static class HttpWarmUp
{
    private const string Answer = "HTTP/1.1 200 OK\r\nContent-Length: 2\r\nContent-Type: text/plain\r\nConnection: close\r\n\r\nok";

    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(5);
    private static readonly object Gate = new();
    private static Task<bool>? _run;

    /// <summary>
    /// Starts the warm-up on a pool thread once per process and returns it; true when the exchange went
    /// through. It never fails: a machine where loopback cannot be used only misses the head start.
    /// </summary>
    public static Task<bool> Start()
    {
        lock (Gate)
        {
            return _run ??= Task.Run(RunAsync);
        }
    }

    private static async Task<bool> RunAsync()
    {
        try
        {
            using var deadline = new CancellationTokenSource(Limit);
            using var listener = new TcpListener(IPAddress.Loopback, 0);
            listener.Start(1);
            var port = ((IPEndPoint)listener.LocalEndpoint).Port;
            var serve = ServeOnceAsync(listener, deadline.Token);
            using var invoker = new HttpMessageInvoker(HttpHandlerFactory.CreateHandler(new HttpConnectionOptions()), disposeHandler: true);
            using var message = new HttpRequestMessage(HttpMethod.Get, new Uri("http://127.0.0.1:" + port.ToString(System.Globalization.CultureInfo.InvariantCulture) + "/"));
            message.Headers.ConnectionClose = true;
            using var response = await invoker.SendAsync(message, deadline.Token).ConfigureAwait(false);
            var stream = await response.Content.ReadAsStreamAsync(deadline.Token).ConfigureAwait(false);
            await using (stream.ConfigureAwait(false))
            {
                var body = new byte[16];
                while (await stream.ReadAsync(body, deadline.Token).ConfigureAwait(false) > 0)
                {
                }
            }

            await serve.ConfigureAwait(false);
            return response.IsSuccessStatusCode;
        }
        catch (Exception e) when (e is SocketException or IOException or HttpRequestException or OperationCanceledException)
        {
            return false;
        }
    }

    private static async Task ServeOnceAsync(TcpListener listener, CancellationToken token)
    {
        using var client = await listener.AcceptTcpClientAsync(token).ConfigureAwait(false);
        var stream = client.GetStream();
        var request = new byte[4096];
        var seen = 0;

        // The answer goes once the request's head is in, as a server's would.
        while (seen < request.Length)
        {
            var got = await stream.ReadAsync(request.AsMemory(seen), token).ConfigureAwait(false);
            if (got == 0)
            {
                return;
            }

            seen += got;
            if (request.AsSpan(0, seen).IndexOf("\r\n\r\n"u8) >= 0)
            {
                break;
            }
        }

        await stream.WriteAsync(Encoding.ASCII.GetBytes(Answer), token).ConfigureAwait(false);
    }
}
