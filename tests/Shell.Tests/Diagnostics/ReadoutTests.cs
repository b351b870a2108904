/*
 * Checks the frame rate and memory readouts against a clock and memory figures that the tests
 * control. Frames advances the headless clock by a fixed step, so the expected rates are exact
 * quotients such as 1 / 0.02 = 50. Memory figures come from the static IDebugger.ReadMemory, which
 * a test may replace and Cleanup puts back.
 */
using Engine.Core;
using Shell.Tests.Diagnostics.Infrastructure;

namespace Shell.Tests.Diagnostics;

public sealed class ReadoutTests : HeadlessWorld
{
    [Fact]
    public void ShowFpsLabelHasTwoDecimalsOnTheHeadlessClock()
    {
        var fps = new GameObject("Fps").AddComponent<ShowFPS>();
        Assert.Equal("FPS:0.00", fps.Label);

        // The first reading also counts the frame the label started in; the ones after it are exact.
        Frames(60);

        Assert.Equal("FPS:50.00", fps.Label);
        Assert.Equal(new Rect(0, 300, 200, 200), fps.LabelRect);
    }

    [Fact]
    public void ShowFpsFollowsASlowerClock()
    {
        var fps = new GameObject("Fps").AddComponent<ShowFPS>();
        // Twenty frames of 0.1 s make 2 s, and 1 / 0.1 gives the expected 10.
        Backend.FixedFrameTime = 0.1;

        Frames(20);

        Assert.Equal("FPS:10.00", fps.Label);
    }

    /// <summary>
    /// Megabytes are cut, not rounded: 12,345,678 shows as 12 and 999,999 as 0.
    /// </summary>
    [Theory]
    [InlineData(12_345_678UL, 2_000_000_000UL, 999_999UL, "MonoUsed:12M\nAllMemory:2000M\nUnUsedReserved:0M\n")]
    [InlineData(6_000_000_000UL, 8_000_000_000UL, 1_000_000UL, "MonoUsed:6000M\nAllMemory:8000M\nUnUsedReserved:1M\n")]
    public void MemoryReadoutShowsWholeDecimalMegabytes(ulong used, ulong all, ulong unused, string expected)
    {
        IDebugger.ReadMemory = () => new MemoryFigures(used, all, unused);
        var debugger = new GameObject("Debugger").AddComponent<IDebugger>();

        Frames(1);

        Assert.Equal(expected, debugger.MemoryText);
        // 6,000,000,000 does not fit in a uint, so the division has to come before the cast.
        Assert.Equal((uint)(used / 1_000_000), debugger.MonoUsedM);
    }

    [Fact]
    public void DebuggerFrameRateIsAveragedOverHalfASecond()
    {
        var debugger = new GameObject("Debugger").AddComponent<IDebugger>();

        // 24 frames are 0.48 s, just short of the half second, so the text is still empty; two
        // more reach 0.52 s.
        Frames(24);
        Assert.Equal(string.Empty, debugger.FpsText);
        Frames(2);

        Assert.Equal("FPS: 50.00", debugger.FpsText);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void MemoryReadoutIsDrawnOnlyWhenSwitchedOn(bool on)
    {
        var debugger = new GameObject("Debugger").AddComponent<IDebugger>();
        debugger.OnMemoryGUI = on;

        Frames(2);

        // GUI rectangle (550, 10, 200, 60) from the top left of the 800×600 screen.
        var lit = 0;
        // Pixels count y from the bottom, so GUI rows 10 to 69 are read here as 530 to 589.
        for (var y = 600 - 70; y < 600 - 10; y++)
        {
            for (var x = 550; x < 750; x++)
            {
                var p = Backend.Software.GetPixel(x, y);
                lit += p.r > 0.9f && p.g > 0.9f && p.b > 0.9f ? 1 : 0;
            }
        }

        Assert.Equal(on, lit > 0);
    }

    /// <summary>
    /// The delegate is static and would otherwise feed one test's fixed figures to the next.
    /// </summary>
    protected override void Cleanup() => IDebugger.ReadMemory = MemoryFigures.OfThisProcess;
}
