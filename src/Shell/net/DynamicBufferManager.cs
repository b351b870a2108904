namespace Net;

/// <summary>
/// Growable accumulator in which received bytes wait until whole frames can be cut off the front.
/// Bytes [0, <see cref="DataBytes"/>) of <see cref="Buffer"/> are the unconsumed data in arrival order.
/// Owned by one connection and touched only by the thread completing its single outstanding receive.
/// </summary>
public class DynamicBufferManager
{
    // The capacity asked for at construction; deliberately not updated when Buffer grows.
    private readonly int _numBytes;

    public DynamicBufferManager(int totalBytes)
    {
        Buffer = new byte[totalBytes];
        DataBytes = 0;
        _numBytes = totalBytes;
    }

    public byte[] Buffer { get; private set; }

    public int DataBytes { get; private set; }

    public void Copy(byte[] src)
    {
        Copy(src ?? throw new ArgumentNullException(nameof(src), "src cannot be null."), 0, src.Length);
    }

    /// <summary>Appends <paramref name="count"/> bytes behind the unconsumed data, growing to the exact need.</summary>
    public void Copy(byte[] src, int srcOffset, int count)
    {
        if (src == null)
        {
            throw new ArgumentNullException(nameof(src), "src cannot be null.");
        }

        if (GetReserveBytes() < count)
        {
            // Exact growth, never doubled: the steady state fits the initial size and never gets here.
            var grown = new byte[DataBytes + count];
            System.Buffer.BlockCopy(Buffer, 0, grown, 0, DataBytes);
            System.Buffer.BlockCopy(src, srcOffset, grown, DataBytes, count);
            Buffer = grown;
        }
        else
        {
            System.Buffer.BlockCopy(src, srcOffset, Buffer, DataBytes, count);
        }

        DataBytes += count;
    }

    /// <summary>Consumes <paramref name="count"/> bytes from the front; any count at or above the data empties it.</summary>
    public void Clear(int count)
    {
        if (DataBytes - count <= 0)
        {
            DataBytes = 0;
            return;
        }

        // BlockCopy handles the overlap like memmove.
        System.Buffer.BlockCopy(Buffer, count, Buffer, 0, DataBytes - count);
        DataBytes -= count;
    }

    /// <summary>Grows the storage once to exactly <paramref name="capacity"/> bytes when it is smaller, keeping the data.</summary>
    internal void Reserve(int capacity)
    {
        if (Buffer.Length >= capacity)
        {
            return;
        }

        var grown = new byte[capacity];
        System.Buffer.BlockCopy(Buffer, 0, grown, 0, DataBytes);
        Buffer = grown;
    }

    private int GetReserveBytes() => Buffer.Length - DataBytes;
}
