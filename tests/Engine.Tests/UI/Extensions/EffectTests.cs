/*
 * Attaches effects to a white square, or draws a line, then samples single pixels inside, beside
 * and beyond the shape to see where each colour ends up. Square supplies the shape that the effect
 * tests share, and Pixel and Background read the frame drawn last, so Frames must run after the
 * setup and again after a change. Sample points sit a few units off the edges so that each can
 * have only one expected colour. The relative line and the point limit are checked without pixels.
 */
using Engine.Core;
using Engine.Tests.Infrastructure;
using Engine.UI;
using Engine.UI.Extensions;

namespace Engine.Tests.UI.Extensions;

/// <summary>Shadow, outline, gradient and line drawn on the headless backend, read back as pixels.</summary>
public sealed class EffectTests : EngineTest
{
    private static readonly Color Blue = new(0f, 0f, 1f, 1f);

    private readonly Canvas _canvas;

    public EffectTests() => _canvas = UiFixture.Canvas();

    private Color Pixel(int x, int y) => Backend.Software.GetPixel(x, y);

    /// <summary>
    /// Reads a corner pixel of the current frame, so it is meaningful only after a frame was drawn
    /// and while no shape covers (2, 2).
    /// </summary>
    private Color Background => Pixel(2, 2);

    /// <summary>
    /// With the defaults the square spans 100 to 140 on both axes and has its centre at (120, 120);
    /// the sample points in the tests rest on these numbers.
    /// </summary>
    private Image Square(float x = 100, float y = 100, float size = 40)
    {
        var image = UiFixture.Add<Image>(_canvas, "Square", x, y, size, size);
        image.Color = Color.White;
        return image;
    }

    [Fact]
    public void AShadowDrawsAMovedCopyInItsColourBehindTheGraphic()
    {
        var image = Square();
        var shadow = image.GameObject.AddComponent<Shadow>();
        shadow.EffectColor = Blue;
        shadow.EffectDistance = new Vector2(5f, -5f);
        Frames(1);

        Assert.Equal(Color.White, Pixel(120, 120));
        // Moved by (5, -5), the shadow spans x 105 to 145 and y 95 to 135. This point and the next
        // lie in that area but outside the square, while the two after them are left of and above
        // both shapes.
        Assert.Equal(Blue, Pixel(142, 97));
        Assert.Equal(Blue, Pixel(107, 96));
        Assert.Equal(Background, Pixel(97, 120));
        Assert.Equal(Background, Pixel(120, 142));
    }

    /// <summary>
    /// Each point is 2 units outside one side of the square, within the 3 unit rim that reaches
    /// from 97 to 143. The point (95, 95) in the body is past the rim's corner and stays
    /// background.
    /// </summary>
    [Theory]
    [InlineData(98, 120)]
    [InlineData(142, 120)]
    [InlineData(120, 98)]
    [InlineData(120, 142)]
    public void AnOutlineRimsEverySide(int x, int y)
    {
        var image = Square();
        var outline = image.GameObject.AddComponent<Outline>();
        outline.EffectColor = Blue;
        outline.EffectDistance = new Vector2(3f, 3f);
        Frames(1);

        Assert.Equal(Blue, Pixel(x, y));
        Assert.Equal(Color.White, Pixel(120, 120));
        Assert.Equal(Background, Pixel(95, 95));
    }

    [Fact]
    public void ADisabledEffectIsNotDrawnAndTheGraphicStaysAsItWas()
    {
        var image = Square();
        var shadow = image.GameObject.AddComponent<Shadow>();
        shadow.EffectColor = Blue;
        shadow.EffectDistance = new Vector2(5f, -5f);
        shadow.Enabled = false;
        Frames(1);

        // An enabled shadow with this distance would cover this point.
        Assert.Equal(Background, Pixel(142, 97));
        Assert.Equal(Color.White, Pixel(120, 120));
    }

    [Fact]
    public void AShadowFadesWithTheGraphicWhenAskedAndNotOtherwise()
    {
        var image = Square();
        image.Color = new Color(1f, 1f, 1f, 0.5f);
        var shadow = image.GameObject.AddComponent<Shadow>();
        shadow.EffectColor = Blue;
        shadow.EffectDistance = new Vector2(5f, -5f);
        Frames(1);
        // Kept before the next frame overwrites the pixels.
        var faded = Pixel(142, 97);

        shadow.UseGraphicAlpha = false;
        Frames(1);

        // Half the shadow over the dark background.
        Assert.InRange(faded.b, 0.5f, 0.6f);
        Assert.Equal(Blue, Pixel(142, 97));
    }

