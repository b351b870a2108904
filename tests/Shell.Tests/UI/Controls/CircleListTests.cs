/*
 * Builds a carousel of plain images and checks its angles, item order and events. Most tests call
 * Settle first, because a new carousel starts by turning to item 0 and would otherwise add its own
 * arrival to the recorded events. They then change the angle, call the drag handlers or ask for an
 * index, and run frames until the snap has ended. An angle of 0 has item 0 in front, and with n
 * items, item i is in front at 2π(n − i)/n. The last test goes through real pointer input instead
 * of direct handler calls.
 */
using Engine.Core;
using Engine.Loop;
using Engine.Platform;
using Engine.UI;
using OrvaneEngine.UI;

namespace Shell.Tests.UI.Controls;

/// <summary>The carousel's layout, sorting, rotation, snapping and automatic turning, on a headless 50 ms clock.</summary>
[Collection(UiSerialCollection.Name)]
public sealed class CircleListTests : IDisposable
{
    private const float Pi = MathF.PI;
    private readonly UiWorld _world = new();

    public void Dispose()
    {
        // The time scale is static, so a test that paused it would otherwise stop scaled time for
        // later tests.
        Time.TimeScale = 1f;
        _world.Dispose();
    }

    /// <summary>
    /// The children exist before the component is added, and UpdateItem runs last so that the
    /// layout uses the centre, radii, warp and rotation set here. With zero items the carousel
    /// starts empty.
    /// </summary>
    private CircleList Carousel(int items, float adjust = 1f, float rotation = 0f)
    {
        var go = UiWorld.Child(_world.Canvas, "Carousel", 0, 0, 800, 600);
        for (var i = 0; i < items; i++)
        {
            UiWorld.Child(go.Transform, "hero" + i, 0, 0, 80, 120).AddComponent<Image>();
        }

        var list = go.AddComponent<CircleList>();
        (list.CenterX, list.CenterY, list.RadiusX, list.RadiusY) = (10f, 20f, 300f, 200f);
        list.AdjustArg = adjust;
        list.OriginalRotation = rotation;
        list.UpdateItem();
        return list;
    }

    // Lets the opening automatic rotation (toward item 0, already in front) arrive and its snap end.
    private void Settle() => _world.Frames(15);

    private static PointerEventData Pointer() => new(EventSystem.Current);

    /// <summary>
    /// Columns are warp, ellipse rotation, item index, x, y and scale. Unrotated, x = 10 + 300 sin
    /// θ and y = 20 + 200 cos θ, with the front at θ = π and the back at 0. The scale grows from
    /// 0.2 at the back to 1 in front: 0.2 + 0.8 × (distance from the back / π). A side item at 0.5π
    /// gets 0.6, and at 0.3π it gets 0.44.
    /// </summary>
    public static TheoryData<float, float, int, float, float, float> Layouts => new()
    {
        // Evenly spaced: item 0 at the bottom in front, item 2 at the top at the back, 1 and 3 at the sides.
        { 1f, 0f, 0, 10f, -180f, 1f },
        { 1f, 0f, 1, -290f, 20f, 0.6f },
        { 1f, 0f, 2, 10f, 220f, 0.2f },
        { 1f, 0f, 3, 310f, 20f, 0.6f },
        // The warp pushes the side items toward the back: θ = 1.7π and 0.3π.
        { 0.2f, 0f, 0, 10f, -180f, 1f },
        { 0.2f, 0f, 1, 10f + (300f * MathF.Sin(1.7f * Pi)), 20f + (200f * MathF.Cos(1.7f * Pi)), 0.44f },
        { 0.2f, 0f, 3, 10f + (300f * MathF.Sin(0.3f * Pi)), 20f + (200f * MathF.Cos(0.3f * Pi)), 0.44f },
        // The ellipse turned a quarter: the front item moves to the left, the back one to the right.
        { 1f, Pi / 2f, 0, -190f, 20f, 1f },
        { 1f, Pi / 2f, 2, 210f, 20f, 0.2f },
    };

