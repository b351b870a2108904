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
        Assert.Equal(RetryPacing.MaxPause, RetryPacing.PauseAfter(hx.ManifestFailures + 1));
        var runsBefore = world.Messages(LogType.Log).Count(m => m == RunStart);
        main.StartTask(hx.CheckXmlVersion());
        world.Frames(5);

        Assert.Contains("UpdateLabelProgress " + HotFixManager.RetryingText, world.Screen!.Calls);
        Assert.Contains("ShowTipsPanel " + HotFixManager.FailedTipsText, world.Screen.Calls);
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
        hx.ManifestFailures = RetryPacing.RoundsBeforeTips - 1;

        main.StartTask(hx.CheckXmlVersion());
        world.Frames(3);
        hx.RetryNow();
        world.Frames(3);
        main.StartTask(hx.CheckXmlVersion());
        world.Frames(3);

        Assert.Single(world.Screen!.Calls, c => c.StartsWith("ShowTipsPanel", StringComparison.Ordinal));
    }
}