    /// <summary>
    /// The points are the first and last pixel rows or columns of the square. Vertical runs from
    /// top to bottom, as y grows upwards and the first sample is at 139; horizontal runs from left
    /// to right.
    /// </summary>
    [Theory]
    [InlineData(GradientDirection.Vertical, 120, 139, 120, 100)]
    [InlineData(GradientDirection.Horizontal, 100, 120, 139, 120)]
    public void AGradientRunsFromItsFirstColourToItsSecond(GradientDirection direction, int fx, int fy, int sx, int sy)
    {
        var image = Square();
        var gradient = image.GameObject.AddComponent<Gradient>();
        gradient.Color1 = Color.Red;
        gradient.Color2 = Blue;
        gradient.Direction = direction;
        Frames(1);

        var first = Pixel(fx, fy);
        var second = Pixel(sx, sy);
        var middle = Pixel(120, 120);
        // An end pixel lies up to a fortieth of the square inside the edge, so its colour is
        // nearly but not exactly pure.
        Assert.True(first.r > 0.95f && first.b < 0.05f, $"first end {first}");
        Assert.True(second.b > 0.95f && second.r < 0.05f, $"second end {second}");
        Assert.InRange(middle.r, 0.4f, 0.6f);
        Assert.InRange(middle.b, 0.4f, 0.6f);
    }

    [Fact]
    public void AShadowAfterAGradientIsInTheShadowColourAndTheGraphicKeepsTheGradient()
    {
        var image = Square();
        var gradient = image.GameObject.AddComponent<Gradient>();
        // Equal ends make the gradient a flat red, so the centre can be compared exactly. The
        // shadow, added after it, works on vertices that are already red and must still come out
        // blue.
        gradient.Color1 = Color.Red;
        gradient.Color2 = Color.Red;
        var shadow = image.GameObject.AddComponent<Shadow>();
        shadow.EffectColor = Blue;
        shadow.EffectDistance = new Vector2(5f, -5f);
        Frames(1);

        Assert.Equal(Color.Red, Pixel(120, 120));
        Assert.Equal(Blue, Pixel(142, 97));
    }

    [Fact]
    public void ALineIsDrawnThroughItsPointsAsWideAsItsThickness()
    {
        var line = UiFixture.Add<UILineRenderer>(_canvas, "Line", 100, 300, 200, 100);
        line.Color = Color.Green;
        line.LineThickness = 4f;
        // Points count from the rectangle's lower left corner at (100, 300), so the line runs from
        // there to (200, 300) and up to (200, 400). Half the thickness goes to each side, which
        // puts the flat part at y 298 to 302.
        line.Points = [new Vector2(0f, 0f), new Vector2(100f, 0f), new Vector2(100f, 100f)];
        Frames(1);

        Assert.Equal(Color.Green, Pixel(150, 300));
        Assert.Equal(Color.Green, Pixel(150, 301));
        Assert.Equal(Color.Green, Pixel(150, 298));
        Assert.Equal(Background, Pixel(150, 304));
        Assert.Equal(Background, Pixel(150, 295));
        Assert.Equal(Color.Green, Pixel(200, 350));
        // Inside the rectangle but away from the line, so the area itself must not be filled.
        Assert.Equal(Background, Pixel(250, 350));
    }

    [Fact]
    public void ALineWithRelativePointsFollowsItsRectangle()
    {
        var line = UiFixture.Add<UILineRenderer>(_canvas, "Line", 100, 300, 200, 100);
        line.RelativeSize = true;
        // Relative points are shares of the rectangle: x 0 and 1 give 100 and 300, and y 0.5 gives
        // 300 + 50 = 350.
        line.Points = [new Vector2(0f, 0.5f), new Vector2(1f, 0.5f)];
        Frames(1);

        Assert.Equal([new Vector2(100f, 350f), new Vector2(300f, 350f)], line.ScreenPoints());
        line.RectTransform.SizeDelta = new Vector2(400f, 100f);
        // Read without a frame in between, so the points must be worked out from the current size:
        // 100 + 400 = 500.
        Assert.Equal(new Vector2(500f, 350f), line.ScreenPoints()[1]);
    }

    [Fact]
    public void ALineRefusesMorePointsThanItsBound()
    {
        var line = UiFixture.Add<UILineRenderer>(_canvas, "Line", 0, 0, 10, 10);

        var e = Assert.Throws<ArgumentException>(() => line.Points = new Vector2[UILineRenderer.MaxPoints + 1]);
        // The number is spelled out here, so a change of MaxPoints has to be made in this test as
        // well.
        Assert.Contains("at most 4096 points", e.Message, StringComparison.Ordinal);
        // The refused array must not be stored, not even in part.
        Assert.Empty(line.Points);
    }
}
