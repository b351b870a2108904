using Net.Sockets;

namespace Net;

/// <summary>
/// <see cref="BufferManager"/>'s slices for HTTP contexts. The manager hands slices out through socket
/// contexts only, so a short-lived socket context carries each slice across; the manager's own bookkeeping
/// (reuse order, end of block) applies unchanged.
/// </summary>
public static class HttpBufferSlices
{
    /// <summary>Gives <paramref name="args"/> a slice; false (and <paramref name="args"/> untouched) when none is left.</summary>
    public static bool SetBuffer(this BufferManager manager, HttpAsyncEventArgs args)
    {
        using var carrier = new IOEventArgs();
        if (!manager.SetBuffer(carrier))
        {
            return false;
        }

        args.SetBuffer(carrier.Buffer, carrier.Offset, carrier.Count);
        return true;
    }

    /// <summary>Takes the slice back for reuse and leaves <paramref name="args"/> without a buffer.</summary>
    public static void FreeBuffer(this BufferManager manager, HttpAsyncEventArgs args)
    {
        using var carrier = new IOEventArgs();
        carrier.SetBuffer(args.Buffer, args.Offset, args.Count);
        manager.FreeBuffer(carrier);
        args.SetBuffer(null, 0, 0);
    }
}
