using Engine.Assets;
using Engine.Assets.Prefabs;
using Engine.Backends.Headless;
using Engine.Core;
using Engine.Loop;
using Engine.Platform;
using Engine.Rendering;
using Engine.UI;

namespace Shell.Tests.HotfixScreen;

/// <summary>
/// A headless world on a 0.02 s clock with its own package and persistent folders, where the
/// screen's bundles can be written before the sample game's update-screen prefab is mounted under
/// "HotFixCanvas" as the start scene mounts it.
/// </summary>
public sealed class ScreenWorld : IDisposable
{
    public const double FrameTime = 0.02;

    private readonly Log.LogCallback _recorder;

    /// <remarks>The screen is small on purpose: the software framebuffer draws every frame, and the rotations need hundreds of them.</remarks>
    public ScreenWorld(RuntimePlatform platform = RuntimePlatform.Android)
    {
        Root = Path.Combine(Path.GetTempPath(), "screen-world-" + Guid.NewGuid().ToString("N"));
        Backend = new HeadlessBackend(FrameTime, 160, 90);
        Loop = EngineLoop.CreateHeadless(Backend, new EngineSettings
        {
            DataRoot = Root,
            PersistentDataPath = Root + "/persistent",
            StreamingAssetsPath = Root + "/package",
            FixedFrameTime = FrameTime,
            Headless = true,
            Platform = platform,
            ScreenWidth = 160,
            ScreenHeight = 90,
        });
        _recorder = (message, _, type) =>
        {
            lock (Logged)
            {
                Logged.Add((type, message));
            }
        };
        Log.MessageReceived += _recorder;
    }

    public string Root { get; }

    public HeadlessBackend Backend { get; }

    public EngineLoop Loop { get; }

    public List<(LogType Type, string Message)> Logged { get; } = new();

    public GameObject? ScreenObject { get; private set; }

    /// <summary>The sample game's update-screen prefab.</summary>
    public static string PrefabJson => File.ReadAllText(RepoFile("game/scenes/" + HotFixUIBehavior.PrefabFile));

    public static string RepoFile(string relative)
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Orvane.slnx")))
            {
                return Path.Combine(dir.FullName, relative);
            }
        }

        throw new DirectoryNotFoundException("No repository root above " + AppContext.BaseDirectory);
    }

    /// <summary>A small PNG of one colour.</summary>
    public static byte[] Png(byte r, byte g, byte b, int size = 4)
    {
        var rgba = new byte[size * size * 4];
        for (var i = 0; i < rgba.Length; i += 4)
        {
            (rgba[i], rgba[i + 1], rgba[i + 2], rgba[i + 3]) = (r, g, b, 255);
        }

        return ImageConversion.EncodeToPNG(rgba, size, size, withAlpha: true);
    }

    /// <summary>Writes the channel's bundle into the package folder, or the persistent one.</summary>
    public void WriteBundle(Action<AssetBundleWriter> fill, bool persistent = false, string file = HotFixTextureBundle.TextureBundleName)
    {
        var writer = new AssetBundleWriter();
        fill(writer);
        var folder = persistent ? Application.PersistentDataPath : Application.StreamingAssetsPath;
        var path = folder + HotFixTextureBundle.RelativePath(file);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        writer.WriteToFile(path);
    }

    /// <summary>A texture bundle of "hotfixBG.txt", "TipsLabel.txt" (each left out when null) and pictures 1.png … n.png.</summary>
    public void WriteTextureBundle(string? hotfixBg, string? tipsLabel, int pictures, bool persistent = false, params string[] extraPictures)
    {
        WriteBundle(w =>
        {
            if (hotfixBg != null)
            {
                w.AddText(HotFixUIBehavior.BackgroundInfoAsset, hotfixBg);
            }

            if (tipsLabel != null)
            {
                w.AddText(HotFixUIBehavior.TipsAsset, tipsLabel);
            }

            for (var i = 1; i <= pictures; i++)
            {
                w.AddTexture(i + ".png", Png((byte)(i * 40), 0, 0));
            }

            foreach (var name in extraPictures)
            {
                w.AddTexture(name, Png(0, 200, 0));
            }
        }, persistent);
    }

    /// <summary>Mounts the prefab under a new "HotFixCanvas"; its Awake runs here.</summary>
    public HotFixUIBehavior Mount()
    {
        var canvas = new GameObject("HotFixCanvas", typeof(RectTransform));
        canvas.AddComponent<Canvas>();
        var scaler = canvas.AddComponent<CanvasScaler>();
        scaler.UiScaleMode = ScaleMode.ScaleWithScreenSize;
        scaler.ReferenceResolution = new Vector2(1280f, 720f);
        new GameObject("EventSystem").AddComponent<EventSystem>();
        ScreenObject = Prefab.Instantiate(PrefabJson, canvas.Transform, source: HotFixUIBehavior.PrefabFile);
        return ScreenObject.GetComponent<HotFixUIBehavior>()!;
    }

    public void Frames(int count)
    {
        for (var i = 0; i < count; i++)
        {
            Loop.RunFrame();
        }
    }

    /// <summary>Runs the frames of <paramref name="seconds"/> on the fixed clock.</summary>
    public void Seconds(double seconds) => Frames((int)Math.Round(seconds / FrameTime));

    public bool HasLogged(LogType type, string message)
    {
        lock (Logged)
        {
            return Logged.Contains((type, message));
        }
    }

    public void Dispose()
    {
        Log.MessageReceived -= _recorder;
        HotFixUIBehavior.isShowDown = false;
        Main.ResetForTests();
        Loop.Dispose();
        if (Directory.Exists(Root))
        {
            Directory.Delete(Root, true);
        }
    }
}
