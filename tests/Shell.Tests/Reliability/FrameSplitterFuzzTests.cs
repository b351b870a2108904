using System.Buffers.Binary;
using Net.Sockets;
using Reliability;

namespace Shell.Tests.Reliability;

/// <summary>
/// Damaged byte streams from a server, received in random pieces: the frame splitter hands over exactly
/// the frames a plain reading of the stream gives, reports a framing violation where that reading
/// finds a bad length, never throws, and buffers no more than one announced frame allows.
/// </summary>
public sealed class FrameSplitterFuzzTests
{
    private const int Cases = 1500;
    private const int MaxBody = 10 * 1024 * 1024;

    public static TheoryData<int> Seeds => [41, 42, 43];

    [Theory]
    [MemberData(nameof(Seeds))]
    public void DamagedStreamGivesThePlainReadingsFramesOrAViolationAndNeverThrows(int seed)
    {
        var valid = ValidStream(new Random(seed));
        var processor = new MessageProcessor();
        var token = new AsyncUserToken();

        Fuzz.Run(seed, Cases, m => ((m.Mutate(valid, out var what), m.Random.Next()), what), input =>
        {
            var (stream, pieces) = input;
            token.Reset();
            var random = new Random(pieces);
            var expected = PlainReading(stream, out var violationAt);
            var delivered = new List<byte[]>();
            var violated = false;
            var offset = 0;

            // One frame may be reserved whole; beyond that, what is kept grows with what arrived.
            Fuzz.WithinAllocation(MaxBody + 4 + (stream.Length * 8L) + (256 * 1024), () =>
            {
                while (offset < stream.Length && !violated)
                {
                    var count = Math.Min(stream.Length - offset, 1 + random.Next(random.Next(2) == 0 ? 16 : 4096));
                    violated = !processor.ReceiveMessage(token, stream, offset, count);
                    offset += count;
                    while (processor.TryDequeueEvent(out var record))
                    {
                        Assert.Equal(NetworkEventType.Receive, record!.Type);
                        delivered.Add(record.Message!.Data);
                    }
                }
            });

            Assert.Equal(expected.Count, delivered.Count);
            for (var i = 0; i < expected.Count; i++)
            {
                Assert.Equal(expected[i], delivered[i]);
            }

            // A bad length is found once its four bytes and one more have arrived, in the receive that brings them.
            Assert.Equal(violationAt >= 0, violated);
            if (violated)
            {
                Assert.True(offset > violationAt + 4, $"violation at {violationAt} reported after {offset} bytes");
            }
        });
    }

    /// <summary>Frames with bodies of 0 to 600 bytes, and a few larger ones.</summary>
    private static byte[] ValidStream(Random random)
    {
        using var stream = new MemoryStream();
        Span<byte> header = stackalloc byte[4];
        for (var i = 0; i < 40; i++)
        {
            var body = new byte[random.Next(8) == 0 ? random.Next(2000, 9000) : random.Next(600)];
            random.NextBytes(body);
            BinaryPrimitives.WriteInt32BigEndian(header, body.Length);
            stream.Write(header);
            stream.Write(body);
        }

        return stream.ToArray();
    }

    /// <summary>
    /// The frames of a whole stream read front to back; <paramref name="violationAt"/> is where a length
    /// outside 0..10 MiB starts (−1: none). A frame is only taken once a byte beyond its length field exists.
    /// </summary>
    private static List<byte[]> PlainReading(byte[] stream, out int violationAt)
    {
        var frames = new List<byte[]>();
        var position = 0;
        violationAt = -1;
        while (stream.Length - position > 4)
        {
            var length = BinaryPrimitives.ReadInt32BigEndian(stream.AsSpan(position));
            if (length is < 0 or > MaxBody)
            {
                violationAt = position;
                break;
            }

            if (stream.Length - position - 4 < length)
            {
                break;
            }

            frames.Add(stream.AsSpan(position + 4, length).ToArray());
            position += 4 + length;
        }

        return frames;
    }
}
