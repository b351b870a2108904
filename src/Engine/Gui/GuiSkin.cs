using Engine.Core;
using Engine.Rendering;

namespace Engine.Gui;

/// <summary>The styles every immediate-mode control uses unless given its own; shared by all GUI code (<see cref="Gui.Skin"/>).</summary>
public sealed class GuiSkin
{
    public GuiStyle Label { get; set; } = new() { Padding = 2f, WordWrap = true };

    public GuiStyle Button { get; set; } = new() { Background = new Color(0.3f, 0.3f, 0.33f, 1f), Alignment = TextAnchor.MiddleCenter, FixedHeight = 0f };

    public GuiStyle Toggle { get; set; } = new() { Alignment = TextAnchor.MiddleLeft };

    public GuiStyle Window { get; set; } = new() { Background = new Color(0.12f, 0.12f, 0.14f, 0.94f), Alignment = TextAnchor.UpperCenter };

    public GuiStyle Box { get; set; } = new() { Background = new Color(0.2f, 0.2f, 0.22f, 0.8f), Alignment = TextAnchor.UpperCenter };

    /// <summary>The scroll bar's track; its <see cref="GuiStyle.FixedWidth"/> is the bar's width.</summary>
    public GuiStyle VerticalScrollbar { get; set; } = new() { Background = new Color(0.18f, 0.18f, 0.2f, 1f), FixedWidth = 15f };

    public GuiStyle VerticalScrollbarThumb { get; set; } = new() { Background = new Color(0.45f, 0.45f, 0.5f, 1f) };

    /// <summary>Height of a window's title strip (and of its default drag strip).</summary>
    public float WindowTitleHeight { get; set; } = 20f;
}
