using Engine.Web.Raw;
using Net.Https;

namespace Net;

/// <summary>
/// One pooled operation context of the framed HTTP path: the exchange's request and response, its slice of the
/// network's block, and which step the next completion belongs to. <see cref="Request"/> survives a reset.
/// </summary>
public class HttpAsyncEventArgs
{
    public AsyncCallback? Completed;
    public WaitOrTimerCallback? Timeout;

    public RawHttpRequest? Request { get; set; }

    public RawHttpResponse? Response { get; set; }

    public Stream? ResponseStream { get; set; }

    public int BytesTransferred { get; set; }

    public byte[]? Buffer { get; private set; }

    public int Offset { get; private set; }

    public int Count { get; private set; }

    public HttpAsyncOperation LastOperation { get; set; }

    public object? UserToken { get; set; }

    public bool IsRefreshCookie { get; set; }

    /// <summary>Time-out watches of the response wait and of the body read, released when the context is given back.</summary>
    internal RegisteredWaitHandle? ResponseWatch { get; set; }

    internal RegisteredWaitHandle? ReadWatch { get; set; }

    public void SetBuffer(byte[]? buffer, int offset, int count)
    {
        Buffer = buffer;
        Offset = offset;
        Count = count;
    }

    /// <summary>Resets the context and points it back at its own block.</summary>
    /// <exception cref="NullReferenceException">No block was ever assigned.</exception>
    public void SetBuffer(int offset, int count)
    {
        var buffer = Buffer ?? throw new NullReferenceException("HttpAsyncEventArgs's buffer cannot be null.");
        Reset();
        SetBuffer(buffer, offset, count);
    }

    private void Reset()
    {
        ResponseWatch?.Unregister(null);
        ResponseWatch = null;
        ReadWatch?.Unregister(null);
        ReadWatch = null;
        if (ResponseStream != null)
        {
            ResponseStream.Close();
            ResponseStream = null;
        }

        if (Response != null)
        {
            Response.Close();
            Response = null;
        }

        BytesTransferred = 0;
        UserToken = null;
        IsRefreshCookie = false;
        LastOperation = HttpAsyncOperation.None;
        Buffer = null;
        Offset = 0;
        Count = 0;
    }
}
