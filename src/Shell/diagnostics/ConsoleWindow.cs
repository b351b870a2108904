/*
 * Draws the log console's window but keeps none of its state: Console4Build passes in its
 * rectangle and stores the one Draw returns, so a drag lasts. The window callback reads and writes
 * the collapse flag, scroll position and messages through that console.
 */
using Engine.Core;
using Engine.Gui;
using Engine.Rendering;

/// <summary>Draws the console's window with the immediate-mode GUI.</summary>
internal static class ConsoleWindow
{
    public const int WindowId = 123456;
    public const string Title = "Console";
    public const float ButtonHeight = 40f;
    public const float ScrollBarWidth = 40f;
    public const int FontSize = 26;
    public const float DragStripHeight = 20f;

    private static readonly GuiContent ClearLabel = new("Clear", "Clear the contents of the console.");
    private static readonly GuiContent CollapseLabel = new("Collapse", "Hide repeated messages.");

    public static (float Width, float Height) ScreenSize() => (Screen.Width, Screen.Height);

    public static Rect Draw(Console4Build console, Rect windowRect) =>
        Gui.Window(WindowId, windowRect, _ => DrawContents(console, windowRect.width), Title);

    private static void DrawContents(Console4Build console, float width)
    {
        // On the shared skin on purpose: every GUI drawn after the console uses these sizes too.
        var skin = Gui.Skin;
        skin.Button.FixedHeight = ButtonHeight;
        skin.VerticalScrollbar.FixedWidth = ScrollBarWidth;
        skin.Label.FontSize = FontSize;

        GuiLayout.BeginHorizontal();
        if (GuiLayout.Button(ClearLabel))
        {
            console.Clear();
        }

        // Set before the list is built, so ShownLogs below already follows the new value in this
        // pass.
        console.IsCollapse = GuiLayout.Toggle(console.IsCollapse, CollapseLabel, GuiLayout.ExpandWidth(false));
        GuiLayout.EndHorizontal();

        console.ScrollPosition = GuiLayout.BeginScrollView(console.ScrollPosition);
        // ShownLogs returns a list built from a copy taken under the console's lock, so other
        // threads can log while this loop runs.
        foreach (var log in console.ShownLogs())
        {
            Gui.ContentColor = console.ColorOf(log.Type);
            GuiLayout.Label(log.Message);
        }

        GuiLayout.EndScrollView();
        // The tint is shared GUI state; without this reset the last message's colour would carry
        // over to whatever is drawn next.
        Gui.ContentColor = Color.White;
        Gui.DragWindow(new Rect(0f, 0f, width, DragStripHeight));
    }
}
