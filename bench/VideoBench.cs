using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using Engine.Backends.Headless;
using Engine.Backends.Raylib;
using Engine.Core;
using Engine.Loop;
using Engine.Platform;
using Engine.Video;

namespace Bench;

/// <summary>
/// Video: a 2-second 1280×720 clip at 60 frames/s (made with ffmpeg's test source at set-up)
/// played through <see cref="VideoPlayer"/>. Headless and unpaced, the player waits for every
/// frame, so the time per operation ÷ 120 is the decode-and-upload cost of one frame against the
/// 16.7 ms a 60 Hz frame has; the peer is ffmpeg's raw output read to the end without the player.
/// In the window (paced at 60 Hz, nothing waits) the player drops what comes late; each run
/// prints how many frames it dropped. Each play-through starts from a prepared player (Stop, then
/// Prepare and its first picture decoded, untimed), as a game that wants smooth playback prepares
/// its video first; `profile video` times a cold Play, decoder start-up included.
/// </summary>
[MemoryDiagnoser]
public class VideoBench
{
    public const int ClipFrames = 120;

    private string _folder = string.Empty;
    private string _clip = string.Empty;
    private EngineLoop? _loop;
    private VideoPlayer? _player;

    [GlobalSetup]
    public void Setup()
    {
        _folder = Path.Combine(Path.GetTempPath(), "video-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(_folder);
        _clip = Path.Combine(_folder, "clip720.mp4");
        Run(VideoDecoderPath(), "-hide_banner", "-v", "error", "-f", "lavfi", "-i", "testsrc2=size=1280x720:rate=60:duration=2",
            "-c:v", "libx264", "-pix_fmt", "yuv420p", "-preset", "veryfast", "-y", _clip);
    }

    [GlobalSetup(Target = nameof(DecodeAndUpload720p))]
    public void SetupHeadless()
    {
        Setup();
        _loop = new EngineLoop(new HeadlessBackend(1.0 / 60.0, 1280, 720), new EngineSettings { Headless = true, FixedFrameTime = 1.0 / 60.0, TargetFrameRate = 0 });
        _player = NewPlayer(waitForFrames: true);
    }

    [GlobalSetup(Target = nameof(WindowPlayback720p))]
    public void SetupWindow()
    {
        Setup();
        if (!RaylibBackend.DisplayAvailable)
        {
            Console.WriteLine("VideoBench.WindowPlayback720p: no display (DISPLAY unset); run under xvfb-run to measure the window.");
            return;
        }

        _loop = new EngineLoop(new RaylibBackend(), new EngineSettings { TargetFrameRate = 60, ScreenWidth = 1280, ScreenHeight = 720 });
        _player = NewPlayer(waitForFrames: false);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _loop?.Dispose();
        if (Directory.Exists(_folder))
        {
            Directory.Delete(_folder, true);
        }
    }

    [IterationSetup(Targets = [nameof(DecodeAndUpload720p), nameof(WindowPlayback720p)])]
    public void PrepareNextPlay()
    {
        if (_player is not { } player)
        {
            return;
        }

        player.Stop();
        if (!player.Prepare() || !SpinWait.SpinUntil(() => player.IsCueReady, TimeSpan.FromSeconds(10)))
        {
            throw new InvalidOperationException("the video did not get ready: " + player.Error);
        }
    }

    [Benchmark]
    public long DecodeAndUpload720p() => PlayThrough();

    [Benchmark]
    public long FfmpegRawPipe720p()
    {
        var start = new ProcessStartInfo(VideoDecoderPath()) { RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var a in new[] { "-hide_banner", "-nostdin", "-v", "error", "-i", _clip, "-an", "-f", "rawvideo", "-pix_fmt", "rgba", "pipe:1" })
        {
            start.ArgumentList.Add(a);
        }

        using var process = Process.Start(start)!;
        var buffer = new byte[1 << 20];
        long total = 0;
        int n;
        while ((n = process.StandardOutput.BaseStream.Read(buffer)) > 0)
        {
            total += n;
        }

        process.WaitForExit();
        return total;
    }

    [Benchmark]
    public long WindowPlayback720p()
    {
        if (_player is null)
        {
            return 0;
        }

        var dropped = PlayThrough();
        Console.WriteLine($"VideoBench.WindowPlayback720p: {dropped} of {ClipFrames} frames dropped at 60 Hz.");
        return dropped;
    }

    /// <summary>
    /// One window play-through in phases, for `profile video`: Play() itself, Play() to the first frame on screen,
    /// the whole play, the frames the loop ran and the slowest of them, the frames dropped.
    /// </summary>
    public (double PlayMs, double FirstMs, double TotalMs, int Frames, double SlowestMs, long Dropped) PlayThroughPhases()
    {
        var player = _player!;
        player.Stop();
        var droppedBefore = player.FramesDropped;
        var start = Stopwatch.GetTimestamp();
        player.Play();
        var played = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        var first = double.NaN;
        var frames = 0;
        var slowest = 0.0;
        var guard = ClipFrames * 4;
        while (player.IsPlaying && guard-- > 0)
        {
            var before = Stopwatch.GetTimestamp();
            _loop!.RunFrame();
            slowest = Math.Max(slowest, Stopwatch.GetElapsedTime(before).TotalMilliseconds);
            frames++;
            if (double.IsNaN(first) && player.Frame >= 0)
            {
                first = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            }
        }

        return (played, first, Stopwatch.GetElapsedTime(start).TotalMilliseconds, frames, slowest, player.FramesDropped - droppedBefore);
    }

    // Plays the prepared clip from its start to its end; the frames dropped on the way.
    private long PlayThrough()
    {
        var player = _player!;
        var droppedBefore = player.FramesDropped;
        player.Play();
        var guard = ClipFrames * 4;
        while (player.IsPlaying && guard-- > 0)
        {
            _loop!.RunFrame();
        }

        if (player.Error is { } error)
        {
            throw new InvalidOperationException(error);
        }

        return player.FramesDropped - droppedBefore;
    }

    private VideoPlayer NewPlayer(bool waitForFrames)
    {
        var go = new GameObject("Video");
        var player = go.AddComponent<VideoPlayer>();
        player.Url = _clip;
        player.WaitForFrames = waitForFrames;
        if (!player.Prepare())
        {
            throw new InvalidOperationException(player.Error);
        }

        return player;
    }

    private static string VideoDecoderPath()
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? string.Empty).Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            var candidate = Path.Combine(dir, "ffmpeg");
            if (File.Exists(candidate))
            {
                return candidate;
            }
        }

        throw new InvalidOperationException("ffmpeg is not on the PATH (scripts/setup.sh installs it).");
    }

    private static void Run(string program, params string[] args)
    {
        var start = new ProcessStartInfo(program) { UseShellExecute = false, RedirectStandardError = true };
        foreach (var a in args)
        {
            start.ArgumentList.Add(a);
        }

        using var process = Process.Start(start)!;
        var errors = process.StandardError.ReadToEnd();
        process.WaitForExit();
        if (process.ExitCode != 0)
        {
            throw new InvalidOperationException($"{program} failed: {errors}");
        }
    }
}
