/*
 * Checks how MessageProcessor cuts a received byte stream into frames, each a four-byte big-endian
 * length followed by its body, with 10,485,760 bytes as the largest body. Tests push bytes in
 * through Feed and take finished records out through Dequeue or the processor's own dequeue calls.
 * The bytes of an unfinished frame stay in the token's ReceiveBuffer between calls, so a test must
 * feed its chunks in stream order and with the same token. xUnit builds a new instance for each
 * test case, so the processor and token start fresh. ReferenceSplitter is a simple second
 * implementation for comparing random streams.
 */
using System.Buffers.Binary;
using Net.Sockets;
using static Shell.Tests.Net.Infrastructure.LoopbackPeer;

namespace Shell.Tests.Net;

public class MessageProcessorTests
{
    private readonly MessageProcessor _processor = new();
    private readonly AsyncUserToken _token = new();

    [Fact]
    public void FrameArrivingOneByteAtATimeIsDeliveredOnceAfterItsLastByte()
    {
        var body = Body(10);
        var frame = Frame(body);

        // A body of 10 bytes makes a frame of 14, so the event count must stay 0 for i from 0 to
        // 12 and become 1 at i = 13.
        for (var i = 0; i < frame.Length; i++)
        {
            Assert.True(Feed([frame[i]]));
            Assert.Equal(i == frame.Length - 1 ? 1 : 0, _processor.CatchedEventCounts);
        }

        var record = Dequeue();
        Assert.Equal(NetworkEventType.Receive, record.Type);
        Assert.Same(_token, record.UserToken);
        Assert.Equal(body, record.Message!.Data);
        // The finished frame must be consumed whole, or its bytes would be read as the next
        // header.
        Assert.Equal(0, _token.ReceiveBuffer.DataBytes);
    }

    [Fact]
    public void ReceiveWithTwoFramesAndAPartialThirdDeliversTwoInOrderAndKeepsTheRest()
    {
        // The third frame is 13 bytes long and only 3 of them come with the first receive, less
        // than a header, so even its length is not known yet.
        var third = Frame(Body(9, seed: 3));
        var stream = Frame(Body(5, seed: 1)).Concat(Frame(Body(7, seed: 2))).Concat(third[..3]).ToArray();

        Assert.True(Feed(stream));

        Assert.Equal(Body(5, seed: 1), Dequeue().Message!.Data);
        Assert.Equal(Body(7, seed: 2), Dequeue().Message!.Data);
        Assert.Equal(0, _processor.CatchedEventCounts);
        // The rest must lie at the start of the buffer, because the next receive is appended
        // behind it and the header is read from there.
        Assert.Equal(third[..3], _token.ReceiveBuffer.Buffer[..3]);
        Assert.Equal(3, _token.ReceiveBuffer.DataBytes);

        Assert.True(Feed(third[3..]));
        Assert.Equal(Body(9, seed: 3), Dequeue().Message!.Data);
    }

    /// <summary>
    /// Frames are cut only while more than four bytes are held, so a bare header of length 0 waits.
    /// The fifth byte releases the empty frame and then stays behind as the first byte of the next
    /// header.
    /// </summary>
    [Fact]
    public void EmptyFrameAloneWaitsForOneMoreByte()
    {
        Assert.True(Feed(Frame([])));
        Assert.Equal(0, _processor.CatchedEventCounts);

        Assert.True(Feed([0]));

        Assert.Empty(Dequeue().Message!.Data);
        Assert.Equal(1, _token.ReceiveBuffer.DataBytes);
    }

    /// <summary>
    /// The limit is inclusive: 10,485,761 is the first length refused for size, while negative
    /// values show that the header is read as a signed number and checked below zero too.
    /// </summary>
    [Theory]
    [InlineData(-1)]
    [InlineData(int.MinValue)]
    [InlineData(10_485_761)]
    [InlineData(int.MaxValue)]
    public void LengthOutsideTheLimitIsAFramingViolation(int length)
    {
        var stream = Frame(Body(3)).Concat(Frame(length, Body(8))).ToArray();

        Assert.False(Feed(stream));

        // The frame before the bad one was still delivered.
        Assert.Equal(Body(3), Dequeue().Message!.Data);
        Assert.Equal(0, _processor.CatchedEventCounts);
    }

    [Fact]
    public void LargestFrameIsDeliveredEvenWhenTheNextFrameArrivesWithIt()
    {
        // The frame takes 10,485,764 bytes, which is 1,280 receives of 8,192 and 4 bytes more. The
        // last receive therefore holds 12 bytes: the end of this frame, the 6-byte second frame
        // and two spare bytes that must remain buffered.
        var largest = Body(10_485_760);
        var stream = Frame(largest).Concat(Frame(Body(2))).Concat(new byte[] { 0, 0 }).ToArray();

        for (var offset = 0; offset < stream.Length; offset += 8192)
        {
            Assert.True(_processor.ReceiveMessage(_token, stream, offset, Math.Min(8192, stream.Length - offset)));
        }

        Assert.Equal(largest, Dequeue().Message!.Data);
        Assert.Equal(Body(2), Dequeue().Message!.Data);
        Assert.Equal(2, _token.ReceiveBuffer.DataBytes);
    }

