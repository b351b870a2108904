/*
 * Places images at known screen positions, moves and presses a synthetic pointer over them, and
 * checks which object is hit and which handlers run in what order. Input goes to Backend.Input and
 * is handled when Frames runs, so each press, move and release gets a frame of its own. Some tests
 * ask EventSystem.RaycastAll directly, while others watch the outcome through recorder components
 * or listeners. Handlers that throw, or that destroy their own object during a press, must not
 * stop later events.
 */
using Engine.Core;
using Engine.Tests.Infrastructure;
using Engine.UI;

namespace Engine.Tests.UI;

/// <summary>Raycasts, clicks and drags driven by synthetic pointer input through the headless backend.</summary>
public sealed class EventSystemTests : EngineTest
{
    private readonly Canvas _canvas;

    public EventSystemTests()
    {
        _canvas = UiFixture.Canvas();
    }

    [Fact]
    public void RaycastReturnsTopmostFirstInDrawingOrder()
    {
        // All three images contain the point (150, 150). A parent is drawn before its child and
        // siblings in order, so drawing runs Back, Inner, Front, and the hits come in reverse.
        var back = UiFixture.Add<Image>(_canvas, "Back", 0, 0, 400, 400);
        var front = UiFixture.Add<Image>(_canvas, "Front", 100, 100, 100, 100);
        var inner = UiFixture.Add<Image>(back, "Inner", 50, 50, 200, 200);
        Frames(1);

        var hits = new List<RaycastResult>();
        EventSystem.Current!.RaycastAll(new Vector2(150, 150), hits);
        Assert.Equal(["Front", "Inner", "Back"], hits.Select(h => h.GameObject.Name));

        // Moving a sibling last draws it on top.
        back.Transform.SetAsLastSibling();
        Frames(1);
        // The same list is passed a second time and still ends up with exactly three names, so old
        // results do not pile up in it.
        EventSystem.Current.RaycastAll(new Vector2(150, 150), hits);
        Assert.Equal(["Inner", "Back", "Front"], hits.Select(h => h.GameObject.Name));
    }

    /// <summary>
    /// The "plain" case is the control: it shows that the same point does hit Front when nothing is
    /// changed, so the other cases pass for their own reason.
    /// </summary>
    public static TheoryData<string, string> PassThroughCases => new()
    {
        { "filter rejects", "Back" },
        { "not a raycast target", "Back" },
        { "group does not block", "Back" },
        { "outside the mask", "Back" },
        { "plain", "Front" },
    };

    [Theory]
    [MemberData(nameof(PassThroughCases))]
    public void PointerPassesThroughWhatDoesNotTakeIt(string setup, string expectedHit)
    {
        UiFixture.Add<Image>(_canvas, "Back", 0, 0, 400, 400);
        var frontObject = UiFixture.Child(_canvas, "Front", 100, 100, 100, 100);
        var front = frontObject.AddComponent<Image>();
        switch (setup)
        {
            case "filter rejects":
                frontObject.AddComponent<RejectLeftHalf>();
                break;
            case "not a raycast target":
                front.RaycastTarget = false;
                break;
            case "group does not block":
                frontObject.AddComponent<CanvasGroup>().BlocksRaycasts = false;
                break;
            case "outside the mask":
                // A mask around the front image that ends left of the pointer.
                var mask = UiFixture.Child(_canvas, "Mask", 0, 0, 120, 400);
                mask.AddComponent<RectMask2D>();
                // Keeping the world position leaves Front at x 100 to 200, while the mask ends at
                // 120. The pointer at 130 is therefore inside the image but outside the visible
                // part.
                frontObject.Transform.SetParent(mask.Transform, true);
                break;
        }

        Frames(1);
        var hits = new List<RaycastResult>();
        // The point lies in the left half of Front, which spans x 100 to 150, as the filter case
        // needs, and also over Back, which takes the hit when Front does not.
        EventSystem.Current!.RaycastAll(new Vector2(130, 150), hits);
        Assert.Equal(expectedHit, hits[0].GameObject.Name);
    }

    [Fact]
    public void FilterDecidesPerPointAndSeesScreenCoordinates()
    {
        var front = UiFixture.Child(_canvas, "Front", 100, 100, 100, 100);
        front.AddComponent<Image>();
        var filter = front.AddComponent<RejectLeftHalf>();
        var recorder = front.AddComponent<PointerRecorder>();
        Frames(1);

        // Front spans x 100 to 200, so 120 falls in the rejected half and 180 in the accepted one;
        // the same object thus refuses one tap and takes the other.
        Tap(new Vector2(120, 150));
        Assert.DoesNotContain("Front:click", recorder.Events);
        Tap(new Vector2(180, 150));
        Assert.Contains("Front:click", recorder.Events);
        // The filter was asked with the tap position itself, not with an offset from the image's
        // corner, which would have been (20, 50).
        Assert.Contains(new Vector2(120, 150), filter.Asked);
    }

