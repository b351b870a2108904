/*
 * Draws UI components through the engine's frame loop into the software framebuffer and checks the
 * colours that come out. Each test adds graphics to the canvas made in the constructor, runs
 * Frames so that they are drawn, and then reads the result with Pixel or InkBounds. Other tests
 * use the same setup for PNG capture and decoding and for line drawing, while the camera test only
 * does coordinate conversion and draws no frame. Pixel coordinates start at the bottom left,
 * unlike the rows of a captured PNG.
 */
using Engine.Core;
using Engine.Rendering;
using Engine.Tests.Infrastructure;
using Engine.Tests.UI;
using Engine.UI;

namespace Engine.Tests.Rendering;

/// <summary>What the UI puts into the headless software framebuffer, read back pixel by pixel.</summary>
public sealed class UiDrawingTests : EngineTest
{
    private static readonly Color Background = new(0f, 0f, 0f, 1f);
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so graphics added here by one test
    /// are not on another's canvas.
    /// </summary>
    private readonly Canvas _canvas;

    public UiDrawingTests()
    {
        // Pixels that nothing covers keep this colour, so comparing with Background is how the
        // tests show that something was not drawn.
        Renderer.ClearColor = Background;
        _canvas = UiFixture.Canvas();
    }

    [Fact]
    public void ChannelValuesOf255DrawAsWhiteAndAlphaZeroDrawsNothing()
    {
        // Channels here are far above the usual 0 to 1 range, yet the pixel must read as plain
        // white.
        UiFixture.Add<Image>(_canvas, "White", 0, 0, 100, 100).Color = new Color(255, 255, 255, 255);
        UiFixture.Add<Image>(_canvas, "Invisible", 200, 0, 100, 100).Color = new Color(255, 255, 255, 0);
        Frames(1);

        Assert.Equal(Color.White, Pixel(50, 50));
        Assert.Equal(Background, Pixel(250, 50));
    }

    /// <summary>
    /// Origin 0 fills from the left or the bottom and origin 1 from the right. A quarter of 100
    /// pixels covers x 0 to 25 in the first case, so 20 is inside and 40 outside; in the second it
    /// covers 75 to 100, so 90 is inside and 60 outside.
    /// </summary>
    [Theory]
    [InlineData(FillMethod.Horizontal, 0, 0.25f, 20, 50, 40, 50)]
    [InlineData(FillMethod.Horizontal, 1, 0.25f, 90, 50, 60, 50)]
    [InlineData(FillMethod.Vertical, 0, 0.5f, 50, 40, 50, 60)]
    public void FilledImageShowsItsFillAmountFromItsOrigin(FillMethod method, int origin, float amount, int insideX, int insideY, int outsideX, int outsideY)
    {
        var image = UiFixture.Add<Image>(_canvas, "Bar", 0, 0, 100, 100);
        image.Color = Color.Green;
        image.Type = ImageType.Filled;
        image.FillMethod = method;
        image.FillOrigin = origin;
        image.FillAmount = amount;
        Frames(1);

        Assert.Equal(Color.Green, Pixel(insideX, insideY));
        Assert.Equal(Background, Pixel(outsideX, outsideY));
    }

    [Fact]
    public void GroupAlphaBlendsAndMaskClipsChildren()
    {
        var faded = UiFixture.Child(_canvas, "Faded", 0, 0, 100, 100);
        faded.AddComponent<CanvasGroup>().Alpha = 0.5f;
        UiFixture.Add<Image>(faded.Transform, "Red", 0, 0, 100, 100).Color = Color.Red;

        var mask = UiFixture.Child(_canvas, "Mask", 200, 0, 50, 100);
        mask.AddComponent<RectMask2D>();
        // The image is 200 wide but its mask only 50, so x 225 shows blue while x 275 lies within
        // the image and beyond the mask's edge at 250.
        UiFixture.Add<Image>(mask.Transform, "Wide", 0, 0, 200, 100).Color = Color.Blue;
        Frames(1);

        var half = Pixel(50, 50);
        // Full red at half alpha over black gives 0.5; the range leaves room for rounding, such as
        // 128 / 255 = 0.502.
        Assert.InRange(half.r, 0.49f, 0.51f);
        Assert.Equal(Color.Blue, Pixel(225, 50));
        Assert.Equal(Background, Pixel(275, 50));
    }

    [Fact]
    public void RawImageDrawsThePartOfItsTextureChosenByUvRect()
    {
        var texture = new Texture2D(2, 1);
        texture.SetPixel(0, 0, Color.Red);
        texture.SetPixel(1, 0, Color.Blue);
        var raw = UiFixture.Add<RawImage>(_canvas, "Raw", 0, 0, 100, 100);
        raw.Texture = texture;
        Frames(1);
        Assert.Equal(Color.Red, Pixel(20, 50));
        Assert.Equal(Color.Blue, Pixel(80, 50));

        // Selects the right half of the texture, which is the blue texel alone, so the pixel that
        // was red must turn blue on the next frame.
        raw.UvRect = new Rect(0.5f, 0f, 0.5f, 1f);
        Frames(1);
        Assert.Equal(Color.Blue, Pixel(20, 50));
    }

