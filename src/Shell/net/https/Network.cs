using System.Collections;
using System.Net;
using Engine.Platform;
using Engine.Web.Http;
using Engine.Web.Raw;

namespace Net.Https;

/// <summary>
/// The HTTP transport. The framed path (<see cref="Send"/>) blocks its caller for one exchange: the response
/// wait and the single body read are each limited to <see cref="ClientSettings.Timeout"/>, after which the
/// request is aborted. Completions run on pool threads and only touch their context, the cookie store, the
/// reply queue and <see cref="_allDone"/>. One caller at a time: there is one <see cref="_allDone"/>.
/// Both paths send on the engine's shared HTTP pool; the framed path's cookies live in <see cref="_cookie"/> only.
/// </summary>
public class Network
{
    private readonly ManualResetEvent _allDone = new(false);
    private readonly ThreadSafedStack<HttpAsyncEventArgs> _ioPool = new();
    private readonly BufferManager _bufferManager;
    private readonly int _timeout;
    private readonly MessageProcessor _messageProcessor;
    private CookieContainer _cookie = new();
    private string? _cookieUrl;

    public Network(ClientSettings settings, MessageProcessor msgProcessor)
    {
        _bufferManager = new BufferManager(settings.NumIO * settings.BufferSize, settings.BufferSize);
        _timeout = settings.Timeout;
        _messageProcessor = msgProcessor;
    }

    /// <summary>The URL whose exchange last adopted the cookie store; empty after a send without keep-session.</summary>
    internal string? CookieUrl => _cookieUrl;

    internal CookieContainer Cookies => _cookie;

    internal int IdleContextCount => _ioPool.Count;

    /// <summary>Seen by tests: the context of each exchange just before it waits (whether it adopts the cookies).</summary>
    internal Action<HttpAsyncEventArgs>? ExchangeStarted { get; set; }

    public void InitClient(ClientSettings settings)
    {
        _bufferManager.InitBuffer();
        InitIOPool(settings.NumIO);
    }

    /// <summary>
    /// Posts <paramref name="message"/> to <paramref name="url"/> and queues what the first body read returns.
    /// Every failure (bad URL, refused, error status, time-out, failed read) ends the exchange with nothing queued.
    /// </summary>
    public void Send(string url, byte[]? message, bool isKeepSession)
    {
        HttpAsyncEventArgs? args = null;
        try
        {
            var request = RawHttpRequest.Create(url);
            request.Method = "POST";
            request.ContentType = "application/json";
            request.CookieContainer = _cookie;
            if (message != null)
            {
                request.ContentLength = message.Length;
                using var body = request.GetRequestStream();
                body.Write(message, 0, message.Length);
                body.Flush();
            }

            args = GetIOEventArgs();
            args.Request = request;
            args.LastOperation = HttpAsyncOperation.Send;
            if (!isKeepSession)
            {
                _cookieUrl = string.Empty;
            }
            else if (_cookieUrl != url)
            {
                args.IsRefreshCookie = true;
                _cookieUrl = url;
            }

            ExchangeStarted?.Invoke(args);
            var pending = request.BeginGetResponse(args.Completed, args);
            args.ResponseWatch = ThreadPool.RegisterWaitForSingleObject(pending.AsyncWaitHandle, args.Timeout!, args, _timeout, true);
            _allDone.WaitOne();
        }
        catch (Exception)
        {
            // The framed path reports nothing: a failed exchange simply yields no reply.
        }
        finally
        {
            if (args != null)
            {
                try
                {
                    CollectHttpAsyncEventArgs(args);
                }
                catch (Exception)
                {
                    // Closing a half-read response may fail; the context is still usable.
                }
            }
        }
    }

    /// <summary>The text path: posts <paramref name="message"/> (or nothing) and reports the reply to Lua.</summary>
    /// <exception cref="UriFormatException">Raised on the task's first step: <paramref name="url"/> is not a URL.</exception>
    public IEnumerator UWRSend(string url, byte[]? message)
    {
        var request = new HttpRequest(new Uri(url), HttpMethods.Post, OnTextReplyFinished);
        request.SetHeader("Content-Type", "application/json;charset=utf-8");
        if (message != null)
        {
            request.RawData = message;
        }

        request.Send();
        yield return request;
    }

