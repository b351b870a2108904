/*
 * Checks where canvases, scalers, anchors and layout groups put rectangles on the screen. Tests
 * build a small hierarchy, run Frames so that layout takes place, and compare GetWorldRect, which
 * is in screen pixels, with values worked out by hand. Sizes set on a RectTransform are in canvas
 * units, so they are multiplied by the scaler's factor before being compared. Further tests cover
 * resizing, size-change notices, a misplaced graphic and a camera canvas.
 */
using Engine.Core;
using Engine.Tests.Infrastructure;
using Engine.UI;

namespace Engine.Tests.UI;

/// <summary>Rectangles of children under a screen canvas and its scaler, against hand-computed screen rectangles.</summary>
public sealed class CanvasLayoutTests : EngineTest
{
    /// <summary>
    /// Match 0 takes the width ratio and 1 the height ratio. In the last row the ratios are 0.5 and
    /// 2; half-way between them in log space is 1, where a plain average would give 1.25.
    /// </summary>
    public static TheoryData<int, int, float, float, float, float> ScalerCases => new()
    {
        // screen w, h, reference w, h, match, expected factor
        { 800, 600, 800, 600, 0f, 1f },
        { 800, 600, 400, 300, 0f, 2f },
        { 1600, 600, 800, 600, 0f, 2f },
        { 1600, 600, 800, 600, 1f, 1f },

        // Half-way between a width ratio of 2 and a height ratio of 1, in log space: √2.
        { 1600, 600, 800, 600, 0.5f, 1.4142135f },
        { 400, 1200, 800, 600, 0.5f, 1f },
    };

    [Theory]
    [MemberData(nameof(ScalerCases))]
    public void ScalerFitsTheReferenceResolutionToTheScreen(int w, int h, float refW, float refH, float match, float factor)
    {
        Backend.SetScreenSize(w, h);
        var canvas = UiFixture.Canvas();
        var scaler = canvas.GameObject.AddComponent<CanvasScaler>();
        scaler.UiScaleMode = ScaleMode.ScaleWithScreenSize;
        scaler.ReferenceResolution = new Vector2(refW, refH);
        scaler.MatchWidthOrHeight = match;
        var child = UiFixture.Child(canvas, "Box", 10, 20, 100, 50);
        Frames(1);

        Assert.Equal(factor, canvas.ScaleFactor, 4);
        AssertRect(new Rect(0, 0, w, h), canvas.RectTransform.GetWorldRect());
        // With a factor of 2 the box at (10, 20), 100×50, becomes (20, 40), 200×100 in pixels.
        AssertRect(new Rect(10 * factor, 20 * factor, 100 * factor, 50 * factor), ((RectTransform)child.Transform).GetWorldRect());
    }

    [Fact]
    public void AnchorsPivotsAndOffsetsPlaceNestedRectangles()
    {
        // 800×600 screen, reference 400×300: every canvas unit is 2 pixels.
        var canvas = UiFixture.Canvas();
        var scaler = canvas.GameObject.AddComponent<CanvasScaler>();
        scaler.UiScaleMode = ScaleMode.ScaleWithScreenSize;
        scaler.ReferenceResolution = new Vector2(400, 300);

        // A panel stretched over the canvas with a 10-unit margin: (10, 10)–(390, 290).
        var panel = new GameObject("Panel", typeof(RectTransform));
        var p = (RectTransform)panel.Transform;
        p.SetParent(canvas.Transform, false);
        p.AnchorMin = Vector2.Zero;
        p.AnchorMax = Vector2.One;
        p.OffsetMin = new Vector2(10, 10);
        // Offsets are measured from the anchors, so the upper one has to be negative to pull the
        // corner inwards: 400 - 10 = 390.
        p.OffsetMax = new Vector2(-10, -10);

        // Centred in the panel, 100×40, pivot at its top-right corner, moved 20 right and 10 down.
        var badge = new GameObject("Badge", typeof(RectTransform));
        var b = (RectTransform)badge.Transform;
        b.SetParent(p, false);
        // With the pivot at (1, 1), AnchoredPosition places the top-right corner, and the box
        // extends left and down from it.
        b.Pivot = Vector2.One;
        b.SizeDelta = new Vector2(100, 40);
        b.AnchoredPosition = new Vector2(20, -10);

        // Stretched along the panel's top edge, 30 high.
        var bar = new GameObject("Bar", typeof(RectTransform));
        var t = (RectTransform)bar.Transform;
        t.SetParent(p, false);
        t.AnchorMin = new Vector2(0, 1);
        t.AnchorMax = Vector2.One;
        // Both anchors lie on the top edge, so the height comes from SizeDelta alone, and a pivot
        // at y 1 makes the bar hang down from that edge.
        t.Pivot = new Vector2(0.5f, 1);
        t.SizeDelta = new Vector2(0, 30);
        t.AnchoredPosition = Vector2.Zero;
        Frames(1);

        AssertRect(new Rect(20, 20, 760, 560), p.GetWorldRect());

        // Panel centre (200, 150) units; pivot (top-right) at (220, 140); box from (120, 100) to (220, 140).
        AssertRect(new Rect(240, 200, 200, 80), b.GetWorldRect());
        // The panel's top is at 290 units, 580 pixels; 60 pixels of bar below it put the bottom at
        // 520.
        AssertRect(new Rect(20, 520, 760, 60), t.GetWorldRect());
    }

