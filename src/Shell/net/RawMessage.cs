namespace Net;

/// <summary>One message body, without any length prefix.</summary>
public class RawMessage
{
    public byte[] Data;

    /// <summary>Owns a copy of <paramref name="count"/> bytes of <paramref name="src"/>.</summary>
    public RawMessage(byte[] src, int srcOffset, int count)
    {
        Data = new byte[count];
        System.Buffer.BlockCopy(src, srcOffset, Data, 0, count);
    }

    /// <summary>Shares <paramref name="src"/>; the caller must not change it afterwards.</summary>
    public RawMessage(byte[] src)
    {
        Data = src;
    }
}
