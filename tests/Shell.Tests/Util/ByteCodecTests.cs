/*
 * Pins down the binary format of the stream helpers in Utils, together with byte swapping and the
 * conversion between floats and unsigned fixed-point numbers. Writers are compared with exact hex
 * strings, then readers are run over what the writers produced, in the same order, since the data
 * carries no type markers. Further tests cover streams that end early, deliver data in small
 * pieces, cannot seek or announce more text than they hold. Two private streams at the end imitate
 * such sources on top of a memory stream.
 */
using System.Text;

namespace Shell.Tests.Util;

public class ByteCodecTests
{
    [Fact]
    public void ByteSwapReversesEveryWidth()
    {
        Assert.Equal((ushort)0x2211, Utils.ByteSwap((ushort)0x1122));
        Assert.Equal(0x44332211u, Utils.ByteSwap(0x11223344u));
        Assert.Equal(0x8877665544332211ul, Utils.ByteSwap(0x1122334455667788ul));
    }

    /// <summary>
    /// Rows hold a case name, the write and the expected hex. A string starts with a four-byte
    /// count of its UTF-8 bytes, not its characters, so one Chinese character has count 3. The
    /// conditional float writes flag 01 and the value when above zero, otherwise only 00; NaN fails
    /// that comparison. A colour channel from 1 up to but not including 2 shrinks to 00, and other
    /// tested values follow a 01. Colours go out as a, b, g, r, so opaque white takes four bytes.
    /// </summary>
    public static TheoryData<string, Action<Stream>, string> WriterCases => new()
    {
        { "bool true", s => Utils.WriteBoolean(s, true), "01" },
        { "bool false", s => Utils.WriteBoolean(s, false), "00" },
        { "char", s => Utils.WriteChar(s, '中'), "2D4E" },
        { "ushort", s => Utils.WriteUShort(s, 0xABCD), "CDAB" },
        { "short -2", s => Utils.WriteShort(s, -2), "FEFF" },
        { "uint", s => Utils.WriteUInt(s, 0x01020304), "04030201" },
        { "int 5", s => Utils.WriteInt(s, 5), "05000000" },
        { "int -1", s => Utils.WriteInt(s, -1), "FFFFFFFF" },
        { "ulong", s => Utils.WriteULong(s, 0x0102030405060708), "0807060504030201" },
        { "long min", s => Utils.WriteLong(s, long.MinValue), "0000000000000080" },
        { "float 1", s => Utils.WriteFloat(s, 1f), "0000803F" },
        { "double 1", s => Utils.WriteDouble(s, 1d), "000000000000F03F" },
        { "empty string", s => Utils.WriteString(s, ""), "00000000" },
        { "string ab", s => Utils.WriteString(s, "ab"), "020000006162" },
        { "chinese string", s => Utils.WriteString(s, "中"), "03000000E4B8AD" },
        { "float > 0", s => Utils.WriteFloatIfLargerThanZero(s, 1f), "010000803F" },
        { "float 0", s => Utils.WriteFloatIfLargerThanZero(s, 0f), "00" },
        { "float -3", s => Utils.WriteFloatIfLargerThanZero(s, -3f), "00" },
        { "float NaN", s => Utils.WriteFloatIfLargerThanZero(s, float.NaN), "00" },
        { "channel 1", s => Utils.WriteColorChannel(s, 1f), "00" },
        { "channel 1.99", s => Utils.WriteColorChannel(s, 1.99f), "00" },
        { "channel 0.5", s => Utils.WriteColorChannel(s, 0.5f), "010000003F" },
        { "channel 2", s => Utils.WriteColorChannel(s, 2f), "0100000040" },
        { "opaque white", s => Utils.WriteColor(s, Engine.Foundation.Color.White), "00000000" },
        { "colour a,b,g,r", s => Utils.WriteColor(s, new Engine.Foundation.Color(0.5f, 1.5f, 0f, 1f)), "00" + "0100000000" + "00" + "010000003F" },
        { "vector3", s => Utils.WriteVector3(s, new Engine.Foundation.Vector3(1f, -2f, 0.5f)), "0000803F000000C00000003F" },
    };

