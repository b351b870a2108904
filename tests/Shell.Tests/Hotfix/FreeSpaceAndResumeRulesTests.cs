/*
 * Checks the disk-space check and the resume rules of an update. The round tests put a made-up
 * figure into UpdateDiskSpace.FreeBytes, fill in HotFixManager's list of changed bundles by hand,
 * run StartCheckFile over a few frames and read the result from the recorded screen calls. The
 * other tests call the rules directly: the bytes a commit will keep, the rounding of the message,
 * the validator, the range answer, and the staged part with its note.
 */
using Engine.Platform;
using Hotfix;
using Shell.Tests.App;
using Shell.Tests.Infrastructure;
using Shell.Tests.Util;

namespace Shell.Tests.Hotfix;

/// <summary>
/// A round waits for room on the volume (the tips panel says how much to free, its button checks again),
/// and the rules a resumed download is held to: which staged part may be kept, which validator is
/// asked for, which range answer continues it.
/// </summary>
[Collection(UtilSerialCollection.Name)]
/// <summary>
/// The free-space figure and the progress event are process-wide: tests that fake the one or read the other run
/// alone, so an update of another test neither sees the fake nor adds its labels.
/// </summary>
[CollectionDefinition(nameof(FreeSpaceAndResumeRulesTests), DisableParallelization = true)]
public sealed class FreeSpaceAndResumeRulesCollection
{
}

[Collection(nameof(FreeSpaceAndResumeRulesTests))]
public sealed class FreeSpaceAndResumeRulesTests
{
    private const long Mebibyte = 1048576;

    [Fact]
    public void RoundWaitsForRoomAndTheButtonChecksAgain()
    {
        using var world = new ShellWorld(isEditor: true);
        var main = world.BuildStartScene();
        world.Frames(3);
        var hx = new HotFixManager(main);
        hx.InitHotfix();
        // Stands in for a manifest comparison that found one changed bundle of 5 MiB; the list,
        // the key list and the count have to agree.
        hx.listNew_lua = new OrderedDictionary<string, XmlClass> { ["lua/big"] = new XmlClass("lua/big", "1", (5 * Mebibyte).ToString(System.Globalization.CultureInfo.InvariantCulture), "0123456789ABCDEF0123456789ABCDEF") };
        hx.KeyList_lua.Add("lua/big");
        hx._changedItemCount = 1;
        var labels = new List<string>();
        void Seen(HotFixProgress p) => labels.Add(p.Label);
        var free = Mebibyte;
        // The lambda reads the variable on each call, so a later assignment to free changes what
        // the next check sees. At first 5 MiB are needed and 1 MiB is free, which gives the 4 MB
        // of the message.
        UpdateDiskSpace.FreeBytes = _ => free;
        HotFixManager.ProgressChanged += Seen;
        try
        {
            main.StartTask(hx.StartCheckFile());
            world.Frames(5);
            const string Short = "存储空间不足，还需要 4 MB，请清理后重试。";
            Assert.Equal(["ShowTipsPanel " + Short], world.Screen!.Calls.Where(c => c.StartsWith("ShowTipsPanel", StringComparison.Ordinal)));
            Assert.Contains("UpdateLabelProgress " + Short, world.Screen.Calls);
            // Labels with this opening appear once the round is past the space check, so their
            // absence shows that it is still waiting.
            Assert.DoesNotContain(labels, l => l.StartsWith("正在", StringComparison.Ordinal));

            // Still short by a byte: the panel comes back with the figure rounded up.
            free = (5 * Mebibyte) - 1;
            world.Screen.PressTipsButton();
            world.Frames(3);
            Assert.Contains("ShowTipsPanel 存储空间不足，还需要 1 MB，请清理后重试。", world.Screen.Calls);
            Assert.DoesNotContain(labels, l => l.StartsWith("正在", StringComparison.Ordinal));

            // Exactly the needed size is enough; no reserve is asked for on top.
            free = 5 * Mebibyte;
            world.Screen.PressTipsButton();
            world.Frames(3);
            Assert.Contains(labels, l => l.StartsWith("正在", StringComparison.Ordinal));
        }
        finally
        {
            HotFixManager.ProgressChanged -= Seen;
            UpdateDiskSpace.FreeBytes = UpdateDiskSpaceDefault;

            // The round now under way prepares its staged file on a pool thread; the world's folder goes only after.
            var settled = hx.FileWorkSettled();
            // Waits ten seconds at most and ignores the result, so a stuck round cannot hang the
            // test run.
            _ = SpinWait.SpinUntil(() => settled.IsCompleted, TimeSpan.FromSeconds(10));
        }
    }

