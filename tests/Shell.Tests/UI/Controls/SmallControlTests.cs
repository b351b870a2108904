/*
 * Covers four small controls, each through its own builder or a panel made in the test. Most tests
 * send pointer input at fixed screen points and run frames, since the event system handles input
 * as frames advance; others call the control directly or cast rays through the event system.
 * Callbacks are written to lists, so the tests can compare their order as well as their number.
 * Builders whose control reads its setup on waking keep the object inactive until that setup is
 * complete.
 */
using Engine.Core;
using Engine.Loop;
using Engine.Physics;
using Engine.Platform;
using Engine.UI;
using OrvaneEngine.UI;

namespace Shell.Tests.UI.Controls;

/// <summary>The repeat button, the drag forwarder, the looping image button and the polygon image, under real pointer input.</summary>
[Collection(UiSerialCollection.Name)]
public sealed class SmallControlTests : IDisposable
{
    private readonly UiWorld _world = new();

    public SmallControlTests()
    {
        // Past the first repeat interval of real time, so a press at once counts as due.
        _world.Frames(10);
    }

    public void Dispose()
    {
        // Undoes the pause one test sets; the time scale is static and would carry over into later
        // tests.
        Time.TimeScale = 1f;
        _world.Dispose();
    }

    /// <summary>
    /// All four events go into one list, which lets a test check their order. The rectangle runs
    /// from (100, 100) to (200, 150), so the presses at (150, 125) hit its centre.
    /// </summary>
    private (ConsecutiveReactButton Button, List<string> Calls) RepeatButton(float interval, bool once)
    {
        var go = UiWorld.Child(_world.Canvas, "Repeat", 100, 100, 100, 50);
        go.AddComponent<Image>();
        var button = go.AddComponent<ConsecutiveReactButton>();
        button.reactInterval = interval;
        button.reactOnce = once;
        var calls = new List<string>();
        button.OnClick.AddListener(() => calls.Add("click"));
        button.onPointerDown.AddListener(() => calls.Add("down"));
        button.onPointerUp.AddListener(() => calls.Add("up"));
        button.onPointerExit.AddListener(() => calls.Add("exit"));
        return (button, calls);
    }

    // Frames are 50 ms of real time apart: 0.12 s repeats every third frame, 0.27 s every sixth.
    [Theory]
    [InlineData(0.12f, false, 10, 4)]
    [InlineData(0.12f, false, 1, 1)]
    [InlineData(0.12f, true, 10, 1)]
    [InlineData(0.27f, false, 12, 2)]
    [InlineData(0.27f, false, 13, 3)]
    public void HoldingClicksAtOnceThenEveryIntervalAndReleasingAddsNoClick(float interval, bool once, int heldFrames, int clicks)
    {
        // With 0.12 s the clicks fall on frames 1, 4, 7 and 10, so ten held frames give four. With
        // 0.27 s they fall on 1, 7 and 13, which is why 12 frames give two and 13 give three.
        var (_, calls) = RepeatButton(interval, once);

        _world.Backend.Input.PointerDown(new Vector2(150, 125));
        _world.Frames(heldFrames);
        _world.Backend.Input.PointerUp(new Vector2(150, 125));
        _world.Frames(2);

        Assert.Equal(clicks, calls.Count(c => c == "click"));
        Assert.Equal("down", calls[0]);
        Assert.Equal("up", calls[^1]);
    }

    [Fact]
    public void RepeatsRunOnRealTimeEvenWithTheGamePaused()
    {
        var (_, calls) = RepeatButton(0.12f, false);
        Time.TimeScale = 0f;

        _world.Backend.Input.PointerDown(new Vector2(150, 125));
        _world.Frames(7);

        // Frames 1, 4 and 7 click, the same as with time running.
        Assert.Equal(3, calls.Count(c => c == "click"));
    }

    [Fact]
    public void LeavingTheButtonWhileHeldStopsTheRepeats()
    {
        var (_, calls) = RepeatButton(0.12f, false);
        _world.Backend.Input.PointerDown(new Vector2(150, 125));
        // Two frames give only the first click; the next would be due on frame 4, but the pointer
        // leaves on frame 3. The button still hears the release, although it happens outside.
        _world.Frames(2);
        _world.Backend.Input.MovePointer(new Vector2(400, 400));
        _world.Frames(10);
        _world.Backend.Input.PointerUp(new Vector2(400, 400));
        _world.Frames(1);

        Assert.Equal(["down", "click", "exit", "up"], calls);
    }

