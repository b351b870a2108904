/*
 * Plays a short real clip through VideoPlayer and checks the frame number, the picture, the
 * events, the number of decoders started and the error messages. NewPlayer gives the usual setup;
 * a test then calls Prepare or Play, advances the clock with Frames and reads the player's state.
 * At 20 ms a step and 10 clip frames a second, five steps make one clip frame. Frames 0 to 9 are
 * red, 10 to 19 green and 20 to 29 blue, so the colour confirms the frame number.
 */
using Engine.Backends.Headless;
using Engine.Core;
using Engine.Loop;
using Engine.Platform;
using Engine.Rendering;
using Engine.Tests.Infrastructure;
using Engine.Tests.UI;
using Engine.UI;
using Engine.Video;

namespace Engine.Tests.Video;

/// <summary>
/// The sample clip (game/res/video/colors.mp4, 64×48 at 10 frames/s): one second red, one green,
/// one blue. The tests run on the fixed 20 ms clock and wait for each due frame.
/// </summary>
public sealed class VideoPlayerTests : EngineTest
{
    private static readonly Color Red = new(1f, 0f, 0f, 1f);
    private static readonly Color Green = new(0f, 1f, 0f, 1f);
    private static readonly Color Blue = new(0f, 0f, 1f, 1f);

    /// <summary>
    /// Climbs from the test's output folder until a parent holds the clip, so the result does not
    /// depend on how deep that folder lies. VideoDecoderTests uses it too.
    /// </summary>
    public static string Clip
    {
        get
        {
            for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            {
                var clip = Path.Combine(dir.FullName, "game", "res", "video", "colors.mp4");
                if (File.Exists(clip))
                {
                    return clip;
                }
            }

            throw new FileNotFoundException("game/res/video/colors.mp4 was not found above the test folder.");
        }
    }

    private VideoPlayer NewPlayer(bool loop = false)
    {
        var player = new GameObject("Video").AddComponent<VideoPlayer>();
        player.Url = Clip;
        player.IsLooping = loop;
        // Makes the player wait for a frame that is due, so the results do not depend on how fast
        // the decoder is on this machine.
        player.WaitForFrames = true;
        return player;
    }

    [Fact]
    public void PreparedPlayerKnowsTheClipsSizeRateLengthAndFrameCount()
    {
        var player = NewPlayer();

        Assert.True(player.Prepare());
        Assert.Equal((64, 48, 10.0, 30L), (player.Width, player.Height, player.FrameRate, player.FrameCount));
        Assert.Equal(3.0, player.Length, 3);
        Assert.Equal((64, 48), (player.Texture!.Width, player.Texture.Height));
    }

    /// <summary>
    /// 55 steps are 1.1 s, which is frame 11, a green one. The row with 0 steps requires Play
    /// itself to show the first picture before the loop has run.
    /// </summary>
    [Theory]
    [InlineData(0, 0, "red")]
    [InlineData(25, 5, "red")]
    [InlineData(55, 11, "green")]
    [InlineData(125, 25, "blue")]
    public void TheTextureShowsTheFrameOfTheTimePlayed(int frames, long frame, string colour)
    {
        var player = NewPlayer();
        player.Play();
        Frames(frames);

        Assert.Equal(frame, player.Frame);
        Assert.Equal(Expected(colour), Near(player.Texture!.GetPixel(32, 24)));
        Assert.Equal(0, player.FramesDropped);
    }

    [Fact]
    public void RawImageOnTheCanvasDrawsTheVideosCurrentFrame()
    {
        Renderer.ClearColor = Color.Black;
        var canvas = UiFixture.Canvas();
        var image = UiFixture.Add<RawImage>(canvas, "Screen", 100, 100, 128, 96);
        var player = image.GameObject.AddComponent<VideoPlayer>();
        player.Url = Clip;
        player.WaitForFrames = true;
        player.TargetImage = image;

        player.Play();
        Frames(10);
        // The middle of the 128x96 image placed at (100, 100). The point (50, 50) further down
        // lies outside it and must keep the clear colour.
        Assert.Equal(Red, Near(Backend.Software.GetPixel(164, 148)));
        Frames(50);
        Assert.Equal(Green, Near(Backend.Software.GetPixel(164, 148)));
        Assert.Equal(Color.Black, Backend.Software.GetPixel(50, 50));
    }

    [Fact]
    public void AOneShotEndsOnItsLastFrameOnceAndALoopStartsOverEachTimeRound()
    {
        var once = NewPlayer();
        var looped = NewPlayer(loop: true);
        var onceEnds = 0;
        var loopEnds = 0;
        once.LoopPointReached += _ => onceEnds++;
        looped.LoopPointReached += _ => loopEnds++;
        once.Play();
        looped.Play();

        // 160 steps are 3.2 s for a 3 s clip. The one-shot stays on its last frame, 29, while the
        // loop is 0.2 s into its second round, at frame 2. Both have reached the end once.
        Frames(160);

        Assert.False(once.IsPlaying);
        Assert.Equal((29L, 1), (once.Frame, onceEnds));
        Assert.Equal(Blue, Near(once.Texture!.GetPixel(1, 1)));
        Assert.True(looped.IsPlaying);
        Assert.Equal((2L, 1), (looped.Frame, loopEnds));
        Assert.Equal(Red, Near(looped.Texture!.GetPixel(1, 1)));
        Assert.Equal(0.2, looped.Time, 2);
    }