    /// <summary>
    /// A healthy installed set whose 3 MiB bundle the round replaces with a 5 MiB one, on a volume with 6 MiB
    /// free: the commit would also keep the old copy for a rollback, so the round is short unless no copy is
    /// to be kept (no healthy set to go back to, or the copy is kept already).
    /// </summary>
    [Theory]
    [InlineData(true, false, "存储空间不足，还需要 3 MB，请清理后重试。")]
    [InlineData(false, false, null)]
    [InlineData(true, true, null)]
    public void RoundCountsTheCopiesTheCommitKeepsForARollback(bool healthySet, bool alreadyKept, string? shortText)
    {
        using var world = new ShellWorld(isEditor: true);
        var main = world.BuildStartScene();
        world.Frames(3);
        var hx = new HotFixManager(main);
        hx.InitHotfix();
        var good = InstallHealthySet(healthySet);
        if (alreadyKept)
        {
            // Keeps the old bundle ahead of the round, so the commit has no second copy of it to
            // make and the space check must not count one.
            SetHistory.Keep(good, (hx.luaConfig_local, hx.resConfig_local), [(XmlType.Lua, "lua/big")]);
        }

        File.WriteAllText(hx.luaConfig_new, "<LuaConfig><!-- the new set --></LuaConfig>");
        hx.listNew_lua = new OrderedDictionary<string, XmlClass> { ["lua/big"] = new XmlClass("lua/big", "2", (5 * Mebibyte).ToString(System.Globalization.CultureInfo.InvariantCulture), "0123456789ABCDEF0123456789ABCDEF") };
        hx.KeyList_lua.Add("lua/big");
        hx._changedItemCount = 1;
        // In the short case 5 MiB to download and 3 MiB to keep, plus the small files kept with
        // them, come to just over 8 MiB. With 6 MiB free, just over 2 are missing, which is shown
        // as 3 MB. Without the copy, the 5 MiB fit.
        UpdateDiskSpace.FreeBytes = _ => 6 * Mebibyte;
        try
        {
            main.StartTask(hx.StartCheckFile());
            world.Frames(5);
            var panels = world.Screen!.Calls.Where(c => c.StartsWith("ShowTipsPanel", StringComparison.Ordinal)).ToList();
            Assert.Equal(shortText == null ? [] : ["ShowTipsPanel " + shortText], panels);
        }
        finally
        {
            UpdateDiskSpace.FreeBytes = UpdateDiskSpaceDefault;
        }
    }