    [Fact]
    public void DraggableForwardsScreenPositionsThenEventDataAndSkipsUnsetEvents()
    {
        var go = UiWorld.Child(_world.Canvas, "Panel", 100, 100, 200, 200);
        go.AddComponent<Image>();
        var drag = go.AddComponent<Draggable>();
        var seen = new List<string>();
        drag.onBeginDrag!.AddListener(p => seen.Add($"begin {p.x},{p.y}"));
        drag.onPointerBeginDrag!.AddListener(e => seen.Add("begin data"));
        drag.onDrag!.AddListener(p =>
        {
            seen.Add($"drag {p.x},{p.y}");
            ((RectTransform)drag.Transform).AnchoredPosition += new Vector2(10, 0);
        });
        // An unset event must be skipped without stopping the event-data callback that also
        // belongs to the drag end.
        drag.onEndDrag = null;
        drag.onPointerEndDrag!.AddListener(e => seen.Add($"end data {e.Position.x}"));

        _world.Backend.Input.PointerDown(new Vector2(150, 150));
        _world.Frames(1);
        _world.Backend.Input.MovePointer(new Vector2(180, 150));
        _world.Frames(1);
        _world.Backend.Input.MovePointer(new Vector2(190, 150));
        _world.Frames(1);
        _world.Backend.Input.PointerUp(new Vector2(190, 150));
        _world.Frames(1);

        // The drag begins at the position where the move was noticed, 180, not at the press point
        // 150. The same frame also raises the first drag, after both begin callbacks.
        Assert.Equal(["begin 180,150", "begin data", "drag 180,150", "drag 190,150", "end data 190"], seen);
        // Two drag callbacks of 10 each move the panel from 100 to 120, so a listener may move the
        // panel while it is being dragged.
        Assert.Equal(120f, ((RectTransform)go.Transform).AnchoredPosition.x);
        Assert.Same(go.Transform, drag.RectTransform);
    }

    private (LoopImagedButton Button, Image[] Images) LoopButton(int images)
    {
        var go = UiWorld.Child(_world.Canvas, "Loop", 100, 100, 100, 100);
        // The button shows its first image when it wakes, so the array must be filled before the
        // object is activated.
        go.SetActive(false);
        go.AddComponent<Image>();
        var button = go.AddComponent<LoopImagedButton>();
        button.images = Enumerable.Range(0, images).Select(i => UiWorld.Child(go.Transform, "face" + i, 0, 0, 100, 100).AddComponent<Image>()).ToArray();
        go.SetActive(true);
        return (button, button.images);
    }

    private static string Shown(Image[] images) => string.Concat(images.Select(i => i.Enabled ? "1" : "0"));

    [Fact]
    public void ALoopButtonWakesOnItsFirstImageAndEachClickShowsTheNextWrappingAtTheEnd()
    {
        var (button, images) = LoopButton(3);
        var clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        Assert.Equal("100", Shown(images));

        var order = new List<string>();
        for (var i = 0; i < 4; i++)
        {
            _world.Tap(150, 150);
            order.Add(Shown(images));
        }

        Assert.Equal(["010", "001", "100", "010"], order);
        Assert.Equal(4, clicks);
        // Four clicks over three images wrap once: 4 mod 3 = 1.
        Assert.Equal(1, button.Index);
    }

    [Theory]
    [InlineData(2, "001")]
    [InlineData(0, "100")]
    [InlineData(3, "100")]
    [InlineData(-1, "100")]
    public void ShowIndexImageShowsOnlyThatImageAndAnIndexOutsideResets(int index, string shown)
    {
        var (button, images) = LoopButton(3);
        // Starts from image 1, so that a reset to image 0 by index 3 or −1 shows as a change.
        button.ShowIndexImage(1);

        button.ShowIndexImage(index);

        Assert.Equal(shown, Shown(images));
        Assert.Equal(shown.IndexOf('1', StringComparison.Ordinal), button.Index);
    }

    [Fact]
    public void ALoopButtonWithOneImageNeverChangesIt()
    {
        var (_, images) = LoopButton(1);
        _world.Tap(150, 150);
        _world.Tap(150, 150);

        Assert.Equal("1", Shown(images));
    }

