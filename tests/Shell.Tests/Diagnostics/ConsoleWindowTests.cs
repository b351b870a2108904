/*
 * Drives the console's window with simulated pointer input and reads back its position, its
 * messages and the pixels it draws. The constructor opens the console, so each test starts with a
 * visible window at (20, 20). Press, Move and Release convert a GUI point to the backend's
 * coordinates, queue the input and run one frame. The skin and content colour are shared static
 * state, which Cleanup resets before the world ends.
 */
using Engine.Core;
using Engine.Gui;
using Engine.Input;
using Engine.Platform;
using Shell.Tests.Diagnostics.Infrastructure;

namespace Shell.Tests.Diagnostics;

/// <summary>The console's window on the headless backend (800×600); GUI points are from the top left.</summary>
public sealed class ConsoleWindowTests : HeadlessWorld
{
    private readonly Console4Build _console;

    public ConsoleWindowTests()
    {
        _console = new GameObject("Console").AddComponent<Console4Build>();
        Backend.Input.TapKey(KeyCode.Escape);
        Frames(1);
    }

    [Fact]
    public void DraggingTheTopStripMovesTheWindow()
    {
        // The point is 10 below the window's top edge, inside the strip. The pointer then travels
        // (50, 50), which takes the corner from (20, 20) to (70, 70).
        Press(new Vector2(300, 30));
        Move(new Vector2(350, 80));
        Release(new Vector2(350, 80));

        Assert.Equal(new Rect(70, 70, 760, 560), _console.WindowRect);
    }

    [Fact]
    public void PressingBelowTheStripDoesNotMoveTheWindow()
    {
        // This point is 280 below the window's top edge, so the same movement must leave the
        // window where it was.
        Press(new Vector2(400, 300));
        Move(new Vector2(450, 350));
        Release(new Vector2(450, 350));

        Assert.Equal(new Rect(20, 20, 760, 560), _console.WindowRect);
    }

    [Fact]
    public void ClearButtonEmptiesTheConsole()
    {
        Log.Info("one");
        Log.Info("two");

        // The point is 14 right of and 40 below the window's corner, so a change to the layout or
        // the button sizes can move the button away from it.
        Press(new Vector2(34, 60));
        Release(new Vector2(34, 60));

        Assert.Empty(_console.CatchedLogs());
    }

    [Fact]
    public void ConsoleSizesApplyToTheSharedSkin()
    {
        Assert.Equal(40f, Gui.Skin.Button.FixedHeight);
        Assert.Equal(40f, Gui.Skin.VerticalScrollbar.FixedWidth);
        Assert.Equal(26, Gui.Skin.Label.FontSize);
        Assert.Equal(Color.White, Gui.ContentColor);
    }

    [Fact]
    public void ErrorLinesAreDrawnInRed()
    {
        Log.Write(LogType.Error, "ERROR ERROR ERROR ERROR", "trace");
        Frames(1);

        Assert.True(CountPixels(p => p.r > 0.8f && p.g < 0.3f && p.b < 0.3f) > 0);
    }

    [Fact]
    public void HiddenConsoleDrawsNothing()
    {
        Log.Write(LogType.Error, "ERROR ERROR ERROR ERROR", "trace");
        // The constructor's tap opened the console, so this second one closes it.
        Backend.Input.TapKey(KeyCode.Escape);
        Frames(1);

        Assert.Equal(0, CountPixels(p => p.r > 0.8f && p.g < 0.3f && p.b < 0.3f));
    }

    /// <summary>
    /// Without this, the enlarged sizes would carry over into later tests that draw with the shared
    /// skin.
    /// </summary>
    protected override void Cleanup()
    {
        Gui.Skin = new GuiSkin();
        Gui.ContentColor = Color.White;
    }

    /// <summary>
    /// Samples every second pixel in both directions, a quarter of the screen, so the result tells
    /// some from none but is not a full pixel count.
    /// </summary>
    private int CountPixels(Func<Color, bool> match)
    {
        var count = 0;
        var screen = Backend.Software;
        for (var y = 0; y < screen.Height; y += 2)
        {
            for (var x = 0; x < screen.Width; x += 2)
            {
                if (match(screen.GetPixel(x, y)))
                {
                    count++;
                }
            }
        }

        return count;
    }

    // The backend's pointer counts y from the bottom.
    private static Vector2 Screen(Vector2 gui) => new(gui.x, 600 - gui.y);

    /// <summary>
    /// Each pointer step gets its own frame, so the window sees press, move and release one after
    /// another. GUI point (34, 60) reaches the backend as (34, 540).
    /// </summary>
    private void Press(Vector2 gui)
    {
        Backend.Input.PointerDown(Screen(gui));
        Frames(1);
    }

    private void Move(Vector2 gui)
    {
        Backend.Input.MovePointer(Screen(gui));
        Frames(1);
    }

    private void Release(Vector2 gui)
    {
        Backend.Input.PointerUp(Screen(gui));
        Frames(1);
    }
}
