/*
 * Runs HotFixManager.CheckXmlVersion in a headless ShellWorld where no new manifests arrive, so
 * each run fails, pauses and then starts over. The tests drive this by stepping frames, and
 * recognise a new run by one more RunStart line in the log. They check the three ways a pause
 * ends: the tips panel's button, RetryNow, and the update clock reaching the end of the pause.
 */
using Engine.Platform;
using Hotfix;
using Shell.Tests.App;
using Shell.Tests.Util;

namespace Shell.Tests.Hotfix;

/// <summary>When the update keeps failing, the player is told and the tips panel's button ends the pause at once.</summary>
[Collection(UtilSerialCollection.Name)]
public sealed class RetryPanelTests
{
    private const string RunStart = "00000000 ---------- 热更检查开始";

    [Fact]
    public void TipsPanelButtonStartsTheNextRunWithoutWaitingOutThePause()
    {
        using var world = new ShellWorld(isEditor: true);
        var main = world.BuildStartScene();
        world.Frames(3);
        var hx = new HotFixManager(main);
        hx.InitHotfix();

        // Many runs in a row without new manifests: the next restart would wait the longest pause.
        hx.ManifestFailures = 20;
        Assert.Equal(RetryPacing.MaxPause, RetryPacing.ManifestPauseAfter(hx.ManifestFailures + 1));
        // Building the scene can already have logged starts, so the tests compare with a count
        // taken just before the run, not with zero.
        var runsBefore = world.Messages(LogType.Log).Count(m => m == RunStart);
        main.StartTask(hx.CheckXmlVersion());
        world.Frames(5);

        Assert.Contains("UpdateLabelProgress " + HotFixManager.RetryingText, world.Screen!.Calls);
        Assert.Contains("ShowTipsPanel " + HotFixManager.FailedTipsText, world.Screen.Calls);
        // The failed run logs no start line of its own, so an unchanged count means it is still
        // pausing.
        Assert.Equal(runsBefore, world.Messages(LogType.Log).Count(m => m == RunStart));

        world.Screen.PressTipsButton();
        Assert.True(world.FramesUntil(() => world.Messages(LogType.Log).Count(m => m == RunStart) > runsBefore, maxFrames: 50), "the button did not start the next run");
    }

    [Fact]
    public void TipsPanelIsShownOnceWhileTheFailuresGoOn()
    {
        using var world = new ShellWorld(isEditor: true);
        var main = world.BuildStartScene();
        world.Frames(3);
        var hx = new HotFixManager(main);
        hx.InitHotfix();
        // One below the limit, so the next failed run is the first that shows the panel.
        hx.ManifestFailures = RetryPacing.RoundsBeforeTips - 1;

        main.StartTask(hx.CheckXmlVersion());
        world.Frames(3);
        // Ends the first pause without the panel's button, so the second failed run starts with
        // the panel already shown once.
        hx.RetryNow();
        world.Frames(3);
        main.StartTask(hx.CheckXmlVersion());
        world.Frames(3);

        Assert.Single(world.Screen!.Calls, c => c.StartsWith("ShowTipsPanel", StringComparison.Ordinal));
    }

    [Fact]
    public void FirstRunsWithoutNewManifestsStartOverAfterAGrowingPauseOnTheUpdateClock()
    {
        using var world = new ShellWorld(isEditor: true);
        var main = world.BuildStartScene();
        world.Frames(3);
        var clock = new StepClock();
        var hx = new HotFixManager(main, new UpdateRunOptions { Clock = clock });
        hx.InitHotfix();
        // The restarted runs belong to the scene's own driver (updates off in the editor); only this one's outcome counts.
        var ended = 0;
        // RunEnded is static and also reports other drivers' runs, so only ManifestsMissing is
        // counted, and the handler is removed in the finally block to keep it out of later tests.
        void Track(UpdateRunOutcome o) => ended += o == UpdateRunOutcome.ManifestsMissing ? 1 : 0;
        HotFixManager.RunEnded += Track;
        try
        {
            // Each failed run waits its pause on the clock, however many frames pass, then ends and starts over.
            foreach (var (failures, pause) in new[] { (1, 0.5), (2, 1.0), (3, 2.0) })
            {
                var runsBefore = world.Messages(LogType.Log).Count(m => m == RunStart);
                var endedBefore = ended;
                main.StartTask(hx.CheckXmlVersion());
                world.Frames(30);
                Assert.Equal(failures, hx.ManifestFailures);
                Assert.Equal(endedBefore, ended);
                Assert.Equal(runsBefore, world.Messages(LogType.Log).Count(m => m == RunStart));

                // The clock stops one millisecond short of the pause, 499 ms in the first round;
                // ten more frames must not end the run. The last millisecond then does, which pins
                // the pause from both sides.
                clock.Advance(TimeSpan.FromSeconds(pause) - TimeSpan.FromMilliseconds(1));
                world.Frames(10);
                Assert.Equal(endedBefore, ended);

                clock.Advance(TimeSpan.FromMilliseconds(1));
                Assert.True(world.FramesUntil(() => world.Messages(LogType.Log).Count(m => m == RunStart) > runsBefore, maxFrames: 50), "no restart after the pause");
                Assert.Equal(endedBefore + 1, ended);
                Assert.Equal(UpdateRunOutcome.ManifestsMissing, hx.Outcome);
                Assert.Single(world.Messages(LogType.Warning), m => m.StartsWith(string.Format(System.Globalization.CultureInfo.InvariantCulture, "The update failed {0} time(s) in a row; trying again in {1:0.#} s.", failures, pause), StringComparison.Ordinal));
            }

            Assert.Contains(UpdateRunEnd.LogPrefix + UpdateRunEnd.Text(UpdateRunOutcome.ManifestsMissing), world.Messages(LogType.Log));
            // Three failures in a row are still too few for the panel.
            Assert.DoesNotContain(world.Screen!.Calls, c => c.StartsWith("ShowTipsPanel", StringComparison.Ordinal));
        }
        finally
        {
            HotFixManager.RunEnded -= Track;
        }
    }

    /// <summary>
    /// Starts at zero and moves only through Advance, so real time spent stepping frames does not
    /// shorten a pause.
    /// </summary>
    private sealed class StepClock : IUpdateClock
    {
        public TimeSpan Now { get; private set; }

        public void Advance(TimeSpan by) => Now += by;
    }
}
