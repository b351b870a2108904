using Engine.Backends.Headless;
using Engine.Platform;

namespace Engine.Tests.Backends;

/// <summary>
/// Pacing of the headless fixed clock, checked against a fake real clock: which waits each frame
/// asks for, given how long the frames before it took.
/// </summary>
public sealed class HeadlessPacingTests
{
    private const double Step = 1.0 / 60.0;

    public static TheoryData<bool, double[], double[]> Cases => new()
    {
        // Free frames: the first runs at once, each later one waits a whole frame time.
        { true, [0, 0, 0, 0], [0, Step, Step, Step] },

        // Frames taking 10 ms wait for the rest of their slot.
        { true, [0.010, 0.010, 0.010, 0.010], [0, Step - 0.010, Step - 0.010, Step - 0.010] },

        // A 100 ms frame: the next runs at once and the one after a frame time later (no burst to catch up).
        { true, [0, 0.100, 0, 0], [0, Step, 0, Step] },

        // Not paced: frames back to back, whatever they take.
        { false, [0, 0, 0.100, 0], [0, 0, 0, 0] },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void FramesWaitForTheirSlotInRealTimeOnlyWhenPaced(bool paced, double[] work, double[] expectedWaits)
    {
        var clock = new FakeClock { Now = 1000 };
        using var backend = new HeadlessBackend(Step) { Paced = paced, RealClock = clock };
        backend.Open(new EngineSettings());

        var waits = new List<double>();
        for (var frame = 1; frame <= work.Length; frame++)
        {
            var slept = clock.Slept;
            var gameTime = backend.BeginFrame();
            waits.Add(clock.Slept - slept);

            // The game clock stays exact either way: one frame time per frame.
            Assert.Equal(frame * Step, gameTime, 9);
            clock.Now += work[frame - 1];
            backend.EndFrame();
        }

        Assert.Equal(expectedWaits.Length, waits.Count);
        for (var i = 0; i < waits.Count; i++)
        {
            // Waits are whole ticks of a TimeSpan (0.1 µs).
            Assert.True(Math.Abs(expectedWaits[i] - waits[i]) < 1e-6, $"frame {i + 1} waited {waits[i]:F6} s, expected {expectedWaits[i]:F6} s");
        }
    }

    [Fact]
    public void ReopeningStartsTheScheduleAfresh()
    {
        var clock = new FakeClock();
        using var backend = new HeadlessBackend(Step) { Paced = true, RealClock = clock };
        backend.Open(new EngineSettings());
        backend.BeginFrame();
        clock.Now += 5;
        backend.Close();
        backend.Open(new EngineSettings());

        backend.BeginFrame();
        Assert.Equal(0, clock.Slept);
    }

    [Fact]
    public void TheRealClockReadsTheGivenClockFromOpening()
    {
        var clock = new FakeClock { Now = 42 };
        using var backend = new HeadlessBackend(fixedFrameTime: null) { RealClock = clock };
        Assert.Equal(0, backend.Clock);
        backend.Open(new EngineSettings());
        clock.Now += 1.5;
        Assert.Equal(1.5, backend.BeginFrame(), 9);
        Assert.Equal(0, clock.Slept);
    }

    private sealed class FakeClock : IRealClock
    {
        public double Now { get; set; }

        public double Slept { get; private set; }

        public void Sleep(TimeSpan duration)
        {
            Slept += duration.TotalSeconds;
            Now += duration.TotalSeconds;
        }
    }
}
