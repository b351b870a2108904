/*
 * Wraps the response body that RawHttpRequest passes to RawHttpResponse as a forward-only,
 * read-only stream. The array, blocking and Begin/End reads funnel into the Memory overload, which
 * links in the abort token and translates failures.
 */
namespace Engine.Web.Raw;

/// <summary>
/// A response body whose reads stop when the request is aborted. Synchronous and Begin/End reads go
/// through the asynchronous path so that the abort token reaches every one of them.
/// </summary>
internal sealed class AbortableStream(Stream inner, CancellationToken abort) : Stream
{
    public override bool CanRead => true;

    public override bool CanSeek => false;

    public override bool CanWrite => false;

    public override long Length => throw new NotSupportedException();

    public override long Position
    {
        get => throw new NotSupportedException();
        set => throw new NotSupportedException();
    }

    /// <summary>
    /// Blocks until bytes, the end of the body (0) or a failure; GetResult rethrows the
    /// RawWebException itself, not an AggregateException.
    /// </summary>
    public override int Read(byte[] buffer, int offset, int count) => ReadAsync(buffer.AsMemory(offset, count)).AsTask().GetAwaiter().GetResult();

    public override Task<int> ReadAsync(byte[] buffer, int offset, int count, CancellationToken cancellationToken) =>
        ReadAsync(buffer.AsMemory(offset, count), cancellationToken).AsTask();

    public override async ValueTask<int> ReadAsync(Memory<byte> buffer, CancellationToken cancellationToken = default)
    {
        // Linked per read because the caller's token can differ each time; disposing it removes
        // the registration from the longer-lived abort token.
        using var linked = CancellationTokenSource.CreateLinkedTokenSource(abort, cancellationToken);
        try
        {
            return await inner.ReadAsync(buffer, linked.Token).ConfigureAwait(false);
        }
        catch (Exception e) when (abort.IsCancellationRequested)
        {
            // The filter tests the token, not the exception type, so an IOException after an abort
            // also becomes RequestCanceled, while cancelling only the caller's token passes
            // through unchanged.
            throw new RawWebException("The request was aborted: The request was canceled.", RawWebExceptionStatus.RequestCanceled, null, e);
        }
    }

    /// <summary>
    /// This pattern carries no token, yet Abort still ends the read through the linked source.
    /// </summary>
    public override IAsyncResult BeginRead(byte[] buffer, int offset, int count, AsyncCallback? callback, object? state) =>
        TaskToAsyncResult.Begin(ReadAsync(buffer, offset, count, CancellationToken.None), callback, state);

    public override int EndRead(IAsyncResult asyncResult) => TaskToAsyncResult.End<int>(asyncResult);

    public override void Flush()
    {
    }

    public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();

    public override void SetLength(long value) => throw new NotSupportedException();

    public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();

    protected override void Dispose(bool disposing)
    {
        if (disposing)
        {
            // The wrapper owns the inner stream, so closing it releases the network body.
            inner.Dispose();
        }

        base.Dispose(disposing);
    }
}