    [Theory]
    [MemberData(nameof(Layouts))]
    public void ItemsStandOnTheWarpedEllipseAndScaleByTheirDistanceFromTheBack(float adjust, float rotation, int index, float x, float y, float scale)
    {
        var list = Carousel(4, adjust, rotation);
        var item = list.ItemTransformList[index];

        Assert.Equal(x, item.AnchoredPosition.x, 2);
        Assert.Equal(y, item.AnchoredPosition.y, 2);
        Assert.Equal(scale, item.LocalScale.x, 4);
        Assert.Equal(item.LocalScale.x, item.LocalScale.y);
        Assert.Equal(item.LocalScale.x, item.LocalScale.z);
        Assert.Equal(0f, item.LocalPosition.z);
    }

    /// <summary>
    /// Items 1 and 3 tie at scale 0.6 and are expected in index order. The current index refers to
    /// the item list, not to the sibling order: hero0 is the last sibling and still index 0.
    /// </summary>
    [Fact]
    public void ItemsAreSortedByScaleSoTheFrontItemDrawsLastAndIsTheCurrentOne()
    {
        var list = Carousel(4);
        var siblings = Enumerable.Range(0, list.Transform.ChildCount).Select(i => list.Transform.GetChild(i).GameObject.Name);

        Assert.Equal(["hero2", "hero1", "hero3", "hero0"], siblings);
        Assert.Equal(["hero2", "hero1", "hero3", "hero0"], list.AssistList.Select(t => t.GameObject.Name));
        Assert.Equal(0, list.GetCurIndex());

        // Three quarters of a turn bring item 1 to the front.
        list.RotateAngle = 1.5f * Pi;
        // The angle was set directly, so the layout is run by hand before the order is read.
        list.Relayout();
        Assert.Equal(1, list.GetCurIndex());
        Assert.Equal("hero1", list.Transform.GetChild(3).GameObject.Name);
    }

    [Theory]
    [InlineData(0f, -0.5f, 2f * Pi - 0.5f)]
    [InlineData(6f, 1f, 7f - (2f * Pi))]
    [InlineData(1f, 0.5f, 1.5f)]
    [InlineData(0f, -(2f * Pi) - 0.25f, 2f * Pi - 0.25f)]
    [InlineData(0f, 4f * Pi, 0f)]
    public void AddToRotateAngleWrapsIntoOneTurn(float start, float delta, float expected)
    {
        var list = Carousel(4);
        list.RotateAngle = start;

        var result = list.AddToRotateAngle(delta);

        Assert.Equal(expected, result, 4);
        Assert.InRange(list.RotateAngle, 0f, 2f * Pi);
        // InRange accepts its upper bound, so this line adds that a full turn itself must wrap to
        // 0, as in the 4π case.
        Assert.True(list.RotateAngle < 2f * Pi);
    }

    [Theory]
    [InlineData(0.3f, 0.5f, Pi / 2f)] // turning forward snaps to the next step ahead
    [InlineData(1.0f, -0.2f, 0f)] // turning back snaps to the step behind
    [InlineData(2.0f, 0.1f, Pi)]
    [InlineData(3.5f, -0.1f, Pi)]
    public void ADragEndSnapsToTheNextWholeStepInTheDirectionOfTheLastChangeAndReportsTheFrontItem(float start, float delta, float target)
    {
        // The direction matters, not the nearest step: 0.3 + 0.5 and 1.0 − 0.2 both end at 0.8,
        // yet the first snaps up to π/2 and the second down to 0.
        var list = Carousel(4);
        Settle();
        var placed = new List<int>();
        list.onToPlace.AddListener(placed.Add);
        list.OnBeginDrag(Pointer());
        // Sets the starting angle without going through AddToRotateAngle, so the call after it
        // supplies the last change that decides the snap direction.
        list.RotateAngle = start;
        list.AddToRotateAngle(delta);
        list.OnEndDrag(Pointer());

        Assert.True(list.IsReleasing);
        Assert.Equal(target, list.TargetRotateAngle, 4);
        _world.Frames(15);

        Assert.False(list.IsReleasing);
        Assert.Equal(target, list.RotateAngle, 4);
        // One report only, and it names the item in front after the snap, for example item 2 at π.
        Assert.Equal([list.GetCurIndex()], placed);
        Assert.Equal(list.ItemTransformList[list.GetCurIndex()].GameObject.Name, list.Transform.GetChild(3).GameObject.Name);
    }

