using Engine.Core;
using Engine.Rendering;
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
        var scripts = Directory.GetFiles(Path.Combine(_workspace.GameDir, "lua"), "*.lua", SearchOption.AllDirectories).Length;
        Assert.Contains($"{scripts} Lua bundle(s), ", first.Output);

        var second = Run("build", _workspace.GameDir, "--out", _workspace.Out("out"), "--key", _workspace.KeyFile);
        Assert.Equal(0, second.Code);
        Assert.Contains("0 file(s) written", second.Output);
        Assert.DoesNotContain("written   ", second.Output);
    }

    [Fact]
    public void PlatformOptionMovesOnlyThePackagesLuaFolder()
    {
        Assert.Equal(0, Run("build", _workspace.GameDir, "--out", _workspace.Out("out"), "--key", _workspace.KeyFile, "--platform", "Linux").Code);
        var package = Path.Combine(_workspace.Out("out"), "package", "AssetBundles");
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
    public void ArtIsDrawnTheSameEachTimeAndDecodes()
    {
        var a = Path.Combine(_workspace.Root, "art-a");
        var b = Path.Combine(_workspace.Root, "art-b");
        Assert.Equal(0, Run("art", a).Code);
        Assert.Equal(0, Run("art", b).Code);
        Assert.Equal(PackWorkspace.Snapshot(a), PackWorkspace.Snapshot(b));

        var texture = new Texture2D(2, 2);
        Assert.True(texture.LoadImage(File.ReadAllBytes(Path.Combine(a, "hotfix", "1.png"))));
        Assert.Equal((1280, 720), (texture.Width, texture.Height));
    }
}
