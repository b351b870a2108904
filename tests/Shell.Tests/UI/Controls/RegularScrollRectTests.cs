using Engine.Core;
using Engine.UI;
using OrvaneEngine.UI;

namespace Shell.Tests.UI.Controls;

/// <summary>The pager over a real scroll view: page widths, drag thresholds, page buttons and the scale law.</summary>
[Collection(UiSerialCollection.Name)]
public sealed class RegularScrollRectTests : IDisposable
{
    private readonly UiWorld _world = new();

    public void Dispose() => _world.Dispose();

    private static PointerEventData Pointer() => new(EventSystem.Current);

    // A 200-wide view over a strip of 200-wide cells; the pager sits on the view. With scale on, the view's
    // first child (the content, its pivot at the left) is 100 left of the view's centre line.
    private (RegularScrollRect Pager, ScrollRect Scroll) Strip(int cells, int showNum, bool scale = false, float firstChildOffset = -100f)
    {
        var view = UiWorld.Child(_world.Canvas, "View", 300, 100, 200, 100);
        var rect = (RectTransform)view.Transform;
        rect.Pivot = new Vector2(0.5f, 0.5f);
        rect.AnchoredPosition = new Vector2(400, 150);
        view.AddComponent<Image>();
        var scroll = view.AddComponent<ScrollRect>();
        scroll.Vertical = false;
        scroll.Inertia = false;
        scroll.MovementType = MovementType.Clamped;
        var content = UiWorld.Child(view.Transform, "Content", 0, 0, 200 * cells, 100);
        var contentRect = (RectTransform)content.Transform;
        contentRect.AnchorMin = contentRect.AnchorMax = new Vector2(0.5f, 0f);
        contentRect.AnchoredPosition = new Vector2(firstChildOffset, 0);
        for (var i = 0; i < cells; i++)
        {
            UiWorld.Child(content.Transform, "cell" + i, 200 * i, 0, 200, 100).AddComponent<Image>();
        }

        scroll.Content = contentRect;
        var pager = view.AddComponent<RegularScrollRect>();
        pager.showNum = showNum;
        pager.scale = scale;
        _world.Frames(1);
        return (pager, scroll);
    }

    [Theory]
    [InlineData(5, 1, 4, 0.25f)]
    [InlineData(6, 2, 4, 0.25f)]
    [InlineData(3, 1, 2, 0.5f)]
    public void APageIsOneOverTheItemsBeyondThoseShown(int cells, int shown, int lastPage, float pageWidth)
    {
        var (pager, _) = Strip(cells, shown);

        Assert.Equal(cells, pager.AllNum);
        Assert.Equal(cells, pager.tranList.Count);
        Assert.Equal(pageWidth, pager.EachPos, 5);
        pager.SetScrollIndex(lastPage, true);
        Assert.Equal(lastPage, pager.CurIndex);
        pager.SetScrollIndex(lastPage + 1, true);
        Assert.Equal(lastPage, pager.CurIndex);
    }

    // Five cells, one shown: pages of 0.25; a drag must move more than 0.25 × 0.1 × 0.5 = 0.0125 to change page.
    [Theory]
    [InlineData(0f, 0.01f, 0, 0f)] // too short: back where it began
    [InlineData(0f, 0.02f, 1, 0.25f)] // just enough forward: the next page
    [InlineData(0.5f, 0.45f, 1, 0.25f)] // backward: the page it is on
    [InlineData(0.5f, 0.49f, 0, 0.5f)] // too short backward: back to the start position
    [InlineData(0.75f, 1f, 4, 1f)] // to the end: the last page, never beyond
    [InlineData(0.25f, 0.6f, 3, 0.75f)] // a long drag can skip pages
    public void ADragEndPagesOnlyPastTheThreshold(float from, float to, int page, float target)
    {
        var (pager, scroll) = Strip(5, 1);
        scroll.HorizontalNormalizedPosition = from;
        var begun = new List<int>();
        pager.beginEvent.AddListener(begun.Add);

        pager.OnBeginDrag(Pointer());
        scroll.HorizontalNormalizedPosition = to;
        pager.OnEndDrag(Pointer());

        Assert.Equal([0], begun);
        Assert.Equal(page, pager.CurIndex);
        Assert.Equal(target, pager.TargetPos, 5);
        Assert.True(pager.IsReleasing);
    }

