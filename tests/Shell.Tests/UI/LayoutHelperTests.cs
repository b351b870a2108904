/*
 * Exercises the small layout components one at a time: each test builds objects under the world's
 * canvas, attaches the helper, runs frames and reads back rectangles, anchors, alphas or text.
 * Components that read their settings on activation are added to an inactive object, configured,
 * and only then switched on; keep that order when adding cases. Waiting times are frame counts, 20
 * to the second. The world is built per test case and disposed after it, so no objects need
 * removing by hand.
 */
using Engine.Core;
using Engine.Rendering;
using Engine.UI;

namespace Shell.Tests.UI;

/// <summary>The layout and adaptation helpers the UI assets attach, on the headless 800×600 screen with 50 ms frames.</summary>
[Collection(UiSerialCollection.Name)]
public sealed class LayoutHelperTests : IDisposable
{
    private readonly UiWorld _world = new();

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// The sprite's name matters more than its 2×2 texture, since CopyRectTransform groups images
    /// by that name.
    /// </summary>
    private static Sprite SpriteNamed(string name) => Sprite.Create(name, new Texture2D(2, 2, name: name));

    [Fact]
    public void GridCellsSpanTheContainersWidthAndFollowItWhileTheirHeightStays()
    {
        var go = UiWorld.Child(_world.Canvas, "Grid", 0, 0, 300, 400);
        var grid = go.AddComponent<GridLayoutGroup>();
        // Only the width of the cell is replaced: 50 becomes the container's 300 and later 520,
        // while 40 must survive both times.
        grid.CellSize = new Vector2(50, 40);
        go.AddComponent<GridSizeFitter>();
        _world.Frames(1);
        Assert.Equal(new Vector2(300, 40), grid.CellSize);

        ((RectTransform)go.Transform).SizeDelta = new Vector2(520, 400);
        _world.Frames(2);

        Assert.Equal(new Vector2(520, 40), grid.CellSize);
    }

