/*
 * Packs a sample game through PackBuilder and compares whole output folders, and also drives the
 * lower layers directly: StreamingBundleWriter against EngineBundleWriter, and BundleOutputs with
 * hand-made jobs. Most of the incremental tests pack into "inc", change an input, an output or the
 * cache, pack into "inc" again and compare the result with a full pack in "full". The first pack
 * has to come before the change, because it leaves the cache file that the second one consults.
 * AssertSameOutput makes the folder comparison and treats signatures apart from other files.
 */
using System.Text;
using Engine.Assets;
using Hotfix;
using Packer;
using Packer.Bundles;
using Packer.Output;
using Tools.Tests.Packer.Infrastructure;

namespace Tools.Tests.Packer;

/// <summary>
/// Incremental builds against full ones: after each kind of edit, the incremental output equals a full
/// pack of the edited folder byte for byte (signatures are randomised, so those must verify instead),
/// while only the edited inputs are read and only their bundles written.
/// </summary>
public sealed class IncrementalPackTests : IDisposable
{
    private readonly PackWorkspace _workspace = new();

    /// <summary>
    /// Runs before each test case, since xUnit creates a new instance for every one, and before any
    /// pack, so the first cache already records the old times.
    /// </summary>
    public IncrementalPackTests()
    {
        // Inputs as old as a checkout's: within a moment of a build, times cannot vouch for bytes.
        var old = DateTime.UtcNow.AddHours(-1);
        foreach (var file in Directory.GetFiles(_workspace.GameDir, "*", SearchOption.AllDirectories))
        {
            File.SetLastWriteTimeUtc(file, old);
        }
    }

    public void Dispose() => _workspace.Dispose();

    private PackResult PackIncremental(string outName) =>
        PackBuilder.Build(new PackOptions(_workspace.GameDir, _workspace.Out(outName)) { Thin = true, KeyFile = _workspace.KeyFile, Incremental = true });

    /// <summary>
    /// Differs from PackIncremental only in the Incremental flag, so a difference in output can
    /// only come from that. The key file has to be the same as well, or the signatures of one
    /// folder would not verify with the public key of the other.
    /// </summary>
    private PackResult PackFull(string outName) =>
        PackBuilder.Build(new PackOptions(_workspace.GameDir, _workspace.Out(outName)) { Thin = true, KeyFile = _workspace.KeyFile });

    // edit, inputs read, bundles repacked, inputs reported changed
    public static TheoryData<string, string[], string[], string[]> Edits => new()
    {
        { "none", [], [], [] },
        { "lua-edited", ["lua/Title.lua"], ["lua/title.lua.bytes"], ["lua/Title.lua"] },
        { "touched-only", ["lua/Title.lua"], [], [] },
        { "resource-added", ["res/sample/badge.png", "res/sample/extra.txt", "res/sample/welcome.txt"], ["sample.ab"], ["res/sample/extra.txt"] },
        { "resource-removed", ["res/sample/badge.png"], ["sample.ab"], ["res/sample/welcome.txt"] },
        { "script-renamed", ["lua/Signin.lua"], ["lua/signin.lua.bytes"], ["lua/Login.lua", "lua/Signin.lua"] },
        { "title-text-edited", ["res/title/iapmanager.prefab", "res/title/switchbuttons.prefab", "res/title/title.prefab"], ["title.ab"], ["res/title/title.prefab"] },
        { "hotfix-tips-edited", ["hotfix/1.png", "hotfix/2.png", "hotfix/TipsLabel.txt", "hotfix/hotfixBG.txt"], ["package/hotfixchannel/tarsin/hotfixtexture.ab"], ["hotfix/TipsLabel.txt"] },
    };

