using System.Globalization;
using System.Text;
using BenchmarkDotNet.Attributes;
using Engine.Assets;
using Engine.Backends.Headless;
using Engine.Core;
using Engine.Loop;
using Engine.Platform;
using LuaBinding;
using Packer;

namespace Bench;

/// <summary>
/// What verify-before-load adds to a whole Lua boot of a 500-bundle set installed by an update (every
/// bundle a persistent copy that the committed manifest must vouch for). Ours is the shell's own boot,
/// <see cref="LuaComponent.InitializeToLua"/>: the bundles read, checked, descrambled and registered, the
/// state started and bound, "Init.lua" requiring every module, "_G.Start". The peer takes the same steps
/// with the same reads but no digest check, as a boot before the check existed. Both sides dispose their
/// state after each boot; the interleaved rounds of <see cref="Pairs"/> carry the headline row.
/// </summary>
public class BootTrustBench
{
    public const int Modules = 500;

    private string _root = string.Empty;
    private EngineLoop? _loop;
    private Main? _runner;
    private string[] _lines = [];
    private int _errors;

    [GlobalSetup]
    public void Setup()
    {
        _root = Directory.CreateTempSubdirectory("orvane-boottrust-").FullName;
        var game = Path.Combine(_root, "game");
        CopyGameWithoutScripts(Path.Combine(RepoRoot(), "game"), game);
        WriteScripts(Path.Combine(game, "lua"));
        var output = Path.Combine(_root, "out");
        PackBuilder.Build(new PackOptions(game, output));

        var settings = new EngineSettings
        {
            DataRoot = Path.Combine(_root, "device"),
            StreamingAssetsPath = Path.Combine(output, "package"),
            Platform = RuntimePlatform.Android,
            Headless = true,
        };
        _loop = new EngineLoop(new HeadlessBackend(null, 320, 180), settings);
        InstallAsUpdated(Application.StreamingAssetsPath, Application.PersistentDataPath);

        // No frame is ever run, so the shell's own start (bootstrap, update) never begins; the component
        // only lends the boot its task runner.
        _runner = new GameObject("BootTrustRunner").AddComponent<Main>();
        _ = new LuaComponent(_runner);
        LuaComponent.LoadLuaManifest();
        _lines = [.. LuaComponent.LuaFiles!.Where(l => l.Length > 0)];
        Log.Hook = (_, _, type) =>
        {
            if (type is LogType.Error or LogType.Exception or LogType.Assert)
            {
                _errors++;
            }
        };

        // Both boots must run every module from the persistent copies: a check that refused one would
        // delete it and boot the package copy, and the figure would be of something else.
        foreach (var boot in new Action[] { BootVerified, BootUnchecked })
        {
            boot();
        }

        var installed = Directory.GetFiles(Path.Combine(Application.PersistentDataPath, "AssetBundles"), "*.lua.bytes.ab", SearchOption.AllDirectories).Length;
        if (_errors > 0 || installed != Modules + 1)
        {
            throw new InvalidOperationException($"The fixture boot logged {_errors} error(s) and left {installed} of {Modules + 1} installed Lua bundles.");
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        Log.Hook = null;
        _loop?.Dispose();
        Directory.Delete(_root, true);
    }

    [Benchmark]
    public void BootVerified()
    {
        var steps = LuaComponent.InitializeToLua();
        while (steps.MoveNext())
        {
        }

        Finish(LuaComponent.State!);
    }

    [Benchmark(Baseline = true)]
    public void BootUnchecked()
    {
        var state = new LuaState();
        state.AddSearchPath(LuaComponent._luaPath);
        state.Loader.BundleMode = true;
        foreach (var line in _lines)
        {
            state.Loader.AddBundle(line, LoadUnchecked(Hotfix.LuaBundleNames.BundleFileName(line)));
        }

        state.Start();
        LuaBinder.Bind(state);
        LuaBinder.InitDelegateConverters(state);
        LuaBinder.RegisterTaskHelpers(state, _runner!);
        LuaCaller.Instance.Init(state);
        LuaCaller.Instance.CallGameStart();
        Finish(state);
    }

    /// <summary>The headline's interleaved rounds: ours and the peer alternating, each call one whole boot.</summary>
    public static void Pairs(Interleaved.Plan plan, HeadlineResults results)
    {
        ArgumentNullException.ThrowIfNull(results);
        var bench = new BootTrustBench();
        bench.Setup();
        try
        {
            results.AddPaired("BootTrustBench.Boot", Interleaved.Measure(
                n => { for (var i = 0; i < n; i++) bench.BootVerified(); },
                n => { for (var i = 0; i < n; i++) bench.BootUnchecked(); },
                plan));
            if (bench._errors > 0)
            {
                throw new InvalidOperationException($"the boots logged {bench._errors} error(s)");
            }
        }
        finally
        {
            bench.Cleanup();
        }
    }

    private void Finish(LuaState state)
    {
        if (state.GetGlobal<long>("booted_modules") != Modules)
        {
            _errors++;
        }

        state.Dispose();
    }

    // The shell's read of a persistent Lua bundle, less the digest check.
    private static AssetBundle? LoadUnchecked(string name)
    {
        var bytes = File.ReadAllBytes(IResourcesManager.persPath ?? (Application.PersistentDataPath + "/AssetBundles/" + DeviceLayout.PlatformFolder + "/lua/") + name);
        var key = BuildSettings.ScrambleKey;
        for (var i = 0; i < bytes.Length; i++)
        {
            bytes[i] ^= key;
        }

        return AssetBundle.LoadFromMemory(bytes, name);
    }

    // About 3 KiB each, as the sample game's scripts are: a data table and a few functions over it.
    private static void WriteScripts(string lua)
    {
        Directory.CreateDirectory(Path.Combine(lua, "Gen"));
        for (var m = 0; m < Modules; m++)
        {
            var text = new StringBuilder();
            text.Append("local M = {}\nM.name = \"Gen.M").Append(m.ToString("000", CultureInfo.InvariantCulture)).Append("\"\nlocal rows = {\n");
            for (var r = 0; r < 30; r++)
            {
                text.Append(CultureInfo.InvariantCulture, $"    {{ id = {r + 1}, name = \"entry {m}.{r}\", count = {(r * 7) + m}, tags = {{ \"a{r}\", \"b{m}\" }} }},\n");
            }

            text.Append("""
                }

                function M.find(id)
                    for _, row in ipairs(rows) do
                        if row.id == id then return row end
                    end
                end

                function M.total()
                    local sum = 0
                    for _, row in ipairs(rows) do sum = sum + row.count end
                    return sum
                end

                function M.names()
                    local out = {}
                    for i, row in ipairs(rows) do out[i] = row.name end
                    return table.concat(out, ",")
                end

                return M

                """);
            File.WriteAllText(Path.Combine(lua, "Gen", $"M{m:000}.lua"), text.ToString());
        }

        File.WriteAllText(Path.Combine(lua, "Init.lua"), $$"""
            local loaded = 0
            for i = 0, {{Modules - 1}} do
                local m = require(string.format("Gen.M%03d", i))
                if m.total() > 0 and m.find(1) then loaded = loaded + 1 end
            end
            booted_modules = loaded

            function _G.Start() started = true end
            function _G.Update() end
            function _G.FixedUpdate() end
            function _G.LateUpdate() end

            """);
    }

    // What a committed update leaves: the manifests and index as served, every Lua bundle a persistent copy.
    private static void InstallAsUpdated(string package, string persistent)
    {
        foreach (var file in Directory.GetFiles(package, "*", SearchOption.AllDirectories))
        {
            var relative = Path.GetRelativePath(package, file).Replace('\\', '/');
            if (relative is "LuaConfig.xml" or "ResConfig.xml" or "AssetBundles/LuaManifest.txt" || relative.StartsWith("AssetBundles/Android/lua/", StringComparison.Ordinal))
            {
                var target = Path.Combine(persistent, relative);
                Directory.CreateDirectory(Path.GetDirectoryName(target)!);
                File.Copy(file, target);
            }
        }
    }

    private static void CopyGameWithoutScripts(string from, string to)
    {
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            var relative = Path.GetRelativePath(from, file);
            if (relative.StartsWith('.') || relative.StartsWith("lua" + Path.DirectorySeparatorChar, StringComparison.Ordinal))
            {
                continue;
            }

            Directory.CreateDirectory(Path.GetDirectoryName(Path.Combine(to, relative))!);
            File.Copy(file, Path.Combine(to, relative));
        }
    }

    private static string RepoRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Orvane.slnx")))
            {
                return dir.FullName;
            }
        }

        throw new DirectoryNotFoundException("No Orvane.slnx above " + AppContext.BaseDirectory);
    }
}
