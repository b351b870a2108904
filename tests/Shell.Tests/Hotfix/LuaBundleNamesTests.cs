/*
 * Checks that one Lua module line leads to the same bundle by each route: the file the loader
 * opens, the key the manifest lists and the asset inside the bundle. File and key are lower case
 * with slashes for dots, while the asset keeps the line's case and dots. If these drifted apart, a
 * bundle could be downloaded and stored where require does not look for it.
 */
using Hotfix;

namespace Shell.Tests.Hotfix;

public sealed class LuaBundleNamesTests
{
    [Theory]
    [InlineData("Common.Util", "common/util.lua.bytes.ab", "lua/common/util.lua.bytes", "Common.Util.lua.bytes")]
    [InlineData("Init", "init.lua.bytes.ab", "lua/init.lua.bytes", "Init.lua.bytes")]
    [InlineData("UI.Main.LoginView", "ui/main/loginview.lua.bytes.ab", "lua/ui/main/loginview.lua.bytes", "UI.Main.LoginView.lua.bytes")]
    public void LineGivesBundleFileManifestKeyAndAsset(string line, string file, string key, string asset)
    {
        Assert.Equal(file, LuaBundleNames.BundleFileName(line));
        Assert.Equal(key, LuaBundleNames.ManifestKey(line));
        Assert.Equal(asset, LuaBundleNames.AssetName(line));

        // require(line) through the script loader asks the bundle registered under the line for this asset.
        var scriptFile = LuaBinding.ScriptLoader.FileNameOfModule(line);
        Assert.Equal((line, asset), (LuaBinding.ScriptLoader.BundleNameOf(scriptFile), LuaBinding.ScriptLoader.AssetNameOf(scriptFile)));

        // What the update driver stores (key + ".ab" below AssetBundles/Android/) is the loader's file below AssetBundles/Android/lua/.
        Assert.Equal(LuaBundleNames.LuaFolder + "/" + file, key + LuaBundleNames.BundleSuffix);
    }

    /// <summary>
    /// Case survives this step: Common/Util.lua gives Common.Util, which the asset name needs
    /// later.
    /// </summary>
    [Theory]
    [InlineData("Common/Util.lua", "Common.Util")]
    [InlineData("Init.lua", "Init")]
    public void ScriptPathGivesLine(string path, string line) => Assert.Equal(line, LuaBundleNames.LineFromScriptPath(path));

    [Fact]
    public void NonScriptPathIsRefused() => Assert.Throws<ArgumentException>(() => LuaBundleNames.LineFromScriptPath("Common/Util.txt"));
}