    [Fact]
    public void ClickNeedsPressAndReleaseOnTheSameObject()
    {
        var events = new List<string>();
        var a = UiFixture.Add<Image>(_canvas, "A", 0, 0, 100, 100);
        var b = UiFixture.Add<Image>(_canvas, "B", 200, 0, 100, 100);
        // One list shared by both recorders keeps the order of events across the two objects.
        a.GameObject.AddComponent<PointerRecorder>().Events = events;
        b.GameObject.AddComponent<PointerRecorder>().Events = events;
        Frames(1);

        Backend.Input.PointerDown(new Vector2(50, 50));
        Frames(1);
        Backend.Input.PointerUp(new Vector2(250, 50));
        Frames(1);

        // The release is handled where the press was, then hover moves on; no click anywhere.
        Assert.Equal(["A:enter", "A:down", "A:up", "A:exit", "B:enter"], events);
    }

    [Fact]
    public void PressGoesToTheNearestParentThatHandlesIt()
    {
        var button = UiFixture.Add<Image>(_canvas, "Button", 0, 0, 200, 100);
        var clicks = 0;
        button.GameObject.AddComponent<Button>().OnClick.AddListener(() => clicks++);
        // The label lies on top of the button and takes the raycast but has no press handler, so
        // the press climbs to the parent that has one.
        var label = UiFixture.Add<Image>(button, "Label", 10, 10, 50, 50);
        Frames(1);

        Tap(new Vector2(20, 20));
        Assert.Equal(1, clicks);
        // The raycast result still names the object actually hit, even though the button above it
        // got the click.
        Assert.Equal("Label", EventSystem.Current!.Pointer!.PointerCurrentRaycast.GameObject.Name);
    }

    /// <summary>
    /// Three separate ways to block a click: the button's own flag, a group on an ancestor, here
    /// the canvas object, and the component being disabled.
    /// </summary>
    public static TheoryData<string> BlockedClickCases => new() { "not interactable", "group not interactable", "disabled" };

    [Theory]
    [MemberData(nameof(BlockedClickCases))]
    public void ButtonDoesNotClickWhenItCannotBeUsed(string why)
    {
        var image = UiFixture.Add<Image>(_canvas, "Button", 0, 0, 200, 100);
        var button = image.GameObject.AddComponent<Button>();
        var clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        switch (why)
        {
            case "not interactable":
                button.Interactable = false;
                break;
            case "group not interactable":
                _canvas.GameObject.AddComponent<CanvasGroup>().Interactable = false;
                break;
            case "disabled":
                button.Enabled = false;
                break;
        }

        Frames(1);
        Tap(new Vector2(50, 50));
        Assert.Equal(0, clicks);
    }

    [Fact]
    public void DragStartsPastTheThresholdAndCarriesPointerData()
    {
        var target = UiFixture.Add<Image>(_canvas, "Handle", 0, 0, 300, 300);
        var drag = target.GameObject.AddComponent<DragRecorder>();
        var clicks = new List<string>();
        target.GameObject.AddComponent<PointerRecorder>().Events = clicks;
        Frames(1);

        Backend.Input.PointerDown(new Vector2(100, 100));
        Frames(1);
        // Five units from the press is still under the drag threshold, so no drag event may appear
        // yet.
        Backend.Input.MovePointer(new Vector2(105, 100));
        Frames(1);
        Assert.Empty(drag.Events);

        // This move crosses the threshold, and both "begin" and the first "drag" come from it. Its
        // delta counts from the previous pointer position, (120, 110) - (105, 100) = (15, 10), not
        // from the press at (100, 100).
        Backend.Input.MovePointer(new Vector2(120, 110));
        Frames(1);
        Backend.Input.MovePointer(new Vector2(140, 130));
        Frames(1);
        Backend.Input.PointerUp(new Vector2(140, 130));
        Frames(1);

        Assert.Equal(["begin", "drag", "drag", "end"], drag.Events);
        Assert.Equal([new Vector2(15, 10), new Vector2(20, 20)], drag.Deltas);
        var data = drag.Last!;
        Assert.Equal(new Vector2(100, 100), data.PressPosition);
        Assert.Equal(new Vector2(140, 130), data.Position);

        // The drag began on the object that handles both: it still gets its up, but a drag is no click.
        Assert.DoesNotContain("Handle:click", clicks);
    }

