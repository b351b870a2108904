namespace PB;

/// <summary>Builds outgoing frames.</summary>
public static class Protocol
{
    /// <summary>
    /// The frame around <paramref name="protocol"/>: its length as 4 big-endian bytes, then its bytes.
    /// <paramref name="id"/> is not written; any message identifier is part of the bytes given.
    /// </summary>
    public static byte[] SerializeWithLength(int id, byte[] protocol)
    {
        var frame = new byte[protocol.Length + 4];
        var length = (uint)protocol.Length;
        BitConverter.TryWriteBytes(frame, BitConverter.IsLittleEndian ? Utils.ByteSwap(length) : length);
        protocol.CopyTo(frame, 4);
        return frame;
    }
}
