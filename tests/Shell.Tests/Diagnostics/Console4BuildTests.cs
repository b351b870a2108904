/*
 * Checks the console component's message list and its visibility without touching its window by
 * pointer. Messages enter through the static Log, are held by the component while it is enabled,
 * and are read back raw through CatchedLogs or as displayed through ShownLogs. Key taps and
 * acceleration are set on the headless backend and take effect when Frames runs the loop. The
 * constructor adds a new console to the fresh world that the base class has already set up.
 */
using Engine.Core;
using Engine.Input;
using Engine.Platform;
using Shell.Tests.Diagnostics.Infrastructure;

namespace Shell.Tests.Diagnostics;

public sealed class Console4BuildTests : HeadlessWorld
{
    private readonly Console4Build _console;

    public Console4BuildTests()
    {
        _console = new GameObject("Console").AddComponent<Console4Build>();
    }

    /// <summary>
    /// The cap of 300 is the component's own default. With 301 sent and 300 kept, the oldest
    /// survivor is 301 - 300 + 1, so m2; without the limit it is m1.
    /// </summary>
    [Theory]
    [InlineData(true, 301, 300)]
    [InlineData(true, 300, 300)]
    [InlineData(false, 301, 301)]
    public void KeepsTheLatestMessagesUpToTheCap(bool limited, int sent, int kept)
    {
        _console.isLimitedCount = limited;

        for (var i = 1; i <= sent; i++)
        {
            Log.Info("m" + i);
        }

        var logs = _console.CatchedLogs();
        Assert.Equal(kept, logs.Count);
        Assert.Equal("m" + (sent - kept + 1), logs[0].Message);
        Assert.Equal("m" + sent, logs[^1].Message);
    }

    [Fact]
    public void LoweredCapTrimsOnTheNextMessage()
    {
        for (var i = 0; i < 10; i++)
        {
            Log.Info("m" + i);
        }

        _console.numMaxCount = 3;
        // The list holds m0 to m9 and this message makes eleven, so a cap of 3 has to drop eight
        // from the front at once, not just one.
        Log.Info("last");

        Assert.Equal(["m8", "m9", "last"], _console.CatchedLogs().Select(l => l.Message));
    }

    /// <summary>
    /// In a, a, b, a the second a folds into the first, but the last one stays because b stands
    /// between them. Collapsing changes only what is shown; the caught list keeps its full count.
    /// </summary>
    [Theory]
    [InlineData(new[] { "a", "a", "b", "a" }, new[] { "a", "b", "a" })]
    [InlineData(new[] { "a", "a", "a" }, new[] { "a" })]
    [InlineData(new[] { "a", "b", "a", "b" }, new[] { "a", "b", "a", "b" })]
    public void CollapseFoldsOnlyRunsOfIdenticalNeighbours(string[] sent, string[] shown)
    {
        foreach (var m in sent)
        {
            Log.Info(m);
        }

        Assert.Equal(sent, _console.ShownLogs().Select(l => l.Message));
        _console.IsCollapse = true;
        Assert.Equal(shown, _console.ShownLogs().Select(l => l.Message));
        Assert.Equal(sent.Length, _console.CatchedLogs().Count);
    }

    [Fact]
    public void KeepsTextStackTraceAndKindAndColoursByKind()
    {
        Log.Write(LogType.Error, "boom", "at here");
        Log.Warning("careful");

        var logs = _console.CatchedLogs();
        // This compares by value with a newly built entry, so it relies on Build_Log_Type having
        // value equality.
        Assert.Equal(new Build_Log_Type("boom", "at here", LogType.Error), logs[0]);
        Assert.Equal(LogType.Warning, logs[1].Type);
        Assert.Equal(Color.Red, _console.ColorOf(LogType.Error));
        Assert.Equal(Color.Red, _console.ColorOf(LogType.Exception));
        Assert.Equal(Color.Yellow, _console.ColorOf(LogType.Warning));
        Assert.Equal(Color.White, _console.ColorOf(LogType.Log));
        Assert.Equal(Color.White, _console.ColorOf(LogType.Assert));
    }

    [Fact]
    public void CollectsOnlyWhileEnabled()
    {
        _console.Enabled = false;
        Log.Info("missed");
        _console.Enabled = true;
        Log.Info("kept");

        Assert.Equal(["kept"], _console.CatchedLogs().Select(l => l.Message));
    }

    [Fact]
    public void EscapeShowsAndHidesTheConsole()
    {
        Assert.Equal(KeyCode.Escape, _console.SwitchKey);
        Frames(1);
        Assert.False(_console.IsVisible);

        Backend.Input.TapKey(KeyCode.Escape);
        Frames(1);
        Assert.True(_console.IsVisible);
        // No new tap is made before this frame, so one tap must toggle once and not again on the
        // following frame.
        Frames(1);
        Assert.True(_console.IsVisible);

        Backend.Input.TapKey(KeyCode.Escape);
        Frames(1);
        Assert.False(_console.IsVisible);
    }

    /// <summary>
    /// The rows differ only in z and bracket the threshold: a squared length of 3 leaves the
    /// console closed, 3.21 opens it.
    /// </summary>
    [Theory]
    [InlineData(1f, 1f, 1f, false)]
    [InlineData(1f, 1f, 1.1f, true)]
    public void ShakingHarderThanTheThresholdOpensTheConsole(float x, float y, float z, bool opens)
    {
        Backend.Input.Acceleration = new Vector3(x, y, z);
        Frames(1);

        Assert.Equal(opens, _console.IsVisible);
    }

    [Fact]
    public void ShakingNeverHidesTheConsole()
    {
        Backend.Input.TapKey(KeyCode.Escape);
        Frames(1);
        Backend.Input.Acceleration = new Vector3(2f, 2f, 2f);
        Frames(1);
        Assert.True(_console.IsVisible);

        // The acceleration is still (2, 2, 2) on this frame. The tap alone would close the
        // console, yet it must be visible when the frame ends.
        Backend.Input.TapKey(KeyCode.Escape);
        Frames(1);

        Assert.True(_console.IsVisible);
    }

    [Fact]
    public void WindowFillsTheScreenInsideTheMargin()
    {
        // The screen is 800×600 and the margin 20 on each side: 800 - 40 = 760 and 600 - 40 = 560.
        Assert.Equal(new Rect(20, 20, 760, 560), _console.WindowRect);
    }
}