    [Fact]
    public void KeptBytesCountedBeforeTheCommitAreWhatTheCommitKeeps()
    {
        using var world = new ShellWorld(isEditor: true);
        var good = InstallHealthySet(healthy: true);
        var persistent = Application.PersistentDataPath + "/";
        File.WriteAllText(persistent + "AssetBundles/LuaManifest.txt", "lua/big");
        File.WriteAllText(persistent + "LuaConfigNew.xml", "<LuaConfig><!-- the new set --></LuaConfig>");
        (XmlType, string)[] replaced = [(XmlType.Lua, "lua/big"), (XmlType.Lua, "lua/not-installed")];
        // Has to run before OnCommit, while the files to be kept are still the installed ones. The
        // name "lua/not-installed" has no file behind it and must neither add bytes nor fail.
        var counted = BootHealth.KeptBytesOnCommit(persistent + "LuaConfigNew.xml", persistent + "ResConfigNew.xml", persistent + "LuaConfig.xml", persistent + "ResConfig.xml", replaced);

        BootHealth.OnCommit(persistent + "LuaConfigNew.xml", persistent + "ResConfigNew.xml", persistent + "LuaConfig.xml", persistent + "ResConfig.xml", replaced);

        // Sums what really lies in the kept folder, so files kept besides the bundle have to be in
        // the count too.
        var kept = new DirectoryInfo(SetHistory.KeptPath(good)).EnumerateFiles("*", SearchOption.AllDirectories).Sum(f => f.Length);
        // Without this, two zeros would pass the comparison below.
        Assert.True(counted > 3 * Mebibyte, "the replaced bundle is counted");
        Assert.Equal(kept, counted);
    }

    /// <summary>
    /// 1048576 bytes are exactly 1 MB and stay 1; a single byte more gives 2, so the message does
    /// not ask for less than is missing.
    /// </summary>
    [Theory]
    [InlineData(1, 1)]
    [InlineData(1048576, 1)]
    [InlineData(1048577, 2)]
    [InlineData(3 * 1048576, 3)]
    public void ShortTextRoundsUpToWholeMegabytes(long missing, int megabytes) =>
        Assert.Equal("存储空间不足，还需要 " + megabytes + " MB，请清理后重试。", UpdateDiskSpace.ShortText(missing));

    [Fact]
    public void FreeSpaceOfARealFolderIsMeasured()
    {
        var folder = Directory.CreateTempSubdirectory("orvane-space-").FullName;
        try
        {
            // Needs the real measuring delegate in FreeBytes, not a fake. One byte fits on a
            // working volume; long.MaxValue bytes fit on none.
            Assert.Equal(0, UpdateDiskSpace.Shortfall(folder, 1));
            Assert.True(UpdateDiskSpace.Shortfall(folder, long.MaxValue) > 0);
        }
        finally
        {
            Directory.Delete(folder, true);
        }
    }

    /// <summary>
    /// A weak ETag (W/) does not promise identical bytes, so it cannot vouch for joining two parts
    /// of a file; Last-Modified is taken instead, and with neither there is no validator.
    /// </summary>
    [Theory]
    [InlineData("\"abc\"", null, "\"abc\"")]
    [InlineData("W/\"abc\"", "Thu, 01 Jan 2026 00:00:00 GMT", "Thu, 01 Jan 2026 00:00:00 GMT")]
    [InlineData(null, "Thu, 01 Jan 2026 00:00:00 GMT", "Thu, 01 Jan 2026 00:00:00 GMT")]
    [InlineData("W/\"abc\"", null, null)]
    [InlineData(null, null, null)]
    public void ValidatorIsAStrongETagElseLastModified(string? etag, string? modified, string? validator) =>
        Assert.Equal(validator, StagedDownload.ValidatorOf(name => name == "ETag" ? etag : name == "Last-Modified" ? modified : null));

    /// <summary>
    /// Positions count from zero, so a part of 100 bytes out of 1000 is continued by 100-999.
    /// Refused are another start, an early end, another total, the "*" form, another unit and a
    /// missing header.
    /// </summary>
    [Theory]
    [InlineData("bytes 100-999/1000", 100, 1000, true)]
    [InlineData("bytes 0-999/1000", 100, 1000, false)]
    [InlineData("bytes 100-500/1000", 100, 1000, false)]
    [InlineData("bytes 100-999/2000", 100, 1000, false)]
    [InlineData("bytes */1000", 100, 1000, false)]
    [InlineData(null, 100, 1000, false)]
    [InlineData("items 100-999/1000", 100, 1000, false)]
    public void RangeAnswerMustContinueThePartToTheEnd(string? contentRange, long offset, long size, bool fits) =>
        Assert.Equal(fits, StagedDownload.RangeFits(contentRange, offset, size));

