/*
 * Checks how a `RectTransform` turns anchors, pivot, anchored position and size delta into
 * rectangles, in parent space and in world space. Most tests hang a child under a 400×300 root,
 * set a few properties and compare the result with numbers worked out by hand. Parent space has
 * its origin at the root's central pivot, so the root spans -200 to 200 across and -150 to 150 up,
 * with y growing upwards.
 */
using Engine.Core;
using Engine.Tests.Infrastructure;

namespace Engine.Tests.Core;

public sealed class RectTransformTests : EngineTest
{
    // A 400×300 screen-like root whose pivot sits at (200, 150) in world space.
    private static RectTransform Root()
    {
        var root = new GameObject("Canvas", typeof(RectTransform)).Transform as RectTransform;
        // With both anchors on one point there is no stretch, so `SizeDelta` is the size itself.
        root!.AnchorMin = Vector2.Zero;
        root.AnchorMax = Vector2.Zero;
        root.SizeDelta = new Vector2(400, 300);
        root.Position = new Vector3(200, 150, 0);
        return root;
    }

    /// <summary>
    /// Leaves anchors and pivot at their defaults, which sit at the centre; the rotation test
    /// relies on that.
    /// </summary>
    private static RectTransform ChildOf(RectTransform parent, string name = "Child")
    {
        var go = new GameObject(name, typeof(RectTransform));
        go.Transform.SetParent(parent, false);
        return (RectTransform)go.Transform;
    }

    /// <summary>
    /// Size is the anchor span times the parent's size, plus `sizeDelta`; the pivot lands on its
    /// anchor reference plus `anchoredPosition`. For the full stretch, the width is 400 - 40 = 360
    /// and the pivot is at x = -10, so the left edge is -10 - 180 = -190. For the top-left case,
    /// the pivot is at (-195, 145), and with the pivot on the top edge y is 145 - 40 = 105.
    /// </summary>
    public static TheoryData<string, float[], float[]> Layouts => new()
    {
        // anchorMin.xy, anchorMax.xy, pivot.xy, anchoredPosition.xy, sizeDelta.xy → rect in parent (x, y, w, h).
        { "centred point anchor", [0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 10, 20, 100, 50], [-40, -5, 100, 50] },
        { "top-left corner, pivot top-left", [0, 1, 0, 1, 0, 1, 5, -5, 80, 40], [-195, 105, 80, 40] },
        { "full stretch with insets", [0, 0, 1, 1, 0.5f, 0.5f, -10, -10, -40, -60], [-190, -130, 360, 240] },
        { "horizontal stretch, bottom pivot", [0, 0.5f, 1, 0.5f, 0.5f, 0, 0, 10, -20, 30], [-190, 10, 380, 30] },
        { "bottom-right, pivot right", [1, 0, 1, 0, 1, 0, -8, 8, 60, 20], [132, -142, 60, 20] },
    };

    [Theory]
    [MemberData(nameof(Layouts))]
    public void RectFollowsAnchorsPivotPositionAndSize(string layout, float[] input, float[] expected)
    {
        var rt = ChildOf(Root());
        rt.AnchorMin = new Vector2(input[0], input[1]);
        rt.AnchorMax = new Vector2(input[2], input[3]);
        rt.Pivot = new Vector2(input[4], input[5]);
        rt.AnchoredPosition = new Vector2(input[6], input[7]);
        rt.SizeDelta = new Vector2(input[8], input[9]);

        AssertRect(expected, rt.RectInParent, layout);
        Assert.Equal(expected[2], rt.Rect.width, 3);
        // `Rect` is measured from the element's own pivot, so its left edge is minus the pivot
        // fraction times the width: a pivot of 1 and a width of 60 give -60.
        Assert.Equal(-input[4] * expected[2], rt.Rect.x, 3);
    }

    [Fact]
    public void OffsetsMoveOneEdgeAndKeepTheOther()
    {
        var rt = ChildOf(Root());
        rt.AnchorMin = Vector2.Zero;
        rt.AnchorMax = Vector2.One;
        rt.OffsetMin = new Vector2(10, 20);
        rt.OffsetMax = new Vector2(-30, -40);

        AssertRect([-190, -130, 360, 240], rt.RectInParent);
        // `SizeDelta` is `OffsetMax` minus `OffsetMin`: -30 - 10 = -40 and -40 - 20 = -60. The
        // anchored position is `OffsetMin` plus the pivot's share of that: 10 - 20 = -10 and 20 -
        // 30 = -10.
        Assert.Equal(new Vector2(-40, -60), rt.SizeDelta);
        Assert.Equal(new Vector2(-10, -10), rt.AnchoredPosition);

        // Moves the lower-left corner alone: the right edge stays at 170 and the top at 110, so
        // the size grows to 370×260.
        rt.OffsetMin = new Vector2(0, 0);
        AssertRect([-200, -150, 370, 260], rt.RectInParent);
        Assert.Equal(new Vector2(-30, -40), rt.OffsetMax);
    }

