/*
 * Calls Provider.RepairHotfix from Lua and checks that the old state is disposed, one more update
 * run is logged and a fresh state boots the script again.
 */
using Shell.Tests.Util;

namespace Shell.Tests.App;

/// <summary>The scripts' repair call: the Lua world goes and a new update run (a repair) comes before the next boot.</summary>
[Collection(UtilSerialCollection.Name)]
public sealed class RepairFromLuaTests
{
    private const string RunStart = "00000000 ---------- 热更检查开始";

    [Fact]
    public void ProviderRepairHotfixTearsDownTheStateAndRunsTheUpdateAgain()
    {
        using var world = new ShellWorld(isEditor: true);
        world.WriteScripts(false, null, ("Init", "function _G.Start() started = true end"));
        world.BuildStartScene();
        Assert.True(world.FramesUntil(() => LuaComponent.State?.GetGlobal<bool>("started") == true, 100));
        var old = LuaComponent.State!;
        // Start-up has its own update run, so the repair is measured as one more than this count.
        var runs = world.Logged.Count(l => l.Message == RunStart);

        old.DoString("Provider.RepairHotfix()");

        // Waits for a different, live state whose Start has run; the old one also had started set,
        // so that flag alone would prove nothing.
        Assert.True(world.FramesUntil(() => LuaComponent.State is { IsDisposed: false } s && !ReferenceEquals(s, old) && s.GetGlobal<bool>("started"), 300));
        Assert.True(old.IsDisposed);
        Assert.Equal(runs + 1, world.Logged.Count(l => l.Message == RunStart));
    }
}
