using Engine.Assets;
using Engine.Core;
using Engine.Loop;
using Engine.Platform;
using Shell.Tests.Infrastructure;

namespace Shell.Tests.App;

/// <summary>
/// A headless engine world with the objects start-up relies on ("Root" → "ScriptRoot", "IResMgr",
/// "HotFixCanvas" → "HotFixUI" with a recording screen), its own temporary folders, a log recorder,
/// and helpers that put scrambled Lua bundles and a Lua index into the package or persistent folder.
/// The shell's process-wide state is put back to its first-start values.
/// </summary>
public sealed class ShellWorld : TestWorld
{
    private bool _ownConfiguration;

    public ShellWorld(bool isEditor = true, RuntimePlatform platform = RuntimePlatform.Android, NetworkReachability? reachability = NetworkReachability.ReachableViaLocalAreaNetwork)
        : base("shell-world-", 0.02, 640, 360, root => new EngineSettings
        {
            DataRoot = root,
            FixedFrameTime = 0.02,
            Headless = true,
            IsEditor = isEditor,
            Platform = platform,
            Reachability = reachability,
        }, ResetShellState)
    {
    }

    public GameObject? ScriptRoot { get; private set; }

    public Main? Main { get; private set; }

    public FakeUpdateScreen? Screen { get; private set; }

    public string PackageLuaFolder => Application.StreamingAssetsPath + "/AssetBundles/Android/lua/";

    public string PersistentLuaFolder => Application.PersistentDataPath + "/AssetBundles/Android/lua/";

    public List<string> Messages(LogType type)
    {
        lock (Logged)
        {
            return Logged.Where(l => l.Type == type).Select(l => l.Message).ToList();
        }
    }

    public bool HasLogged(string message)
    {
        lock (Logged)
        {
            return Logged.Exists(l => l.Message == message);
        }
    }

    /// <summary>Lays out the start scene's objects; Main last, as the scene file does.</summary>
    public Main BuildStartScene(bool withMain = true)
    {
        var root = new GameObject("Root");
        var iResMgr = new GameObject("IResMgr");
        iResMgr.Transform.SetParent(root.Transform, false);
        iResMgr.AddComponent<IResourcesManager>();
        var canvas = new GameObject("HotFixCanvas");
        var screen = new GameObject("HotFixUI", typeof(RectTransform));
        screen.Transform.SetParent(canvas.Transform, false);
        Screen = screen.AddComponent<FakeUpdateScreen>();
        ScriptRoot = new GameObject("ScriptRoot");
        ScriptRoot.Transform.SetParent(root.Transform, false);
        if (withMain)
        {
            Main = ScriptRoot.AddComponent<Main>();
        }

        return Main!;
    }

    /// <summary>Writes each script as a scrambled Lua bundle and the index listing the lines in order.</summary>
    public void WriteScripts(bool persistent, string? manifestText, params (string Line, string Source)[] scripts)
    {
        var folder = persistent ? PersistentLuaFolder : PackageLuaFolder;
        foreach (var (line, source) in scripts)
        {
            var bytes = new AssetBundleWriter().AddText(global::Hotfix.LuaBundleNames.AssetName(line), source).ToArray();
            for (var i = 0; i < bytes.Length; i++)
            {
                bytes[i] ^= BuildSettings.ScrambleKey;
            }

            var path = folder + global::Hotfix.LuaBundleNames.BundleFileName(line);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllBytes(path, bytes);
            if (persistent)
            {
                CommittedManifest.Vouch(XmlType.Lua, global::Hotfix.LuaBundleNames.ManifestKey(line), bytes);
            }
        }

        var index = (persistent ? Application.PersistentDataPath : Application.StreamingAssetsPath) + "/AssetBundles/LuaManifest.txt";
        Directory.CreateDirectory(Path.GetDirectoryName(index)!);
        File.WriteAllText(index, manifestText ?? string.Join("\n", scripts.Select(s => s.Line)));
    }

    /// <summary>Starts this world's shell with <paramref name="configuration"/> in place of the build's own (until the world ends).</summary>
    public void UseConfiguration(BuildConfiguration configuration)
    {
        BuildSettings.RestartForTests(configuration);
        _ownConfiguration = true;
    }

    /// <summary>The build's configuration with the bootstrap reply fetched from <paramref name="serverPath"/>.</summary>
    public void UseServerPath(string serverPath) => UseConfiguration(BuildSettings.Current with { ServerPath = serverPath });

    /// <summary>Runs frames until <paramref name="done"/> holds (bounded), sleeping a little so network replies can arrive.</summary>
    public bool FramesUntil(Func<bool> done, int maxFrames = 1000) => RunFramesUntil(done, maxFrames, 2);

    protected override void AfterRecordingEnds()
    {
        if (_ownConfiguration)
        {
            BuildSettings.RestartForTests();
        }

        LuaComponent.ResetForTests();
    }

    protected override void AfterLoopEnds()
    {
        Main.ResetForTests();
        Provider.Provide(null, null, null, null, null);
    }

    private static void ResetShellState()
    {
        Main.ResetForTests();
        LuaComponent.ResetForTests();
        Provider.Provide(null, null, null, null, null);
        IResourcesManager.Instance = null;
        SG.ResourceManager.ResetForTests();
        IResourcesManager.streamPath = null;
        IResourcesManager.persPath = null;
    }
}