    [Fact]
    public void NestedStretchedRectsFollowTheirParentsIntoScreenSpace()
    {
        var root = Root();
        var panel = ChildOf(root, "Panel");
        panel.AnchorMin = Vector2.Zero;
        panel.AnchorMax = Vector2.One;
        panel.OffsetMin = new Vector2(20, 20);
        panel.OffsetMax = new Vector2(-20, -20);
        var bar = ChildOf(panel, "Bar");
        bar.AnchorMin = new Vector2(0, 0);
        bar.AnchorMax = new Vector2(0.5f, 0);
        bar.Pivot = new Vector2(0, 0);
        bar.SizeDelta = new Vector2(0, 30);
        bar.AnchoredPosition = new Vector2(0, 10);

        // Panel is 360×260 starting at screen (20, 20); the bar covers its left half, 10 px above its bottom.
        var corners = new Vector3[4];
        bar.GetWorldCorners(corners);
        // Corner order is bottom-left, top-left, top-right, bottom-right.
        Assert.Equal(new Vector3(20, 30, 0), corners[0]);
        Assert.Equal(new Vector3(20, 60, 0), corners[1]);
        Assert.Equal(new Vector3(200, 60, 0), corners[2]);
        Assert.Equal(new Vector3(200, 30, 0), corners[3]);

        // Resizing the root re-lays out the descendants.
        root.SizeDelta = new Vector2(800, 300);
        // Moved along with the resize to keep the root's lower-left corner at the world origin.
        // The panel becomes 760 wide, so the bar's half is 380, while its 30-pixel height and its
        // offsets stay.
        root.Position = new Vector3(400, 150, 0);
        AssertRect([20, 30, 380, 30], bar.GetWorldRect());
        Assert.True(bar.ContainsWorldPoint(new Vector2(100, 40)));
        Assert.False(bar.ContainsWorldPoint(new Vector2(100, 70)));
    }

    [Fact]
    public void RotationAndScaleTurnTheCornersAboutThePivot()
    {
        var rt = ChildOf(Root());
        rt.SizeDelta = new Vector2(100, 20);
        rt.LocalEulerAngles = new Vector3(0, 0, 90);
        rt.LocalScale = new Vector3(2, 1, 1);

        // Scale applies before rotation: 100×20 becomes 200×20, and the quarter turn makes it
        // 20×200 about the pivot at (200, 150), so x runs from 190 to 210 and y from 50 to 250.
        AssertRect([190, 50, 20, 200], rt.GetWorldRect());
        Assert.True(rt.ContainsWorldPoint(new Vector2(200, 240)));
        // This point would lie inside the scaled rectangle without the rotation, so it shows that
        // the hit test follows the turn.
        Assert.False(rt.ContainsWorldPoint(new Vector2(250, 150)));
    }

    [Fact]
    public void SizeWithCurrentAnchorsKeepsTheAnchors()
    {
        var rt = ChildOf(Root());
        rt.AnchorMin = new Vector2(0, 0);
        rt.AnchorMax = new Vector2(0.5f, 1);
        rt.SetSizeWithCurrentAnchors(RectTransform.Axis.Horizontal, 150);
        rt.SetSizeWithCurrentAnchors(RectTransform.Axis.Vertical, 100);

        // The anchors span 200×300 of the parent, and the delta makes up the difference: 150 - 200
        // = -50 and 100 - 300 = -200.
        Assert.Equal(new Vector2(-50, -200), rt.SizeDelta);
        Assert.Equal(150, rt.Rect.width, 3);
        Assert.Equal(100, rt.Rect.height, 3);
    }

    [Fact]
    public void LocalPositionAndAnchoredPositionAgree()
    {
        var rt = ChildOf(Root());
        rt.AnchorMin = new Vector2(1, 1);
        rt.AnchorMax = new Vector2(1, 1);
        rt.AnchoredPosition = new Vector2(-10, -10);
        // The anchor is the parent's top-right corner, (200, 150) from its pivot, and the anchored
        // offset of -10 is added on each axis.
        Assert.Equal(new Vector3(190, 140, 0), rt.LocalPosition);

        rt.LocalPosition = new Vector3(0, 0, 5);
        // The same relation backwards: 0 - 200 and 0 - 150. The depth of 5 has no part in the
        // anchored position but does reach the world position.
        Assert.Equal(new Vector2(-200, -150), rt.AnchoredPosition);
        Assert.Equal(new Vector3(200, 150, 5), rt.Position);
    }

    /// <summary>
    /// Compares x, y, width and height each within 0.001, as the layout arithmetic is in floats;
    /// `because` names the failing layout row.
    /// </summary>
    private static void AssertRect(float[] expected, Rect actual, string? because = null)
    {
        var ok = MathF.Abs(expected[0] - actual.x) < 1e-3f && MathF.Abs(expected[1] - actual.y) < 1e-3f
            && MathF.Abs(expected[2] - actual.width) < 1e-3f && MathF.Abs(expected[3] - actual.height) < 1e-3f;
        Assert.True(ok, $"{because}: expected ({string.Join(", ", expected)}), got {actual}");
    }
}