    [Fact]
    public void ThePageAnimationMovesThePositionToTheTargetAndRaisesTheEndEventOnce()
    {
        var (pager, scroll) = Strip(5, 1);
        var ended = new List<int>();
        pager.endEvent.AddListener(ended.Add);

        pager.SetScrollIndex(2, false);
        _world.Frames(5);
        var halfway = scroll.HorizontalNormalizedPosition;
        _world.Frames(10);

        Assert.InRange(halfway, 0.01f, 0.49f);
        Assert.Equal(0.5f, scroll.HorizontalNormalizedPosition, 4);
        Assert.Equal([2], ended);
        Assert.False(pager.IsReleasing);
    }

    [Fact]
    public void NextIndexDuringARunningAnimationDoesNothingAndWorksOnceItEnded()
    {
        var (pager, scroll) = Strip(5, 1);
        pager.NextIndex();
        _world.Frames(1);
        pager.NextIndex();
        Assert.Equal(1, pager.CurIndex);

        _world.Frames(15);
        Assert.Equal(0f, pager.CurInertiaTime);
        pager.NextIndex();
        Assert.Equal(2, pager.CurIndex);
        _world.Frames(15);
        Assert.Equal(0.5f, scroll.HorizontalNormalizedPosition, 4);

        pager.SetScrollIndex(0, true);
        pager.LastIndex();
        Assert.Equal(0, pager.CurIndex);
    }

    [Theory]
    [InlineData(3, 3)]
    [InlineData(2, 4)]
    public void NoMoreItemsThanShownIsOnePageAndNothingVanishes(int cells, int shown)
    {
        var (pager, scroll) = Strip(cells, shown);

        Assert.Equal(1f, pager.EachPos);
        pager.NextIndex();
        _world.Frames(15);
        pager.OnBeginDrag(Pointer());
        scroll.HorizontalNormalizedPosition = 0.7f;
        pager.OnEndDrag(Pointer());
        _world.Frames(15);

        Assert.Equal(0, pager.CurIndex);
        Assert.Equal(0f, pager.TargetPos);
        Assert.True(float.IsFinite(scroll.HorizontalNormalizedPosition));
        Assert.True(float.IsFinite(scroll.Content!.AnchoredPosition.x));
        Assert.Equal(0, _world.ErrorCount);
    }

    // The view's centre line is at world x 400; its first child 100 to the left: k = 0.2 / 100, b = 1 − 400 k.
    [Theory]
    [InlineData(400f, 1f)]
    [InlineData(300f, 0.8f)]
    [InlineData(500f, 0.8f)] // mirrored about the centre line
    [InlineData(350f, 0.9f)]
    [InlineData(200f, 0.6f)]
    public void ItemsScaleLinearlyWithTheirDistanceFromTheCentreLine(float worldX, float scale)
    {
        var (pager, _) = Strip(5, 1, scale: true);
        var (k, b) = pager.ScaleLaw;
        Assert.Equal(0.002f, k, 6);
        Assert.Equal(0.2f, b, 5);
        var cell = pager.tranList[0];
        cell.Position = new Vector3(worldX, cell.Position.y, 0);

        _world.Frames(1);

        Assert.Equal(scale, cell.LocalScale.x, 4);
        Assert.Equal(scale, cell.LocalScale.y, 4);
    }

    [Fact]
    public void AFirstChildOnTheCentreLineMeansNoScaling()
    {
        var (pager, _) = Strip(5, 1, scale: true, firstChildOffset: 0f);
        _world.Frames(1);

        Assert.Equal((0f, 1f), pager.ScaleLaw);
        Assert.All(pager.tranList, t => Assert.Equal(Vector3.One, t.LocalScale));
    }
}