    [Fact]
    public void CanvasFollowsTheScreenWhenItIsResized()
    {
        var canvas = UiFixture.Canvas();
        var child = new GameObject("Full", typeof(RectTransform));
        var rt = (RectTransform)child.Transform;
        rt.SetParent(canvas.Transform, false);
        rt.AnchorMin = Vector2.Zero;
        rt.AnchorMax = Vector2.One;
        // With stretched anchors SizeDelta is added to the parent's size, so zero means exactly as
        // large as the canvas.
        rt.SizeDelta = Vector2.Zero;
        Frames(1);
        AssertRect(new Rect(0, 0, 800, 600), rt.GetWorldRect());

        Backend.SetScreenSize(1024, 768);
        Frames(1);
        AssertRect(new Rect(0, 0, 1024, 768), rt.GetWorldRect());
    }

    [Fact]
    public void GridPlacesCellsRowByRowFromTheTopLeft()
    {
        var canvas = UiFixture.Canvas();
        var grid = UiFixture.Child(canvas, "Grid", 0, 0, 300, 300);
        var layout = grid.AddComponent<GridLayoutGroup>();
        layout.CellSize = new Vector2(50, 40);
        layout.Spacing = new Vector2(10, 5);
        layout.Padding = new RectOffset(4, 0, 6, 0);
        layout.Constraint = GridConstraint.FixedColumnCount;
        layout.ConstraintCount = 3;
        // The cells start as 1×1, so the sizes checked below can only come from the layout group.
        var cells = Enumerable.Range(0, 5).Select(i => (RectTransform)UiFixture.Child(grid.Transform, "Cell" + i, 0, 0, 1, 1).Transform).ToArray();
        var hidden = UiFixture.Child(grid.Transform, "Hidden", 0, 0, 1, 1);
        hidden.SetActive(false);
        var fitter = grid.AddComponent<ContentSizeFitter>();
        fitter.VerticalFit = FitMode.PreferredSize;
        Frames(1);

        // Top of the grid is at y = 300 before fitting; the fitter shrinks it to 6 + 40 + 5 + 40 = 91 high.
        var rect = ((RectTransform)grid.Transform).GetWorldRect();
        Assert.Equal(91f, rect.height, 3);
        // Measuring from the fitted top keeps the cell checks independent of where the shrunken
        // grid ends up.
        var top = rect.YMax;
        AssertRect(new Rect(4, top - 6 - 40, 50, 40), cells[0].GetWorldRect());
        AssertRect(new Rect(4 + 60 + 60, top - 6 - 40, 50, 40), cells[2].GetWorldRect());
        // Index 4 is column 1 of row 1: one step of 50 + 10 to the right and one of 40 + 5 down.
        AssertRect(new Rect(4 + 60, top - 6 - 45 - 40, 50, 40), cells[4].GetWorldRect());
    }

    [Fact]
    public void UiBehavioursHearWhenTheirRectangleChangesSize()
    {
        var canvas = UiFixture.Canvas();
        var panel = new GameObject("Panel", typeof(RectTransform));
        var rt = (RectTransform)panel.Transform;
        rt.SetParent(canvas.Transform, false);
        rt.AnchorMin = Vector2.Zero;
        rt.AnchorMax = new Vector2(1f, 0f);
        rt.SizeDelta = new Vector2(0f, 50f);
        var watcher = panel.AddComponent<SizeWatcher>();
        Frames(2);
        // The first layout does not count as a change, so nothing has been reported yet.
        Assert.Empty(watcher.Sizes);

        Backend.SetScreenSize(1000, 600);
        Frames(2);
        rt.SizeDelta = new Vector2(0f, 80f);
        Frames(1);
        // Each change is reported once, though two frames follow the resize. The first comes
        // through the stretched anchors, as the panel's own SizeDelta was not touched.
        Assert.Equal([new Vector2(1000f, 50f), new Vector2(1000f, 80f)], watcher.Sizes);
    }

    [Fact]
    public void GraphicWithoutARectTransformIsReportedOnceAndNotDrawn()
    {
        var canvas = UiFixture.Canvas();
        var plain = new GameObject("Plain");
        plain.Transform.SetParent(canvas.Transform, false);
        plain.AddComponent<Image>();
        // Several frames are run to show that the message is logged once and not again in each
        // frame.
        Frames(3);
        Assert.Single(Logged, l => l.Message.Contains("without a RectTransform", StringComparison.Ordinal));
    }

    [Fact]
    public void ScreenSpaceCameraCanvasMakesItsCameraMapUiPointsExactly()
    {
        var camera = new GameObject("UICamera").AddComponent<Engine.Rendering.Camera>();
        camera.GameObject.Tag = "UICamera";
        var canvas = UiFixture.Canvas();
        canvas.RenderMode = RenderMode.ScreenSpaceCamera;
        canvas.WorldCamera = camera;
        var child = UiFixture.Child(canvas, "Target", 300, 200, 10, 10);
        Frames(1);

        var found = GameObject.FindWithTag("UICamera")!.GetComponent<Engine.Rendering.Camera>()!;
        // The child's world position goes through the camera and must come out as the very point
        // it was given on the canvas, so code that converts UI positions this way gets screen
        // pixels.
        var screen = RectTransformUtility.WorldToScreenPoint(found, child.Transform.Position);
        Assert.Equal(new Vector2(300f, 200f), screen);
    }

    /// <summary>
    /// Allows 0.01 pixel of difference on each value, since factors such as √2 do not give exact
    /// floats, and shows both rectangles on failure.
    /// </summary>
    private static void AssertRect(Rect expected, Rect actual)
    {
        Assert.True(
            MathF.Abs(expected.x - actual.x) < 0.01f && MathF.Abs(expected.y - actual.y) < 0.01f
            && MathF.Abs(expected.width - actual.width) < 0.01f && MathF.Abs(expected.height - actual.height) < 0.01f,
            $"expected {expected}, got {actual}");
    }
}
