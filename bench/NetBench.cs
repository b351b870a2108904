using System.Buffers;
using System.Buffers.Binary;
using System.IO.Pipelines;
using BenchmarkDotNet.Attributes;
using Net.Sockets;

namespace Bench;

/// <summary>
/// The TCP frame splitter against a length-prefix reader over System.IO.Pipelines, both fed the same
/// 1 MiB stream of frames in 8 KiB receives (the client's slice length), both copying each body into its
/// own array. Each side pays the same receive copy: Pipelines copies every slice into the pipe's memory
/// (where a socket would receive into), the splitter copies it into its receive buffer (where the socket's
/// receive lands) and splits from there, never from the source array. Allocations beyond the bodies (and, for the plain splitter, its per-frame records) would show
/// as growth in the Allocated column. The pooled splitter is the mode the game session uses.
/// </summary>
[MemoryDiagnoser]
public class NetBench
{
    private const int StreamBytes = 1 << 20;
    private const int ReceiveBytes = 8192;

    private byte[] _stream = [];
    private MessageProcessor _processor = new();
    private AsyncUserToken _token = new();
    private MessageProcessor _pooledProcessor = new() { PooledRecords = true };
    private AsyncUserToken _pooledToken = new();
    private readonly List<NetworkEventArgs> _handled = new();
    private Pipe _pipe = new();
    private readonly NetworkEventArgs?[] _drained = new NetworkEventArgs?[256];
    private readonly byte[] _receive = new byte[ReceiveBytes];

    [Params(64, 1024, 65536)]
    public int FrameBytes { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        var bodyBytes = FrameBytes - 4;
        var frames = StreamBytes / FrameBytes;
        _stream = new byte[frames * FrameBytes];
        var body = new byte[bodyBytes];
        new Random(7).NextBytes(body);
        for (var i = 0; i < frames; i++)
        {
            BinaryPrimitives.WriteInt32BigEndian(_stream.AsSpan(i * FrameBytes), bodyBytes);
            body.CopyTo(_stream.AsSpan(i * FrameBytes + 4));
        }

        _processor = new MessageProcessor();
        _token = new AsyncUserToken();
        _pooledProcessor = new MessageProcessor { PooledRecords = true };
        _pooledToken = new AsyncUserToken();
        _pipe = new Pipe(new PipeOptions(pauseWriterThreshold: 0, minimumSegmentSize: ReceiveBytes, useSynchronizationContext: false));
    }

    [Benchmark(Baseline = true)]
    public long PipelinesLengthPrefixReader()
    {
        var writer = _pipe.Writer;
        var reader = _pipe.Reader;
        long delivered = 0;
        for (var offset = 0; offset < _stream.Length; offset += ReceiveBytes)
        {
            var count = Math.Min(ReceiveBytes, _stream.Length - offset);
            _stream.AsSpan(offset, count).CopyTo(writer.GetSpan(count));
            writer.Advance(count);
            writer.FlushAsync().GetAwaiter().GetResult();

            reader.TryRead(out var result);
            var buffer = result.Buffer;
            while (TryReadFrame(ref buffer, out var frameBody))
            {
                delivered += frameBody.Length;
            }

            reader.AdvanceTo(buffer.Start, buffer.End);
        }

        return delivered;
    }

    [Benchmark]
    public long FrameSplitter()
    {
        long delivered = 0;
        for (var offset = 0; offset < _stream.Length; offset += ReceiveBytes)
        {
            var count = Math.Min(ReceiveBytes, _stream.Length - offset);
            _stream.AsSpan(offset, count).CopyTo(_receive);
            _processor.ReceiveMessage(_token, _receive, 0, count);

            // Drained the way a node drains: a batch of records per lock.
            int taken;
            while ((taken = _processor.TryDequeueEvents(_drained)) > 0)
            {
                for (var i = 0; i < taken; i++)
                {
                    delivered += _drained[i]!.Message!.Data.Length;
                    _drained[i] = null;
                }
            }
        }

        return delivered;
    }

    /// <summary>
    /// The splitter in the game session's mode: records are given back after handling and reused, so per frame
    /// only the body is allocated, as on the Pipelines side.
    /// </summary>
    [Benchmark]
    public long FrameSplitterPooled()
    {
        long delivered = 0;
        for (var offset = 0; offset < _stream.Length; offset += ReceiveBytes)
        {
            var count = Math.Min(ReceiveBytes, _stream.Length - offset);
            _stream.AsSpan(offset, count).CopyTo(_receive);
            _pooledProcessor.ReceiveMessage(_pooledToken, _receive, 0, count);

            int taken;
            while ((taken = _pooledProcessor.TryDequeueEvents(_drained)) > 0)
            {
                for (var i = 0; i < taken; i++)
                {
                    var record = _drained[i]!;
                    delivered += record.Message!.Data.Length;
                    _handled.Add(record);
                    _drained[i] = null;
                }

                _pooledProcessor.ReturnRecords(_handled);
            }
        }

        return delivered;
    }

    /// <summary>Frames in the stream of one call: per-frame times divide by it.</summary>
    public int FramesPerCall => _stream.Length / FrameBytes;

    private static bool TryReadFrame(ref ReadOnlySequence<byte> buffer, out byte[] body)
    {
        body = [];
        var reader = new SequenceReader<byte>(buffer);
        if (!reader.TryReadBigEndian(out int length) || reader.Remaining < length)
        {
            return false;
        }

        body = buffer.Slice(4, length).ToArray();
        buffer = buffer.Slice(4 + length);
        return true;
    }
}