    [Fact]
    public void PauseHoldsThePictureAndPlayGoesOnWhileStopGoesBackToTheStart()
    {
        var player = NewPlayer();
        player.Play();
        Frames(60);
        player.Pause();
        // These 60 steps must not count. The clip goes on from 1.2 s, and 50 more steps bring it
        // to 2.2 s, in the blue part.
        Frames(60);

        Assert.True(player.IsPaused);
        Assert.Equal(12L, player.Frame);
        player.Play();
        Frames(50);
        Assert.Equal(Blue, Near(player.Texture!.GetPixel(1, 1)));

        player.Stop();
        // After Stop no frame is current, which Frame reports as -1. The next Play must show the
        // first picture again at once.
        Assert.Equal((0.0, -1L, false), (player.Time, player.Frame, player.IsPlaying));
        player.Play();
        Assert.Equal(Red, Near(player.Texture.GetPixel(1, 1)));
    }

    /// <summary>
    /// The two rows differ in how the first playback finishes: stopped halfway after 1.2 s, or run
    /// past its end before Stop is called.
    /// </summary>
    [Theory]
    [InlineData("stop")]
    [InlineData("end")]
    public void PlayAfterPrepareTakesTheDecoderCuedThereInsteadOfStartingOne(string how)
    {
        var player = NewPlayer();
        Assert.True(player.Prepare());
        player.Play();
        // Prepare has already started one decoder. A count still at 1 after Play means that the
        // cued one was used.
        Assert.Equal(1, player.DecodersStarted);
        if (how == "stop")
        {
            Frames(60);
            player.Stop();
        }
        else
        {
            Frames(160);
            Assert.False(player.IsPlaying);
            player.Stop();
        }

        // A stopped or finished player keeps no idle decoder; Prepare cues the next start again.
        Assert.False(player.IsCued);
        Assert.True(player.Prepare());
        // Noted after Prepare, which starts the new cue, so that Play alone is measured.
        var cued = player.DecodersStarted;
        player.Play();

        Assert.Equal(cued, player.DecodersStarted);
        Assert.Equal(0L, player.Frame);
        Assert.Equal(Red, Near(player.Texture!.GetPixel(1, 1)));
        Frames(125);
        Assert.Equal((25L, 0L), (player.Frame, player.FramesDropped));
        Assert.Equal(Blue, Near(player.Texture.GetPixel(1, 1)));
    }

    [Fact]
    public void ACueForAnotherStartIsNotTakenAndAnotherFileLeavesNoneBehind()
    {
        var player = NewPlayer();
        Assert.True(player.Prepare());
        // The cue stands at the start of the clip and is of no use for 2.5 s, so a second decoder
        // is started. The picture is there at once, without Play and without a frame of the loop.
        player.Time = 2.5;
        Assert.Equal((2, 25L), (player.DecodersStarted, player.Frame));
        Assert.Equal(Blue, Near(player.Texture!.GetPixel(1, 1)));

        player.Stop();
        player.IsLooping = true;
        // Starting over from the beginning, now looping, takes a third decoder.
        player.Play();
        Frames(55);
        Assert.Equal((3, 11L), (player.DecodersStarted, player.Frame));
        Assert.Equal(Green, Near(player.Texture.GetPixel(1, 1)));

        player.Url = Path.Combine(DataRoot, "nowhere.mp4");
        Assert.False(player.Prepare());
        // The failed Prepare starts no decoder and leaves none cued for the earlier file.
        Assert.Equal((3, false), (player.DecodersStarted, player.IsCued));
    }

    // A display paced at the clip's own rate samples the clock right at frame boundaries; a little
    // jitter either way must neither skip a frame nor show one twice.
    [Theory]
    [InlineData(0.0)]
    [InlineData(0.002)]
    [InlineData(-0.002)]
    public void AClockPacedAtTheClipsRateShowsEveryFrameOnceDespiteJitter(double drift)
    {
        var player = NewPlayer();
        player.Play();
        var shown = new List<long> { player.Frame };
        for (var i = 1; i < 30; i++)
        {
            // One 10 fps frame per 20 ms step, a little early or late by turns.
            player.PlaybackSpeed = (float)(5.0 * (1 + (i % 2 == 0 ? drift : -drift)));
            Frames(1);
            shown.Add(player.Frame);
        }

        Assert.Equal(Enumerable.Range(0, 30).Select(f => (long)f), shown);
        Assert.Equal(0L, player.FramesDropped);
    }

