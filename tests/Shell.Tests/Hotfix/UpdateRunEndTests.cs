/*
 * Drives one update run in a headless shell world with updates off and counts its logged end line,
 * then checks that the text of each outcome is distinct and is not a bare enum name.
 */
using Engine.Platform;
using Hotfix;
using Shell.Tests.App;
using Shell.Tests.Util;

namespace Shell.Tests.Hotfix;

/// <summary>Every update run reaches one logged end with its outcome, which hosts and tests wait on.</summary>
[Collection(UtilSerialCollection.Name)]
public sealed class UpdateRunEndTests
{
    private static readonly string BootOnlyEnd = UpdateRunEnd.LogPrefix + UpdateRunEnd.Text(UpdateRunOutcome.BootedWithoutUpdate);

    [Fact]
    public void RunWithUpdatesOffEndsOnceAsBootedWithoutAnUpdate()
    {
        using var world = new ShellWorld(isEditor: true);
        var main = world.BuildStartScene();
        world.Frames(3);
        var hx = new HotFixManager(main);
        // Counted before the run starts, so an equal line already in the log does not spoil the
        // check for exactly one more.
        var endsBefore = world.Messages(LogType.Log).Count(m => m == BootOnlyEnd);

        main.StartTask(hx.HotFixStart());
        Assert.True(world.FramesUntil(() => hx.Outcome != null, maxFrames: 50), "the run never ended");
        // Extra frames after the outcome is set give a second end line time to appear and fail the
        // count.
        world.Frames(10);

        Assert.Equal(UpdateRunOutcome.BootedWithoutUpdate, hx.Outcome);
        Assert.Equal(endsBefore + 1, world.Messages(LogType.Log).Count(m => m == BootOnlyEnd));
    }

    [Fact]
    public void EveryOutcomeHasItsOwnEndText()
    {
        var texts = Enum.GetValues<UpdateRunOutcome>().Select(UpdateRunEnd.Text).ToList();
        Assert.Equal(texts.Count, texts.Distinct(StringComparer.Ordinal).Count());
        Assert.DoesNotContain(texts, t => Enum.GetNames<UpdateRunOutcome>().Contains(t));
    }
}
