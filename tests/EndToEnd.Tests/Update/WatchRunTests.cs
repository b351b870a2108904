using System.Text.RegularExpressions;

namespace EndToEnd.Tests.Update;

/// <summary>
/// `orvane run --watch` on a copy of the sample game: an edit in the game folder is repacked into the
/// run's own CDN and the running game takes it as a hot update; a refused pack leaves the game running.
/// </summary>
public sealed class WatchRunTests
{
    private const string TitleText = "奥凡传说";
    private const string EditedTitleText = "奥凡传说 第二版";

    [Fact]
    public async Task EditedTitleTextIsShownByTheRunningGameAfterARefusedPack()
    {
        await using var world = new UpdateWorld();

        // The title screen says which text its label shows, so the run's output tells when the edit is on screen.
        var title = Path.Combine(world.GameDir, "lua", "Title.lua");
        var script = File.ReadAllText(title);
        Assert.Contains("    Login.Attach(root)\n", script);
        File.WriteAllText(title, script.Replace("    Login.Attach(root)\n", "    Login.Attach(root)\n    print(\"title text \" .. root.transform:Find(\"Title\").gameObject:GetComponent(\"Text\").text)\n", StringComparison.Ordinal));
        var prefab = Path.Combine(world.GameDir, "res", "title", "title.prefab");
        var stray = Path.Combine(world.GameDir, "lua", "notes.txt");

        var step = 0;
        var run = await world.RunAsync(["--headless", "--fast", "--frames", "100000000", "--watch"], r =>
        {
            var output = r.Output;
            if (step == 0 && output.Contains("title text " + TitleText + "\n", StringComparison.Ordinal) && output.Contains("watch: watching", StringComparison.Ordinal))
            {
                // Not a script: the packer refuses the folder, and the game must keep going.
                File.WriteAllText(stray, "not a script");
                step = 1;
            }
            else if (step == 1 && output.Contains("watch: pack failed", StringComparison.Ordinal))
            {
                File.Delete(stray);
                File.WriteAllText(prefab, File.ReadAllText(prefab).Replace(TitleText, EditedTitleText, StringComparison.Ordinal));
                step = 2;
            }

            return step == 2 && output.Contains("title text " + EditedTitleText, StringComparison.Ordinal);
        }, TimeSpan.FromSeconds(120), world.DataDir);

        Assert.True(run.Met, run.ToString());
        Assert.Contains("notes.txt", run.Output);
        Assert.Contains("(the game keeps running)", run.Output);
        Assert.Contains("res/title/title.prefab changed → 1 bundle repacked in ", run.Output);
        Assert.Contains("hot update started", run.Output);

        // The first start fetched every bundle (a thin package); the edit's update fetches only the one repacked.
        var hotUpdate = run.Output[run.Output.IndexOf("hot update started", StringComparison.Ordinal)..];
        var totals = Regex.Matches(hotUpdate, @"\[update\] 正在加载 \d+/(\d+)").Select(m => m.Groups[1].Value).Distinct().ToList();
        Assert.Equal(["1"], totals);
    }
}
