using Engine.Core;
using Engine.UI;
using Xunit.Abstractions;

namespace EndToEnd.Tests.Restart;

/// <summary>
/// The sample title's "切换账号" and "重新热更" pressed like a player would: each press throws the Lua world away
/// and brings a fresh one up, behind the switch screen or after a new update run.
/// </summary>
[Collection(SessionEndToEndCollection.Name)]
public sealed class TitleRestartTests(ITestOutputHelper output) : IDisposable
{
    private readonly SwitchRun _run = new();

    public void Dispose() => _run.Dispose();

    [Fact]
    public void SwitchAccountBootsAFreshStateBehindTheSwitchScreenWithTheBarSteppingAFrameAtATime()
    {
        var first = _run.WaitForTitle();
        var camera = _run.Screen.cameraObj!;
        var bar = _run.Screen.sliderProgress!;
        var oldRoot = GameObject.Find("UIRoot")!;
        Assert.Equal("切换账号", GameObject.Find("SwitchAccountCaption")!.GetComponent<Text>()!.Content);
        Assert.False(camera.ActiveSelf);

        _run.Tap(SwitchRun.SwitchAccountButton);

        Assert.Equal("uirootDestroyed", oldRoot.Name);
        Assert.True(camera.ActiveSelf);
        var seen = new List<(float Bar, bool Camera)>();
        while (seen.Count < 400 && _run.Started is not { } s2 || ReferenceEquals(_run.Started, first))
        {
            _run.Frame();
            seen.Add((bar.Value, camera.ActiveSelf));
        }

        var second = _run.Started!;
        Assert.NotSame(first, second);
        Assert.True(first.IsDisposed);
        Assert.True(oldRoot.IsDestroyed);
        Assert.NotNull(GameObject.Find("UIRoot"));
        Assert.False(camera.ActiveSelf);
        Assert.Equal([first, second], _run.States);
        Assert.All(_run.States, s => Assert.Equal(1, _run.StartsOf(s)));

        // The bar waits at 0 for the real-time second (50 frames of 0.02 s) and then moves one step a frame;
        // the screen goes with the frame in which the new "_G.Start" ran.
        var steps = seen.SkipWhile(p => p.Bar == 0).Select(p => p.Bar).ToList();
        Assert.Equal([0.1f, 0.2f, 0.3f, 0.4f, 0.6f, 0.8f, 1f, 1f], steps);
        Assert.InRange(seen.Count(p => p.Bar == 0), 48, 52);
        Assert.All(seen.Take(seen.Count - 1), p => Assert.True(p.Camera));
        Assert.True(_run.Errors.Count == 0, string.Join("\n", _run.Errors));
    }

    [Fact]
    public void RestartHotfixShowsTheUpdateScreenAgainAndBootsAFreshStateAfterTheUpdateRun()
    {
        var first = _run.WaitForTitle();
        var camera = _run.Screen.cameraObj!;
        Assert.Null(GameObject.Find("HotFixCanvas"));
        var labels = _run.Labels.Count;
        Assert.Equal(1, _run.UpdateRuns);

        _run.Tap(SwitchRun.RestartHotfixButton);

        Assert.Null(GameObject.Find("UIRoot"));
        var updateScreenShown = false;
        Assert.True(_run.RunUntil(() =>
        {
            updateScreenShown |= GameObject.Find("HotFixCanvas/HotFixUI") != null;
            Assert.False(camera.ActiveSelf);
            return _run.Started is { } s && !ReferenceEquals(s, first);
        }));

        var second = _run.Started!;
        Assert.True(updateScreenShown, "the update screen did not come back for the new update run");
        Assert.Equal(2, _run.UpdateRuns);
        Assert.True(first.IsDisposed);
        Assert.Equal(["游戏启动"], _run.Labels.Skip(labels).Where(l => l == "游戏启动"));
        Assert.Equal([first, second], _run.States);
        Assert.All(_run.States, s => Assert.Equal(1, _run.StartsOf(s)));

        // The new title stepped the update screen aside again and can restart once more.
        Assert.Null(GameObject.Find("HotFixCanvas"));
        _run.Tap(SwitchRun.SwitchAccountButton);
        Assert.True(_run.RunUntil(() => _run.Started is { } s && !ReferenceEquals(s, second)));
        Assert.Equal(3, _run.States.Count);
        Assert.Equal(2, _run.UpdateRuns);
        Assert.True(_run.Errors.Count == 0, string.Join("\n", _run.Errors));
    }

    [Fact]
    public void FiftySwitchesInARowLeaveOneLiveStateAndFlatMemoryObjectAndThreadCounts()
    {
        _run.WaitForTitle();
        (long Heap, int Threads, int Objects) atTen = default;
        for (var i = 1; i <= 50; i++)
        {
            var before = _run.Started!;
            _run.Tap(SwitchRun.SwitchAccountButton);
            Assert.True(_run.RunUntil(() => _run.Started is { } s && !ReferenceEquals(s, before), 200), "switch " + i + " did not end");

            // One new state a switch, started once, and the one before it disposed.
            Assert.Equal([before, _run.Started!], _run.States);
            Assert.True(before.IsDisposed);
            Assert.Equal(1, _run.StartsOf(_run.Started!));
            _run.ForgetEarlierStates();
            if (i == 10)
            {
                atTen = Measure();
            }
        }

        var atFifty = Measure();
        var figures = $"(managed heap bytes, threads, scene objects) after 10: {atTen}; after 50: {atFifty}";
        output.WriteLine("50 switches: " + figures);
        Assert.False(LuaComponent.IsRestarting);

        // The scene holds the same objects after every switch. The heap grows by well under a megabyte over the
        // 40 switches, while keeping only the disposed states alive grows it by about 6 MB: 4 MB tells the two
        // apart with room to spare. One leaked thread a switch would be 40 more.
        Assert.True(atFifty.Objects == atTen.Objects, "scene objects grew: " + figures);
        Assert.True(atFifty.Heap - atTen.Heap < 4L << 20, "managed heap grew: " + figures);
        Assert.True(atFifty.Threads - atTen.Threads < 10, "threads grew: " + figures);
        Assert.True(_run.Errors.Count == 0, string.Join("\n", _run.Errors));
    }

    private static (long Heap, int Threads, int Objects) Measure()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        using var process = System.Diagnostics.Process.GetCurrentProcess();
        var objects = Scene.AllRoots.Sum(r => r.GameObject.GetComponentsInChildren<Transform>(true).Length);
        return (GC.GetTotalMemory(true), process.Threads.Count, objects);
    }
}