    [Theory]
    [MemberData(nameof(WriterCases))]
    public void WritersProduceTheLittleEndianWireForm(string name, Action<Stream> write, string hex)
    {
        using var stream = new MemoryStream();
        write(stream);
        // Compared inside Assert.True so that a failure reports the case name.
        Assert.True(hex == Convert.ToHexString(stream.ToArray()), name);
    }

    [Fact]
    public void ReadersReturnWhatWritersWrote()
    {
        using var s = new MemoryStream();
        Utils.WriteBoolean(s, true);
        // Half of a surrogate pair: it survives only if the raw 16-bit unit is written, as a text
        // encoder would replace it.
        Utils.WriteChar(s, '\uD83D');
        Utils.WriteUShort(s, ushort.MaxValue);
        Utils.WriteShort(s, short.MinValue);
        Utils.WriteUInt(s, uint.MaxValue);
        Utils.WriteInt(s, int.MinValue);
        Utils.WriteULong(s, ulong.MaxValue);
        Utils.WriteLong(s, -42);
        Utils.WriteFloat(s, -0.125f);
        Utils.WriteDouble(s, Math.PI);
        Utils.WriteString(s, "聊天 chat");
        Utils.WriteFloatIfLargerThanZero(s, 2.5f);
        // Stored as the flag alone, so the original -1 is lost and the reader returns 0. The 1.5
        // channel below likewise comes back as 1.
        Utils.WriteFloatIfLargerThanZero(s, -1f);
        Utils.WriteColorChannel(s, 1.5f);
        Utils.WriteColorChannel(s, 0.25f);
        s.Position = 0;

        Assert.True(Utils.ReadBoolean(s));
        Assert.Equal('\uD83D', Utils.ReadChar(s));
        Assert.Equal(ushort.MaxValue, Utils.ReadUShort(s));
        Assert.Equal(short.MinValue, Utils.ReadShort(s));
        Assert.Equal(uint.MaxValue, Utils.ReadUInt(s));
        Assert.Equal(int.MinValue, Utils.ReadInt(s));
        Assert.Equal(ulong.MaxValue, Utils.ReadULong(s));
        Assert.Equal(-42, Utils.ReadLong(s));
        Assert.Equal(-0.125f, Utils.ReadFloat(s));
        Assert.Equal(Math.PI, Utils.ReadDouble(s));
        Assert.Equal("聊天 chat", Utils.ReadString(s));
        Assert.Equal(2.5f, Utils.ReadFloatIfLargerThanZero(s));
        Assert.Equal(0f, Utils.ReadFloatIfLargerThanZero(s));
        Assert.Equal(1f, Utils.ReadColorChannel(s));
        Assert.Equal(0.25f, Utils.ReadColorChannel(s));
        // Ending exactly at the end shows that the readers together consumed as many bytes as the
        // writers produced, including the entries of variable length.
        Assert.Equal(s.Length, s.Position);
    }

    [Fact]
    public void ColourChannelsBetweenOneAndTwoReadBackAsOne()
    {
        using var s = new MemoryStream();
        // Takes 12 bytes: one each for alpha 1 and green 1.5, five each for blue 0 and red 0.5.
        // The second colour stores its four channels in full at 20 bytes, so it reads correctly
        // only if the first reader stopped in the right place.
        Utils.WriteColor(s, new Engine.Foundation.Color(0.5f, 1.5f, 0f, 1f));
        Utils.WriteColor(s, new Engine.Foundation.Color(0.1f, 0.2f, 0.3f, 0.4f));
        Utils.WriteVector3(s, new Engine.Foundation.Vector3(3f, 4f, 5f));
        s.Position = 0;
        Assert.Equal(new Engine.Foundation.Color(0.5f, 1f, 0f, 1f), Utils.ReadColor(s));
        Assert.Equal(new Engine.Foundation.Color(0.1f, 0.2f, 0.3f, 0.4f), Utils.ReadColor(s));
        Assert.Equal(new Engine.Foundation.Vector3(3f, 4f, 5f), Utils.ReadVector3(s));
    }

    [Fact]
    public void ReadBooleanTreatsAnyNonZeroByteAsTrue()
    {
        using var s = new MemoryStream([0x7F, 0x00]);
        Assert.True(Utils.ReadBoolean(s));
        Assert.False(Utils.ReadBoolean(s));
    }

