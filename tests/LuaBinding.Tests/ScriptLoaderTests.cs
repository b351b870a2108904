/*
 * Checks how a script name turns into a bundle name and an asset name, and how DoFile and require
 * find source through them. Most tests switch the loader to bundle mode, register a MemoryBundle
 * under a name, run Lua and then read the bundle's Requested list to see what was asked for. One
 * test leaves bundle mode off and reads files from a temporary search folder instead. The last
 * class takes the bundle route with an engine asset bundle built in memory.
 */
using System.Text;
using LuaBinding.Tests.Infrastructure;

namespace LuaBinding.Tests;

public class ScriptLoaderTests
{
    /// <summary>
    /// The bundle name is the text before the last dot of the whole string, even when that dot sits
    /// in a folder name: "a/b.c/d" gives "a/b". The asset name is the last path segment, less a
    /// trailing ".lua" if there is one, plus ".lua.bytes", so "x.y" keeps its dot and gives
    /// "x.y.lua.bytes".
    /// </summary>
    [Theory]
    [InlineData("Init.lua", "Init", "Init.lua.bytes")]
    [InlineData("Init", "Init", "Init.lua.bytes")]
    [InlineData("Common.Util.lua", "Common.Util", "Common.Util.lua.bytes")]
    [InlineData("common/util.lua", "common/util", "util.lua.bytes")]
    [InlineData("a/b.c/d", "a/b", "d.lua.bytes")]
    [InlineData("x.y", "x", "x.y.lua.bytes")]
    public void BundleAndAssetNamesFollowTheLookupRule(string file, string bundle, string asset)
    {
        Assert.Equal(bundle, ScriptLoader.BundleNameOf(file));
        Assert.Equal(asset, ScriptLoader.AssetNameOf(file));
    }

    [Fact]
    public void DoFileReadsTheAssetOfTheBundleRegisteredUnderTheName()
    {
        var init = new MemoryBundle(("Init.lua.bytes", "ran = 'init'"));
        using var state = new LuaState();
        state.Loader.BundleMode = true;
        state.Loader.AddBundle("Init", init);
        state.Start();
        state.DoFile("Init.lua");
        Assert.Equal("init", state.GetGlobal<string>("ran"));
        // A single entry also shows that the loader did not try other asset names first.
        Assert.Equal(new[] { "Init.lua.bytes" }, init.Requested);
    }

    [Fact]
    public void RequireOfADottedNameReadsTheBundleOfThatManifestLine()
    {
        // Lua hands the module name to the chunk as "...", so the returned table reveals which
        // name require passed on.
        var util = new MemoryBundle(("Common.Util.lua.bytes", "return { name = ... }"));
        using var state = new LuaState();
        state.Loader.BundleMode = true;
        state.Loader.AddBundle("Common.Util", util);
        state.Start();
        Assert.Equal("Common.Util", state.DoString<string>("return require('Common.Util').name"));
        // The second require is answered from Lua's table of loaded modules, which is why the
        // bundle has seen one request at the end.
        Assert.Equal("Common.Util", state.DoString<string>("return require('Common.Util').name"));
        Assert.Single(util.Requested);
    }

    [Theory]
    [InlineData(false, "no bundle 'Game.Missing'")]
    [InlineData(true, "bundle 'Game.Missing' is registered as missing")]
    public void RequireOfAMissingScriptNamesTheModule(bool registerAsMissing, string detail)
    {
        using var state = new LuaState();
        state.Loader.BundleMode = true;
        if (registerAsMissing)
        {
            // The cast picks between the AddBundle overloads, since a bare null fits more than
            // one. A name registered with null gives a different error detail from a name that was
            // not registered at all.
            state.Loader.AddBundle("Game.Missing", (IScriptBundle?)null);
        }

        var e = Assert.Throws<LuaException>(() => state.DoString("require('Game.Missing')"));
        Assert.Contains("module 'Game.Missing' not found", e.Message);
        Assert.Contains(detail, e.Message);
        Assert.Throws<LuaException>(() => state.DoFile("Game.Missing.lua"));
    }

