/*
 * Builds a small scene from the game's UI components, renders it and compares chosen pixels of one
 * captured frame with positions and colours worked out from the constants below. Both tests go
 * through ShowAndCheck, which opens a window or headless loop, calls Build, runs frames until the
 * HUD images have grown, and takes the picture in the AfterGui callback. AssertScreen then samples
 * that picture. Build and AssertScreen share the layout constants, but several sample points are
 * written as plain numbers, so a moved element needs both methods checked.
 */
using Engine.Animation;
using Engine.Backends;
using Engine.Backends.Headless;
using Engine.Backends.Raylib;
using Engine.Core;
using Engine.Loop;
using Engine.Platform;
using Engine.Rendering;
using Engine.UI;
using Helper;

namespace EndToEnd.Tests;

/// <summary>
/// A test scene with the game's UI components on one 1280×720 screen: a solid line, a solid step
/// path and a dashed line through the line camera at the top; three floating HUD images stacked
/// along their offset; a composite button bar with a red dot on its "Normal" button; and the
/// tutorial mask over the bar with its hole cut over that button. Under a display it draws in a
/// real window (kept as ui-components.png when ORVANE_SCREENS_DIR is set); the headless twin checks
/// the same pixels in the software framebuffer.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class UiComponentsWindowTests : IDisposable
{
    private const string ScreensVariable = "ORVANE_SCREENS_DIR";

    private static readonly Color Background = new(0.1f, 0.1f, 0.12f, 1f);
    private static readonly Color Bar = new(0.16f, 0.2f, 0.3f, 1f);
    private static readonly Color Dot = new(0.92f, 0.1f, 0.1f, 1f);
    private static readonly Color MaskColor = new(0f, 0f, 0f, 0.7f);
    /// <summary>
    /// The order matters: Build assigns the lock, normal, fore and overlay buttons by index, and
    /// AssertScreen takes Normal from index 1 and Overlay from index 3.
    /// </summary>
    private static readonly (string Name, Color Color)[] Buttons =
    [
        ("Lock", new Color(0.45f, 0.45f, 0.5f, 1f)),
        ("Normal", new Color(0.2f, 0.5f, 0.9f, 1f)),
        ("Fore", new Color(0.2f, 0.7f, 0.35f, 1f)),
        ("Overlay", new Color(0.9f, 0.55f, 0.15f, 1f)),
    ];

    /// <summary>
    /// Array order decides the expected places: the last entry sits at HudAt and each earlier one a
    /// further HudStep to the right.
    /// </summary>
    private static readonly (float Stay, Color Color)[] Floaters =
    [
        (600f, new Color(0.9f, 0.2f, 0.2f, 1f)),
        (601f, new Color(0.95f, 0.8f, 0.2f, 1f)),
        (602f, new Color(0.2f, 0.85f, 0.9f, 1f)),
    ];

    // Screen pixels, origin bottom left: the bar's buttons are 220×100, 270 apart, from (120, 110).
    private static readonly Rect NormalButton = new(390f, 110f, 220f, 100f);
    private static readonly Vector2 HudAt = new(160f, 460f);
    /// <summary>
    /// With images 64 wide, a step of 80 leaves a 16-pixel gap, which the edge check in
    /// AssertScreen relies on.
    /// </summary>
    private const float HudStep = 80f;
    private const float SolidY = 660f;
    private const float DashedY = 600f;
    private const float DashStart = 80f;
    private const float Dash = 40f;

    private readonly string _folder = Directory.CreateTempSubdirectory("orvane-ui-").FullName;
    /// <summary>
    /// The clear colour is static state of the renderer, so the value found before the test is kept
    /// and put back in Dispose.
    /// </summary>
    private readonly Color _clear = Renderer.ClearColor;

    public void Dispose()
    {
        Renderer.ClearColor = _clear;
        Directory.Delete(_folder, true);
    }

    [WindowFact]
    public void WindowShowsLinesHudImagesTheButtonBarAndTheMaskHole() => ShowAndCheck(window: true);

    [Fact]
    public void HeadlessFramebufferShowsTheSameComponents() => ShowAndCheck(window: false);

    /// <summary>
    /// The steps depend on their order: the scene is built, the mask is pointed at the Normal
    /// button, the images are added and given time to grow, and only then is a frame read.
    /// </summary>
    private void ShowAndCheck(bool window)
    {
        var settings = new EngineSettings
        {
            DataRoot = _folder,
            Title = "Orvane UI components",
        };
        using var loop = WindowTwin.Open(window, settings, 1.0 / 30.0);
        Renderer.ClearColor = Background;
        byte[]? frame = null;
        var wantFrame = false;
        loop.AfterGui += () =>
        {
            // Runs inside RunFrame, so the picture is ready when that call returns. The flag
            // limits the screen read to the one frame that is asked for.
            if (wantFrame)
            {
                frame = Renderer.Graphics!.ReadScreenRgb(out var w, out var h);
                Assert.Equal((1280, 720), (w, h));
                wantFrame = false;
            }
        };

        var errors = new List<string>();
        // Subscribed before Build so that errors logged during construction count too. The event
        // is static, hence the removal in the finally block.
        Log.MessageReceived += OnLog;
        try
        {
            var scene = Build();
            loop.RunFrame();
            scene.Mask.OnMaskRectShow(scene.Normal, false);
            var start = Time.RealtimeSinceStartup;
            foreach (var (stay, color) in Floaters)
            {
                scene.Hud.Add(color, stay);
            }

            // The images grow to full size over their first quarter second (of real time in the window).
            for (var i = 0; i < 600 && Time.RealtimeSinceStartup - start < 0.5f; i++)
            {
                loop.RunFrame();
            }

            wantFrame = true;
            loop.RunFrame();
            Assert.NotNull(frame);
            // Saved ahead of the checks, so a failing run still leaves its picture to look at.
            Keep(frame!, window);

            var pressed = 0;
            scene.Complex.RegOnNormalBtnClick(() => pressed++);
            // Pressing the inner button must reach the handler registered through the
            // ComplexButton, exactly once.
            scene.Complex.normalBtn!.Press();
            Assert.Equal(1, pressed);
            // The hole must match the button's screen rectangle: bar 80 + slot 40 + 270 = 390
            // across, and 60 + 50 = 110 up.
            Assert.Equal(NormalButton, scene.Mask.Hole);
            Assert.Empty(errors);
            AssertScreen(frame!);
        }
        finally
        {
            Log.MessageReceived -= OnLog;
        }

        void OnLog(string message, string stack, LogType type)
        {
            // Warnings and plain messages do not fail the test.
            if (type is LogType.Error or LogType.Exception)
            {
                errors.Add(message);
            }
        }
    }

    private static void AssertScreen(byte[] rgb)
    {
        // Lines: the solid one across, the step path's upright, dashes 40 on and 40 off from x = 80.
        Assert.True(White(rgb, 640, (int)SolidY), $"solid line at (640, {SolidY}) is {Pixel(rgb, 640, (int)SolidY)}");
        // Samples the middle of the upright, which runs from y = 420 to 540 at x = 720.
        Assert.True(WhiteAcross(rgb, 720, 480), $"step path at (720, 480) is {Pixel(rgb, 720, 480)}");
        for (var k = 0; k < 13; k++)
        {
            // Middle of dash k: 80 + 80k + 20, so 100 for the first and 1060 for the thirteenth.
            // The gap's middle lies 40 further on, at most 1100, which is still short of the
            // line's end at 1200.
            var on = (int)(DashStart + (2 * k * Dash) + (Dash / 2));
            var off = (int)(on + Dash);
            Assert.True(White(rgb, on, (int)DashedY), $"dash {k} at ({on}, {DashedY}) is {Pixel(rgb, on, (int)DashedY)}");
            Assert.True(Near(Pixel(rgb, off, (int)DashedY), Background), $"gap {k} at ({off}, {DashedY}) is {Pixel(rgb, off, (int)DashedY)}");
        }

        // HUD images at full size: the one moving last is laid out first, the earlier ones pushed along the offset.
        for (var i = 0; i < Floaters.Length; i++)
        {
            // With three images, index 0 is expected at 160 + 2 × 80 = 320 and index 2 at 160.
            var x = (int)(HudAt.x + ((Floaters.Length - 1 - i) * HudStep));
            var y = (int)HudAt.y;
            // The centre and two opposite corners; 28 is just inside the half size of 32, so an
            // image that has not fully grown fails.
            foreach (var (dx, dy) in new[] { (0, 0), (-28, -28), (28, 28) })
            {
                var shown = Pixel(rgb, x + dx, y + dy);
                Assert.True(Near(shown, Floaters[i].Color), $"HUD image {i} at ({x + dx}, {y + dy}) is {shown}, expected {Floaters[i].Color}");
            }

            // 36 from the centre is past this image's edge at 32 and before the next image's edge
            // at 80 - 32 = 48.
            Assert.True(Near(Pixel(rgb, x + 36, y), Background), $"HUD image {i} reaches beyond its 64 pixels");
        }

        // The hole shows the Normal button and its red dot as they are; the mask dims the rest of the bar.
        var normal = Buttons[1].Color;
        Assert.True(Near(Pixel(rgb, (int)NormalButton.x + 6, (int)NormalButton.y + 6), normal), $"inside the hole is {Pixel(rgb, (int)NormalButton.x + 6, (int)NormalButton.y + 6)}");
        // The point (604, 170) lies inside the button but clear of the red dot, which covers x 576
        // to 600 and y 176 to 200.
        Assert.True(Near(Pixel(rgb, (int)NormalButton.XMax - 6, (int)NormalButton.YMax - 40), normal), "the hole's right side is covered");
        // Centre of the dot: 390 + 186 + 12 = 588 and 110 + 66 + 12 = 188.
        Assert.True(Near(Pixel(rgb, 588, 188), Dot), $"red dot at (588, 188) is {Pixel(rgb, 588, 188)}");
        // The first two points lie 5 pixels outside the hole, to its left and above it, and so pin
        // down its edges. The other two are on the Lock and Overlay buttons.
        foreach (var (x, y, under) in new[] { (385, 160, Bar), (500, 215, Bar), (130, 120, Buttons[0].Color), (1020, 120, Buttons[3].Color) })
        {
            var dimmed = Blend(under, MaskColor);
            Assert.True(Near(Pixel(rgb, x, y), dimmed), $"masked pixel at ({x}, {y}) is {Pixel(rgb, x, y)}, expected {dimmed}");
        }
    }

    /// <summary>
    /// The parts of the scene that ShowAndCheck drives after the build.
    /// </summary>
    private sealed record Scene(ComplexButton Complex, RectTransform Normal, UserGuidance Mask, HUDImage Hud);

    private static Scene Build()
    {
        var uiCamera = new GameObject("UICamera") { Tag = "UICamera" }.AddComponent<Camera>();
        // Half of the 720-pixel height; centred on (640, 360), the camera maps one world unit to
        // one pixel with the origin at the bottom left.
        uiCamera.OrthographicSize = 360f;
        uiCamera.Transform.Position = new Vector3(640f, 360f, -10f);

        var city = new GameObject("City");
        var cameras = new GameObject("Cameras");
        cameras.Transform.SetParent(city.Transform);
        var lineCamera = new GameObject("LineCamera");
        lineCamera.Transform.SetParent(cameras.Transform);
        // Framed like the UI camera, so the line coordinates below are screen pixels as well.
        lineCamera.AddComponent<Camera>().OrthographicSize = 360f;
        lineCamera.Transform.Position = new Vector3(640f, 360f, -10f);

        // The dashed line goes last: its odd vertex count would shift the pairing of any line after it.
        _ = new Line(LineType.Normal, [new Vector3(80f, SolidY, 0f), new Vector3(1200f, SolidY, 0f)], 1f);
        _ = new Line(LineType.Normal, [new Vector3(720f, 420f, 0f), new Vector3(720f, 540f, 0f), new Vector3(1180f, 540f, 0f)], 1f);
        _ = new Line(LineType.Dashed, [new Vector3(DashStart, DashedY, 0f), new Vector3(1200f, DashedY, 0f)], Dash);

        var canvas = new GameObject("Canvas", typeof(RectTransform));
        canvas.AddComponent<Canvas>();
        new GameObject("EventSystem").AddComponent<EventSystem>();
        Caption(canvas, "Helper.Line: solid, step path, dashed (line camera)", 80f, 674f);
        Caption(canvas, "HUDImage: three floating images along the offset", 80f, 510f);
        Caption(canvas, "ComplexButton with a RedDot, under the UserGuidance mask: the hole is over Normal", 80f, 340f);

        // A zero-sized element, so HudAt is its exact position and not the corner of a box.
        var hud = Element(canvas, "Hud", HudAt.x, HudAt.y, 0f, 0f).AddComponent<HUDImage>();
        (hud.Width, hud.Height, hud.Offset) = (64f, 64f, new Vector2(HudStep, 0f));

        var root = Element(canvas, "Complex", 80f, 60f, 1120f, 200f);
        // Kept inactive until its buttons, labels, images and red dot are assigned, so that
        // ComplexButton does not become active with those fields unset.
        root.SetActive(false);
        root.AddComponent<Image>().Color = Bar;
        var complex = root.AddComponent<ComplexButton>();
        var buttons = new Button[Buttons.Length];
        for (var i = 0; i < Buttons.Length; i++)
        {
            // Coordinates are relative to the bar: slots at 40, 310, 580 and 850 appear on screen
            // at 120, 390, 660 and 930.
            var go = Element(root, Buttons[i].Name, 40f + (i * 270f), 50f, 220f, 100f);
            go.AddComponent<Image>().Color = Buttons[i].Color;
            buttons[i] = go.AddComponent<Button>();
            var label = Element(go, "Label", 0f, 0f, 220f, 100f).AddComponent<Text>();
            (label.Content, label.FontSize, label.Alignment, label.Color) = (Buttons[i].Name, 28, TextAnchor.MiddleCenter, Color.White);
            // Labels and images are added in the order of the buttons, so one index means the same
            // button in all three.
            complex.labels.Add(label);
            complex.imgs.Add(go.GetComponent<Image>()!);
        }

        (complex.lockBtn, complex.normalBtn, complex.foreBtn, complex.overlayBtn) = (buttons[0], buttons[1], buttons[2], buttons[3]);
        var dot = Element(buttons[1].GameObject, "RedDot", 186f, 66f, 24f, 24f);
        dot.AddComponent<Image>().Color = Dot;
        complex.redDot = dot.AddComponent<RedDot>();
        (complex.redDot.rootName, complex.redDot.dotName, complex.redDot.parentName, complex.redDot.isLeaf) = ("main", "normal", "main", true);
        root.SetActive(true);

        // Covers the screen up to y = 330: the whole bar, which ends at 260, but not the HUD
        // images, whose lower edge is at 428. Inactive while being wired, like the bar.
        var maskObject = Element(canvas, "Mask", 0f, 0f, 1280f, 330f);
        maskObject.SetActive(false);
        maskObject.AddComponent<CutoutImage>().Color = MaskColor;
        var mask = maskObject.AddComponent<UserGuidance>();
        mask.handTrans = Element(canvas, "Hand", 0f, 0f, 10f, 10f).Transform;
        mask.circleTrans = Element(canvas, "Ring", 0f, 0f, 10f, 10f).Transform;
        // The ring gets a one-second clip before the mask object is activated, so the animation is
        // in place by then.
        mask.circleTrans.GameObject.AddComponent<SkeletonGraphic>().Animations.Add(new AnimationClip { Name = "animation", Length = 1f });
        maskObject.SetActive(true);

        return new Scene(complex, (RectTransform)buttons[1].Transform, mask, hud);
    }

    private static void Caption(GameObject canvas, string text, float x, float y)
    {
        var label = Element(canvas, "Caption", x, y, 1120f, 30f).AddComponent<Text>();
        (label.Content, label.FontSize, label.Color) = (text, 20, new Color(0.85f, 0.87f, 0.9f, 1f));
    }

    private static GameObject Element(GameObject parent, string name, float x, float y, float w, float h) =>
        TestSupport.UiRects.Child(parent.Transform, name, x, y, w, h);

    private void Keep(byte[] rgb, bool window)
    {
        UpdateScreenWindowTests.Keep(rgb, window ? "ui-components-window.png" : "ui-components-headless.png");
        // An unset or empty variable skips the extra copy, and the headless run never writes it.
        if (window && Environment.GetEnvironmentVariable(ScreensVariable) is { Length: > 0 } keep)
        {
            // Four bytes per pixel instead of three; alpha is filled with 255.
            var rgba = new byte[rgb.Length / 3 * 4];
            for (int s = 0, d = 0; s < rgb.Length; s += 3, d += 4)
            {
                (rgba[d], rgba[d + 1], rgba[d + 2], rgba[d + 3]) = (rgb[s], rgb[s + 1], rgb[s + 2], 255);
            }

            Directory.CreateDirectory(keep);
            File.WriteAllBytes(Path.Combine(keep, "ui-components.png"), ImageConversion.EncodeToPNG(rgba, 1280, 720, withAlpha: false));
        }
    }

    private static (byte R, byte G, byte B) Pixel(byte[] rgb, int x, int y) => UpdateScreenWindowTests.Pixel(rgb, x, y);

    /// <summary>
    /// A thin line may be rasterised to a neighbouring row, so white in any of the rows y - 1 to y
    /// + 1 is accepted.
    /// </summary>
    private static bool White(byte[] rgb, int x, int y) =>
        Enumerable.Range(y - 1, 3).Any(row => Near(Pixel(rgb, x, row), Color.White));

    /// <summary>
    /// The same allowance for upright lines, over three columns.
    /// </summary>
    private static bool WhiteAcross(byte[] rgb, int x, int y) =>
        Enumerable.Range(x - 1, 3).Any(column => Near(Pixel(rgb, column, y), Color.White));

    /// <summary>
    /// Ordinary alpha blending onto an opaque colour. The bar (0.16, 0.2, 0.3) under the mask's 0.7
    /// black keeps 30 percent and becomes (0.048, 0.06, 0.09).
    /// </summary>
    private static Color Blend(Color under, Color over) =>
        new((under.r * (1f - over.a)) + (over.r * over.a), (under.g * (1f - over.a)) + (over.g * over.a), (under.b * (1f - over.a)) + (over.b * over.a), 1f);

    /// <summary>
    /// The tolerance is in byte steps for each channel: an expected 0.2 is 51, so 39 to 63 pass.
    /// Expected alpha is ignored, since the picture has none.
    /// </summary>
    private static bool Near((byte R, byte G, byte B) shown, Color expected, int tolerance = 12)
    {
        var (r, g, b, _) = expected.ToBytes();
        return Math.Abs(shown.R - r) <= tolerance && Math.Abs(shown.G - g) <= tolerance && Math.Abs(shown.B - b) <= tolerance;
    }
}
