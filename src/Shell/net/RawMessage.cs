namespace Net;

/// <summary>One message body, without any length prefix.</summary>
public class RawMessage
{
    public byte[] Data;

    // The array this message made for itself, if any: no one else can hold it while it is still Data.
    private readonly byte[]? _ownCopy;

    /// <summary>Owns a copy of <paramref name="count"/> bytes of <paramref name="src"/>.</summary>
    public RawMessage(byte[] src, int srcOffset, int count)
    {
        // Every byte is overwritten at once, so large bodies skip the zeroing.
        Data = GC.AllocateUninitializedArray<byte>(count);
        src.AsSpan(srcOffset, count).CopyTo(Data);
        _ownCopy = Data;
    }

    /// <summary>
    /// True while <see cref="Data"/> is still the copy this message made: no caller's array, so a receiver that
    /// keeps the body may keep this array instead of copying it again.
    /// </summary>
    internal bool DataIsOwnCopy => ReferenceEquals(Data, _ownCopy);

    /// <summary>Shares <paramref name="src"/>; the caller must not change it afterwards.</summary>
    public RawMessage(byte[] src)
    {
        Data = src;
    }
}
