using System.Collections.Concurrent;
using Engine.Core;
using Engine.Platform;
using Engine.Rendering;
using Engine.UI;

namespace Engine.Video;

/// <summary>
/// Plays a video file into <see cref="Texture"/> (and into <see cref="TargetImage"/>, when set)
/// on scaled game time. Frames are decoded ahead on a background thread and uploaded in Update;
/// a frame whose time has passed before it was shown is dropped and counted. At the end a
/// looping player starts over, another holds the last frame and stops; both raise
/// <see cref="LoopPointReached"/>. Anything that stops the video (no decoder, a bad file, a
/// decoder that dies or stalls) sets <see cref="Error"/>, is logged and raises <see cref="ErrorReceived"/>.
/// <see cref="Prepare"/> cues a decoder where the next <see cref="Play"/> starts, so Play shows its first picture
/// at once instead of after the decoder's start-up. Only Prepare does: an idle decoder is a whole ffmpeg process,
/// so a stopped or finished player keeps none unless it is prepared again.
/// </summary>
public sealed class VideoPlayer : Behaviour
{
    /// <summary>Frames a cued decoder decodes before it waits: its first picture, and the next on its way.</summary>
    private const int CueAhead = 1;

    private VideoDecoder? _decoder;
    private VideoDecoder? _cue;
    private long _cueFrame;
    private bool _cueLoops;
    private ConcurrentBag<byte[]> _buffers = new();
    private double _pictureAt = double.NaN;
    private bool _inUpdate;
    private VideoInfo? _info;
    private double _clock;
    private long _shown = -1;
    private bool _decoderLoops;
    private long _firstFrame;

    /// <summary>Where the ffmpeg binaries are for players that do not set <see cref="DecoderFolder"/>; null: on the PATH.</summary>
    public static string? DefaultDecoderFolder { get; set; }

    /// <summary>The file to play (setting another stops the player).</summary>
    public string Url
    {
        get;
        set
        {
            if (field == value)
            {
                return;
            }

            Release();
            field = value ?? string.Empty;
            _info = null;
            Error = null;
        }
    } = string.Empty;

    public string? DecoderFolder { get; set; } = DefaultDecoderFolder;

    public RawImage? TargetImage { get; set; }

    /// <summary>The picture; made at the video's size when the player prepares.</summary>
    public Texture2D? Texture { get; private set; }

    public bool IsLooping { get; set; }

    public bool PlayOnAwake { get; set; }

    /// <summary>Multiplies game time (0 holds the picture).</summary>
    public float PlaybackSpeed { get; set; } = 1f;

    /// <summary>
    /// Waits in Update for the frame that is due instead of showing an older one (up to
    /// <see cref="DecodeLimit"/>). For headless runs on a fixed clock, where a frame's picture must
    /// be the one of its time; a window leaves this off and drops late frames instead.
    /// </summary>
    public bool WaitForFrames { get; set; }

    /// <summary>How long a due frame may take to decode before the decoder counts as stalled.</summary>
    public TimeSpan DecodeLimit { get; set; } = TimeSpan.FromSeconds(10);

    public bool IsPrepared => _info is not null;

    public bool IsPlaying { get; private set; }

    public bool IsPaused { get; private set; }

    /// <summary>Why the last attempt to play failed, or null.</summary>
    public string? Error { get; private set; }

    public int Width => _info?.Width ?? 0;

    public int Height => _info?.Height ?? 0;

    public double FrameRate => _info?.FrameRate ?? 0;

    /// <summary>Seconds.</summary>
    public double Length => _info?.Length ?? 0;

    public long FrameCount => _info?.FrameCount ?? 0;

    /// <summary>The frame on screen (0-based), or -1 before the first.</summary>
    public long Frame => _shown < 0 || _info is null ? -1 : _shown % _info.FrameCount;

    /// <summary>Decoder processes this player has started, cued ones included.</summary>
    internal int DecodersStarted { get; private set; }

    internal bool IsCued => _cue is not null;

    /// <summary>The cued decoder has its first picture ready.</summary>
    internal bool IsCueReady => _cue is { HasFrame: true };

    /// <summary>Frames decoded but never shown because their time had passed.</summary>
    public long FramesDropped { get; private set; }

    /// <summary>Seconds into the video; setting it seeks there.</summary>
    public double Time
    {
        get => _info is null ? 0 : (IsLooping ? _clock % _info.Length : Math.Min(_clock, _info.Length));
        set
        {
            if (!Prepare())
            {
                return;
            }

            _clock = Math.Clamp(double.IsFinite(value) ? value : 0, 0, _info!.Length);
            Restart(FrameAt(_clock, _info));
        }
    }

