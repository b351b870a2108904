using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Text;

namespace Engine.Video;

/// <summary>
/// Decodes a file from a frame on, on a background thread: an ffmpeg process writes raw RGBA
/// frames to its output, the thread cuts them into frames and puts them in a bounded queue (so a
/// player that falls behind stops the decoder instead of filling memory). Buffers go round:
/// the consumer hands each frame back with <see cref="Recycle"/>, into a pool the decoders of one
/// player share, so starting over does not allocate a new set of large frame buffers.
/// </summary>
internal sealed class VideoDecoder : IDisposable
{
    /// <summary>Frames decoded ahead of the player: enough to cover a slow frame, few enough for 4K.</summary>
    public const int QueueCapacity = 4;

    // Unbounded itself: _room bounds it, so a cued decoder can wait with less decoded ahead than a playing one.
    private readonly BlockingCollection<VideoFrame> _queue = new();
    private readonly SemaphoreSlim _room;
    private int _ahead;
    /// <summary>Spare buffers a pool keeps: one decoder's worth for the running decoder and one for a cued one.</summary>
    public const int PoolLimit = 2 * (QueueCapacity + 2);

    private readonly ConcurrentBag<byte[]> _spare;
    private readonly ProcessStartInfo _start;
    private readonly object _gate = new();
    private readonly Thread _reader;
    private Process? _process;
    private readonly StringBuilder _errors = new();
    private readonly int _frameBytes;
    private readonly string _path;
    private volatile bool _disposed;
    private volatile string? _failure;

    /// <param name="ahead">Frames decoded ahead until <see cref="DecodeFullAhead"/>: a cued decoder needs only its first, and holds less memory waiting.</param>
    public VideoDecoder(string path, VideoInfo info, long firstFrame, bool loop, string? decoderFolder, ConcurrentBag<byte[]>? pool = null, int ahead = QueueCapacity)
    {
        _ahead = Math.Clamp(ahead, 1, QueueCapacity);
        _room = new SemaphoreSlim(_ahead);
        _path = path;
        _spare = pool ?? new ConcurrentBag<byte[]>();
        _frameBytes = info.Width * info.Height * 4;
        NextIndex = firstFrame;
        var start = _start = new ProcessStartInfo(Locate("ffmpeg", decoderFolder))
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
            UseShellExecute = false,
            CreateNoWindow = true,
        };
        // Arguments go one by one, never through a shell: the path is only ever a file name to ffmpeg.
        foreach (var a in new[] { "-hide_banner", "-nostdin", "-v", "error" })
        {
            start.ArgumentList.Add(a);
        }

        if (firstFrame > 0)
        {
            start.ArgumentList.Add("-ss");
            start.ArgumentList.Add((firstFrame / info.FrameRate).ToString("0.######", CultureInfo.InvariantCulture));
        }

        if (loop)
        {
            // Frames then run on past the end; the player counts them modulo the frame count.
            start.ArgumentList.Add("-stream_loop");
            start.ArgumentList.Add("-1");
        }

        foreach (var a in new[] { "-i", "file:" + Path.GetFullPath(path), "-an", "-sn", "-f", "rawvideo", "-pix_fmt", "rgba", "-vf", $"scale={info.Width}:{info.Height}", "pipe:1" })
        {
            start.ArgumentList.Add(a);
        }

