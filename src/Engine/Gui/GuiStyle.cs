using Engine.Core;
using Engine.Rendering;

namespace Engine.Gui;

/// <summary>How an immediate-mode control looks: font size, text colour, fixed sizes (0: automatic), background, alignment.</summary>
public sealed class GuiStyle
{
    public GuiStyle()
    {
    }

    public GuiStyle(GuiStyle other)
    {
        ArgumentNullException.ThrowIfNull(other);
        FontSize = other.FontSize;
        TextColor = other.TextColor;
        Background = other.Background;
        FixedHeight = other.FixedHeight;
        FixedWidth = other.FixedWidth;
        Alignment = other.Alignment;
        Padding = other.Padding;
        WordWrap = other.WordWrap;
    }

    /// <summary>Pixels; 0 takes the skin's default of 14.</summary>
    public int FontSize { get; set; }

    public Color TextColor { get; set; } = Color.White;

    /// <summary>Fill behind the control; fully transparent draws none.</summary>
    public Color Background { get; set; } = Color.Clear;

    public float FixedHeight { get; set; }

    public float FixedWidth { get; set; }

    public TextAnchor Alignment { get; set; } = TextAnchor.UpperLeft;

    /// <summary>Space between the control's edge and its text, on each side.</summary>
    public float Padding { get; set; } = 4f;

    public bool WordWrap { get; set; }

    internal int EffectiveFontSize => FontSize > 0 ? FontSize : 14;
}