    /// <summary>
    /// The lists are compared in order. In "touched-only" the new time forces a read, but the bytes
    /// prove equal and nothing is repacked. In "resource-added" the unchanged neighbours are read
    /// too, because the whole bundle is built again. In "resource-removed" the deleted file is
    /// reported as changed but cannot be read, and in "script-renamed" both names count as changed
    /// while only the new one is read.
    /// </summary>
    [Theory]
    [MemberData(nameof(Edits))]
    public void IncrementalPackAfterAnEditEqualsAFullPackAndTouchesOnlyWhatChanged(string edit, string[] read, string[] repacked, string[] changed)
    {
        var first = PackIncremental("inc");
        // Without this, an empty read list in the "none" row could also mean that inputs are never
        // recorded as read.
        Assert.NotEmpty(first.Read);
        Edit(edit);

        var result = PackIncremental("inc");
        Assert.Equal(read, result.Read);
        Assert.Equal(repacked, result.Repacked);
        Assert.Equal(changed, result.ChangedInputs);
        var writtenBundles = result.Written.Where(w => w.EndsWith(".ab", StringComparison.Ordinal)).ToList();
        // A repacked script bundle is written to two places and other bundles to one:
        // "lua/title.lua.bytes" gives 1 + 1 = 2 written files, "sample.ab" gives 1 + 0 = 1.
        Assert.Equal(repacked.Length + repacked.Count(r => r.StartsWith("lua/", StringComparison.Ordinal)), writtenBundles.Count);
        // Stricter than the bundle count: here the second run must not write any file at all,
        // manifests included.
        if (edit is "none" or "touched-only")
        {
            Assert.Empty(result.Written);
        }

        // Packed only now, so that it sees the edited folder, and into a folder of its own, so
        // that nothing from the incremental runs can help it.
        PackFull("full");
        AssertSameOutput(_workspace.Out("full"), _workspace.Out("inc"));
    }

    [Fact]
    public void UnchangedBundleEditedInOutputIsPutRightWithoutReadingItsInputs()
    {
        PackIncremental("inc");
        var bundle = Directory.GetFiles(_workspace.Out("inc"), "sample.ab", SearchOption.AllDirectories).Single();
        var good = File.ReadAllBytes(bundle);
        // Flips the lowest bit of the last byte. The length stays the same, so a check of size
        // alone would miss the damage.
        File.WriteAllBytes(bundle, [.. good.Take(good.Length - 1), (byte)(good[^1] ^ 1)]);

        var result = PackIncremental("inc");
        Assert.Equal(good, File.ReadAllBytes(bundle));
        Assert.Contains(result.Written, w => w.EndsWith("/Bundles/sample.ab", StringComparison.Ordinal));
    }

    [Fact]
    public void StagedBundlesLeftByAKilledRunAreClearedAndTheNextRunCompletes()
    {
        PackIncremental("inc");
        // The edit gives the next run a bundle to build while the leftovers are still lying in the
        // staging folder.
        File.AppendAllText(_workspace.GameFile("lua/Title.lua"), "-- edited\n");
        var staging = Path.Combine(_workspace.Out("inc"), BundleOutputs.StagingFolder);
        Directory.CreateDirectory(staging);
        File.WriteAllText(Path.Combine(staging, "0.ab"), "half a bundle");
        File.WriteAllText(Path.Combine(staging, "1.ab"), "another");

        var result = PackIncremental("inc");
        Assert.Equal(["lua/title.lua.bytes"], result.Repacked);
        // The folder itself must be gone, not just the two stale files, or the comparison with the
        // full pack would find extra names.
        Assert.False(Directory.Exists(staging));
        PackFull("full");
        AssertSameOutput(_workspace.Out("full"), _workspace.Out("inc"));
    }

    [Fact]
    public void DamagedCacheGivesAFullBuildWithTheSameOutput()
    {
        PackIncremental("inc");
        File.WriteAllText(Path.Combine(_workspace.Out("inc"), PackCache.FileName), "{ not json");
        var result = PackIncremental("inc");
        // Reading everything again does not mean writing everything again: outputs that already
        // hold the right bytes are left alone.
        Assert.Empty(result.Written);
        // With an intact cache and no edit the read list would be empty, so finding a script in it
        // shows that the cache was not believed.
        Assert.Contains("lua/Init.lua", result.Read);
        PackFull("full");
        AssertSameOutput(_workspace.Out("full"), _workspace.Out("inc"));
    }

    // How the cache file is damaged: emptied, cut short, one byte flipped at a fraction of its length, or
    // replaced by the format earlier builds kept. Any of them must cost a full read, never a wrong manifest.
    public static TheoryData<string> CacheDamage => new() { "empty", "cut", "flip:0.1", "flip:0.35", "flip:0.6", "flip:0.9", "flip:last", "json" };

