/*
 * Checks that faulty inputs, names, keys and folder layouts stop a pack with a PackException that
 * names the file at fault. Arrange plants a single fault in the workspace's game copy, the test
 * then packs and inspects the exception's File and Message. Several tests plant two or more faults
 * at once to fix which one is reported: the key first, then the configuration, then the folders'
 * contents. A refused pack must leave no output folder behind.
 */
using Engine.Assets;
using Packer;
using Tools.Tests.Packer.Infrastructure;

namespace Tools.Tests.Packer;

public sealed class PackRefusalTests : IDisposable
{
    private readonly PackWorkspace _workspace = new();

    public void Dispose() => _workspace.Dispose();

    /// <summary>
    /// The first column selects a case in Arrange. Names clash after lower-casing and without
    /// extension: lua/common/Util.lua meets lua/Common/Util.lua, and the folder res/Sample meets
    /// res/sample. The rows with a backslash or a mere case difference need a file system that
    /// treats these as separate, ordinary names, as Linux does.
    /// </summary>
    public static TheoryData<string, string, string> BadInputs => new()
    {
        // setup, file the message must name, what it must say
        { "backslash", "lua/Common/Bad\\Name.lua", "backslash" },
        { "duplicate-script", "lua/common/Util.lua", "duplicate name" },
        { "duplicate-asset", "res/other/badge.png", "duplicate name" },
        { "duplicate-bundle", "res/Sample", "duplicate name" },
        { "dangling-link", "res/sample/broken.txt", "link to nothing" },
        { "outside-link", "lua/Leak.lua", "outside the game folder" },
        { "fake-png", "hotfix/3.png", "not a PNG" },
        { "loose-resource", "res/loose.txt", "bundle folder" },
        { "dotted-script", "lua/Common/My.Util.lua", "letters, digits" },
        { "not-a-script", "lua/notes.txt", ".lua" },
        { "bad-config", "config.json", "channels" },
        { "bad-proto", "proto/broken.proto", "cannot be compiled" },
    };

    [Theory]
    [MemberData(nameof(BadInputs))]
    public void RefusalNamesTheFileAndWritesNothing(string setup, string file, string reason)
    {
        Arrange(setup, file);
        // Throws accepts this exact exception type, so an I/O or parser exception that escapes
        // unwrapped fails the test.
        var error = Assert.Throws<PackException>(() => _workspace.Pack("out"));
        // A duplicate may be reported on either of its two files; the message names both.
        Assert.StartsWith(_workspace.GameDir, error.File);
        Assert.Contains(Path.Combine(_workspace.GameDir, file), error.Message);
        Assert.Contains(reason, error.Message);
        Assert.False(Directory.Exists(_workspace.Out("out")), "a refused pack must not write output");
    }

    [Theory]
    [InlineData("/etc/passwd", "absolute")]
    [InlineData("C:/x", "absolute")]
    [InlineData("a/../b", "..")]
    [InlineData("..", "..")]
    [InlineData("a\\b", "backslash")]
    [InlineData("a//b", "empty")]
    [InlineData("./a", "\".\"")]
    [InlineData("", "empty")]
    public void UnsafeEntryNamesAreRefusedWithTheirFile(string name, string reason)
    {
        // The second argument is merely the label put in front of the message; no such file has to
        // exist.
        var error = Assert.Throws<PackException>(() => PackException.CheckEntryName(name, "some/manifest.xml"));
        Assert.StartsWith("some/manifest.xml: ", error.Message);
        Assert.Contains(reason, error.Message);
    }

    [Theory]
    [InlineData("lua/common/util.lua.bytes")]
    [InlineData("sample.ab")]
    [InlineData("图标/金币")]
    public void PlainRelativeNamesPass(string name) => Assert.Null(EntryNames.Fault(name));