    [Fact]
    public void TextInkStaysInsideItsRectangleAndFollowsAlignment()
    {
        var text = UiFixture.Add<Text>(_canvas, "Label", 100, 100, 400, 60);
        text.Content = "正在下载更新";
        text.FontSize = 20;
        text.Color = Color.White;
        text.Alignment = TextAnchor.MiddleRight;
        Frames(1);

        var ink = InkBounds();
        Assert.NotNull(ink);

        // Six wide glyphs of 20: 120 wide, ending at the right edge (500), inside the label's rows.
        Assert.InRange(ink!.Value.XMin, 380f, 384f);
        // The few pixels of slack at both ends allow for ink that does not fill its glyph's cell.
        Assert.InRange(ink.Value.XMax, 496f, 500f);
        Assert.InRange(ink.Value.YMin, 100f, 160f);
        Assert.InRange(ink.Value.YMax, 100f, 160f);
    }

    [Fact]
    public void ScreenshotPngHoldsTheFramebuffer()
    {
        UiFixture.Add<Image>(_canvas, "Box", 10, 20, 30, 40).Color = Color.Yellow;
        byte[]? png = null;
        // The capture happens inside the frame, once the GUI is drawn, so png stays null until
        // Frames has run.
        Loop.AfterGui += () => png = ScreenCapture.CaptureScreenshotAsPng();
        Frames(1);

        var decoded = Texture2D.FromPng("shot", png!);
        Assert.Equal(800, decoded.Width);
        Assert.Equal(600, decoded.Height);

        // The PNG's rows run from the top of the screen; the box is 20 to 60 pixels from the bottom.
        Assert.Equal(Color.Yellow.ToBytes(), decoded.GetPixel(15, 599 - 25).ToBytes());
        Assert.Equal(Background.ToBytes(), decoded.GetPixel(5, 599 - 25).ToBytes());
        // Row 25 from the top would be yellow if the image were stored upside down.
        Assert.Equal(Background.ToBytes(), decoded.GetPixel(15, 25).ToBytes());
    }

    [Fact]
    public void BrokenPngIsRefusedWithAReasonAndDrawingGoesOn()
    {
        var texture = new Texture2D(1, 1);
        texture.SetPixel(0, 0, Color.Red);
        // Begins like the PNG signature but departs from it at the fifth byte and ends after
        // seven.
        var broken = new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G', 1, 2, 3 };
        var error = Assert.Throws<InvalidDataException>(() => Texture2D.FromPng("broken", broken));
        Assert.False(string.IsNullOrWhiteSpace(error.Message));
        // LoadImage reports bad data by returning false where FromPng throws, and the red pixel
        // set earlier must survive the failed load, as the drawing below shows.
        Assert.False(texture.LoadImage(broken));

        UiFixture.Add<RawImage>(_canvas, "Raw", 0, 0, 10, 10).Texture = texture;
        Frames(1);
        Assert.Equal(Color.Red, Pixel(5, 5));
        Assert.Contains(Logged, l => l.Message.Contains("broken", StringComparison.OrdinalIgnoreCase) || l.Message.Contains("PNG", StringComparison.Ordinal));
    }

    [Fact]
    public void GlLinesDrawAfterTheSceneInPixelSpace()
    {
        _canvas.GameObject.AddComponent<LineDrawer>();
        Frames(1);
        Assert.Equal(Color.Green, Pixel(50, 300));
        Assert.Equal(Color.Green, Pixel(700, 300));
        Assert.Equal(Background, Pixel(50, 310));
    }

    [Theory]
    [InlineData(0f, 0f, 400f, 300f)]
    [InlineData(1f, 0.5f, 460f, 330f)]
    [InlineData(-5f, -5f, 100f, 0f)]
    public void OrthographicCameraMapsWorldToScreenAndBack(float wx, float wy, float sx, float sy)
    {
        // Size 5 on a 600-pixel-high screen: 60 pixels per unit.
        var camera = new GameObject("Camera").AddComponent<Camera>();
        camera.GameObject.Tag = "MainCamera";
        camera.OrthographicSize = 5f;
        Assert.Same(camera, Camera.Main);
        // The world origin falls on the screen's centre (400, 300), so (1, 0.5) lands at (400 +
        // 60, 300 + 30).
        var screen = camera.WorldToScreenPoint(new Vector3(wx, wy, 0f));
        Assert.Equal(sx, screen.x, 3);
        Assert.Equal(sy, screen.y, 3);
        var back = camera.ScreenToWorldPoint(screen);
        Assert.Equal(wx, back.x, 3);
        Assert.Equal(wy, back.y, 3);
    }

    private Color Pixel(int x, int y) => Backend.Software.GetPixel(x, y);

    private Rect? InkBounds()
    {
        var g = Backend.Software;
        // The bounds start inside out, so the first ink pixel sets all four; x1 still at -1 after
        // the scan means there was no ink, and the result is null.
        int x0 = int.MaxValue, y0 = int.MaxValue, x1 = -1, y1 = -1;
        for (var y = 0; y < g.Height; y++)
        {
            for (var x = 0; x < g.Width; x++)
            {
                if (g.GetPixel(x, y) != Background)
                {
                    x0 = Math.Min(x0, x);
                    y0 = Math.Min(y0, y);
                    // The upper edges are exclusive: a single pixel at x 5 gives the span 5 to 6,
                    // one pixel wide.
                    x1 = Math.Max(x1, x + 1);
                    y1 = Math.Max(y1, y + 1);
                }
            }
        }

        return x1 < 0 ? null : Rect.MinMaxRect(x0, y0, x1, y1);
    }
}