    [Theory]
    [MemberData(nameof(CacheDamage))]
    public void AnyDamageToTheCacheFileGivesAFullReadWithTheSameOutput(string damage)
    {
        PackIncremental("inc");
        var path = Path.Combine(_workspace.Out("inc"), PackCache.FileName);
        var bytes = File.ReadAllBytes(path);
        // "flip:0.35" splits into "flip" and "0.35". The "last" case has to stand before the
        // general flip case, which would otherwise take it and try to parse "last" as a number.
        // "json" falls through to the default.
        switch (damage.Split(':'))
        {
            case ["empty"]:
                bytes = [];
                break;
            case ["cut"]:
                bytes = bytes[..^1];
                break;
            case ["flip", "last"]:
                bytes[^1] ^= 0x01;
                break;
            case ["flip", var at]:
                // The index is the fraction of the length, rounded down: 0.35 of a 1000-byte file
                // gives byte 350. The invariant culture keeps "." the decimal sign on every
                // machine.
                bytes[(int)(bytes.Length * double.Parse(at, System.Globalization.CultureInfo.InvariantCulture))] ^= 0x01;
                break;
            default:
                bytes = Encoding.UTF8.GetBytes("{\"Version\":1,\"SavedAt\":0,\"Inputs\":{},\"Outputs\":{}}");
                break;
        }

        File.WriteAllBytes(path, bytes);
        var result = PackIncremental("inc");
        Assert.Empty(result.Written);
        // One script and one resource are checked, so a build that read only one kind of input
        // again would fail.
        Assert.Contains("lua/Init.lua", result.Read);
        Assert.Contains("res/sample/welcome.txt", result.Read);
        PackFull("full");
        AssertSameOutput(_workspace.Out("full"), _workspace.Out("inc"));

        // The rewritten cache vouches again.
        Assert.Empty(PackIncremental("inc").Read);
    }

    [Fact]
    public void TheCacheFileOfEarlierBuildsIsRemovedOnceTheNewOneIsSaved()
    {
        var legacy = Path.Combine(_workspace.Out("inc"), ".orvane-pack-cache.json");
        // No pack has run yet, so the output folder has to be made by hand before the old file can
        // be placed in it.
        Directory.CreateDirectory(_workspace.Out("inc"));
        File.WriteAllText(legacy, "{}");
        PackIncremental("inc");
        Assert.False(File.Exists(legacy));
        Assert.True(File.Exists(Path.Combine(_workspace.Out("inc"), PackCache.FileName)));
    }

    [Fact]
    public void RecentlyEditedInputIsReadAgainEvenWithTheSameSizeAndTime()
    {
        PackIncremental("inc");
        var path = _workspace.GameFile("lua/Title.lua");
        var time = DateTime.UtcNow;
        File.SetLastWriteTimeUtc(path, time);
        // This pack stores the fresh time in the cache, and it runs within moments of that time.
        // The edit below then restores the same time, so size and time both match what the cache
        // holds.
        PackIncremental("inc");

        // Same length, same time stamp: only the closeness to the last build tells this edit apart.
        var text = File.ReadAllText(path);
        // Both words have five letters, which keeps the file length the same.
        File.WriteAllText(path, text.Replace("Title", "Tltle", StringComparison.Ordinal));
        File.SetLastWriteTimeUtc(path, time);
        var result = PackIncremental("inc");
        Assert.Equal(["lua/title.lua.bytes"], result.Repacked);
    }

    [Fact]
    public void OtherBundleWritersStillGiveTheSameOutput()
    {
        // The second argument replaces the default bundle writer for the whole pack, whereas
        // PackFull passes none, so the two writers are compared over a complete game.
        PackBuilder.Build(new PackOptions(_workspace.GameDir, _workspace.Out("custom")) { Thin = true, KeyFile = _workspace.KeyFile }, new EngineBundleWriter());
        PackFull("full");
        AssertSameOutput(_workspace.Out("full"), _workspace.Out("custom"));
    }

    /// <summary>
    /// Null stands for a bundle that is not scrambled, so both paths through the writer are
    /// covered.
    /// </summary>
    public static TheoryData<byte?> ScrambleKeys => new() { null, (byte)90 };