    [Fact]
    public void DragOnAButtonInsideAScrollViewScrollsItAndDoesNotClick()
    {
        var view = UiFixture.Add<Image>(_canvas, "View", 0, 0, 200, 200);
        view.GameObject.AddComponent<RectMask2D>();
        var scroll = view.GameObject.AddComponent<ScrollRect>();
        scroll.Horizontal = false;
        // Without inertia, and with movement clamped, nothing moves the content after the release
        // or past its ends, so the expected positions are exact.
        scroll.Inertia = false;
        scroll.MovementType = MovementType.Clamped;
        // The content's top is at -400 + 600 = 200, level with the top of the view, so scrolling
        // starts at 1. The room to scroll is 600 - 200 = 400 units.
        var content = UiFixture.Child(view, "Content", 0, -400, 200, 600);
        scroll.Content = (RectTransform)content.Transform;
        // At 500 within content that starts at -400, the button spans y 100 to 150 in the view, so
        // the press at 120 lands on it. The button does not handle drags, which lets the scroll
        // view above it take the drag.
        var buttonImage = UiFixture.Add<Image>(content.Transform, "Button", 0, 500, 200, 50);
        var clicks = 0;
        buttonImage.GameObject.AddComponent<Button>().OnClick.AddListener(() => clicks++);
        var changes = new List<Vector2>();
        scroll.OnValueChanged.AddListener(changes.Add);
        Frames(1);
        Assert.Equal(1f, scroll.VerticalNormalizedPosition, 3);

        Backend.Input.PointerDown(new Vector2(100, 120));
        Frames(1);
        Backend.Input.MovePointer(new Vector2(100, 170));
        Frames(1);
        Backend.Input.MovePointer(new Vector2(100, 220));
        Frames(1);
        Backend.Input.PointerUp(new Vector2(100, 220));
        Frames(1);

        Assert.Equal(0, clicks);
        // The content follows the pointer from where the drag began (past the threshold, at 170):
        // 50 up, so 350 of its 400 units of room remain below the view's bottom.
        Assert.Equal(-350f, scroll.Content.AnchoredPosition.y, 3);
        Assert.Equal(0.875f, scroll.VerticalNormalizedPosition, 3);
        Assert.NotEmpty(changes);
        // The last reported value must match the final position, so listeners are not left with an
        // outdated one.
        Assert.Equal(0.875f, changes[^1].y, 3);
    }

    [Fact]
    public void ExceptionInAHandlerIsLoggedAndTheOthersStillRun()
    {
        var image = UiFixture.Add<Image>(_canvas, "Button", 0, 0, 200, 100);
        var button = image.GameObject.AddComponent<Button>();
        var ran = false;
        // The throwing listener is added first, so the second one runs only if the exception is
        // caught for each listener and not around the whole list.
        button.OnClick.AddListener(() => throw new InvalidOperationException("boom in listener"));
        button.OnClick.AddListener(() => ran = true);
        Frames(1);
        Tap(new Vector2(50, 50));
        Assert.True(ran);
        Assert.Contains(Logged, l => l.Message.Contains("boom in listener", StringComparison.Ordinal));
    }

    [Fact]
    public void ObjectDestroyedByItsOwnPressLeavesThePointerWorking()
    {
        UiFixture.Add<Image>(_canvas, "Dialog", 0, 0, 100, 100).GameObject.AddComponent<DestroyOnPress>();
        var under = UiFixture.Add<Image>(_canvas, "Under", 200, 0, 100, 100);
        var clicks = 0;
        under.GameObject.AddComponent<Button>().OnClick.AddListener(() => clicks++);
        Frames(1);

        Backend.Input.PointerDown(new Vector2(50, 50));
        Frames(1);
        // Moves 30 units on both axes, enough to start a drag, after the pressed object has asked
        // for its own destruction. The event system must cope with a press target that no longer
        // exists, both here and at the release.
        Backend.Input.MovePointer(new Vector2(80, 80));
        Frames(1);
        Backend.Input.PointerUp(new Vector2(80, 80));
        Frames(1);
        Assert.Null(GameObject.Find("Dialog"));
        Assert.DoesNotContain(Logged, l => l.Type == Engine.Platform.LogType.Exception);

        // A tap on another object proves that no stale press or drag state is left to swallow the
        // next click.
        Tap(new Vector2(250, 50));
        Assert.Equal(1, clicks);
    }

    /// <summary>
    /// Press and release are handled in separate frames, and the last frame delivers the click
    /// before the caller asserts.
    /// </summary>
    private void Tap(Vector2 at)
    {
        Backend.Input.PointerDown(at);
        Frames(1);
        Backend.Input.PointerUp(at);
        Frames(1);
    }
}