    [Fact]
    public void MarkedImagesTakeThePlacementOfTheFirstImageOfTheirSpriteAndKeepTheirHeight()
    {
        var a = SpriteNamed("a");
        var b = SpriteNamed("b");
        // Builds an image at height 10 on the canvas and, unless mark is false, tags it with
        // CopyRectTransformItem so that the copier picks it up.
        RectTransform Marked(string name, Sprite? sprite, float x, float w, float h, bool mark = true)
        {
            var go = UiWorld.Child(_world.Canvas, name, x, 10, w, h);
            go.AddComponent<Image>().Sprite = sprite;
            if (mark)
            {
                go.AddComponent<CopyRectTransformItem>();
            }

            return (RectTransform)go.Transform;
        }

        // The first image of sprite a gets an unusual pivot and anchors before any frame runs, so
        // a2 and a3 can only match them by copying. The two anchors are equal, which keeps the
        // width a plain 120 instead of a share of the canvas.
        var a1 = Marked("a1", a, 10, 120, 30);
        a1.Pivot = new Vector2(0.25f, 0.75f);
        a1.AnchorMin = new Vector2(0.1f, 0.2f);
        a1.AnchorMax = new Vector2(0.1f, 0.2f);
        var a2 = Marked("a2", a, 300, 60, 50);
        var b1 = Marked("b1", b, 500, 90, 20);
        var a3 = Marked("a3", a, 600, 70, 80);
        var b2 = Marked("b2", b, 700, 40, 25);
        // Three images that must keep their own width and x: one without the marker, one without a
        // sprite, and one whose sprite has an empty name and so gives no group key.
        var unmarked = Marked("plain", a, 650, 33, 33, mark: false);
        var noSprite = Marked("blank", null, 640, 44, 44);
        var emptyName = Marked("nameless", SpriteNamed(string.Empty), 630, 55, 55);
        var copier = new GameObject("Copier").AddComponent<CopyRectTransform>();
        _world.Frames(1);

        Assert.Equal(["a", "b"], copier.Collected.Keys);
        Assert.Equal([a1, a2, a3], copier.Collected["a"]);
        Assert.Equal([b1, b2], copier.Collected["b"]);
        // Pivot, anchors and width come from a1, but each image keeps the height it was built
        // with: 30, 50 and 80.
        foreach (var (rt, height) in new[] { (a1, 30f), (a2, 50f), (a3, 80f) })
        {
            Assert.Equal(a1.Pivot, rt.Pivot);
            Assert.Equal(a1.AnchorMin, rt.AnchorMin);
            Assert.Equal(a1.AnchorMax, rt.AnchorMax);
            Assert.Equal(120f, rt.Rect.width, 3);
            Assert.Equal(height, rt.Rect.height, 3);
        }

        Assert.Equal(a1.AnchoredPosition.x, a3.AnchoredPosition.x, 3);
        Assert.Equal(90f, b2.Rect.width, 3);
        Assert.Equal(25f, b2.Rect.height, 3);
        Assert.Equal(b1.AnchoredPosition.x, b2.AnchoredPosition.x, 3);
        Assert.Equal((33f, 650f), (unmarked.Rect.width, unmarked.AnchoredPosition.x));
        Assert.Equal((44f, 640f), (noSprite.Rect.width, noSprite.AnchoredPosition.x));
        Assert.Equal((55f, 630f), (emptyName.Rect.width, emptyName.AnchoredPosition.x));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void SliderSizePinsTheTargetToTheLeftAndBottomAtTheReferencesSizeAndCullsItsImage(bool size)
    {
        var go = UiWorld.Child(_world.Canvas, "Slider", 100, 100, 300, 60);
        // The object stays inactive until objs and Size are filled in, so SliderSize finds them
        // ready when it starts.
        go.SetActive(false);
        var button = go.AddComponent<ComplexButton>();
        var reference = UiWorld.Child(go.Transform, "Fill", 20, 10, 140, 36);
        var target = UiWorld.Child(go.Transform, "Handle", 200, 30, 10, 10);
        var image = target.AddComponent<Image>();
        // Order matters: the first entry supplies the size and the second is the one moved and
        // resized.
        button.objs.AddRange([reference, target]);
        go.AddComponent<SliderSize>().Size = size;
        go.SetActive(true);
        _world.Frames(1);

        var r = ((RectTransform)target.Transform).RectInParent;
        // With size on, the target goes to the corner (0, 0) and takes the reference's 140×36, not
        // its position (20, 10); with size off it keeps its own (200, 30, 10, 10) and its image is
        // not culled.
        Assert.Equal(size ? (0f, 0f, 140f, 36f) : (200f, 30f, 10f, 10f), (r.x, r.y, r.width, r.height));
        Assert.Equal(size, image.Cull);
    }

    /// <summary>
    /// Rounding goes toward minus infinity, so -0.5 shows -1 where a plain integer cast would give
    /// 0. NaN shows 0, and the infinities stop at the limits of int instead of wrapping.
    /// </summary>
    [Theory]
    [InlineData(3.7f, "3")]
    [InlineData(-0.5f, "-1")]
    [InlineData(2f, "2")]
    [InlineData(0f, "0")]
    [InlineData(-3f, "-3")]
    [InlineData(99.999f, "99")]
    [InlineData(float.NaN, "0")]
    [InlineData(float.PositiveInfinity, "2147483647")]
    [InlineData(float.NegativeInfinity, "-2147483648")]
    public void SliderTextShowsTheValueRoundedDown(float value, string shown)
    {
        var label = UiWorld.Child(_world.Canvas, "Label", 0, 0, 100, 30).AddComponent<Text>();
        var slider = label.GameObject.AddComponent<SliderText>();
        slider.text = label;

        slider.SetSliderText(value);

        Assert.Equal(shown, label.Content);
    }

    /// <summary>
    /// Builds count toggles, each with its own CanvasGroup and a Background child, and adds
    /// SmallToggleGroup last, when the toggles already exist. The frame afterwards lets the group
    /// collect them; the returned list is in creation order, which the tests compare with
    /// group.Toggles.
    /// </summary>
    private (SmallToggleGroup Group, List<Toggle> Toggles) ToggleGroup(int count)
    {
        var go = UiWorld.Child(_world.Canvas, "Small", 0, 0, 300, 300);
        go.AddComponent<CanvasGroup>();
        var toggles = new List<Toggle>();
        for (var i = 0; i < count; i++)
        {
            var t = UiWorld.Child(go.Transform, "t" + i, 0, 50 * i, 50, 50);
            t.AddComponent<CanvasGroup>();
            UiWorld.Child(t.Transform, "Background", 0, 0, 50, 50).AddComponent<Image>();
            toggles.Add(t.AddComponent<Toggle>());
        }

        var group = go.AddComponent<SmallToggleGroup>();
        _world.Frames(1);
        return (group, toggles);
    }

    private static float BackgroundY(Toggle t) => t.Transform.Find("Background")!.LocalPosition.y;

    [Fact]
    public void FoldingHidesTheGroupAndPushesEachBackgroundDownByItsPlace()
    {
        var (group, toggles) = ToggleGroup(3);
        Assert.Equal(toggles, group.Toggles);

        group.OnClickedToggle(false);
        _world.Frames(2);

        // The toggle at index i has its background at 46 × (i + 1), so even the first one moves.
        Assert.Equal([46f, 92f, 138f], toggles.Select(BackgroundY));
        Assert.All(toggles, t => Assert.Equal(0f, t.GetComponent<CanvasGroup>()!.Alpha));
        Assert.Equal(0f, group.GetComponent<CanvasGroup>()!.Alpha);
        Assert.False(group.GameObject.ActiveSelf);
    }

    [Fact]
    public void UnfoldingFadesTheTogglesInOneAfterAnotherWhileTheBackgroundsSlideHomeTogether()
    {
        var (group, toggles) = ToggleGroup(3);
        group.OnClickedToggle(false);
        _world.Frames(2);
        group.fadeTime = 0.2f;
        group.moveTime = 0.2f;

        group.OnClickedToggle(true);
        // Four frames are 0.2 s, one whole fadeTime and one whole moveTime. The first toggle has
        // finished fading, the third has not begun, and all three backgrounds are already home.
        // Ten more frames bring the total to 0.7 s, enough for three fades of 0.2 s in a row.
        _world.Frames(4);
        var alphas = toggles.Select(t => t.GetComponent<CanvasGroup>()!.Alpha).ToArray();
        var mid = toggles.Select(BackgroundY).ToArray();
        _world.Frames(10);

        Assert.True(group.GameObject.ActiveSelf);
        Assert.Equal(1f, group.GetComponent<CanvasGroup>()!.Alpha);
        Assert.Equal(1f, alphas[0], 3);
        Assert.InRange(alphas[1], 0f, 0.99f);
        Assert.Equal(0f, alphas[2]);
        Assert.All(mid, y => Assert.InRange(y, -0.001f, 0.001f));
        Assert.All(toggles, t => Assert.Equal(1f, t.GetComponent<CanvasGroup>()!.Alpha, 3));
    }

    /// <summary>
    /// Type 1 takes every row's item, type 2 every second one starting from index 0, and type 3
    /// none. The stored place is the item's own x less 250, so item 2 at x 32 gives -218, with y
    /// left at 5.
    /// </summary>
    [Theory]
    [InlineData(2, 5, new[] { 0, 2, 4 })]
    [InlineData(1, 3, new[] { 0, 1, 2 })]
    [InlineData(3, 4, new int[0])]
    public void ToggleEnablePicksItsItemsByTypeAndStoresAPlace250ToTheLeft(int type, int children, int[] picked)
    {
        var go = UiWorld.Child(_world.Canvas, "Panel", 0, 0, 400, 400);
        go.SetActive(false);
        var items = new List<RectTransform>();
        for (var i = 0; i < children; i++)
        {
            var row = UiWorld.Child(go.Transform, "row" + i, 0, 40 * i, 400, 40);
            items.Add((RectTransform)UiWorld.Child(row.Transform, "item", 30 + i, 5, 100, 30).Transform);
        }

        var slide = go.AddComponent<ToggleEnable>();
        slide.Type = type;
        go.SetActive(true);
        _world.Frames(1);

        Assert.Equal(picked.Select(i => items[i]), slide.Anime);
        Assert.Equal(picked.Select(i => new Vector3(30 + i - 250, 5, 0)), slide.Pos);
    }

    [Fact]
    public void ToggleEnableSlidesItsItemsInOneAfterAnotherOnEachOpeningButNotTheFirst()
    {
        var go = UiWorld.Child(_world.Canvas, "Panel", 0, 0, 400, 400);
        go.SetActive(false);
        var items = Enumerable.Range(0, 3)
            .Select(i => (RectTransform)UiWorld.Child(UiWorld.Child(go.Transform, "row" + i, 0, 40 * i, 400, 40).Transform, "item", 30, 5, 100, 30).Transform)
            .ToList();
        go.AddComponent<ToggleEnable>().Type = 1;
        go.SetActive(true);
        _world.Frames(3);
        // The first opening leaves the items where they were built, at x 30.
        Assert.All(items, t => Assert.Equal(30f, t.LocalPosition.x));

        go.SetActive(false);
        // Closing moves them at once to the stored place, 30 - 250 = -220, with no frame in
        // between, so the next opening starts from there.
        Assert.All(items, t => Assert.Equal(-220f, t.LocalPosition.x));
        go.SetActive(true);
        _world.Frames(2);
        var early = items.Select(t => t.LocalPosition.x).ToArray();
        _world.Frames(10);

        // After two frames (0.1 s) the first item has arrived while the third has not left. The
        // slide ends at x 0, not at the 30 the item was built with.
        Assert.InRange(early[0], -0.001f, 0.001f);
        Assert.Equal(-220f, early[2]);
        Assert.All(items, t => Assert.Equal(0f, t.LocalPosition.x, 3));
    }

    [Fact]
    public void IPadFitKeepsThePanelOffA192PixelBandAtTheTopAndBottom()
    {
        var go = UiWorld.Child(_world.Canvas, "Fit", 0, 0, 10, 10);
        var panel = (RectTransform)UiWorld.Child(_world.Canvas, "Panel", 0, 0, 10, 10).Transform;
        var fit = go.AddComponent<IPadFit>();
        fit.Target = panel;
        _world.Frames(2);
        // Running frames alone does not fit the panel on this screen, so the test calls
        // IpadFitting directly.
        Assert.Equal(Vector2.Zero, panel.AnchorMin);

        fit.IpadFitting();

        // On a 600 high screen the band takes 192 / 600 = 0.32 from the bottom, and the top anchor
        // sits at (600 - 192) / 600 = 0.68.
        Assert.Equal(new Vector2(0f, 192f / 600f), panel.AnchorMin);
        Assert.Equal(new Vector2(1f, 408f / 600f), panel.AnchorMax);
    }

    [Fact]
    public void IpadFitMgrHidesBothCoverBarsWhenCreated()
    {
        var holder = new GameObject("Fitting");
        holder.SetActive(false);
        var up = new GameObject("up");
        var down = new GameObject("down");
        var mgr = holder.AddComponent<IpadFitMgr>();
        (mgr.zhedang_up, mgr.zhedang_down) = (up, down);
        // Activation comes after both bars are assigned, because hiding them happens at this
        // point, without a frame being run.
        holder.SetActive(true);

        Assert.False(up.ActiveSelf);
        Assert.False(down.ActiveSelf);
        Assert.False(IpadFitMgr.IsIpad());
    }

    /// <summary>
    /// The negated height is cut toward zero, not rounded: 3.7 gives -3 and not -4, and both 0.5
    /// and -0.9 give 0.
    /// </summary>
    [Theory]
    [InlineData(3.7f, -3)]
    [InlineData(-2.2f, 2)]
    [InlineData(0.5f, 0)]
    [InlineData(-0.9f, 0)]
    [InlineData(10f, -10)]
    public void SortingOrderFollowsMinusTheWorldHeightTowardZero(float y, int order)
    {
        var go = new GameObject("Hero");
        var renderer = go.AddComponent<MeshRenderer>();
        go.AddComponent<SortingOrderDynamitor>();
        _world.Frames(1);

        go.Transform.Position = new Vector3(1, y, 0);
        _world.Frames(1);

        Assert.Equal(order, renderer.SortingOrder);
    }
}