    [Theory]
    [MemberData(nameof(ScrambleKeys))]
    public void StreamedBundleEqualsTheEngineWritersBundle(byte? scramble)
    {
        var folder = Path.Combine(_workspace.Root, "assets");
        Directory.CreateDirectory(folder);
        var big = new byte[200_000];
        // A fixed seed gives the same bytes on every run, so a failure can be repeated.
        new Random(7).NextBytes(big);
        File.WriteAllBytes(Path.Combine(folder, "big.bin"), big);
        File.WriteAllBytes(Path.Combine(folder, "empty.txt"), []);
        // The names are deliberately out of alphabetical order and one is not ASCII. The inputs
        // mix a large file, bytes held in memory and an empty file, and the engine writer below
        // gets the same entries in the same order.
        var inputs = new List<BundleInput>
        {
            BundleInput.FromFile("zeta", AssetKind.Bytes, Path.Combine(folder, "big.bin"), big.Length),
            BundleInput.FromBytes("图标", AssetKind.Text, Encoding.UTF8.GetBytes("金币")),
            BundleInput.FromFile("alpha", AssetKind.Text, Path.Combine(folder, "empty.txt"), 0),
        };
        using var stream = new MemoryStream();
        var written = StreamingBundleWriter.Write(stream, inputs, scramble, i => i.Name);

        var expected = new EngineBundleWriter().Write([new BundleAsset("zeta", AssetKind.Bytes, big), new BundleAsset("图标", AssetKind.Text, Encoding.UTF8.GetBytes("金币")), new BundleAsset("alpha", AssetKind.Text, [])]);
        if (scramble is { } key)
        {
            // The engine writer takes no key, so its finished bytes are scrambled in place here,
            // while the streaming writer applies the key itself.
            PackBuilder.Scramble(expected, key);
        }

        Assert.Equal(expected, stream.ToArray());
        // Compared after scrambling, so the reported hash must be that of the bytes as they end up
        // in the stream, not of the plain bundle.
        Assert.Equal(System.Security.Cryptography.MD5.HashData(expected), written.Md5);
        Assert.Equal(expected.LongLength, written.Length);
    }

    // Payload sizes around the writer's chunk (128 KiB pooled arrays) and mixes of small and large entries, so
    // writes that fill, straddle or bypass its gathering buffer all meet the engine writer's bytes.
    public static TheoryData<int[], byte?> PayloadMixes => new()
    {
        { [0, 1, 3], null },
        { [131071, 131072, 131073], null },
        { [5, 131072, 7, 262144, 1], null },
        { [5, 131072, 7, 262144, 1], (byte)33 },
        { [131067, 300001, 65536, 65537], null },
        { [131067, 300001, 65536, 65537], (byte)200 },
    };

    /// <summary>
    /// 131072 is 128 × 1024, so the second row has sizes one below, exactly at and one above the
    /// chunk, and 262144 is two full chunks. The small sizes between large ones leave the buffer
    /// partly filled when a large payload arrives.
    /// </summary>
    [Theory]
    [MemberData(nameof(PayloadMixes))]
    public void StreamedBundlesOfPayloadsAroundTheChunkSizeEqualTheEngineWritersBundle(int[] sizes, byte? scramble)
    {
        var folder = Path.Combine(_workspace.Root, "mix");
        Directory.CreateDirectory(folder);
        // Seeded from the row's own sizes, so each row repeats its bytes: [0, 1, 3] gives seed 4.
        var random = new Random(sizes.Sum());
        var inputs = new List<BundleInput>();
        var assets = new List<BundleAsset>();
        for (var i = 0; i < sizes.Length; i++)
        {
            var bytes = new byte[sizes[i]];
            random.NextBytes(bytes);
            var name = "a" + i.ToString(System.Globalization.CultureInfo.InvariantCulture);
            // Every third entry comes from memory and the others from files. In the five-entry
            // rows that is index 2, the 7-byte payload between two large files.
            if (i % 3 == 2)
            {
                inputs.Add(BundleInput.FromBytes(name, AssetKind.Bytes, bytes));
            }
            else
            {
                var file = Path.Combine(folder, name + ".bin");
                File.WriteAllBytes(file, bytes);
                inputs.Add(BundleInput.FromFile(name, AssetKind.Bytes, file, bytes.Length));
            }

            assets.Add(new BundleAsset(name, AssetKind.Bytes, bytes));
        }

        using var stream = new MemoryStream();
        var written = StreamingBundleWriter.Write(stream, inputs, scramble, i => i.Name);

        var expected = new EngineBundleWriter().Write(assets);
        if (scramble is { } key)
        {
            PackBuilder.Scramble(expected, key);
        }

        Assert.Equal(expected, stream.ToArray());
        Assert.Equal(System.Security.Cryptography.MD5.HashData(expected), written.Md5);
        Assert.Equal(expected.LongLength, written.Length);
    }