    /// <summary>The video reached its end (each time round for a looping one).</summary>
    public event Action<VideoPlayer>? LoopPointReached;

    public event Action<VideoPlayer, string>? ErrorReceived;

    /// <summary>
    /// Reads the file's header, makes the texture and cues a decoder where the next Play starts (again on a
    /// stopped or finished player); false, with <see cref="Error"/> set, when it cannot be played.
    /// </summary>
    public bool Prepare()
    {
        if (_info is not null)
        {
            if (_decoder is null)
            {
                Cue(!IsLooping && _clock >= _info.Length ? 0 : FrameAt(_clock, _info));
            }

            return true;
        }

        try
        {
            if (Url.Length == 0)
            {
                throw new VideoException("Video: no file is set to play.");
            }

            _info = VideoInfo.Probe(Url, DecoderFolder);
            _buffers = new ConcurrentBag<byte[]>();
        }
        catch (VideoException e)
        {
            Fail(e.Message);
            return false;
        }

        Error = null;
        if (Texture is null || Texture.Width != _info.Width || Texture.Height != _info.Height)
        {
            Texture = new Texture2D(_info.Width, _info.Height, TextureFormat.RGBA32, Path.GetFileNameWithoutExtension(Url));
        }

        if (TargetImage is { } image)
        {
            image.Texture = Texture;
        }

        Cue(0);
        return true;
    }

    /// <summary>Starts or resumes; after the end of a one-shot video it starts over.</summary>
    public void Play()
    {
        if (!Prepare())
        {
            return;
        }

        if (_decoder is null || _decoderLoops != IsLooping || (!IsLooping && _clock >= _info!.Length))
        {
            if (!IsLooping && _clock >= _info!.Length)
            {
                _clock = 0;
            }

            Restart(FrameAt(_clock, _info!));
            if (_decoder is null)
            {
                return;
            }
        }

        IsPlaying = true;
        IsPaused = false;
    }

    /// <summary>Holds the picture where it is; <see cref="Play"/> goes on from there.</summary>
    public void Pause()
    {
        if (IsPlaying)
        {
            IsPlaying = false;
            IsPaused = true;
        }
    }

    /// <summary>Stops decoding and goes back to the start (the last picture stays in the texture); <see cref="Prepare"/> cues the next Play.</summary>
    public void Stop() => Halt();

    public override void Start()
    {
        if (PlayOnAwake && !IsPlaying)
        {
            Play();
        }
    }

    public override void Update()
    {
        _inUpdate = true;
        try
        {
            Advance();
        }
        finally
        {
            _inUpdate = false;
        }
    }

    private void Advance()
    {
        if (!IsPlaying || _info is not { } info || _decoder is null)
        {
            return;
        }

        if (_shown < 0)
        {
            // The clock starts with the first picture: a decoder still starting up must not
            // make the opening frames late, which would only drop them.
            Show(_firstFrame, WaitForFrames ? DecodeLimit : TimeSpan.Zero);
            return;
        }

        var delta = (double)Engine.Loop.Time.DeltaTime * PlaybackSpeed;
        if (!(delta > 0))
        {
            return;
        }

        if (!double.IsNaN(_pictureAt))
        {
            // The clock starts when the first picture went up: a Play between two frames must not
            // count the time before it, which would cut the first picture's turn on screen short.
            var since = Math.Max(0, Engine.Loop.Time.RealtimeExact - _pictureAt) * Engine.Loop.Time.TimeScale * PlaybackSpeed;
            delta = Math.Min(delta, since);
            _pictureAt = double.NaN;
        }

        var before = _clock;
        _clock += delta;
        var due = FrameAt(_clock, info);
        if (!IsLooping && due >= info.FrameCount)
        {
            Show(info.FrameCount - 1, WaitForFrames ? DecodeLimit : TimeSpan.Zero);
            _clock = info.Length;
            IsPlaying = false;
            Retire(_decoder);
            _decoder = null;
            Raise(() => LoopPointReached?.Invoke(this));
            return;
        }

        Show(due, WaitForFrames ? DecodeLimit : TimeSpan.Zero);
        if (IsLooping && Math.Floor(_clock / info.Length) > Math.Floor(before / info.Length))
        {
            Raise(() => LoopPointReached?.Invoke(this));
        }
    }

    public override void OnDisable() => Pause();

    public override void OnDestroy() => Release();