    [Fact]
    public void ATurnBackAcrossZeroReadsAsAForwardChangeAndSnapsAFullTurnRound()
    {
        var list = Carousel(4);
        Settle();
        list.OnBeginDrag(Pointer());
        // The angle wraps to about 5.98. The snap target may be exactly 2π, although
        // AddToRotateAngle itself stays below a full turn.
        list.AddToRotateAngle(-0.3f);
        list.OnEndDrag(Pointer());

        // 2π − 0.3 is above the 0 it came from: the next step up is 2π, where item 0 is in front again.
        Assert.Equal(2f * Pi, list.TargetRotateAngle, 4);
        _world.Frames(15);
        Assert.Equal(0, list.GetCurIndex());
    }

    [Theory]
    [InlineData(4, 0, 2, false, -1)]
    [InlineData(4, 0, 3, false, 1)]
    [InlineData(4, 0, 1, false, -1)]
    [InlineData(5, 4, 1, false, -1)]
    [InlineData(4, 3, 2, false, 1)]
    [InlineData(5, 0, 3, false, 1)]
    [InlineData(4, 3, 1, true, 1)]
    [InlineData(4, 0, 2, true, -1)]
    public void AutomaticRotationPicksItsDirectionFromTheCurrentAndTargetItems(int items, int current, int target, bool nearby, int direction)
    {
        // Direction 1 raises the angle and brings lower indexes to the front; −1 does the reverse.
        // Each row takes the shorter way: with five items, 4 to 1 passes 0 in two steps at −1.
        // Half turns are ties: 0 to 2 gives −1 with either setting, and 3 to 1 with IsNearby gives
        // 1.
        var list = Carousel(items);
        Settle();
        // Brings the wanted item to the front: item 4 of 5 needs 2π/5. Item 0 is handled apart
        // because the formula would give a full 2π, outside the wrapped range.
        list.RotateAngle = current == 0 ? 0f : 2f * Pi * (items - current) / items;
        list.Relayout();
        Assert.Equal(current, list.GetCurIndex());
        list.IsNearby = nearby;

        list.SetTargetPosByIndex(target);

        Assert.Equal(direction, list.SpeedRotation);
        Assert.True(list.IsAutoMove);
    }

    [Fact]
    public void AutomaticRotationTurnsOnUnscaledTimeUntilTheTargetIsInFrontThenSnapsAndReports()
    {
        var list = Carousel(4);
        Settle();
        var placed = new List<int>();
        list.onToPlace.AddListener(placed.Add);
        Time.TimeScale = 0f;

        list.SetTargetPosByIndex(2);
        _world.Frames(3);

        // Paused game time does not stop the carousel: 3 × 0.05 s × speed 3 = 0.45 rad backwards.
        Assert.Equal(2f * Pi - 0.45f, list.RotateAngle, 3);
        Time.TimeScale = 1f;
        // About 2.69 rad remain at 0.15 rad a frame, so 18 frames reach the target and the rest
        // leave room for the snap.
        _world.Frames(60);

        Assert.Equal([2], placed);
        Assert.Equal(2, list.GetCurIndex());
        Assert.False(list.IsAutoMove);
        Assert.Equal(Pi, list.RotateAngle, 3);
    }

    [Fact]
    public void AskingForTheCurrentTargetReportsAtOnceWithoutMoving()
    {
        var list = Carousel(4);
        Settle();
        var placed = new List<int>();
        list.onToPlace.AddListener(placed.Add);

        list.SetTargetPosByIndex(0);

        // The report comes inside the call, before a frame has run, and the later frames must not
        // repeat it.
        Assert.Equal([0], placed);
        Assert.Equal(0f, list.RotateAngle);
        _world.Frames(5);
        Assert.Equal(0f, list.RotateAngle);
        Assert.Equal([0], placed);
    }