    [Fact]
    public void BundleWithoutTheAssetYieldsNoScript()
    {
        using var state = new LuaState();
        state.Loader.BundleMode = true;
        state.Loader.AddBundle("Init", new MemoryBundle(("Other.lua.bytes", "x = 1")));
        // ReadFile reports the absent asset as null; it is require that turns this into an error
        // naming both asset and bundle.
        Assert.Null(state.Loader.ReadFile("Init.lua"));
        Assert.Contains("no asset 'Init.lua.bytes' in bundle 'Init'", Assert.Throws<LuaException>(() => state.DoString("require 'Init'")).Message);
    }

    [Fact]
    public void RegisteringANameAgainUnloadsTheOldBundle()
    {
        var first = new MemoryBundle();
        using var state = new LuaState();
        state.Loader.AddBundle("Init", first);
        state.Loader.AddBundle("Init", new MemoryBundle());
        Assert.True(first.Unloaded);
    }

    [Fact]
    public void OutsideBundleModeScriptsComeFromSearchFolders()
    {
        var dir = Directory.CreateTempSubdirectory("luaload");
        try
        {
            Directory.CreateDirectory(Path.Combine(dir.FullName, "game"));
            // Encoding.UTF8 makes WriteAllText put a byte order mark before the text, so this file
            // also checks that a marked script still compiles. Init.lua is written without a mark.
            File.WriteAllText(Path.Combine(dir.FullName, "game", "rules.lua"), "return 'rules:' .. ...", Encoding.UTF8);
            File.WriteAllText(Path.Combine(dir.FullName, "Init.lua"), "booted = true");
            using var state = new LuaState();
            state.AddSearchPath(dir.FullName);
            state.Start();
            state.DoFile("Init.lua");
            Assert.True(state.GetGlobal<bool>("booted"));
            Assert.Equal("rules:game.rules", state.DoString<string>("return require('game.rules')"));
            // A name that climbs out with ".." and a rooted one both come back as null, not as an
            // exception.
            Assert.Null(state.Loader.ReadFile("../outside.lua"));
            Assert.Null(state.Loader.ReadModule("/etc/passwd"));
        }
        finally
        {
            // The state is declared inside the try block, so it is disposed before the folder is
            // deleted.
            dir.Delete(true);
        }
    }

    [Fact]
    public void ASyntaxErrorInARequiredModuleIsReported()
    {
        using var state = new LuaState();
        state.Loader.BundleMode = true;
        // The local statement lacks a name, so the asset is found but fails to compile, and the
        // message must differ from "not found".
        state.Loader.AddBundle("Bad", new MemoryBundle(("Bad.lua.bytes", "local = ")));
        var e = Assert.Throws<LuaException>(() => state.DoString("require 'Bad'"));
        Assert.Contains("error loading module 'Bad'", e.Message);
    }
}

public class AssetBundleScriptsTests
{
    [Fact]
    public void EngineBundleServesItsScriptAndIsUnloadedWithTheState()
    {
        // The entry name has to match what AssetNameOf gives for "Init.lua", or DoFile would not
        // find the script.
        var bytes = new Engine.Assets.AssetBundleWriter().AddBytes("Init.lua.bytes", "from_bundle = 1"u8).ToArray();
        var bundle = Engine.Assets.AssetBundle.LoadFromMemory(bytes, "init.lua.bytes.ab")!;
        // There is no using here because the test disposes the state itself and then checks that
        // the bundle was unloaded with it.
        var state = new LuaState();
        state.Loader.BundleMode = true;
        state.Loader.AddBundle("Init", bundle);
        state.Loader.AddBundle("Broken", (Engine.Assets.AssetBundle?)null);
        state.DoFile("Init.lua");
        Assert.Equal(1, state.GetGlobal<int>("from_bundle"));
        Assert.Throws<LuaException>(() => state.DoFile("Broken.lua"));
        state.Dispose();
        Assert.True(bundle.IsUnloaded);
    }
}
