/*
 * Drives the packer's command line in process: Run hands Program.Run two string writers in place
 * of the console, so a test can check the exit code, the normal output and the error text, and
 * then look at the files on disk. xUnit makes a new instance of the class for each test, so each
 * one starts with its own PackWorkspace, which is disposed afterwards. Tests that build twice
 * reuse one output folder on purpose, and there the order of the runs matters, because the second
 * build meets what the first one left.
 */
using Engine.Core;
using Engine.Rendering;
using Hotfix;
using Packer;
using Tools.Tests.Packer.Infrastructure;

namespace Tools.Tests.Packer;

public sealed class CommandLineTests : IDisposable
{
    private readonly PackWorkspace _workspace = new();

    public void Dispose() => _workspace.Dispose();

    private static (int Code, string Output, string Error) Run(params string[] args)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        var code = Program.Run(args, output, error);
        return (code, output.ToString(), error.ToString());
    }

    [Fact]
    public void BuildReportsWrittenThenUnchangedFiles()
    {
        var first = Run("build", _workspace.GameDir, "--out", _workspace.Out("out"), "--key", _workspace.KeyFile);
        Assert.Equal(0, first.Code);
        Assert.Contains("written   cdn/ServerPathJson/", first.Output);
        // Counted from the workspace itself, so a script added to the sample game does not break
        // the expected number.
        var scripts = Directory.GetFiles(Path.Combine(_workspace.GameDir, "lua"), "*.lua", SearchOption.AllDirectories).Length;
        Assert.Contains($"{scripts} Lua bundle(s), ", first.Output);

        var second = Run("build", _workspace.GameDir, "--out", _workspace.Out("out"), "--key", _workspace.KeyFile);
        Assert.Equal(0, second.Code);
        Assert.Contains("0 file(s) written", second.Output);
        // The spaces after the word matter: the summary line also contains "written", and only the
        // padded prefix marks a line about a single file.
        Assert.DoesNotContain("written   ", second.Output);
    }

    [Fact]
    public void PlatformOptionMovesOnlyThePackagesLuaFolder()
    {
        Assert.Equal(0, Run("build", _workspace.GameDir, "--out", _workspace.Out("out"), "--key", _workspace.KeyFile, "--platform", "Linux").Code);
        var package = Path.Combine(_workspace.Out("out"), "package", "AssetBundles");
        // Both checks are needed: the Linux folder must appear and the Android one must be absent,
        // so the option replaces the name rather than adding a second folder.
        Assert.True(File.Exists(Path.Combine(package, "Linux", "lua", "init.lua.bytes.ab")));
        Assert.False(Directory.Exists(Path.Combine(package, "Android")));
    }

    [Fact]
    public void RefusedBuildPrintsTheFileAndExitsWithOne()
    {
        _workspace.WriteGameFile("res/loose.txt", "x");
        var result = Run("build", _workspace.GameDir, "--out", _workspace.Out("out"), "--key", _workspace.KeyFile);
        Assert.Equal(1, result.Code);
        Assert.Contains(Path.Combine(_workspace.GameDir, "res", "loose.txt"), result.Error);
    }

    [Fact]
    public void RollbackFlagSignsTheMarkerThatLetsNewerDevicesTakeTheOlderSet()
    {
        // The sample game is resVersion 10001: published as the rollback of 10002 and 10003.
        var result = Run("build", _workspace.GameDir, "--out", _workspace.Out("out"), "--key", _workspace.KeyFile, "--rollback-from", "10003");
        Assert.Equal(0, result.Code);
        Assert.Contains("signed rollback: devices with a committed resVersion up to 10003 take this set", result.Output);

        var publicKey = File.ReadAllText(Path.Combine(_workspace.Out("out"), "package", "signing-key.pub"));
        var manifests = CdnManifests("out");
        // A fixed count keeps the loop below from passing on an empty list.
        Assert.Equal(2, manifests.Length);
        foreach (var manifest in manifests)
        {
            Assert.True(ManifestSignature.VerifyFile(manifest, publicKey), manifest);
            var version = ManifestVersion.Read(manifest);
            // The first number is the set's own version and the second its rollback limit. Refusal
            // takes the device's version, then the offered one, and returns null when the device
            // may take it: 10002 and 10003 are within the limit of 10003, while 10004 is past it.
            Assert.Equal(new ManifestVersion(10001, 10003), version);
            Assert.Null(ManifestVersion.Refusal(new ManifestVersion(10002, null), version));
            Assert.Null(ManifestVersion.Refusal(new ManifestVersion(10003, null), version));
            Assert.NotNull(ManifestVersion.Refusal(new ManifestVersion(10004, null), version));
        }

        // A plain build of the same folder carries no marker again, so newer devices refuse it.
        Assert.Equal(0, Run("build", _workspace.GameDir, "--out", _workspace.Out("out"), "--key", _workspace.KeyFile).Code);
        foreach (var manifest in CdnManifests("out"))
        {
            Assert.Null(ManifestVersion.Read(manifest).RollbackFrom);
            Assert.NotNull(ManifestVersion.Refusal(new ManifestVersion(10002, null), ManifestVersion.Read(manifest)));
        }
    }

    /// <summary>
    /// Code 2 goes with values that are not plain digits, code 1 with numbers that cannot serve for
    /// set 10001. The row "10001" shows that an equal version is refused too, and "9" that the
    /// comparison is numeric: compared as text, "9" would sort after "10001".
    /// </summary>
    [Theory]
    [InlineData("abc", 2, "decimal digits")]
    [InlineData("-5", 2, "decimal digits")]
    [InlineData("1e5", 2, "decimal digits")]
    [InlineData("", 2, "decimal digits")]
    [InlineData("10001", 1, "is not older than the rollback version 10001")]
    [InlineData("9", 1, "is not older than the rollback version 9")]
    public void RollbackFlagRefusesAMarkerThatCouldNotWorkAndWritesNothing(string value, int code, string message)
    {
        var result = Run("build", _workspace.GameDir, "--out", _workspace.Out("out"), "--key", _workspace.KeyFile, "--rollback-from", value);
        Assert.Equal(code, result.Code);
        Assert.Contains(message, result.Error);
        // The workspace is fresh, so an existing folder could only come from this run; the refusal
        // has to happen before any output is created.
        Assert.False(Directory.Exists(_workspace.Out("out")));
    }

    [Fact]
    public void HelpNamesTheRollbackFlag()
    {
        var result = Run("build", "--help");
        Assert.Equal(0, result.Code);
        Assert.Contains("--rollback-from <VERSION>", result.Output);
    }

    /// <summary>
    /// Sorted because the file system promises no order for the files it lists.
    /// </summary>
    private string[] CdnManifests(string outName) =>
        [.. Directory.GetFiles(Path.Combine(_workspace.Out(outName), "cdn"), "*Config.xml", SearchOption.AllDirectories).Order(StringComparer.Ordinal)];

    [Fact]
    public void ArtIsDrawnTheSameEachTimeAndDecodes()
    {
        var a = Path.Combine(_workspace.Root, "art-a");
        var b = Path.Combine(_workspace.Root, "art-b");
        Assert.Equal(0, Run("art", a).Code);
        Assert.Equal(0, Run("art", b).Code);
        Assert.Equal(PackWorkspace.Snapshot(a), PackWorkspace.Snapshot(b));

        // The 2 by 2 size is only a starting value that LoadImage replaces, so the 1280 by 720
        // check below shows the picture was really decoded.
        var texture = new Texture2D(2, 2);
        Assert.True(texture.LoadImage(File.ReadAllBytes(Path.Combine(a, "hotfix", "1.png"))));
        Assert.Equal((1280, 720), (texture.Width, texture.Height));
    }
}