    [Fact]
    public void AnIndexOutsideTheItemsIsIgnoredAndLoggedOnce()
    {
        var list = Carousel(3);
        Settle();
        var before = list.RotateAngle;

        list.SetTargetPosByIndex(7);
        // The second bad index is ignored as well but gets no warning of its own, which keeps a
        // script that repeats the mistake from filling the log.
        list.SetTargetPosByIndex(-1);
        _world.Frames(10);

        Assert.Equal(before, list.RotateAngle);
        Assert.Equal(0, list.TargetIndex);
        Assert.Equal(0, _world.ErrorCount);
        Assert.Single(_world.Logged, l => l.Type == LogType.Warning && l.Message.Contains("has no item 7", StringComparison.Ordinal));
        Assert.DoesNotContain(_world.Logged, l => l.Message.Contains("has no item -1", StringComparison.Ordinal));
    }

    [Fact]
    public void RemovingTheLastItemLeavesAZeroStepAndADragEndWithoutASnap()
    {
        var list = Carousel(1);
        Settle();
        var only = list.ItemTransformList[0];

        list.RemoveItem(only);
        list.OnBeginDrag(Pointer());
        list.AddToRotateAngle(0.4f);
        list.OnEndDrag(Pointer());
        _world.Frames(10);

        // The step is one turn divided by the item count, so an empty list needs its own value, 0.
        // Without a step there is nothing to snap to: the drag leaves the angle at 0.4.
        Assert.Equal(0f, list.DeltaAngle);
        Assert.False(list.IsReleasing);
        Assert.Equal(0.4f, list.RotateAngle, 5);
        Assert.Empty(list.ItemTransformList);
        // An empty list also answers 0, so this index alone does not prove that an item exists.
        Assert.Equal(0, list.GetCurIndex());
        Assert.Equal(0, _world.ErrorCount);
        Assert.True(only.IsDestroyed);
    }

    [Fact]
    public void AddedItemsAreNamedByTheCounterInsertedOnesKeepTheirNameAndTheStepFollowsTheCount()
    {
        var list = Carousel(0);
        var made = Enumerable.Range(0, 3).Select(i => (RectTransform)UiWorld.Child(_world.Canvas, "card", 0, 0, 10, 10).Transform).ToList();

        list.AddItem(made[0]);
        list.AddItem(made[1]);
        // Inserting at 0 shifts the two named items along and lays the ring out again: the new
        // item is in front at scale 1, and the step is 2π/3.
        list.InsertItem(0, made[2]);

        Assert.Equal(["card", "item0", "item1"], list.ItemTransformList.Select(t => t.GameObject.Name));
        Assert.All(made, t => Assert.Same(list.Transform, t.Parent));
        Assert.Equal(2f * Pi / 3f, list.DeltaAngle, 5);
        Assert.Equal(1f, list.ItemTransformList[0].LocalScale.x, 4);
    }

    [Fact]
    public void ARealDragTurnsTheRingAndRaisesTheBeginEvent()
    {
        var list = Carousel(4);
        Settle();
        var begun = new List<int>();
        list.onBegin.AddListener(begun.Add);

        // Pressing on the front card (bottom centre) and dragging right turns the ring.
        var front = list.ItemTransformList[0].GetWorldRect().Center;
        _world.Backend.Input.PointerDown(front);
        _world.Frames(1);
        for (var i = 1; i <= 5; i++)
        {
            _world.Backend.Input.MovePointer(front + new Vector2(20 * i, 0));
            _world.Frames(1);
        }

        // Read before the release, because the snap that follows may change the angle.
        var turned = list.RotateAngle;
        _world.Backend.Input.PointerUp(front + new Vector2(100, 0));
        _world.Frames(1);

        Assert.Equal([0], begun);
        Assert.NotEqual(0f, turned);
        Assert.False(list.IsAutoMove);
    }
}
