/*
 * Drives the window of `GuiProbe` with synthetic pointer and wheel input and checks dragging,
 * clicking, tooltips, toggling and scrolling. The pointer helpers convert a GUI position to the
 * backend's upward y, feed it in and run one frame, so the probe has reacted by the time a helper
 * returns. Coordinates in the tests follow from the probe's starting rectangle at (20, 20) and its
 * skin sizes.
 */
using Engine.Core;
using Engine.Gui;
using Engine.Tests.Infrastructure;

namespace Engine.Tests.Gui;

/// <summary>The immediate-mode GUI driven by synthetic pointer input (GUI space: y down from the top of the 800×600 screen).</summary>
public sealed class GuiTests : EngineTest
{
    private readonly GuiProbe _probe;

    public GuiTests()
    {
        // The skin is static and the probe changes it, so each test starts from a new one.
        Engine.Gui.Gui.Skin = new GuiSkin();
        _probe = new GameObject("Console").AddComponent<GuiProbe>();
    }

    [Fact]
    public void DraggingTheTitleStripMovesTheWindow()
    {
        Frames(1);
        PointerDown(100, 30);
        Move(150, 80);
        Move(170, 100);
        PointerUp(170, 100);
        // From (100, 30) to (170, 100) is 70 on each axis, added to the starting corner at 20. The
        // release repeats the last position and adds nothing.
        Assert.Equal(new Rect(90, 90, 400, 300), _probe.WindowRect);

        // A press below the strip does not drag.
        PointerDown(150, 250);
        Move(300, 300);
        PointerUp(300, 300);
        Assert.Equal(new Rect(90, 90, 400, 300), _probe.WindowRect);
    }

    [Fact]
    public void ButtonClicksOnceOnReleaseInsideAndShowsItsTooltip()
    {
        // The toolbar's first button: below the 20-pixel title, 4 in from the window's left edge.
        Frames(1);
        Hover(40, 60);
        Assert.Equal("Clear the contents of the console.", _probe.LastTooltip);
        PointerDown(40, 60);
        Assert.Equal(0, _probe.Clicks);
        PointerUp(40, 60);
        Assert.Equal(1, _probe.Clicks);
        // Further frames without input must not count the same release again.
        Frames(2);
        Assert.Equal(1, _probe.Clicks);

        // Released outside: no click.
        PointerDown(40, 60);
        PointerUp(300, 500);
        Assert.Equal(1, _probe.Clicks);
    }

    [Fact]
    public void ToggleFlipsOnClick()
    {
        Frames(1);
        // Window left, inner margin, a step past the first button and a little way into the
        // toggle, 94 in all. The tooltip check below proves that the point really hits the toggle
        // before it is clicked.
        var toggleX = 20 + 4 + 60 + 10;
        Hover(toggleX, 60);
        Assert.Equal("Hide repeated messages.", _probe.LastTooltip);
        PointerDown(toggleX, 60);
        PointerUp(toggleX, 60);
        Assert.True(_probe.Collapse);
        PointerDown(toggleX, 60);
        PointerUp(toggleX, 60);
        Assert.False(_probe.Collapse);
    }

    [Fact]
    public void ScrollViewScrollsWithTheWheelAndStaysInsideItsContent()
    {
        Frames(2);
        Backend.Input.MovePointer(new Vector2(200, 600 - 200));
        Backend.Input.ScrollDelta = new Vector2(0, -3);
        Frames(1);
        // A wheel delta of -3 moves down by 90, so one unit is 30 pixels and a negative delta
        // scrolls towards the end.
        Assert.Equal(90f, _probe.Scroll.y, 3);

        Backend.Input.ScrollDelta = new Vector2(0, 1000);
        Frames(1);
        // Unclamped, this would be 90 - 30000; the position stops at the top.
        Assert.Equal(0f, _probe.Scroll.y, 3);

        Backend.Input.ScrollDelta = new Vector2(0, -1000);
        Frames(1);
        var bottom = _probe.Scroll.y;
        Assert.True(bottom > 90f, $"scrolled to {bottom}");
        // Two lines fit in the view, so the old bottom position is no longer valid and must fall
        // back to 0.
        _probe.Lines = 2;
        Frames(2);
        Assert.Equal(0f, _probe.Scroll.y, 3);
    }

    private void Hover(float x, float y)
    {
        // Input space has y up from the bottom of the 600-pixel screen: GUI y 60 becomes 540.
        Backend.Input.MovePointer(new Vector2(x, 600 - y));
        Frames(1);
    }

    private void Move(float x, float y) => Hover(x, y);

    private void PointerDown(float x, float y)
    {
        Backend.Input.PointerDown(new Vector2(x, 600 - y));
        Frames(1);
    }

    private void PointerUp(float x, float y)
    {
        Backend.Input.PointerUp(new Vector2(x, 600 - y));
        Frames(1);
    }
}