    /// <summary>
    /// The loop's frame at 100.017 s is 0.017 s after the one before, but Play came only at 100.015
    /// s. The player may count just the 0.002 s since then, and 0.1 s later it stands at 0.102 s,
    /// on frame 1.
    /// </summary>
    [Fact]
    public void APlayBetweenFramesStartsTheClockWithItsFirstPictureNotWithTheFrameBefore()
    {
        // This test needs a clock it can move by fractions of a step, so it closes the loop it was
        // given and runs its own.
        Loop.Dispose();
        var clock = new ManualClock { Now = 100 };
        using var loop = EngineLoop.CreateHeadless(
            new HeadlessBackend(null, 800, 600) { RealClock = clock },
            new EngineSettings { DataRoot = DataRoot, TargetFrameRate = 0 });
        loop.RunFrame();
        clock.Now += 0.015;
        var player = NewPlayer();
        player.Play();
        clock.Now += 0.002;

        loop.RunFrame();
        Assert.Equal((0.002, 0L), (Math.Round(player.Time, 4), player.Frame));
        clock.Now += 0.1;
        loop.RunFrame();
        Assert.Equal((0.102, 1L), (Math.Round(player.Time, 4), player.Frame));
    }

    [Fact]
    public void SettingTheTimeSeeksToThatFrame()
    {
        var player = NewPlayer();
        player.Play();
        player.Time = 2.5;

        // Setting the time shows the new frame at once. Five steps, 0.1 s, then lead to the next
        // one.
        Assert.Equal(25L, player.Frame);
        Assert.Equal(Blue, Near(player.Texture!.GetPixel(1, 1)));
        Frames(5);
        Assert.Equal(26L, player.Frame);
    }

    [Fact]
    public void AMissingDecoderIsAClearErrorNotAHang()
    {
        var player = NewPlayer();
        player.DecoderFolder = Path.Combine(DataRoot, "no-ffmpeg-here");
        string? reported = null;
        // Subscribed before Play, because the error is reported during that call and no frame is
        // run afterwards.
        player.ErrorReceived += (_, message) => reported = message;

        player.Play();

        Assert.False(player.IsPlaying);
        Assert.StartsWith("Video decoder not found: there is no ffprobe in", reported);
        Assert.Equal(reported, player.Error);
        // One message has to arrive in three places: the event, the Error property and the log.
        Assert.Contains(Logged, l => l.Type == LogType.Error && l.Message == reported);
    }

    [Fact]
    public void ADecoderThatCannotStartIsAClearErrorFromPlay()
    {
        // A folder with a working probe but an ffmpeg that is not a program.
        var folder = Path.Combine(DataRoot, "bad-ffmpeg");
        Directory.CreateDirectory(folder);
        File.CreateSymbolicLink(Path.Combine(folder, "ffprobe"), VideoDecoder.Locate("ffprobe", null));
        File.WriteAllText(Path.Combine(folder, "ffmpeg"), "not a program");
        var player = NewPlayer();
        player.DecoderFolder = folder;
        string? reported = null;
        player.ErrorReceived += (_, message) => reported = message;

        // Prepare still succeeds here, with the clip's data read by the real ffprobe. The failure
        // has to come out of Play, as a message and not as an exception.
        Assert.True(player.Prepare());
        player.Play();

        Assert.False(player.IsPlaying);
        Assert.StartsWith($"Video \"{Clip}\": the decoder did not start (", reported);
        Assert.Equal(reported, player.Error);
        Assert.Contains(Logged, l => l.Type == LogType.Error && l.Message == reported);
    }

    /// <summary>
    /// The second row is an empty file, which must end in the same message as one with the wrong
    /// content.
    /// </summary>
    [Theory]
    [InlineData("not a video at all", "the decoder cannot read it")]
    [InlineData("", "the decoder cannot read it")]
    public void AFileThatIsNotAVideoIsAClearError(string content, string expected)
    {
        var path = Path.Combine(DataRoot, "broken.mp4");
        Directory.CreateDirectory(DataRoot);
        File.WriteAllText(path, content);
        var player = NewPlayer();
        player.Url = path;

        player.Play();
        Frames(3);

        Assert.False(player.IsPlaying);
        Assert.Contains(expected, player.Error);
    }

    [Fact]
    public void AMissingFileIsAClearError()
    {
        // The file is missed as early as Prepare, which returns false and leaves the reason in
        // Error.
        var player = NewPlayer();
        player.Url = Path.Combine(DataRoot, "nowhere.mp4");

        Assert.False(player.Prepare());
        Assert.EndsWith("there is no such file.", player.Error);
    }

    private sealed class ManualClock : IRealClock
    {
        public double Now { get; set; }

        /// <summary>
        /// Moves the clock forward instead of waiting, so time spent sleeping counts as elapsed and
        /// the test takes no real time for it.
        /// </summary>
        public void Sleep(TimeSpan duration) => Now += duration.TotalSeconds;
    }

    /// <summary>
    /// Any name other than "red" and "green" counts as blue, a misspelt one included.
    /// </summary>
    private static Color Expected(string colour) => colour switch
    {
        "red" => Red,
        "green" => Green,
        _ => Blue,
    };

    // The clip went through 4:2:0 video, so colours come back a step or two off.
    private static Color Near(Color c) => new(MathF.Round(c.r), MathF.Round(c.g), MathF.Round(c.b), MathF.Round(c.a));
}
