namespace Net;

/// <summary>One message body, without any length prefix.</summary>
public class RawMessage
{
    public byte[] Data;

    /// <summary>Owns a copy of <paramref name="count"/> bytes of <paramref name="src"/>.</summary>
    public RawMessage(byte[] src, int srcOffset, int count)
    {
        // Every byte is overwritten at once, so large bodies skip the zeroing.
        Data = GC.AllocateUninitializedArray<byte>(count);
        src.AsSpan(srcOffset, count).CopyTo(Data);
    }

    /// <summary>Shares <paramref name="src"/>; the caller must not change it afterwards.</summary>
    public RawMessage(byte[] src)
    {
        Data = src;
    }
}