    // Takes frames up to the due one and uploads the newest; older ones taken on the way are dropped.
    private void Show(long due, TimeSpan wait)
    {
        var decoder = _decoder;
        if (decoder is null || due <= _shown)
        {
            return;
        }

        var deadline = DateTime.UtcNow + wait;
        VideoFrame? newest = null;
        while ((newest?.Index ?? _shown) < due)
        {
            var left = deadline - DateTime.UtcNow;
            var frame = decoder.Take(left > TimeSpan.Zero ? left : TimeSpan.Zero);
            if (frame is null)
            {
                if (decoder.IsFinished && decoder.Failure is { } failure)
                {
                    Fail(failure);
                    return;
                }

                if (wait > TimeSpan.Zero && !decoder.IsFinished)
                {
                    Fail($"Video \"{Url}\": the decoder gave no frame within {wait.TotalSeconds:0.#} s.");
                    return;
                }

                // Not decoded yet (the window goes on and catches up) or the file ended a little early.
                break;
            }

            if (newest is not null)
            {
                FramesDropped++;
                decoder.Recycle(newest);
            }

            newest = frame;
        }

        if (newest is null)
        {
            return;
        }

        Texture!.SetPixels32(newest.Pixels);
        if (_shown < 0)
        {
            // Inside Update the picture goes up with this frame's start; between frames (a Play from
            // outside the loop) it goes up now.
            _pictureAt = _inUpdate ? Engine.Loop.Time.RealtimeExact : Engine.Loop.Time.LiveClock?.Invoke() ?? Engine.Loop.Time.RealtimeExact;
        }

        _shown = newest.Index;
        decoder.Recycle(newest);
    }

    private void Restart(long firstFrame)
    {
        Retire(_decoder);
        _decoder = null;
        _shown = -1;
        _pictureAt = double.NaN;
        try
        {
            _firstFrame = IsLooping ? firstFrame % _info!.FrameCount : Math.Min(firstFrame, _info!.FrameCount - 1);
            if (_cue is not null && _cueFrame == _firstFrame && _cueLoops == IsLooping)
            {
                _decoder = _cue;
                _cue = null;
                _decoder.DecodeFullAhead();
            }
            else
            {
                Retire(_cue);
                _cue = null;
                _decoder = new VideoDecoder(Url, _info, _firstFrame, IsLooping, DecoderFolder, _buffers);
                DecodersStarted++;
            }

            _decoderLoops = IsLooping;
            if (IsLooping)
            {
                _clock %= _info.Length;
            }

            // The first picture of a seek is shown at once, playing or not.
            Show(_firstFrame, WaitForFrames ? DecodeLimit : TimeSpan.Zero);
        }
        catch (VideoException e)
        {
            Fail(e.Message);
        }
    }

    // The frame whose time is nearest the clock. A display paced at the video's own rate samples the
    // clock right on frame boundaries, where rounding down would let a fraction of a millisecond of
    // jitter skip one frame and repeat the next.
    private static long FrameAt(double clock, VideoInfo info) => (long)Math.Floor((clock * info.FrameRate) + 0.5);

    // Starts a decoder at the frame the next Play will start from, unless one is cued there already.
    private void Cue(long frame)
    {
        if (_info is null || (_cue is not null && _cueFrame == frame && _cueLoops == IsLooping))
        {
            return;
        }

        Retire(_cue);
        _cue = null;
        try
        {
            _cue = new VideoDecoder(Url, _info, frame, IsLooping, DecoderFolder, _buffers, CueAhead);
            DecodersStarted++;
            _cueFrame = frame;
            _cueLoops = IsLooping;
        }
        catch (VideoException)
        {
            // Play starts a decoder of its own and reports why it cannot.
        }
    }

    private void Halt()
    {
        IsPlaying = false;
        IsPaused = false;
        _clock = 0;
        _shown = -1;
        _pictureAt = double.NaN;
        Retire(_decoder);
        _decoder = null;
    }

    // Stopped for good (destroyed, or another file): no decoder is left behind.
    private void Release()
    {
        _decoder?.Dispose();
        _decoder = null;
        Halt();
        _cue?.Dispose();
        _cue = null;
    }

    // Killing the process and joining its reader takes a few milliseconds the frame should not wait for.
    private static void Retire(VideoDecoder? decoder)
    {
        if (decoder is not null)
        {
            ThreadPool.UnsafeQueueUserWorkItem(static d => d.Dispose(), decoder, preferLocal: false);
        }
    }

    private void Fail(string message)
    {
        Error = message;
        IsPlaying = false;
        IsPaused = false;
        _decoder?.Dispose();
        _decoder = null;
        _cue?.Dispose();
        _cue = null;
        Log.Error(message);
        Raise(() => ErrorReceived?.Invoke(this, message));
    }

    private static void Raise(Action raise)
    {
        try
        {
            raise();
        }
        catch (Exception e)
        {
            // Listener code: report it; the player itself is fine.
            Log.Exception(e);
        }
    }
}