    [Fact]
    public void KeyInsideOutputOrOutputInsideInputsIsRefused()
    {
        // Two layouts are refused, and each error names a different path: the key when it lies in
        // the output, the output when it lies in the game folder.
        var output = _workspace.Out("out");
        var key = Path.Combine(output, "package", "key.pem");
        Directory.CreateDirectory(Path.GetDirectoryName(key)!);
        // A valid key is copied there, so its location is the only thing wrong with it.
        File.Copy(_workspace.KeyFile, key);
        var error = Assert.Throws<PackException>(() => PackBuilder.Build(new PackOptions(_workspace.GameDir, output) { KeyFile = key }));
        Assert.Equal(key, error.File);

        var inside = Path.Combine(_workspace.GameDir, "res", "built");
        error = Assert.Throws<PackException>(() => PackBuilder.Build(new PackOptions(_workspace.GameDir, inside) { KeyFile = _workspace.KeyFile }));
        Assert.Equal(inside, error.File);
    }

    [Fact]
    public void MissingKeyFileIsRefusedByName()
    {
        // A key path given explicitly must exist. A new key is generated just for the default
        // path, as DefaultKeyIsGeneratedInsideTheGameFolderOnly shows.
        var missing = Path.Combine(_workspace.Root, "no-key.pem");
        var error = Assert.Throws<PackException>(() => PackBuilder.Build(new PackOptions(_workspace.GameDir, _workspace.Out("out")) { KeyFile = missing }));
        Assert.Equal(missing, error.File);
    }

    [Theory]
    [InlineData("missing key", "fake-png", "hotfix/3.png")]
    [InlineData("key that is not PEM", "fake-png", "hotfix/3.png")]
    [InlineData("key that is not PEM", "bad-proto", "proto/broken.proto")]
    public void AKeyFaultIsReportedBeforeTheInputsFaults(string keyCase, string setup, string file)
    {
        // The key loads beside the input checks; when both fail, the key is still the one named.
        Arrange(setup, file);
        var key = Path.Combine(_workspace.Root, "key.pem");
        // For a missing key the path is simply left without a file; the other rows write text that
        // cannot be parsed as PEM.
        if (keyCase != "missing key")
        {
            File.WriteAllText(key, "not a key");
        }

        var error = Assert.Throws<PackException>(() => PackBuilder.Build(new PackOptions(_workspace.GameDir, _workspace.Out("out")) { KeyFile = key }));

        Assert.Equal(key, error.File);
        Assert.False(Directory.Exists(_workspace.Out("out")), "a refused pack must not write output");
    }

    // The configuration is read beside the folder walk; its fault still comes before any fault of the folders.
    [Theory]
    [InlineData("loose-resource", "res/loose.txt")]
    [InlineData("not-a-script", "lua/notes.txt")]
    [InlineData("dangling-link", "res/sample/broken.txt")]
    public void ABadConfigurationIsReportedBeforeTheFoldersFaults(string setup, string file)
    {
        // Both faults are present before the pack starts, so the assertion is about which is
        // reported and not about which was planted first.
        Arrange("bad-config", "config.json");
        Arrange(setup, file);
        var error = Assert.Throws<PackException>(() => _workspace.Pack("out"));
        Assert.Equal(_workspace.GameFile("config.json"), error.File);
        Assert.Contains("channels", error.Message);
    }

    [Fact]
    public void OfSeveralBadPicturesTheOneReportedIsTheFirstInBuildOrder()
    {
        // Planted in the reverse of the expected order. Resource folders come before hotfix and
        // are taken by name, lobby, sample, title, so the lobby picture must win.
        foreach (var file in new[] { "hotfix/3.png", "res/title/fake_t.png", "res/sample/fake_s.png", "res/lobby/fake_l.png" })
        {
            Arrange("fake-png", file);
        }

        // Pictures are checked side by side; the report must not depend on which check ends first.
        for (var round = 0; round < 5; round++)
        {
            var error = Assert.Throws<PackException>(() => _workspace.Pack("out"));
            Assert.Equal(_workspace.GameFile("res/lobby/fake_l.png"), error.File);
        }
    }

