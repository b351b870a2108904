/*
 * Boots a committed script set in a shell world and checks the boot record kept for that set's id.
 * A boot can end up healthy, failed or still pending, depending on the frame threshold, on a call
 * to Main.MarkBootHealthy and on errors in the script. The second test commits another set during
 * the run and checks that the running scripts cannot mark it healthy.
 */
using Engine.Platform;
using Hotfix;
using Shell.Tests.App;
using Shell.Tests.Util;

namespace Shell.Tests.Lua;

/// <summary>A real boot of a committed script set, and what it leaves in the boot record.</summary>
[Collection(UtilSerialCollection.Name)]
public sealed class BootHealthBootTests
{
    /// <summary>
    /// Each script sets "started" before it does anything else, even when it then fails, because
    /// the test waits for that global. A threshold of 1000000 is out of reach, so the second row
    /// can turn healthy only through its own call and the third stays pending.
    /// </summary>
    public static TheoryData<string, int, bool, int> Boots => new()
    {
        // Init.lua, frames asked for after "_G.Start", then: healthy, failures in a row
        { "function _G.Start() started = 1 end", 3, true, 0 },
        { "function _G.Start() started = 1; Main.MarkBootHealthy() end", 1000000, true, 0 },
        { "function _G.Start() started = 1 end", 1000000, false, 0 },
        { "function _G.Start() started = 1; error('no title') end", 3, false, 1 },
        { "started = 1; error('no init')", 3, false, 1 },
    };

    [Theory]
    [MemberData(nameof(Boots))]
    public void BootOfTheCommittedSetIsRecordedAgainstItsId(string init, int frames, bool healthy, int failures)
    {
        using var world = new ShellWorld(isEditor: true);
        world.WriteScripts(true, null, ("Init", init));
        world.BuildStartScene();
        // Set before the first frame runs, so the whole boot is judged by this threshold.
        BootHealth.HealthyFrames = frames;

        Assert.True(world.FramesUntil(() => LuaComponent.State?.GetGlobal<long>("started") == 1, 100));
        // Ten more frames are enough for a threshold of 3 to pass and far too few for 1000000.
        world.Frames(10);

        var record = SetHistory.ReadRecord();
        Assert.NotNull(record);
        Assert.Equal(SetHistory.CommittedId(), record!.Set);
        Assert.Equal(SetHistory.CommittedId(), BootHealth.BootedSet);
        Assert.Equal(healthy, record.Healthy);
        Assert.Equal(failures, record.Failures);
        // The boot counts as in progress only while it is neither healthy nor failed, which is the
        // third row.
        Assert.Equal(!healthy && failures == 0, record.Booting);
        Assert.Equal(failures == 1, Logged(world, "failed (1 in a row)"));
    }

    [Fact]
    public void ScriptsMarkingHealthAfterANewCommitCreditNothing()
    {
        using var world = new ShellWorld(isEditor: true);
        world.WriteScripts(true, null, ("Init", "function _G.Start() started = 1 end"));
        world.BuildStartScene();
        // Keeps the frame count from marking the first set healthy before the script does.
        BootHealth.HealthyFrames = 1000000;
        Assert.True(world.FramesUntil(() => LuaComponent.State?.GetGlobal<long>("started") == 1, 100));
        var booted = BootHealth.BootedSet;

        // A hot update commits another set while the first one runs.
        File.AppendAllText(Application.PersistentDataPath + "/LuaConfig.xml", "<!-- another set -->");
        var other = SetHistory.CommittedId()!;
        // Moves the record to the new set, as a commit would, before the old scripts report their
        // health.
        SetHistory.WriteRecord(BootHealth.Committed(SetHistory.ReadRecord(), booted, other));
        LuaComponent.State!.DoString("Main.MarkBootHealthy()");

        var record = SetHistory.ReadRecord()!;
        Assert.Equal(other, record.Set);
        Assert.False(record.Healthy);
        Assert.True(Logged(world, "nothing is credited"));
    }

    private static bool Logged(ShellWorld world, string text)
    {
        // Searches for part of a message, under the list's own lock so that no line is added
        // during the search.
        lock (world.Logged)
        {
            return world.Logged.Exists(l => l.Message.Contains(text, StringComparison.Ordinal));
        }
    }
}
