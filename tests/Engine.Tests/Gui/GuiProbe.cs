/*
 * Draws a console-like window on each `OnGUI` pass and keeps what the controls return, so that
 * tests can read it between frames. `OnGUI` sets the skin sizes and hands `Contents` to the window
 * call, which lays out the toolbar, the list and the drag strip. The window rectangle, toggle and
 * scroll position are passed in and stored again on each pass, because that state lives here.
 */
using Engine.Core;
using Engine.Gui;

namespace Engine.Tests.Gui;

/// <summary>A console-like OnGUI user: a draggable window with a toolbar and a scrolled list, recording what each call returned.</summary>
public sealed class GuiProbe : Behaviour
{
    public Rect WindowRect { get; set; } = new(20, 20, 400, 300);

    public int Clicks { get; private set; }

    public bool Collapse { get; private set; }

    public Vector2 Scroll { get; set; }

    public int Lines { get; set; } = 50;

    public string LastTooltip { get; private set; } = string.Empty;

    public List<Rect> ButtonRects { get; } = new();

    public override void OnGUI()
    {
        // Written into the shared skin before the window is drawn, so the layout uses these sizes.
        Engine.Gui.Gui.Skin.Button.FixedHeight = 40;
        Engine.Gui.Gui.Skin.VerticalScrollbar.FixedWidth = 40;
        WindowRect = Engine.Gui.Gui.Window(123456, WindowRect, Contents, "Console");
        LastTooltip = Engine.Gui.Gui.Tooltip;
    }

    private void Contents(int id)
    {
        GuiLayout.BeginHorizontal();
        if (GuiLayout.Button(new GuiContent("Clear", "Clear the contents of the console.")))
        {
            Clicks++;
        }

        Collapse = GuiLayout.Toggle(Collapse, new GuiContent("Collapse", "Hide repeated messages."), GuiLayout.ExpandWidth(false));
        GuiLayout.EndHorizontal();
        // The returned position can differ from the one passed in, through the wheel or through
        // clamping, and must be stored or the list would not move.
        Scroll = GuiLayout.BeginScrollView(Scroll);
        for (var i = 0; i < Lines; i++)
        {
            GuiLayout.Label("line " + i);
        }

        GuiLayout.EndScrollView();
        // The strip is in window coordinates: the top 20 pixels, and far wider than the window, so
        // the full title row can be dragged.
        Engine.Gui.Gui.DragWindow(new Rect(0, 0, 10000, 20));
    }
}