    [Fact]
    public void ReadsAtTheEndOfTheStreamCountMissingBytesAsZero()
    {
        using var empty = new MemoryStream();
        Assert.Equal(0, Utils.ReadInt(empty));
        Assert.False(Utils.ReadBoolean(empty));
        // The missing count reads as 0, which makes the text empty instead of failing.
        Assert.Equal(string.Empty, Utils.ReadString(empty));

        using var partial = new MemoryStream([0x01, 0x02]);
        // The two bytes present fill the low end and the absent high bytes count as zero, giving
        // 0x00000201.
        Assert.Equal(0x0201, Utils.ReadInt(partial));
    }

    [Fact]
    public void ReadsFillTheirWidthFromAStreamThatDeliversOneByteAtATime()
    {
        using var s = new TrickleStream([0x78, 0x56, 0x34, 0x12]);
        // Takes four separate reads to complete; a reader that trusted a single call would see
        // only 0x78.
        Assert.Equal(0x12345678, Utils.ReadInt(s));
    }

    [Fact]
    public void ReadStringWithANegativeCountFailsAndReadsNothingFurther()
    {
        // The count bytes decode to -1. The position of 4 asserted below proves that the text byte
        // 0x61 was left unread.
        using var s = new MemoryStream([0xFF, 0xFF, 0xFF, 0xFF, 0x61]);
        Assert.ThrowsAny<Exception>(() => Utils.ReadString(s));
        Assert.Equal(4, s.Position);
    }

    [Theory]
    [InlineData(600_000_000, false)]
    [InlineData(600_000_000, true)]
    [InlineData(int.MaxValue, true)]
    [InlineData(4, false)]
    [InlineData(4, true)]
    public void ReadStringWithACountBeyondWhatTheStreamHoldsFailsWithoutAllocatingIt(int count, bool unseekable)
    {
        // The count, then three bytes of text: the four bytes that once allocated 600 MB.
        var bytes = new byte[7];
        // Three bytes of text follow the count, so even the smallest case, 4, asks for one byte
        // too many. The cases cover streams that can and cannot seek, because only the first kind
        // can reveal the shortage through its length.
        System.Buffers.Binary.BinaryPrimitives.WriteInt32LittleEndian(bytes, count);
        "abc"u8.CopyTo(bytes.AsSpan(4));
        using Stream s = unseekable ? new UnseekableStream(bytes) : new MemoryStream(bytes);
        var before = GC.GetAllocatedBytesForCurrentThread();

        Assert.Throws<InvalidDataException>(() => Utils.ReadString(s));

        // Allows up to 1 MiB (1,048,576 bytes) for the exception and small buffers, far below the
        // counts of 600 million and more. The counter covers the current thread alone, so tests on
        // other threads do not disturb it.
        Assert.InRange(GC.GetAllocatedBytesForCurrentThread() - before, 0, 1 << 20);
    }

    [Fact]
    public void ReadStringFromAStreamOfUnknownLengthReadsTextsLargerThanItsFirstChunk()
    {
        // The text takes 3 x 100,000 = 300,000 bytes in UTF-8. Since 7,000 is not a multiple of 3,
        // reads end in the middle of characters, and decoding piece by piece without carrying the
        // remainder would corrupt the text.
        var text = new string('字', 100_000);
        using var written = new MemoryStream();
        Utils.WriteString(written, text);

        using var s = new UnseekableStream(written.ToArray(), chunk: 7_000);
        Assert.Equal(text, Utils.ReadString(s));
    }

    /// <summary>
    /// Covers a missing stream for reading and writing, both sides of the buffer copy, and a
    /// missing text with a valid stream.
    /// </summary>
    public static TheoryData<string, Action> NullStreamCases => new()
    {
        { "WriteInt", () => Utils.WriteInt(null!, 1) },
        { "ReadInt", () => Utils.ReadInt(null!) },
        { "WriteBoolean", () => Utils.WriteBoolean(null!, true) },
        { "ReadString", () => Utils.ReadString(null!) },
        { "WriteString", () => Utils.WriteString(null!, "x") },
        { "WriteFloatIfLargerThanZero", () => Utils.WriteFloatIfLargerThanZero(null!, 1f) },
        { "ReadColorChannel", () => Utils.ReadColorChannel(null!) },
        { "WriteBuffer dest", () => Utils.WriteBuffer(null!, new MemoryStream()) },
        { "WriteBuffer src", () => Utils.WriteBuffer(new MemoryStream(), null!) },
        { "WriteString text", () => Utils.WriteString(new MemoryStream(), null!) },
    };

