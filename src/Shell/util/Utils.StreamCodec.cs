using System.Buffers;
using System.Buffers.Binary;
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;

// Every multi-byte value is little-endian on every host; readers never report the end of the
// stream: bytes the stream could not deliver read as zero.
public static partial class Utils
{
    public static void WriteBoolean(Stream inStream, bool inData)
    {
        ArgumentNullException.ThrowIfNull(inStream);
        inStream.WriteByte(inData ? (byte)1 : (byte)0);
    }

    public static bool ReadBoolean(Stream inStream)
    {
        ArgumentNullException.ThrowIfNull(inStream);
        Span<byte> b = stackalloc byte[1];
        Fill(inStream, b);
        return b[0] != 0;
    }

    public static void WriteChar(Stream inStream, char inData) => WriteUShort(inStream, inData);

    public static char ReadChar(Stream inStream) => (char)ReadUShort(inStream);

    public static void WriteUShort(Stream inStream, ushort inData) => WriteLittleEndian(inStream, inData);

    public static ushort ReadUShort(Stream inStream) => ReadLittleEndian<ushort>(inStream);

    public static void WriteShort(Stream inStream, short inData) => WriteUShort(inStream, unchecked((ushort)inData));

    public static short ReadShort(Stream inStream) => unchecked((short)ReadUShort(inStream));

    public static void WriteUInt(Stream inStream, uint inData) => WriteLittleEndian(inStream, inData);

    public static uint ReadUInt(Stream inStream) => ReadLittleEndian<uint>(inStream);

    public static void WriteInt(Stream inStream, int inData) => WriteUInt(inStream, unchecked((uint)inData));

    public static int ReadInt(Stream inStream) => unchecked((int)ReadUInt(inStream));

    public static void WriteULong(Stream inStream, ulong inData) => WriteLittleEndian(inStream, inData);

    public static ulong ReadULong(Stream inStream) => ReadLittleEndian<ulong>(inStream);

    public static void WriteLong(Stream inStream, long inData) => WriteULong(inStream, unchecked((ulong)inData));

    public static long ReadLong(Stream inStream) => unchecked((long)ReadULong(inStream));

    public static void WriteFloat(Stream inStream, float inData) => WriteUInt(inStream, BitConverter.SingleToUInt32Bits(inData));

    public static float ReadFloat(Stream inStream) => BitConverter.UInt32BitsToSingle(ReadUInt(inStream));

    public static void WriteDouble(Stream inStream, double inData) => WriteULong(inStream, BitConverter.DoubleToUInt64Bits(inData));

    public static double ReadDouble(Stream inStream) => BitConverter.UInt64BitsToDouble(ReadULong(inStream));