    // A diamond of half-diagonal 50 in a 100×100 image centred on (200, 200).
    private PolygonImage Diamond(bool withCollider)
    {
        var go = UiWorld.Child(_world.Canvas, "Diamond", 150, 150, 100, 100);
        var rect = (RectTransform)go.Transform;
        // With the pivot in the middle, the collider's local points are measured from the image
        // centre: (0, 50) lies at (200, 250) on screen.
        rect.Pivot = Vector2.Half;
        rect.AnchoredPosition = new Vector2(200, 200);
        go.SetActive(false);
        if (withCollider)
        {
            go.AddComponent<PolygonCollider2D>().Points = [new(0, 50), new(50, 0), new(0, -50), new(-50, 0)];
        }

        var image = go.AddComponent<PolygonImage>();
        go.SetActive(true);
        _world.Frames(1);
        return image;
    }

    [Theory]
    [InlineData(200f, 200f, true)] // centre
    [InlineData(230f, 210f, true)] // inside
    [InlineData(240f, 240f, false)] // in the rectangle's corner, outside the diamond
    [InlineData(160f, 165f, false)]
    [InlineData(225f, 225f, true)] // on an edge
    [InlineData(150f, 200f, true)] // on a corner
    [InlineData(148f, 200f, false)] // past the corner
    public void APolygonImageTakesTapsInsideItsPolygonOnly(float x, float y, bool hit)
    {
        // A point is inside when its horizontal and vertical distances from (200, 200) add up to
        // at most 50. (230, 210) gives 40 and hits, (225, 225) gives exactly 50 and still hits,
        // (148, 200) gives 52 and misses.
        var image = Diamond(withCollider: true);
        var hits = new List<RaycastResult>();

        EventSystem.Current!.RaycastAll(new Vector2(x, y), hits);

        // The direct check and the event system's raycast must agree, since taps depend on the
        // latter.
        Assert.Equal(hit, image.IsRaycastLocationValid(new Vector2(x, y), null));
        Assert.Equal(hit, hits.Any(h => h.GameObject == image.GameObject));
    }

    [Fact]
    public void APolygonImageFromAPrefabTakesItsPolygonFromTheColliderPoints()
    {
        var go = Engine.Assets.Prefabs.Prefab.Instantiate("""
            {
              "name": "Diamond",
              "rectTransform": { "anchorMin": [0, 0], "anchorMax": [0, 0], "anchoredPosition": [200, 200], "sizeDelta": [100, 100] },
              "components": [
                { "type": "PolygonCollider2D", "fields": { "points": [[0, 50], [50, 0], [0, -50], [-50, 0]] } },
                "PolygonImage"
              ]
            }
            """, _world.Canvas.Transform);
        _world.Frames(1);
        var hits = new List<RaycastResult>();

        EventSystem.Current!.RaycastAll(new Vector2(240, 240), hits);
        Assert.DoesNotContain(hits, h => h.GameObject == go);
        // The first ray left this object out of the list, so finding it now can only come from the
        // second ray, 30 from the centre by the same sum.
        EventSystem.Current.RaycastAll(new Vector2(210, 220), hits);
        Assert.Contains(hits, h => h.GameObject == go);
        Assert.DoesNotContain(_world.Logged, l => l.Message.Contains("has no polygon collider", StringComparison.Ordinal));
    }

    [Fact]
    public void APolygonImageWithoutAColliderTakesItsRectangleAndSaysSoOnce()
    {
        var image = Diamond(withCollider: false);
        var hits = new List<RaycastResult>();

        EventSystem.Current!.RaycastAll(new Vector2(240, 240), hits);
        var corner = image.IsRaycastLocationValid(new Vector2(240, 240), null);
        // Without a polygon the area is the rectangle from 150 to 250, so the corner point refused
        // by the diamond is accepted and x = 260 is not. Several checks have run by now, yet only
        // one warning may be logged.
        var outside = image.IsRaycastLocationValid(new Vector2(260, 200), null);

        Assert.Contains(hits, h => h.GameObject == image.GameObject);
        Assert.True(corner);
        Assert.False(outside);
        Assert.Single(_world.Logged, l => l.Type == LogType.Warning && l.Message.Contains("has no polygon collider", StringComparison.Ordinal));
        Assert.Equal(0, _world.ErrorCount);
    }
}