    [Fact]
    public void AGoodKeyBesideABadInputLeavesTheInputsFault()
    {
        // Counterpart of the key fault tests: with a key that loads, the picture's fault has to
        // come through.
        Arrange("fake-png", "hotfix/3.png");

        var error = Assert.Throws<PackException>(() => PackBuilder.Build(new PackOptions(_workspace.GameDir, _workspace.Out("out")) { KeyFile = _workspace.KeyFile }));

        Assert.Contains("not a PNG", error.Message);
    }

    [Fact]
    public void DefaultKeyIsGeneratedInsideTheGameFolderOnly()
    {
        // No key file is given, so the default location applies. The workspace leaves .keys
        // folders out of its copy, so a key found there afterwards was created by this build.
        var result = PackBuilder.Build(new PackOptions(_workspace.GameDir, _workspace.Out("out")));
        var keyFile = Path.Combine(_workspace.GameDir, ".keys", "signing-key.pem");
        Assert.True(File.Exists(keyFile));
        var privatePem = File.ReadAllText(keyFile);
        Assert.Contains("PRIVATE KEY", privatePem);
        foreach (var (_, bytes) in PackWorkspace.Snapshot(_workspace.Out("out")))
        {
            // Bytes outside ASCII decode to question marks, which leaves a PEM header recognisable
            // even in the middle of a binary file.
            Assert.DoesNotContain("PRIVATE KEY", System.Text.Encoding.ASCII.GetString(bytes));
        }

        // The second build signs with the same generated key.
        var again = PackBuilder.Build(new PackOptions(_workspace.GameDir, _workspace.Out("out")));
        Assert.Equal(result.PublicKeyPem, again.PublicKeyPem);
    }

    /// <summary>
    /// Each case makes one thing wrong and keeps the rest valid, so the refusal can be traced to
    /// the intended rule. Cases that write straight to the path rely on its parent folder existing
    /// in the sample game.
    /// </summary>
    private void Arrange(string setup, string file)
    {
        var path = _workspace.GameFile(file);
        switch (setup)
        {
            case "backslash":
            case "dotted-script":
            case "duplicate-script":
            case "not-a-script":
            case "loose-resource":
                _workspace.WriteGameFile(file, "return 1\n");
                break;
            case "duplicate-asset":
                Directory.CreateDirectory(Path.GetDirectoryName(path)!);
                // A copy of a real picture passes the PNG check, which leaves the repeated name as
                // the fault.
                File.Copy(_workspace.GameFile("res/sample/badge.png"), path);
                break;
            case "duplicate-bundle":
                Directory.CreateDirectory(path);
                // The file's own name is new, so the clash is between the two folders and not
                // between assets.
                File.WriteAllText(Path.Combine(path, "other.txt"), "x");
                break;
            case "dangling-link":
                // The target is never created, which makes this a link to nothing.
                File.CreateSymbolicLink(path, Path.Combine(_workspace.Root, "nothing-here"));
                break;
            case "outside-link":
                // The target exists and is proper Lua; what is wrong is that it lies beside the
                // game folder and not in it.
                var outside = Path.Combine(_workspace.Root, "outside.lua");
                File.WriteAllText(outside, "return 1\n");
                File.CreateSymbolicLink(path, outside);
                break;
            case "fake-png":
                File.WriteAllText(path, "not a picture");
                break;
            case "bad-config":
                // Removes one value together with its comma, so the file stays valid JSON and
                // fails on its content. Replace returns the text unchanged if the value is absent,
                // so the sample configuration must contain it in this form.
                var text = File.ReadAllText(path).Replace("\"orv_vendrel\",", string.Empty, StringComparison.Ordinal);
                File.WriteAllText(path, text);
                break;
            case "bad-proto":
                // The field has a type and a number but no name, which is a syntax error in
                // proto3.
                File.WriteAllText(path, "syntax = \"proto3\";\nmessage Broken { string = 1; }\n");
                break;
            default:
                // A misspelt setup name fails here at once and is not mistaken for a pack that
                // refused nothing.
                throw new ArgumentOutOfRangeException(nameof(setup), setup, null);
        }
    }
}