    [Fact]
    public void FileThatChangesLengthWhileBeingPackedIsRefusedAndNothingIsCommitted()
    {
        var path = Path.Combine(_workspace.Root, "grows.bin");
        File.WriteAllBytes(path, new byte[10]);
        // The file holds 10 bytes but is listed with 5, as if it had grown after it was listed.
        // The writer has to notice this, because the listed length no longer matches what it
        // reads.
        var error = Assert.Throws<PackException>(() => StreamingBundleWriter.Write(new MemoryStream(), [BundleInput.FromFile("g", AssetKind.Bytes, path, 5)], null, _ => path));
        Assert.Contains("changed while it was being packed", error.Message);
    }

    [Fact]
    public void BundlesBuiltSideBySideGiveWhatOneByOneGivesAndReportTheFirstFaultInBuildOrder()
    {
        var folder = Path.Combine(_workspace.Root, "jobs");
        Directory.CreateDirectory(folder);
        var random = new Random(3);
        var jobs = new List<BundleJob>();
        for (var i = 0; i < 8; i++)
        {
            // Sizes run from 1,000 bytes for job 0 to 491,000 for job 7, so the jobs differ widely
            // in how much work they are.
            var bytes = new byte[1000 + (i * 70_000)];
            random.NextBytes(bytes);
            var file = Path.Combine(folder, $"in{i}.bin");
            File.WriteAllBytes(file, bytes);

            // Jobs 3 and 6 list a length their file does not have: each fails when it is read.
            var listed = i is 3 or 6 ? 5 : bytes.Length;
            jobs.Add(new BundleJob($"j{i}.ab", [$"cdn/j{i}.ab"], [BundleInput.FromFile($"a{i}", AssetKind.Bytes, file, listed)], i % 2 == 0 ? (byte)90 : null)
            {
                Relative = new Dictionary<string, string> { [file] = $"res/j/in{i}.bin" },
            });
        }

        using var key = System.Security.Cryptography.ECDsa.Create(System.Security.Cryptography.ECCurve.NamedCurves.nistP256);
        var pem = key.ExportSubjectPublicKeyInfoPem();
        // Runs the first upTo jobs in order and returns what Produce reports for each. Produced
        // bundles reach their final place only in Commit, and the using declaration disposes the
        // BundleOutputs whether the method returns or throws.
        List<(string, long)> Facts(string outName, bool sideBySide, int upTo)
        {
            var root = _workspace.Out(outName);
            Directory.CreateDirectory(root);
            var output = new OutputWriter(root, key, pem);
            using var produced = new BundleOutputs(root, PackCache.None(), null);
            if (sideBySide)
            {
                // Gets all eight jobs even when only three are produced later. Jobs 3 and 6 cannot
                // succeed, yet the call with three must pass, so a failed job may surface only
                // when it is itself produced.
                produced.Prepare(jobs);
            }

            // ToList is needed: Select is lazy, and without it Commit would run before a single
            // job had been produced.
            var facts = jobs.Take(upTo).Select(j => produced.Produce(j, output)).ToList();
            produced.Commit(output);
            return facts;
        }

        Assert.Equal(Facts("serial", false, 3), Facts("parallel", true, 3));
        foreach (var name in new[] { "serial", "parallel" })
        {
            // Only j0 to j2 may be there: the jobs that were prepared but never produced must
            // leave nothing in the published folder.
            Assert.Equal(Enumerable.Range(0, 3).Select(i => $"j{i}.ab"), Directory.GetFiles(Path.Combine(_workspace.Out(name), "cdn")).Select(Path.GetFileName).Order(StringComparer.Ordinal));
        }

        // Jobs 3 and 6 both fail, and 6 may well fail first when they run side by side. The error
        // must still be that of job 3, as in a run one by one. Jobs 0 to 2 succeed before it, but
        // the exception comes before Commit.
        var error = Assert.Throws<PackException>(() => Facts("failing", true, 8));
        Assert.Contains("in3.bin", error.Message);
        Assert.Contains("changed while it was being packed", error.Message);
        Assert.False(Directory.Exists(Path.Combine(_workspace.Out("failing"), "cdn")), "nothing is moved into place before every bundle is built");
        // The staging folder must be gone after a failure too; the BundleOutputs has already been
        // disposed by the time the exception gets here.
        Assert.False(Directory.Exists(Path.Combine(_workspace.Out("failing"), BundleOutputs.StagingFolder)));
    }