    /// <summary>
    /// The entry is D1 with 1000 bytes. A partial file counts only with a validator to resume by,
    /// while a complete one needs none. Another digest or size in the note, or more bytes than the
    /// entry has, makes the part worth 0.
    /// </summary>
    [Theory]
    [InlineData("D1", 1000, 400, true, 400)]
    [InlineData("D1", 1000, 1000, false, 1000)]
    [InlineData("D1", 1000, 400, false, 0)]
    [InlineData("D2", 1000, 400, true, 0)]
    [InlineData("D1", 999, 400, true, 0)]
    [InlineData("D1", 1000, 1001, true, 0)]
    public void StagedPartIsKeptOnlyForTheEntryItWasMeantFor(string noteDigest, long noteSize, int staged, bool validator, long usable)
    {
        using var world = new ShellWorld(isEditor: true);
        var entry = new XmlClass("some.bundle", "1", "1000", "D1");
        var path = BundleTrust.StagedPath(XmlType.Res, entry.key);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        // Zeros will do: the complete case is accepted with them, so Usable goes by length and
        // note and does not check the content against the digest.
        File.WriteAllBytes(path, new byte[staged]);
        new StagedDownload(noteDigest, noteSize, validator ? "\"v\"" : null).Write(XmlType.Res, entry.key);

        Assert.Equal(usable, StagedDownload.Usable(XmlType.Res, entry, 1000, path));
    }

    [Theory]
    [InlineData("\"v\"")]
    [InlineData(null)]
    public void AResumeNoteIsThreeLinesAnotherVersionOfTheClientReadsBack(string? validator)
    {
        using var world = new ShellWorld(isEditor: true);
        var note = new StagedDownload("0123456789ABCDEF0123456789ABCDEF", 524288, validator);
        note.Write(XmlType.Res, "some.bundle");

        // Single also fails if the note was written in more than one place.
        var written = Directory.GetFiles(Application.PersistentDataPath, "some.bundle", SearchOption.AllDirectories).Single();
        Assert.Equal(["0123456789ABCDEF0123456789ABCDEF", "524288", validator ?? string.Empty], File.ReadAllLines(written));
        // ReadAllLines hides how the text ends; this pins a line break after the third line too,
        // even when that line is empty.
        Assert.Equal(string.Join(Environment.NewLine, File.ReadAllLines(written)) + Environment.NewLine, File.ReadAllText(written));
        // A missing validator is stored as an empty line and has to come back as null, not as an
        // empty string.
        Assert.Equal(note, StagedDownload.Read(XmlType.Res, "some.bundle"));
        Assert.Empty(Directory.GetFiles(Path.GetDirectoryName(written)!, "*.tmp"));
    }

    /// <summary>Installs a committed set of one 3 MiB Lua bundle and records it as booted (healthily or not); returns its id.</summary>
    private static string InstallHealthySet(bool healthy)
    {
        var bytes = new byte[3 * Mebibyte];
        // The fixed seed gives the same bytes on each run.
        new Random(7).NextBytes(bytes);
        var installed = BundleTrust.InstalledPath(XmlType.Lua, "lua/big");
        Directory.CreateDirectory(Path.GetDirectoryName(installed)!);
        File.WriteAllBytes(installed, bytes);
        CommittedManifest.Vouch(XmlType.Lua, "lua/big", bytes);
        File.WriteAllText(Application.PersistentDataPath + "/ResConfig.xml", "<ResConfig></ResConfig>");
        // Asked for only once the bundle's entry and the resource manifest are on disk, because
        // the id stands for that committed set.
        var id = SetHistory.CommittedId()!;
        // Ties the boot result to this id. With Healthy false there is no set worth going back to,
        // so a round need not reserve room for old copies.
        SetHistory.WriteRecord(new BootRecord { Set = id, Healthy = healthy });
        return id;
    }

    private static readonly Func<string, long> UpdateDiskSpaceDefault = UpdateDiskSpace.FreeBytes;
}
