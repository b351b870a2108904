/*
 * Checks where rectangles end up by reading them back in parent or screen space, and what is
 * visible by reading pixels from the software renderer. The edge tests pin a child to one side of
 * its parent, then resize the parent or draw a frame to see that the pin holds. The cull test
 * compares pixels, raycast hits and layout rectangles before, during and after culling. Pixels
 * reflect the last drawn frame, so Frames has to run between a change and its check.
 */
using Engine.Core;
using Engine.Rendering;
using Engine.Tests.Infrastructure;
using Engine.UI;

namespace Engine.Tests.UI;

/// <summary>Pinning a rectangle to a side of its parent, and culled graphics: laid out, neither drawn nor hit.</summary>
public sealed class EdgeAndCullTests : EngineTest
{
    /// <summary>
    /// Set as the clear colour before a frame is drawn, so a pixel nothing has covered compares
    /// equal to it exactly.
    /// </summary>
    private static readonly Color Background = new(0f, 0f, 0f, 1f);
    private readonly Canvas _canvas;

    public EdgeAndCullTests()
    {
        Renderer.ClearColor = Background;
        _canvas = UiFixture.Canvas();
    }

    private Color Pixel(int x, int y) => Backend.Software.GetPixel(x, y);

    // A 400×300 parent at the screen's bottom left; the child's pivot is off centre so the inset must account for it.
    [Theory]
    [InlineData(RectTransform.Edge.Left, 10f, 100f, 10f, 100f, true)]
    [InlineData(RectTransform.Edge.Right, 10f, 100f, 290f, 100f, true)]
    [InlineData(RectTransform.Edge.Bottom, 20f, 50f, 20f, 50f, false)]
    [InlineData(RectTransform.Edge.Top, 20f, 50f, 230f, 50f, false)]
    [InlineData(RectTransform.Edge.Left, 0f, 400f, 0f, 400f, true)]
    public void AnEdgeInsetPlacesTheRectangleFromThatSideAndLeavesTheOtherAxis(RectTransform.Edge edge, float inset, float size, float min, float length, bool horizontal)
    {
        var parent = UiFixture.Child(_canvas, "Parent", 0, 0, 400, 300);
        var child = (RectTransform)UiFixture.Child(parent.Transform, "Child", 33, 44, 55, 66).Transform;
        child.Pivot = new Vector2(0.2f, 0.7f);
        // Taken after the pivot is set, so a later difference can come only from the inset call.
        var before = child.RectInParent;

        child.SetInsetAndSizeFromParentEdge(edge, inset, size);

        var r = child.RectInParent;
        if (horizontal)
        {
            Assert.Equal((min, length), (r.x, r.width), new ToleranceComparer());
            // A horizontal pin must leave the vertical size and anchor as they were.
            Assert.Equal((before.height, 0f), (r.height, child.AnchorMin.y), new ToleranceComparer());
        }
        else
        {
            Assert.Equal((min, length), (r.y, r.height), new ToleranceComparer());
            Assert.Equal(before.width, r.width, 0.001f);
        }

        // Resizing the parent keeps the pin: the anchors sit on the chosen side.
        ((RectTransform)parent.Transform).SizeDelta = new Vector2(800, 600);
        // For the right and top sides the near edge moves with the parent: pinned right with inset
        // 10 and size 100, the child goes from 400 - 10 - 100 = 290 to 800 - 10 - 100 = 690. For
        // the left and bottom sides it stays at the inset.
        var far = edge is RectTransform.Edge.Right or RectTransform.Edge.Top;
        var grown = child.RectInParent;
        var expected = far ? (horizontal ? 800f : 600f) - inset - size : inset;
        Assert.Equal(expected, horizontal ? grown.x : grown.y, 0.001f);
    }

    [Fact]
    public void AnEdgeInsetChangedBetweenFramesShowsInTheNextDrawnFrame()
    {
        var image = UiFixture.Add<Image>(_canvas, "Bar", 0, 0, 50, 50);
        image.Color = Color.Red;
        Frames(1);
        Assert.Equal(Color.Red, Pixel(25, 25));

        // The bar moves from x 0–50 to the last 50 units of the 800 wide canvas, so 25 must show
        // the background again and 775 the bar.
        image.RectTransform.SetInsetAndSizeFromParentEdge(RectTransform.Edge.Right, 0f, 50f);
        Frames(1);

        Assert.Equal(Background, Pixel(25, 25));
        Assert.Equal(Color.Red, Pixel(775, 25));
    }

    [Fact]
    public void ACulledGraphicKeepsItsPlaceButIsNeitherDrawnNorHitUntilUnculled()
    {
        // The grid sets both position and size of its children, so the 10 by 10 given to the
        // images below is replaced by the cell size.
        var grid = UiFixture.Child(_canvas, "Grid", 0, 0, 300, 100).AddComponent<GridLayoutGroup>();
        grid.CellSize = new Vector2(100, 100);
        var culled = UiFixture.Add<Image>(grid, "A", 0, 0, 10, 10);
        var shown = UiFixture.Add<Image>(grid, "B", 0, 0, 10, 10);
        culled.Color = Color.Red;
        shown.Color = Color.Green;
        Frames(1);
        // Read after a frame, once the grid has placed its children; these rectangles are the
        // reference for the comparisons below.
        var placeOfA = culled.ScreenRect;
        var placeOfB = shown.ScreenRect;

        // If culling took A out of the layout, B would slide into the first cell and its rectangle
        // would differ from the one saved above.
        culled.Cull = true;
        Frames(1);
        var hits = new List<RaycastResult>();
        EventSystem.Current!.RaycastAll(placeOfA.Center, hits);

        Assert.Equal(Background, Pixel((int)placeOfA.Center.x, (int)placeOfA.Center.y));
        Assert.Equal(Color.Green, Pixel((int)placeOfB.Center.x, (int)placeOfB.Center.y));
        Assert.DoesNotContain(hits, h => h.GameObject == culled.GameObject);
        Assert.Equal(placeOfA, culled.ScreenRect);
        Assert.Equal(placeOfB, shown.ScreenRect);

        culled.Cull = false;
        Frames(1);
        EventSystem.Current.RaycastAll(placeOfA.Center, hits);
        Assert.Equal(Color.Red, Pixel((int)placeOfA.Center.x, (int)placeOfA.Center.y));
        Assert.Contains(hits, h => h.GameObject == culled.GameObject);
    }

    /// <summary>
    /// Compares pairs of floats part by part, each within 0.001, because positions worked out
    /// through pivots and anchors carry rounding errors.
    /// </summary>
    private sealed class ToleranceComparer : IEqualityComparer<(float, float)>
    {
        public bool Equals((float, float) a, (float, float) b) => MathF.Abs(a.Item1 - b.Item1) < 0.001f && MathF.Abs(a.Item2 - b.Item2) < 0.001f;

        /// <summary>
        /// Two pairs that count as equal within the tolerance may have different bits, so only a
        /// constant keeps their hash codes equal as the contract demands.
        /// </summary>
        public int GetHashCode((float, float) obj) => 0;
    }
}