    /// <summary>
    /// Applies one row of Edits to the game folder, after the first pack and before the second.
    /// Names here must match the first column of that table.
    /// </summary>
    private void Edit(string edit)
    {
        switch (edit)
        {
            case "none":
                break;
            case "lua-edited":
                File.AppendAllText(_workspace.GameFile("lua/Title.lua"), "-- edited\n");
                break;
            case "touched-only":
                // The time moves from an hour ago to half an hour ago: different from the cached
                // one, so the file is read again, but not close to the build.
                File.SetLastWriteTimeUtc(_workspace.GameFile("lua/Title.lua"), DateTime.UtcNow.AddMinutes(-30));
                break;
            case "resource-added":
                _workspace.WriteGameFile("res/sample/extra.txt", "more");
                break;
            case "resource-removed":
                File.Delete(_workspace.GameFile("res/sample/welcome.txt"));
                break;
            case "script-renamed":
                File.Move(_workspace.GameFile("lua/Login.lua"), _workspace.GameFile("lua/Signin.lua"));
                break;
            case "title-text-edited":
                var prefab = _workspace.GameFile("res/title/title.prefab");
                // If the prefab did not contain this text, nothing would change and the row would
                // fail, since it expects the title bundle to be repacked.
                File.WriteAllText(prefab, File.ReadAllText(prefab).Replace("奥凡传说", "奥凡传说 二", StringComparison.Ordinal));
                break;
            case "hotfix-tips-edited":
                File.AppendAllText(_workspace.GameFile("hotfix/TipsLabel.txt"), "one more tip\n");
                break;
            default:
                // A row without a matching case fails here instead of passing as an edit that did
                // nothing.
                throw new ArgumentOutOfRangeException(nameof(edit), edit, null);
        }
    }

    /// <summary>
    /// The first folder must come from a full pack. The cache file is dropped from the second side
    /// only, so one left behind by a full pack would show up as a difference in names.
    /// </summary>
    private static void AssertSameOutput(string full, string incremental)
    {
        var a = PackWorkspace.Snapshot(full);
        var b = PackWorkspace.Snapshot(incremental);
        b.Remove(PackCache.FileName);
        // Names are compared before contents, so the lookups in the loop cannot miss and a file
        // that exists on one side only is reported here.
        Assert.Equal(a.Keys, b.Keys);
        // Taken from the full pack and used on the other folder's signatures, which works because
        // both were signed with the same key file.
        var publicKey = Encoding.ASCII.GetString(a["package/" + ManifestSignature.PublicKeyFileName]);
        foreach (var (name, bytes) in a)
        {
            // Cutting the suffix off a signature's name gives the name of the file it signs. File
            // and signature both come from the second folder, so a signature left over from before
            // the edit would not verify.
            if (name.EndsWith(ManifestSignature.Suffix, StringComparison.Ordinal))
            {
                // ECDSA signatures differ from run to run; what matters is that each vouches for its file.
                Assert.True(ManifestSignature.Verify(b[name[..^ManifestSignature.Suffix.Length]], b[name], publicKey), name + " does not verify");
            }
            else
            {
                Assert.True(bytes.AsSpan().SequenceEqual(b[name]), name + " differs from a full pack");
            }
        }
    }
}
