/*
 * Places quads and a sprite in front of an orthographic camera, runs a frame and reads single
 * pixels back from the software backend. The constructor sets up the clear colour and the camera,
 * and xUnit runs it anew for each test case. A change to a renderer is checked only after another
 * call to Frames, since the screen is redrawn there.
 */
using Engine.Core;
using Engine.Rendering;
using Engine.Tests.Infrastructure;

namespace Engine.Tests.Rendering;

/// <summary>World quads and sprites drawn through the camera, in sorting order, read back from the software screen.</summary>
public sealed class MeshRendererTests : EngineTest
{
    private static readonly Color Background = new(0f, 0f, 0f, 1f);

    public MeshRendererTests()
    {
        Renderer.ClearColor = Background;

        // 600 pixels high over 6 world units: 100 pixels a unit, the origin at the screen's centre (400, 300).
        var eye = new GameObject("Main Camera") { Tag = "MainCamera" };
        eye.Transform.Position = new Vector3(0, 0, -10);
        eye.AddComponent<Camera>().OrthographicSize = 3f;
    }

    /// <summary>
    /// Screen y grows upwards: world (2, 1) is looked for at (600, 400).
    /// </summary>
    private Color Pixel(int x, int y) => Backend.Software.GetPixel(x, y);

    /// <summary>
    /// The component is added before the method returns, so the order of Quad calls is the order of
    /// enabling, which decides ties.
    /// </summary>
    private static MeshRenderer Quad(string name, Vector3 at, Color color, int order)
    {
        var go = new GameObject(name);
        go.Transform.Position = at;
        var r = go.AddComponent<MeshRenderer>();
        r.Color = color;
        r.SortingOrder = order;
        return r;
    }

    /// <summary>
    /// Red is created first, so the tie at -3 puts blue on top; the last case shows that a negative
    /// order draws below zero.
    /// </summary>
    [Theory]
    [InlineData(5, 1, "red")]
    [InlineData(1, 5, "blue")]
    [InlineData(-3, -3, "blue")]
    [InlineData(0, -1, "red")]
    public void OverlappingQuadsDrawInAscendingSortingOrderAndTiesKeepTheOrderTheyWereEnabledIn(int redOrder, int blueOrder, string onTop)
    {
        Quad("Red", Vector3.Zero, Color.Red, redOrder);
        Quad("Blue", new Vector3(0.3f, 0, 0), Color.Blue, blueOrder);
        Frames(1);

        // Taking quads one unit wide, red covers x 350..450 and blue 380..480: 420 lies in both,
        // 360 only in red and 470 only in blue.
        Assert.Equal(onTop == "red" ? Color.Red : Color.Blue, Pixel(420, 300));
        Assert.Equal(Color.Red, Pixel(360, 300));
        Assert.Equal(Color.Blue, Pixel(470, 300));
    }

    [Fact]
    public void AQuadStandsAtItsWorldPlaceSeenThroughTheCameraAndFollowsOrderChangesNextFrame()
    {
        var red = Quad("Red", new Vector3(2, 1, 0), Color.Red, 0);
        red.Size = new Vector2(1, 0.5f);
        var blue = Quad("Blue", new Vector3(2, 1, 0), Color.Blue, 1);
        blue.Size = new Vector2(0.5f, 0.5f);
        Frames(1);

        // The red quad spans x 550..650, y 375..425 on screen; the blue one 575..625 on top.
        Assert.Equal(Color.Red, Pixel(560, 400));
        Assert.Equal(Color.Blue, Pixel(600, 400));
        // y 440 is just above the quads' top edge at 425, and the next probe is the world origin,
        // which neither quad covers.
        Assert.Equal(Background, Pixel(600, 440));
        Assert.Equal(Background, Pixel(400, 300));

        red.SortingOrder = 2;
        Frames(1);
        Assert.Equal(Color.Red, Pixel(600, 400));

        red.Enabled = false;
        Frames(1);
        Assert.Equal(Color.Blue, Pixel(600, 400));
        // Only red covered this pixel, so it falls back to the clear colour.
        Assert.Equal(Background, Pixel(560, 400));
        Assert.Equal([blue], MeshRenderer.DrawOrder());
    }

    [Fact]
    public void ASpriteDrawsAtItsPixelSizeOverItsPixelsPerUnitAboutItsPivot()
    {
        var texture = new Texture2D(4, 4, name: "green");
        var rgba = new byte[4 * 4 * 4];
        for (var i = 0; i < rgba.Length; i += 4)
        {
            (rgba[i], rgba[i + 1], rgba[i + 2], rgba[i + 3]) = (0, 255, 0, 255);
        }

        texture.SetPixels32(rgba);
        texture.Apply();
        var sprite = Sprite.Create("green", texture, new Rect(0, 0, 4, 4), Vector2.Zero, pixelsPerUnit: 4f);
        var go = new GameObject("Sprite");
        go.AddComponent<MeshRenderer>().Sprite = sprite;
        Frames(1);

        // One world unit from the pivot at the bottom left: x 400..500, y 300..400.
        Assert.Equal(Color.Green, Pixel(450, 350));
        // Left of the pivot, then below it: the sprite must extend only right and up from its
        // object's position.
        Assert.Equal(Background, Pixel(350, 350));
        Assert.Equal(Background, Pixel(450, 250));
    }
}
