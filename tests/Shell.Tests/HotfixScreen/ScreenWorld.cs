using Engine.Assets;
using Engine.Assets.Prefabs;
using Engine.Core;
using Engine.Loop;
using Engine.Platform;
using Engine.Rendering;
using Engine.UI;
using Shell.Tests.Infrastructure;

namespace Shell.Tests.HotfixScreen;

/// <summary>
/// A headless world on a 0.02 s clock with its own package and persistent folders, where the
/// screen's bundles can be written before the sample game's update-screen prefab is mounted under
/// "HotFixCanvas" as the start scene mounts it.
/// </summary>
public sealed class ScreenWorld : TestWorld
{
    public const double FrameTime = 0.02;

    /// <remarks>The screen is small on purpose: the software framebuffer draws every frame, and the rotations need hundreds of them.</remarks>
    public ScreenWorld(RuntimePlatform platform = RuntimePlatform.Android)
        : base("screen-world-", FrameTime, 160, 90, root => new EngineSettings
        {
            DataRoot = root,
            PersistentDataPath = root + "/persistent",
            StreamingAssetsPath = root + "/package",
            FixedFrameTime = FrameTime,
            Headless = true,
            Platform = platform,
            ScreenWidth = 160,
            ScreenHeight = 90,
        })
    {
    }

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

    /// <summary>Runs the frames of <paramref name="seconds"/> on the fixed clock.</summary>
    public void Seconds(double seconds) => Frames((int)Math.Round(seconds / FrameTime));

    protected override void AfterRecordingEnds()
    {
        HotFixUIBehavior.isShowDown = false;
        Main.ResetForTests();
    }
}