    /// <summary>A signed 32-bit byte count, then the UTF-8 bytes (no terminator, no byte-order mark), in one write.</summary>
    public static void WriteString(Stream inStream, string inData)
    {
        ArgumentNullException.ThrowIfNull(inStream);
        ArgumentNullException.ThrowIfNull(inData);
        var count = Encoding.UTF8.GetByteCount(inData);
        var buffer = ArrayPool<byte>.Shared.Rent(4 + count);
        try
        {
            BinaryPrimitives.WriteInt32LittleEndian(buffer, count);
            Encoding.UTF8.GetBytes(inData, 0, inData.Length, buffer, 4);
            inStream.Write(buffer, 0, 4 + count);
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
    }

    public static string ReadString(Stream inStream)
    {
        var count = ReadInt(inStream);
        if (count < 0)
        {
            throw new InvalidDataException($"String byte count {count} is negative.");
        }

        if (count == 0)
        {
            return string.Empty;
        }

        // A count is only worth the bytes behind it: four corrupt bytes must not allocate hundreds of megabytes
        // before the read finds nothing there. A text cut short is an error, not a text padded with zeros.
        if (inStream.CanSeek)
        {
            var left = Math.Max(0, inStream.Length - inStream.Position);
            if (count > left)
            {
                throw new InvalidDataException($"String byte count {count} is more than the {left} bytes left in the stream.");
            }

            var bytes = new byte[count];
            Fill(inStream, bytes);
            return Encoding.UTF8.GetString(bytes);
        }

        return Encoding.UTF8.GetString(ReadGrowing(inStream, count));
    }

    // Reads exactly count bytes from a stream of unknown length into storage that doubles as bytes arrive.
    private static ReadOnlySpan<byte> ReadGrowing(Stream inStream, int count)
    {
        var bytes = new byte[Math.Min(count, 64 * 1024)];
        var read = 0;
        while (read < count)
        {
            if (read == bytes.Length)
            {
                Array.Resize(ref bytes, (int)Math.Min(count, 2L * bytes.Length));
            }

            var more = inStream.Read(bytes, read, bytes.Length - read);
            if (more == 0)
            {
                throw new InvalidDataException($"String byte count {count} is more than the {read} bytes the stream held.");
            }

            read += more;
        }

        return bytes;
    }

    /// <summary>Flag true and the float when the value is above zero; flag false alone for zero, negatives and NaN.</summary>
    public static void WriteFloatIfLargerThanZero(Stream inStream, float inData)
    {
        if (inData > 0f)
        {
            WriteBoolean(inStream, true);
            WriteFloat(inStream, inData);
        }
        else
        {
            WriteBoolean(inStream, false);
        }
    }

    public static float ReadFloatIfLargerThanZero(Stream inStream) => ReadBoolean(inStream) ? ReadFloat(inStream) : 0f;

    /// <summary>
    /// Flag 0 alone stands for a channel of 1.0. Any value whose integer part is 1 (1.0 up to, not
    /// including, 2.0) takes that short form, so it reads back as exactly 1.0.
    /// </summary>
    public static void WriteColorChannel(Stream inStream, float value)
    {
        if ((int)value == 1)
        {
            WriteBoolean(inStream, false);
        }
        else
        {
            WriteBoolean(inStream, true);
            WriteFloat(inStream, value);
        }
    }

    public static float ReadColorChannel(Stream inStream) => ReadBoolean(inStream) ? ReadFloat(inStream) : 1f;

    /// <summary>Copies the whole content of <paramref name="inSrc"/>, from its first byte whatever its position, without a length prefix.</summary>
    public static void WriteBuffer(Stream inDest, MemoryStream inSrc)
    {
        ArgumentNullException.ThrowIfNull(inDest);
        ArgumentNullException.ThrowIfNull(inSrc);
        inSrc.WriteTo(inDest);
    }

    // The JIT makes one copy per integer type, where the size is a constant and the byte-order test
    // folds away: as fast as writing each width out by hand.
    private static void WriteLittleEndian<T>(Stream inStream, T inData)
        where T : unmanaged, IBinaryInteger<T>, IUnsignedNumber<T>
    {
        ArgumentNullException.ThrowIfNull(inStream);
        Span<byte> b = stackalloc byte[Unsafe.SizeOf<T>()];
        MemoryMarshal.Write(b, in inData);
        if (!BitConverter.IsLittleEndian)
        {
            b.Reverse();
        }

        inStream.Write(b);
    }

    private static T ReadLittleEndian<T>(Stream inStream)
        where T : unmanaged, IBinaryInteger<T>, IUnsignedNumber<T>
    {
        ArgumentNullException.ThrowIfNull(inStream);
        Span<byte> b = stackalloc byte[Unsafe.SizeOf<T>()];
        Fill(inStream, b);
        if (!BitConverter.IsLittleEndian)
        {
            b.Reverse();
        }

        return MemoryMarshal.Read<T>(b);
    }

    // Loops over short reads (a network or pipe stream may deliver fewer bytes than asked without
    // being at its end); what the stream cannot deliver stays zero.
    private static void Fill(Stream inStream, Span<byte> destination)
    {
        var read = inStream.Read(destination);
        while (read < destination.Length)
        {
            var more = inStream.Read(destination[read..]);
            if (more == 0)
            {
                destination[read..].Clear();
                return;
            }

            read += more;
        }
    }
}
