/*
 * Tests Line and the shared DrawLines registry that turns registered lines into one list of
 * vertices, read two at a time as drawn segments. The constructor builds the
 * City/Cameras/LineCamera hierarchy that registration depends on, so it must exist before the
 * first Line is made. Most tests compare EmittedVertices directly, and the last one checks
 * rendered pixels. The registry is reached through a static Instance, so Dispose empties it before
 * the world goes, to keep lines from reaching the next test.
 */
using Engine.Core;
using Engine.Platform;
using Engine.Rendering;
using Helper;

namespace Shell.Tests.UI;

[Collection(UiSerialCollection.Name)]
public sealed class LineTests : IDisposable
{
    private readonly UiWorld _world = new(800, 600);

    public LineTests()
    {
        var city = new GameObject("City");
        var cameras = new GameObject("Cameras");
        cameras.Transform.SetParent(city.Transform);
        var lineCamera = new GameObject("LineCamera");
        lineCamera.Transform.SetParent(cameras.Transform);
        var camera = lineCamera.AddComponent<Camera>();
        // A half height of 300 centred on (400, 300) makes the camera see exactly 800×600, so
        // world coordinates equal pixel coordinates.
        camera.OrthographicSize = 300f;
        lineCamera.Transform.Position = new Vector3(400f, 300f, -10f);
    }

    public void Dispose()
    {
        try
        {
            // One test destroys the City, after which lines cannot register, so the registry is
            // touched only while the camera can be found. The finally block disposes the world
            // even if clearing throws.
            if (GameObject.Find(DrawLines.CameraPath) is not null)
            {
                DrawLines.Instance.Clear();
            }
        }
        finally
        {
            _world.Dispose();
        }
    }

    private static Vector3 V(float x, float y = 0f) => new(x, y, 0f);

    /// <summary>
    /// Each row holds the points' x values, the dash length and the expected x values. From 0 to 10
    /// by 3 the steps give 3, 6 and 9, then the end point 10; when a step lands on the end, as in 0
    /// to 2 by 1, that point appears once.
    /// </summary>
    public static TheoryData<float[], float, float[]> Dashes => new()
    {
        { new[] { 0f, 10f }, 3f, new[] { 0f, 3f, 6f, 9f, 10f } },
        { new[] { 0f, 2f }, 1f, new[] { 0f, 1f, 2f } },
        { new[] { 0f, 1f }, 5f, new[] { 0f, 1f } },
        { new[] { 10f, 0f }, 4f, new[] { 10f, 6f, 2f, 0f } },
    };

    [Theory]
    [MemberData(nameof(Dashes))]
    public void DashedLinesEmitTheirDashAndGapEnds(float[] xs, float length, float[] expected)
    {
        var line = new Line(LineType.Dashed, xs.Select(x => V(x)).ToArray(), length);
        Assert.Equal(expected.Select(x => V(x)), DrawLines.Instance.EmittedVertices());
        line.Clear();
    }

    [Fact]
    public void LinesShareOneVertexListSoAnOddCountShiftsThePairing()
    {
        _ = new Line(LineType.Dashed, [V(0), V(10)], 3f);
        _ = new Line(LineType.Normal, [V(0, 5), V(4, 5), V(4, 9)], 1f);
        // The dashed line emits five vertices, so its last one, 10, pairs with the next line's
        // first point (0, 5), and the later pairs move along by one.
        Assert.Equal([V(0), V(3), V(6), V(9), V(10), V(0, 5), V(4, 5), V(4, 5), V(4, 9)], DrawLines.Instance.EmittedVertices());
    }

    [Fact]
    public void ATinyDashFarFromTheOriginEndsInsteadOfLoopingForever()
    {
        // Near 1e7 neighbouring floats are 1 apart, so adding 1e-6 changes nothing and only the
        // segment's two ends come out.
        _ = new Line(LineType.Dashed, [V(1e7f), V(1e7f + 10f)], 1e-6f);
        Assert.Equal([V(1e7f), V(1e7f + 10f)], DrawLines.Instance.EmittedVertices());
    }

