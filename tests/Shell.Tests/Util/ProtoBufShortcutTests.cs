/*
 * Checks that the Utils shortcuts write a message as its plain protobuf bytes, read it back from
 * an array or a stream, and let errors reach the caller.
 */
using Google.Protobuf;
using Google.Protobuf.WellKnownTypes;

namespace Shell.Tests.Util;

public class ProtoBufShortcutTests
{
    [Fact]
    public void MessageRoundTripsThroughStreamAndBytes()
    {
        var stamp = new Timestamp { Seconds = 1_700_000_000, Nanos = 42 };
        using var stream = new MemoryStream();
        Utils.WriteProtoBuf(stream, stamp);
        Assert.Equal(stamp.ToByteArray(), stream.ToArray());

        Assert.Equal(stamp, Utils.ReadProtoBuf<Timestamp>(stream.ToArray()));
        // Writing left the position at the end; ToArray ignores it, but the stream overload reads
        // from it.
        stream.Position = 0;
        Assert.Equal(stamp, Utils.ReadProtoBuf<Timestamp>(stream));
    }

    [Fact]
    public void ReadProtoBufWithoutBytesIsAnArgumentError()
    {
        // The cast picks the byte array overload.
        Assert.Throws<ArgumentNullException>(() => Utils.ReadProtoBuf<Timestamp>((byte[])null!));
    }

    [Fact]
    public void MalformedBytesReachTheCallerAsAParseError()
    {
        // Field 1 as a length-delimited value claiming 100 bytes that are not there.
        Assert.Throws<InvalidProtocolBufferException>(() => Utils.ReadProtoBuf<StringValue>([0x0A, 0x64, 0x61]));
    }
}
