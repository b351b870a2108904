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

    // Size of the frame whose bytes are arriving; bounds the doubling growth.
    private int _expectedFrame;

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

    /// <summary>
    /// Appends <paramref name="count"/> bytes behind the unconsumed data. Storage that is too small grows to the
    /// exact need, or, while a frame is announced (<see cref="ExpectFrame"/>), by doubling up to that frame's size:
    /// memory follows the bytes that actually arrived, not what a header claims.
    /// </summary>
    public void Copy(byte[] src, int srcOffset, int count)
    {
        if (src == null)
        {
            throw new ArgumentNullException(nameof(src), "src cannot be null.");
        }

        if (GetReserveBytes() < count)
        {
            var need = DataBytes + count;
            var size = need;
            if (_expectedFrame > need)
            {
                size = (int)Math.Min(_expectedFrame, Math.Max(2L * Buffer.Length, need));
            }

            var grown = new byte[size];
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
            _expectedFrame = 0;
            return;
        }

        // BlockCopy handles the overlap like memmove.
        System.Buffer.BlockCopy(Buffer, count, Buffer, 0, DataBytes - count);
        DataBytes -= count;
    }

    /// <summary>
    /// The whole frame at the front is <paramref name="frameBytes"/> long (0: none is pending). Growth for it
    /// doubles up to that size instead of reserving it at once.
    /// </summary>
    internal void ExpectFrame(int frameBytes) => _expectedFrame = frameBytes;

    /// <summary>Gives storage larger than <paramref name="capacity"/> back once the data fits in that again.</summary>
    internal void Shrink(int capacity)
    {
        if (Buffer.Length <= capacity || DataBytes > capacity)
        {
            return;
        }

        var kept = new byte[capacity];
        System.Buffer.BlockCopy(Buffer, 0, kept, 0, DataBytes);
        Buffer = kept;
    }

    private int GetReserveBytes() => Buffer.Length - DataBytes;
}