    [Fact]
    public void ATinyDashOverAHugeSpanIsCappedAndLoggedOnce()
    {
        // Each segment would need two million steps of 0.5. The cap covers the whole line, and the
        // first segment uses it up.
        var line = new Line(LineType.Dashed, [V(0), V(1e6f), V(1e6f, 1e6f)], 0.5f);
        var first = DrawLines.Instance.EmittedVertices();
        var second = DrawLines.Instance.EmittedVertices();

        // Each segment still starts and ends at its points; the dash ends stop at the cap.
        Assert.Equal(Line.MaxDashVertices + 4, first.Count);
        Assert.Equal(V(0.5f), first[1]);
        // After the first start point and the capped dash ends come the first segment's end, the
        // second's start and its end.
        Assert.Equal([V(1e6f), V(1e6f), V(1e6f, 1e6f)], first.Skip(Line.MaxDashVertices + 1));
        Assert.Equal(first, second);
        Assert.Single(_world.Logged, l => l.Type == LogType.Warning && l.Message.Contains("dash ends", StringComparison.Ordinal));
        line.Clear();
    }

    [Fact]
    public void BadPointsOrLengthsAreLoggedAndKeepTheEarlierDrawing()
    {
        var line = new Line();
        Assert.Equal([V(0), V(1)], DrawLines.Instance.EmittedVertices());
        line.SetPoints([V(5)]);
        Assert.True(_world.HasLogged(LogType.Error, "Points' length can't less than 2!"));
        line.SetPoints([V(0), V(10)]);
        line.SetType(LineType.Dashed);
        line.SetLength(0f);
        Assert.True(_world.HasLogged(LogType.Error, "Length can't less than 0 in dashed mode!"));
        // Still registered; its dashed drawer now reads a dash of 0, which no longer advances, so it ends at once.
        Assert.True(DrawLines.Instance.IsDrawing(line));
        Assert.Equal([V(0), V(10)], DrawLines.Instance.EmittedVertices());
        // The length is logged as an error but stored all the same.
        Assert.Equal(0f, line.GetLength());
    }

    [Fact]
    public void SettersReRegisterOnlyOnAChange()
    {
        var points = new[] { V(0), V(4) };
        var line = new Line(LineType.Normal, points, 2f);
        DrawLines.Instance.Clear(line);
        line.SetLength(2f);
        // Handing over the same array is no change, and that still holds below, after one of its
        // elements is altered.
        line.SetPoints(points);
        line.SetType(LineType.Normal);
        Assert.False(DrawLines.Instance.IsDrawing(line));
        points[1] = V(8);
        line.SetPoints(points);
        Assert.False(DrawLines.Instance.IsDrawing(line));
        line.SetLength(3f);
        Assert.True(DrawLines.Instance.IsDrawing(line));
        line.Clear();
        Assert.False(DrawLines.Instance.IsDrawing(line));
    }

    [Fact]
    public void WithoutTheLineCameraTheLineCannotRegister()
    {
        // Cleared while the camera still exists, because Dispose skips the clearing once it is
        // gone.
        DrawLines.Instance.Clear();
        EngineObject.DestroyImmediate(GameObject.Find("City")!);
        Assert.Throws<InvalidOperationException>(() => new Line());
    }

    [Fact]
    public void LinesAreDrawnThroughTheLineCameraSolidAndDashed()
    {
        // A main camera that sees the world differently: the lines must not go through it.
        var main = new GameObject("Main") { Tag = "MainCamera" }.AddComponent<Camera>();
        main.OrthographicSize = 1f;
        // The solid line registers first: the dashed one emits 13 vertices (600 / 50 = 12 steps
        // plus the start), an odd count that would shift the pairing of a line after it.
        _ = new Line(LineType.Normal, [V(100, 400), V(700, 400)], 1f);
        _ = new Line(LineType.Dashed, [V(100, 200), V(700, 200)], 50f);
        _world.Frames(1);
        Assert.Equal(Color.White, _world.Pixel(400, 400));
        // Dashes cover 100 to 150 and 200 to 250, with gaps at 150 to 200 and 250 to 300, so the
        // samples hit the middle of each.
        Assert.Equal(Color.White, _world.Pixel(125, 200));
        Assert.Equal(Color.White, _world.Pixel(225, 200));
        Assert.NotEqual(Color.White, _world.Pixel(175, 200));
        Assert.NotEqual(Color.White, _world.Pixel(275, 200));
        Assert.NotEqual(Color.White, _world.Pixel(400, 300));
    }
}