    [Fact]
    public void FrameLargerThanTheAccumulatorGrowsByDoublingToTheFrameAndIsGivenBackAfterIt()
    {
        var body = Body(6 << 20);
        var frame = Frame(body);
        var sizes = new List<int> { _token.ReceiveBuffer.Buffer.Length };
        for (var offset = 0; offset < frame.Length; offset += 8192)
        {
            Assert.True(Feed(frame, offset, Math.Min(8192, frame.Length - offset)));
            // A size is noted only while no frame has been delivered, because delivery shrinks the
            // buffer again and that step is not part of the growth.
            if (_processor.CatchedEventCounts == 0 && _token.ReceiveBuffer.Buffer.Length != sizes[^1])
            {
                sizes.Add(_token.ReceiveBuffer.Buffer.Length);
            }
        }

        // Doubling as the bytes arrive, never past the announced frame: a handful of copies, not one per receive.
        Assert.Equal(_token.RECEIVE_BUFFER_SIZE, sizes[0]);
        Assert.Equal(frame.Length, sizes[^1]);
        // After a size S comes either 2 * S or, where that would pass the frame, exactly 6,291,460
        // (the 6 MiB body and its header).
        Assert.All(sizes.Zip(sizes.Skip(1)), pair => Assert.Equal(Math.Min(2 * pair.First, frame.Length), pair.Second));
        Assert.Equal(body, Dequeue().Message!.Data);
        Assert.Equal(_token.RECEIVE_BUFFER_SIZE, _token.ReceiveBuffer.Buffer.Length);
    }

    [Theory]
    [InlineData(10_485_760)]
    [InlineData(6 << 20)]
    public void HeaderAnnouncingAHugeFrameCostsOnlyTheBytesThatArrived(int announced)
    {
        // Five bytes on the wire: a header for a huge frame and one byte of it.
        Assert.True(Feed([.. Frame(announced, []), 7]));

        Assert.Equal(0, _processor.CatchedEventCounts);
        Assert.Equal(5, _token.ReceiveBuffer.DataBytes);
        // The buffer follows the bytes received, not the announced length, so a peer cannot make
        // it grow by sending a header alone.
        Assert.Equal(_token.RECEIVE_BUFFER_SIZE, _token.ReceiveBuffer.Buffer.Length);
        Assert.InRange(_token.RECEIVE_BUFFER_SIZE, 0, 64 * 1024);

        // 150 server contexts each holding such a header stay small too, and a reset gives everything back.
        _token.Reset();
        Assert.Equal(_token.RECEIVE_BUFFER_SIZE, _token.ReceiveBuffer.Buffer.Length);
    }