    // Shared by every text-path request; the HTTP client runs it on the main thread.
    private static void OnTextReplyFinished(HttpRequest request, HttpResponse? response)
    {
        if (response == null)
        {
            Log.Info(LogSafeUrl(request.Uri) + "    _response is null!!! Please Check.....");
        }
        else if (response.IsSuccess)
        {
            ShellHooks.WebRequestResult(response.DataAsText);
        }
        else
        {
            ShellHooks.WebRequestFailed(string.Empty);
        }
    }

    /// <summary>A URL for the log: the query and user part can carry tokens, so they stay out.</summary>
    internal static string LogSafeUrl(Uri uri) =>
        uri.IsAbsoluteUri ? uri.GetComponents(UriComponents.SchemeAndServer | UriComponents.Path, UriFormat.UriEscaped) : uri.OriginalString;

    private void InitIOPool(int count)
    {
        for (var i = 0; i < count; i++)
        {
            _ioPool.Push(CreateIOEventArgs());
        }
    }

    private HttpAsyncEventArgs CreateIOEventArgs()
    {
        var args = new HttpAsyncEventArgs
        {
            Completed = IOEventArg_Completed,
            Timeout = OnTimeout,
        };
        if (!_bufferManager.SetBuffer(args))
        {
            // The block is used up (more exchanges than contexts); this context reads into its own slice.
            args.SetBuffer(new byte[_bufferManager.BufferSize], 0, _bufferManager.BufferSize);
        }

        return args;
    }

    private HttpAsyncEventArgs GetIOEventArgs() => _ioPool.TryPop(out var args) ? args! : CreateIOEventArgs();

    private void CollectHttpAsyncEventArgs(HttpAsyncEventArgs args)
    {
        if (args == null)
        {
            throw new ArgumentNullException(nameof(args), "HttpAsyncEventArgs cannot be null.");
        }

        args.SetBuffer(args.Offset, _bufferManager.BufferSize);
        _ioPool.Push(args);
        _allDone.Reset();
    }

    private void OnTimeout(object? state, bool timedOut)
    {
        if (timedOut && state is HttpAsyncEventArgs { Request: { } request })
        {
            // The pending step then completes with an error and ends the exchange.
            request.Abort();
        }
    }

    private void IOEventArg_Completed(IAsyncResult asyncResult)
    {
        var args = (HttpAsyncEventArgs)asyncResult.AsyncState!;
        switch (args.LastOperation)
        {
            case HttpAsyncOperation.Receive:
                ProcessReceive(asyncResult);
                break;
            case HttpAsyncOperation.Send:
                ProcessSend(asyncResult);
                break;
            default:
                throw new ArgumentException("The last operation completed on the HTTP was not a response or read.");
        }
    }

    private void ProcessSend(IAsyncResult asyncResult)
    {
        var args = (HttpAsyncEventArgs)asyncResult.AsyncState!;
        try
        {
            var response = args.Request!.EndGetResponse(asyncResult);
            args.Response = response;
            args.ResponseStream = response.GetResponseStream();
            args.LastOperation = HttpAsyncOperation.Receive;
            var read = args.ResponseStream.BeginRead(args.Buffer!, args.Offset, args.Count, args.Completed, args);

            // The body read has the same limit as the response wait, so the caller is never held much
            // longer than twice the limit by a server that sends headers and then stalls.
            args.ReadWatch = ThreadPool.RegisterWaitForSingleObject(read.AsyncWaitHandle, args.Timeout!, args, _timeout, true);
        }
        catch (Exception e)
        {
            // Error statuses carry their response; it is released here since nothing reads it.
            (e as RawWebException)?.Response?.Dispose();
            _allDone.Set();
        }
    }

    private void ProcessReceive(IAsyncResult asyncResult)
    {
        var args = (HttpAsyncEventArgs)asyncResult.AsyncState!;
        try
        {
            if (args.IsRefreshCookie)
            {
                _cookie = args.Request!.CookieContainer ?? _cookie;
                args.IsRefreshCookie = false;
            }

            args.BytesTransferred = args.ResponseStream!.EndRead(asyncResult);
            _messageProcessor.ReceiveMessage(args);
        }
        catch (Exception)
        {
            // A failed or aborted read yields no reply.
        }

        _allDone.Set();
    }
}