        // The process starts on the reader thread: forking it costs the caller's frame a millisecond or more.
        _reader = new Thread(Run) { IsBackground = true, Name = "video decoder" };
        _reader.Start();
    }

    /// <summary>Every frame was decoded and taken, or decoding stopped.</summary>
    public bool IsFinished => _queue.IsCompleted;

    /// <summary>A decoded frame is waiting to be taken.</summary>
    public bool HasFrame => _queue.Count > 0;

    /// <summary>Why decoding stopped early, or null.</summary>
    public string? Failure => _failure;

    /// <summary>The index the next decoded frame will have.</summary>
    public long NextIndex { get; private set; }


    /// <summary>The binary's full path: in <paramref name="folder"/> when given, else on PATH; a <see cref="VideoException"/> when it is not there.</summary>
    public static string Locate(string binary, string? folder)
    {
        var name = OperatingSystem.IsWindows() ? binary + ".exe" : binary;
        if (!string.IsNullOrEmpty(folder))
        {
            var inFolder = Path.Combine(folder, name);
            return File.Exists(inFolder)
                ? inFolder
                : throw new VideoException($"Video decoder not found: there is no {name} in \"{folder}\".");
        }

        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? string.Empty).Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            var candidate = Path.Combine(dir, name);
            if (File.Exists(candidate))
            {
                return candidate;
            }
        }

        throw new VideoException($"Video decoder not found: {name} is not on the PATH (install ffmpeg).");
    }

    /// <summary>Takes the next frame, waiting at most <paramref name="wait"/>; null when none came (or decoding ended).</summary>
    public VideoFrame? Take(TimeSpan wait)
    {
        try
        {
            if (!_queue.TryTake(out var frame, wait))
            {
                return null;
            }

            _room.Release();
            return frame;
        }
        catch (ObjectDisposedException)
        {
            return null;
        }
    }

    /// <summary>Lets a cued decoder decode as far ahead as a playing one.</summary>
    public void DecodeFullAhead()
    {
        // Every frame in the queue or on its way holds one slot, so the slots only need topping up.
        if (_ahead < QueueCapacity && !_disposed)
        {
            _room.Release(QueueCapacity - _ahead);
            _ahead = QueueCapacity;
        }
    }

    public void Recycle(VideoFrame frame)
    {
        if (frame.Pixels.Length == _frameBytes && _spare.Count < PoolLimit)
        {
            _spare.Add(frame.Pixels);
        }
    }

    public void Dispose()
    {
        Process? process;
        lock (_gate)
        {
            if (_disposed)
            {
                return;
            }

            _disposed = true;
            process = _process;
        }

        if (process is not null)
        {
            Kill(process);
        }

        // Unblocks a reader waiting for room in the queue.
        _room.Release();
        while (_queue.TryTake(out var queued))
        {
            Recycle(queued);
        }

        _reader.Join(TimeSpan.FromSeconds(5));
        while (_queue.TryTake(out var late))
        {
            Recycle(late);
        }

        lock (_gate)
        {
            _process?.Dispose();
        }

        _queue.Dispose();
    }

    private static void Kill(Process process)
    {
        try
        {
            if (!process.HasExited)
            {
                process.Kill(entireProcessTree: true);
            }
        }
        catch (InvalidOperationException)
        {
            // It exited between the check and the kill.
        }
    }

    private void Run()
    {
        Process process;
        try
        {
            process = Process.Start(_start) ?? throw new VideoException($"Video \"{_path}\": the decoder did not start.");
        }
        catch (Exception e)
        {
            _failure = e is VideoException ? e.Message : $"Video \"{_path}\": the decoder did not start ({e.Message}).";
            Complete();
            return;
        }

        lock (_gate)
        {
            _process = process;
            if (_disposed)
            {
                // Disposed while it was starting: nobody will read it.
                Kill(process);
                Complete();
                return;
            }
        }

        process.ErrorDataReceived += (_, e) =>
        {
            if (e.Data is { } line)
            {
                lock (_errors)
                {
                    // Bounded: a decoder that complains on every frame must not grow memory.
                    if (_errors.Length < 4096)
                    {
                        _errors.AppendLine(line);
                    }
                }
            }
        };
        process.BeginErrorReadLine();
        Read(process);
    }

    private void Complete()
    {
        try
        {
            _queue.CompleteAdding();
        }
        catch (ObjectDisposedException)
        {
            // Disposed while finishing; nobody reads any more.
        }
    }

    private void Read(Process process)
    {
        var output = process.StandardOutput.BaseStream;
        var index = NextIndex;
        try
        {
            while (!_disposed)
            {
                if (!_spare.TryTake(out var buffer))
                {
                    buffer = new byte[_frameBytes];
                }

                var filled = 0;
                while (filled < _frameBytes)
                {
                    var n = output.Read(buffer, filled, _frameBytes - filled);
                    if (n == 0)
                    {
                        break;
                    }

                    filled += n;
                }

                if (filled < _frameBytes)
                {
                    break;
                }

                // Blocks while the queue is full: the player sets the pace.
                while (!_disposed && !_room.Wait(100))
                {
                }

                if (_disposed)
                {
                    break;
                }

                _queue.Add(new VideoFrame(index, buffer));

                index++;
                NextIndex = index;
            }

            if (!_disposed)
            {
                process.WaitForExit(5000);
                if (process.HasExited && process.ExitCode != 0)
                {
                    string errors;
                    lock (_errors)
                    {
                        errors = _errors.ToString().Trim();
                    }

                    _failure = $"Video \"{_path}\": the decoder stopped with code {process.ExitCode}{(errors.Length > 0 ? ": " + errors.Split('\n')[0].Trim() : string.Empty)}.";
                }
            }
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException or InvalidOperationException)
        {
            if (!_disposed)
            {
                _failure = $"Video \"{_path}\": reading the decoder's output failed ({e.Message}).";
            }
        }
        finally
        {
            Complete();
        }
    }
}