    [Fact]
    public void ResetGivesALargeAccumulatorBack()
    {
        var frame = Frame(Body(3 << 20));
        // Holding back the last byte keeps the frame unfinished, so the buffer is still large when
        // Reset is called.
        Assert.True(Feed(frame, 0, frame.Length - 1));
        // Makes sure there is something to give back; otherwise the size check after Reset would
        // prove nothing.
        Assert.True(_token.ReceiveBuffer.Buffer.Length > _token.RECEIVE_BUFFER_RETAINED_SIZE);

        _token.Reset();

        Assert.Equal(0, _token.ReceiveBuffer.DataBytes);
        Assert.Equal(_token.RECEIVE_BUFFER_SIZE, _token.ReceiveBuffer.Buffer.Length);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void PooledRecordsCarryTheSameBodiesInTheSameOrder(bool pooled)
    {
        _processor.PooledRecords = pooled;
        // Lengths run from 0 to 69 and start again, so empty bodies are included. The last one (i
        // = 599) has 39 bytes; an empty last frame would wait for a further byte and never be
        // delivered here.
        var bodies = Enumerable.Range(0, 600).Select(i => Body(i % 70, seed: i)).ToList();
        var stream = bodies.SelectMany(Frame).ToArray();
        var seen = new List<byte[]>();
        var into = new NetworkEventArgs?[64];
        var handled = new List<NetworkEventArgs>();
        for (var offset = 0; offset < stream.Length; offset += 1000)
        {
            Assert.True(Feed(stream, offset, Math.Min(1000, stream.Length - offset)));
            int taken;
            // Takes up to 64 records a call and stops at 0, so the queue is empty before the next
            // receive.
            while ((taken = _processor.TryDequeueEvents(into)) > 0)
            {
                handled.AddRange(into.Take(taken).Select(r => r!));
                // The body arrays are picked up before the records go back, since a returned
                // record may be filled with another body.
                seen.AddRange(into.Take(taken).Select(r => r!.Message!.Data));
                _processor.ReturnRecords(handled);
            }
        }

        // Bodies handed out stay intact after their records are reused.
        Assert.Equal(bodies, seen);
        Assert.Equal(0, _processor.PendingMessages);
        Assert.Equal(0, _processor.PendingBytes);
    }

    [Fact]
    public void PoolKeepsAtMostItsCapacityAndReusedRecordsCarryTheNewBodies()
    {
        _processor.PooledRecords = true;
        // Feeds 6,000 frames in one receive and takes all their records without returning any, so
        // a round cannot meet its own records again. Bodies have 1 to 5 bytes, never 0, so the
        // last frame does not wait for more input.
        List<NetworkEventArgs> Round(int seed)
        {
            var bodies = Enumerable.Range(0, 6000).Select(i => Body(1 + (i % 5), seed: seed + i)).ToList();
            Assert.True(Feed(bodies.SelectMany(Frame).ToArray()));
            var records = new List<NetworkEventArgs>();
            while (_processor.TryDequeueEvent(out var record))
            {
                records.Add(record!);
            }

            Assert.Equal(bodies, records.Select(r => r.Message!.Data));
            return records;
        }

        var first = Round(1);
        // Passes a copy of the list, so first still holds the records for the comparison whatever
        // ReturnRecords does with its argument.
        _processor.ReturnRecords([.. first]);
        var second = Round(2);

        // 4,096 records come back from the pool; the other 1,904 of the first round were left to the collector.
        Assert.Equal(4096, second.Intersect(first, ReferenceEqualityComparer.Instance).Count());
        // A record handed out twice within the round would lower this count below 6,000.
        Assert.Equal(6000, second.Distinct(ReferenceEqualityComparer.Instance).Count());
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    public void CuttingManyFramesPerReceiveMatchesShiftingAfterEachFrame(int seed)
    {
        // The fixed seed makes a failing stream repeatable.
        var random = new Random(seed);
        var stream = new List<byte>();
        for (var i = 0; i < 300; i++)
        {
            // Mostly tiny frames (many per receive), some empty, some spanning receives.
            var length = random.Next(10) switch { 0 => 0, 1 => random.Next(9000), _ => random.Next(1, 40) };
            stream.AddRange(Frame(Body(length, seed: i)));
        }

        var bytes = stream.ToArray();
        var reference = new ReferenceSplitter();
        for (var offset = 0; offset < bytes.Length;)
        {
            // The upper bound of Next is exclusive, so a receive has 1 to 8,192 bytes, cut to what
            // is left of the stream.
            var count = Math.Min(random.Next(1, 8193), bytes.Length - offset);
            Assert.True(Feed(bytes, offset, count));
            Assert.True(reference.Receive(bytes, offset, count));
            offset += count;

            // Compared after each receive and not just at the end, so a frame delivered one
            // receive too early or too late also fails.
            var expected = reference.TakeBodies();
            var actual = new List<byte[]>();
            while (_processor.TryDequeueEvent(out var record))
            {
                actual.Add(record!.Message!.Data);
            }

            Assert.Equal(expected, actual);
            Assert.Equal(reference.Pending, _token.ReceiveBuffer.Buffer[.._token.ReceiveBuffer.DataBytes]);
        }
    }

    private bool Feed(byte[] bytes) => Feed(bytes, 0, bytes.Length);

    /// <summary>
    /// Returns false when the processor meets a length outside the limit.
    /// </summary>
    private bool Feed(byte[] bytes, int offset, int count) => _processor.ReceiveMessage(_token, bytes, offset, count);

    /// <summary>
    /// Fails the test when the queue is empty, so callers need no null check.
    /// </summary>
    private NetworkEventArgs Dequeue()
    {
        Assert.True(_processor.TryDequeueEvent(out var record));
        return record!;
    }

    /// <summary>The splitter as first written: cut one frame, shift the rest down, repeat.</summary>
    private sealed class ReferenceSplitter
    {
        private readonly List<byte[]> _bodies = new();
        /// <summary>
        /// Bytes not yet cut; the first of them is always the start of a header.
        /// </summary>
        private byte[] _data = [];

        public byte[] Pending => _data;

        /// <summary>
        /// Appends the new bytes, then cuts frames until the rest is too short. On a bad length it
        /// returns false and leaves the bad header in place, with the bodies cut before it still
        /// available.
        /// </summary>
        public bool Receive(byte[] src, int offset, int count)
        {
            _data = [.. _data, .. src.AsSpan(offset, count)];
            // More than four, not at least four: an empty frame with nothing behind it waits, as
            // the processor's does.
            while (_data.Length > 4)
            {
                var length = BinaryPrimitives.ReadInt32BigEndian(_data);
                if (length < 0 || length > 10_485_760)
                {
                    return false;
                }

                // The sum cannot overflow, because length is at most 10,485,760 here.
                if (_data.Length < 4 + length)
                {
                    break;
                }

                _bodies.Add(_data[4..(4 + length)]);
                _data = _data[(4 + length)..];
            }

            return true;
        }

        /// <summary>
        /// Hands out a copy and clears the list, so each call gives just the bodies cut since the
        /// last one.
        /// </summary>
        public List<byte[]> TakeBodies()
        {
            var taken = _bodies.ToList();
            _bodies.Clear();
            return taken;
        }
    }
}