    [Theory]
    [MemberData(nameof(NullStreamCases))]
    public void MissingStreamOrTextIsAnArgumentError(string name, Action call)
    {
        // Catches the wider ArgumentException first, so that a wrong subtype fails with the case
        // name.
        Assert.True(Assert.ThrowsAny<ArgumentException>(call) is ArgumentNullException, name);
    }

    [Fact]
    public void WriteBufferCopiesTheWholeSourceWhateverItsPosition()
    {
        using var src = new MemoryStream();
        src.Write("hello"u8);
        // Writing left the source at its end, where a plain copy from the current position would
        // transfer nothing. The marker byte in the destination shows that the copy is appended
        // after existing content.
        Assert.Equal(src.Length, src.Position);
        using var dest = new MemoryStream();
        dest.WriteByte(0xAA);
        Utils.WriteBuffer(dest, src);
        Assert.Equal("AA" + Convert.ToHexString(Encoding.ASCII.GetBytes("hello")), Convert.ToHexString(dest.ToArray()));
    }

    /// <summary>
    /// The result is (number - min) / precision, rounded with ties going to the even neighbour: 0.5
    /// becomes 0, while 1.5 and 2.5 both become 2. In the last row -0.5 rounds to zero before the
    /// range matters, so it is accepted.
    /// </summary>
    [Theory]
    [InlineData(0.25f, 0f, 0.5f, 0u)]
    [InlineData(0.75f, 0f, 0.5f, 2u)]
    [InlineData(1.25f, 0f, 0.5f, 2u)]
    [InlineData(10f, 5f, 0.1f, 50u)]
    [InlineData(-0.5f, 0f, 1f, 0u)]
    public void Float2FixedRoundsHalfToEven(float number, float min, float precision, uint expected)
    {
        Assert.Equal(expected, Utils.Float2Fixed(number, min, precision));
    }

    /// <summary>
    /// The quotients are -1, five billion (above the uint maximum of 4,294,967,295), NaN and,
    /// through division by a zero precision, infinity. None fits an unsigned 32-bit result, and the
    /// call throws instead of wrapping or clamping.
    /// </summary>
    [Theory]
    [InlineData(-1f, 0f, 1f)]
    [InlineData(5e9f, 0f, 1f)]
    [InlineData(float.NaN, 0f, 1f)]
    [InlineData(1f, 0f, 0f)]
    public void Float2FixedOutsideTheUnsignedRangeIsAnOverflow(float number, float min, float precision)
    {
        Assert.Throws<OverflowException>(() => Utils.Float2Fixed(number, min, precision));
    }

    [Fact]
    public void Fixed2FloatInvertsFloat2Fixed()
    {
        // Computes min + value x precision: 0 + 5 x 0.5 = 2.5, and in the next line -10 + 3 x 0.25
        // = -9.25.
        Assert.Equal(2.5f, Utils.Fixed2Float(5, 0f, 0.5f));
        Assert.Equal(-10f + (3 * 0.25f), Utils.Fixed2Float(3, -10f, 0.25f));
    }

    /// <summary>
    /// Hands out at most one byte per read. Both Read overloads are limited, so it makes no
    /// difference which one the code under test calls, and a request for zero bytes stays zero.
    /// </summary>
    private sealed class TrickleStream(byte[] data) : MemoryStream(data)
    {
        public override int Read(Span<byte> buffer) => base.Read(buffer[..Math.Min(1, buffer.Length)]);

        public override int Read(byte[] buffer, int offset, int count) => base.Read(buffer, offset, Math.Min(1, count));
    }

    /// <summary>A pipe-like stream: its length is unknown and reads deliver at most <paramref name="chunk"/> bytes.</summary>
    private sealed class UnseekableStream(byte[] data, int chunk = 1) : MemoryStream(data)
    {
        /// <summary>
        /// Makes a reader that checks CanSeek before using the length take its path for unknown
        /// lengths.
        /// </summary>
        public override bool CanSeek => false;

        public override int Read(Span<byte> buffer) => base.Read(buffer[..Math.Min(chunk, buffer.Length)]);

        public override int Read(byte[] buffer, int offset, int count) => base.Read(buffer, offset, Math.Min(chunk, count));
    }
}
