/*
 * Exercises IResourcesManager.LoadLuaCode against bundles that ShellWorld writes to disk: a good
 * one, a missing one, a damaged one, and names that point outside the folder. Failure is reported
 * by a null result, never by an exception. The folder paths and the manager instance are static,
 * so the class runs in the serial collection and each case sets up its own world.
 */
using Engine.Assets;
using Engine.Platform;
using Shell.Tests.App;
using Shell.Tests.Util;

namespace Shell.Tests.Lua;

[Collection(UtilSerialCollection.Name)]
public sealed class LoadLuaCodeTests
{
    [Fact]
    public void PackageCopyIsUnscrambledAndOpened()
    {
        using var world = new ShellWorld();
        world.WriteScripts(false, null, ("Common.Util", "return 1"));

        // The file is addressed in lower case with a slash, while the asset inside keeps the
        // dotted module name with its capitals.
        var bundle = IResourcesManager.LoadLuaCode("common/util.lua.bytes.ab");

        Assert.NotNull(bundle);
        Assert.Equal("return 1", bundle!.LoadAsset<TextAsset>("Common.Util.lua.bytes")!.text);
    }

    [Fact]
    public void BundleFoldersAreTheUpdateDriversDownloadFolderOnEveryPlatform()
    {
        // Each platform gets a new world, disposed at the end of its pass. The Android folder is
        // expected on all three, iPhone and Linux included.
        foreach (var platform in new[] { RuntimePlatform.Android, RuntimePlatform.IPhonePlayer, RuntimePlatform.LinuxPlayer })
        {
            using var world = new ShellWorld(platform: platform);
            world.BuildStartScene(withMain: false);
            Assert.Equal(Application.PersistentDataPath + "/AssetBundles/Android/lua/", IResourcesManager.persPath);
            Assert.Equal(Application.StreamingAssetsPath + "/AssetBundles/Android/lua/", IResourcesManager.streamPath);
            Assert.Same(IResourcesManager.Instance, world.ScriptRoot!.Transform.Parent!.Find("IResMgr")!.GameObject.GetComponent<IResourcesManager>());
        }
    }

    /// <summary>
    /// Null content means no file is written at all; the nine bytes make a file that exists but is
    /// not a bundle.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData(new byte[] { 1, 2, 3, 4, 5, 6, 7, 8, 9 })]
    public void MissingOrDamagedBundleGivesNone(byte[]? content)
    {
        using var world = new ShellWorld();
        if (content != null)
        {
            Directory.CreateDirectory(world.PackageLuaFolder);
            File.WriteAllBytes(world.PackageLuaFolder + "init.lua.bytes.ab", content);
        }

        Assert.Null(IResourcesManager.LoadLuaCode("init.lua.bytes.ab"));
    }

    [Theory]
    [InlineData("../../escape.ab")]
    [InlineData("/etc/passwd")]
    [InlineData("a\\..\\b.ab")]
    [InlineData("")]
    public void NamesLeavingTheBundleFolderAreRefused(string name)
    {
        using var world = new ShellWorld();
        // A real bundle two folders up: a name that climbs out must still not reach it.
        world.WriteScripts(true, null, ("Init", "return 1"));
        File.Copy(world.PersistentLuaFolder + "init.lua.bytes.ab", Application.PersistentDataPath + "/AssetBundles/escape.ab");

        // Null alone would also fit a file that was simply not found, so the logged error is
        // checked as well.
        Assert.Null(IResourcesManager.LoadLuaCode(name));
        Assert.Contains(world.Messages(LogType.Error), m => m.StartsWith("LoadLuaCode: ", StringComparison.Ordinal));
    }
}
