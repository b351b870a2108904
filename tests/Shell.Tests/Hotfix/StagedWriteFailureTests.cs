using System.Security.Cryptography;
using DevServer.Cdn;
using Engine.Assets;
using Engine.Platform;
using Hotfix;
using Shell.Tests.App;
using Shell.Tests.Util;

namespace Shell.Tests.Hotfix;

/// <summary>
/// A bundle's bytes are written away from the main thread; a staged file that cannot be written there
/// still fails the download on the main thread, with its reason logged, and the round retries it.
/// </summary>
[Collection(UtilSerialCollection.Name)]
public sealed class StagedWriteFailureTests
{
    private const string Hot = "hot";
    private const string Retry = "-------------------------> 需再下载1个资源";

    [Fact]
    public async Task AStagedFileThatCannotBeWrittenFailsTheDownloadAndTheRoundRetriesIt()
    {
        using var cdnRoot = new TempFolder();
        const string key = "ui/a.ab";
        var bytes = RandomNumberGenerator.GetBytes(8192);
        var file = Path.Combine(cdnRoot.Path, Hot, DeviceLayout.ResBundle(key));
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllBytes(file, bytes);
        await using var cdn = await DevCdn.StartAsync(cdnRoot.Path);

        // The answer is held back long enough to spoil the staged place after the download was prepared.
        cdn.Faults.Set("/" + Hot + "/" + DeviceLayout.ResBundle(key), new CdnFault { Delay = TimeSpan.FromSeconds(2), Times = 1 });

        using var world = new ShellWorld(isEditor: true);
        world.UseConfiguration(BuildSettings.Current with { HotfixServerPath = cdn.BaseAddress + Hot });
        var main = world.BuildStartScene();
        world.Frames(3);
        var hx = new HotFixManager(main);
        hx.InitHotfix();
        hx.listNew_res[key] = new XmlClass(key, "2", bytes.Length.ToString(System.Globalization.CultureInfo.InvariantCulture), Convert.ToHexString(MD5.HashData(bytes)));
        hx.KeyList_res.Add(key);
        hx._updateSize = bytes.Length;
        hx._changedItemCount = 1;
        var staged = BundleTrust.StagedPath(XmlType.Res, key);

        var lines = new List<string>();
        void Seen(string message, string stack, LogType type) => lines.Add(message);
        Log.MessageReceived += Seen;
        try
        {
            main.StartTask(hx.StartCheckFile());
            // The resume note is the last thing a download's preparation writes before its request goes out.
            Assert.True(world.FramesUntil(() => StagedDownload.Read(XmlType.Res, key) != null, maxFrames: 3000), "the download was never prepared");
            Directory.CreateDirectory(staged);
            Assert.Equal(0, cdn.CountRequests(DeviceLayout.ResBundle(key)));
            Assert.True(world.FramesUntil(() => lines.Contains(Retry), maxFrames: 3000), "no retry round followed the failed write");
        }
        finally
        {
            Log.MessageReceived -= Seen;
        }

        // The first round's own write failed (the retry round finds the spoiled place again, later).
        var firstRound = lines.TakeWhile(l => l != Retry).ToList();
        var failed = firstRound.FindIndex(l => l.StartsWith("The download could not be written to " + staged + ": ", StringComparison.Ordinal));
        Assert.True(failed >= 0, string.Join("\n", firstRound));
        Assert.True(firstRound.IndexOf("------------------> DownloadFinished 1/1") > failed);
        Assert.DoesNotContain(firstRound, l => l.StartsWith("Failed..........", StringComparison.Ordinal));
        Assert.NotEqual(UpdateRunOutcome.Failed, hx.Outcome);
    }
}
