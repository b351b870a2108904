using System.Security.Cryptography;
using Engine.Assets.Prefabs;
using Engine.Backends;
using Engine.Backends.Headless;
using Engine.Backends.Raylib;
using Engine.Core;
using Engine.Loop;
using Engine.Platform;
using Engine.Rendering;
using Engine.UI;
using Host;
using Packer;

namespace EndToEnd.Tests;

/// <summary>
/// The update screen as a player sees it: the sample game packed, its package copy of the channel's
/// hotfix bundles read by the screen's prefab mounted under "HotFixCanvas", the bar at 50 % and the
/// tips rotating. Under a display (xvfb-run) it draws in a real window; the headless twin checks the
/// same pixels in the software framebuffer.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class UpdateScreenWindowTests : IDisposable
{
    /// <summary>Where a run keeps its screenshots for people to look at, when set.</summary>
    public const string ArtifactsVariable = "ORVANE_TEST_ARTIFACTS";

    // The prefab's bar, in the 1280×720 reference pixels it is laid out in (origin bottom left).
    private static readonly Rect Bar = new(240f, 88f, 800f, 28f);
    private static readonly Rect Percent = new(1052f, 82f, 150f, 40f);
    private static readonly Rect Label = new(240f, 122f, 800f, 40f);
    private static readonly Rect TipLine = new(90f, 30f, 1100f, 36f);

    // The software framebuffer draws 1280×720 every frame: the headless run takes big steps of its clock.
    private const double Step = 0.1;

    private readonly string _folder = Directory.CreateTempSubdirectory("orvane-screen-").FullName;

    public void Dispose() => Directory.Delete(_folder, true);

    [WindowFact]
    public void WindowShowsTheSampleBackgroundTheHalfBarAndARotatingTip() => ShowAndCheck(window: true);

    [Fact]
    public void HeadlessFramebufferShowsTheSameScreen() => ShowAndCheck(window: false);

    private void ShowAndCheck(bool window)
    {
        var package = Pack();
        var settings = new EngineSettings
        {
            DataRoot = _folder,
            PersistentDataPath = Path.Combine(_folder, "persistent"),
            StreamingAssetsPath = package,
            Title = "Orvane update screen",
        };
        using var loop = WindowTwin.Open(window, settings, Step);
        byte[]? frame = null;
        var wantFrame = false;
        loop.AfterGui += () =>
        {
            if (wantFrame)
            {
                frame = Renderer.Graphics!.ReadScreenRgb(out var w, out var h);
                Assert.Equal((1280, 720), (w, h));
                wantFrame = false;
            }
        };

        var screen = Mount();
        loop.RunFrame();
        screen.InitHotfixUI();
        screen.UpdateLabelProgress("正在下载更新");
        screen.SetProgressMax(1f);
        screen.SetProgressPrecent(0.5f);

        // The normal start keeps the tips line hidden while the tips rotate on it; shown here to see them.
        screen.tipsText!.GameObject.SetActive(true);
        Assert.Equal("50.00%", screen.percentText!.Content);
        Assert.True(screen.tips.Length > 1, "the sample game has several tips");

        byte[] Capture()
        {
            wantFrame = true;
            loop.RunFrame();
            return frame ?? throw new InvalidOperationException("no frame was read back");
        }

        // A few frames first: the window's glyph atlas takes the new characters in as they appear.
        for (var i = 0; i < 5; i++)
        {
            loop.RunFrame();
        }

        var firstTip = screen.tipsText.Content;
        var first = Capture();
        var firstPicture = screen._bg!.Texture!;

        // The next tip comes 2 seconds later on the frame clock (a real one in the window).
        for (var i = 0; i < 1200 && screen.tipsText.Content == firstTip; i++)
        {
            loop.RunFrame();
        }

        Assert.Equal("小贴士：" + screen.tips[0], firstTip);
        Assert.Equal("小贴士：" + screen.tips[1], screen.tipsText.Content);
        var second = Capture();
        var secondPicture = screen._bg.Texture!;
        Keep(first, window ? "update-screen-window-1.png" : "update-screen-headless-1.png");
        Keep(second, window ? "update-screen-window-2.png" : "update-screen-headless-2.png");

        Assert.Equal(["1.png", "2.png"], new[] { firstPicture.name, secondPicture.name });
        AssertScreen(first, firstPicture);
        AssertScreen(second, secondPicture);

        // The tip line changed between the two frames: another sentence, other strokes.
        var changed = 0;
        ForEach(TipLine, (x, y) => changed += Differ(Pixel(first, x, y), Pixel(second, x, y)) > 90 ? 1 : 0);
        Assert.True(changed > 200, $"only {changed} pixels of the tips line changed with the tip");

        // Without network start-up shows the tips panel over the screen: its own wording and a retry button.
        Assert.True(new UpdateScreen(screen.GameObject).ShowTipsPanel("当前无网络，请检查网络后重试", () => { }));
        for (var i = 0; i < 3; i++)
        {
            loop.RunFrame();
        }

        var panel = Capture();
        Keep(panel, window ? "update-screen-window-panel.png" : "update-screen-headless-panel.png");
        var centre = Pixel(panel, 360, 290);
        var button = Pixel(panel, 640, 312);
        Assert.True(Differ(centre, (0x1C, 0x1A, 0x33)) < 40, $"tips panel beside its button is {centre}");
        Assert.True(Differ(button, (0xE8, 0x93, 0x3A)) < 40, $"retry button is {button}");
        Assert.True(Light(panel, new Rect(276f, 430f, 728f, 100f)) > 300, "the tips panel's wording is not drawn");
    }

    private static void AssertScreen(byte[] rgb, Texture2D picture)
    {
        // The sky of the background picture fills the screen, pixel for pixel (1280×720 both).
        var pixels = picture.GetPixels32();
        foreach (var (x, top) in new[] { (40, 40), (640, 60), (1200, 300), (300, 400) })
        {
            var i = ((top * picture.Width) + x) * 4;
            var expected = (pixels[i], pixels[i + 1], pixels[i + 2]);
            var shown = Pixel(rgb, x, 719 - top);
            Assert.True(Differ(shown, expected) < 40, $"background at ({x}, {top} from the top) is {shown}, the picture has {expected}");
        }

        // Bar at 50 %: the warm fill picture on the left half, the dark track on the right half.
        var middle = (int)Bar.Center.y;
        var left = Pixel(rgb, (int)(Bar.x + (Bar.width * 0.25f)), middle);
        var right = Pixel(rgb, (int)(Bar.x + (Bar.width * 0.75f)), middle);
        Assert.True(left.R > 200 && left.G > 110 && left.B < 120, $"bar fill at 25 % is {left}");
        Assert.True(right.R < 90 && right.G < 90 && right.B < 110, $"bar track at 75 % is {right}");

        // The percentage beside the bar, the label above it and the tip line below it are drawn in light strokes.
        Assert.True(Light(rgb, Percent) > 80, $"only {Light(rgb, Percent)} light pixels in the percentage");
        Assert.True(Light(rgb, Label) > 300, $"only {Light(rgb, Label)} light pixels in the label");
        Assert.True(Light(rgb, TipLine) > 400, $"only {Light(rgb, TipLine)} light pixels in the tip line");
    }

    private static HotFixUIBehavior Mount()
    {
        var canvas = new GameObject("HotFixCanvas", typeof(RectTransform));
        canvas.AddComponent<Canvas>();
        var scaler = canvas.AddComponent<CanvasScaler>();
        scaler.UiScaleMode = ScaleMode.ScaleWithScreenSize;
        scaler.ReferenceResolution = new Vector2(1280f, 720f);
        scaler.MatchWidthOrHeight = 0.5f;
        var prefab = Path.Combine(ShellStart.FindGameDir(), "scenes", HotFixUIBehavior.PrefabFile);
        var root = Prefab.Instantiate(File.ReadAllText(prefab), canvas.Transform, source: HotFixUIBehavior.PrefabFile);
        Assert.Same(root, UpdateScreen.FindScreenObject());
        return root.GetComponent<HotFixUIBehavior>()!;
    }

    /// <summary>Packs the sample game (with a throw-away signing key) and returns its package folder.</summary>
    private string Pack()
    {
        var key = Path.Combine(_folder, "signing-key.pem");
        using (var ecdsa = ECDsa.Create(ECCurve.NamedCurves.nistP256))
        {
            File.WriteAllText(key, ecdsa.ExportPkcs8PrivateKeyPem());
        }

        var output = Path.Combine(_folder, "out");
        PackBuilder.Build(new PackOptions(ShellStart.FindGameDir(), output) { KeyFile = key });
        var package = Path.Combine(output, "package");
        Assert.True(File.Exists(Path.Combine(package, "hotfixchannel", "tarsin", "hotfixtexture.ab")), "the packer wrote no hotfix texture bundle");
        return package;
    }

    internal static void Keep(byte[] rgb, string name)
    {
        var folder = Environment.GetEnvironmentVariable(ArtifactsVariable);
        if (string.IsNullOrEmpty(folder))
        {
            return;
        }

        var rgba = new byte[rgb.Length / 3 * 4];
        for (int s = 0, d = 0; s < rgb.Length; s += 3, d += 4)
        {
            (rgba[d], rgba[d + 1], rgba[d + 2], rgba[d + 3]) = (rgb[s], rgb[s + 1], rgb[s + 2], 255);
        }

        Directory.CreateDirectory(folder);
        File.WriteAllBytes(Path.Combine(folder, name), ImageConversion.EncodeToPNG(rgba, 1280, 720, withAlpha: false));
    }

    /// <summary>The pixel at (x, y), y counted from the bottom as the layout is; the read-back is stored top row first.</summary>
    internal static (byte R, byte G, byte B) Pixel(byte[] rgb, int x, int y)
    {
        var i = (((719 - y) * 1280) + x) * 3;
        return (rgb[i], rgb[i + 1], rgb[i + 2]);
    }

    private static int Differ((byte R, byte G, byte B) a, (byte R, byte G, byte B) b) =>
        Math.Abs(a.R - b.R) + Math.Abs(a.G - b.G) + Math.Abs(a.B - b.B);

    private static int Light(byte[] rgb, Rect r)
    {
        var n = 0;
        ForEach(r, (x, y) =>
        {
            var p = Pixel(rgb, x, y);
            n += p.R > 200 && p.G > 200 && p.B > 150 ? 1 : 0;
        });
        return n;
    }

    private static void ForEach(Rect r, Action<int, int> visit)
    {
        for (var y = (int)r.YMin; y < (int)r.YMax; y++)
        {
            for (var x = (int)r.XMin; x < (int)r.XMax; x++)
            {
                visit(x, y);
            }
        }
    }
}
