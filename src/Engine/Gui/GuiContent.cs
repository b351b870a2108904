namespace Engine.Gui;

/// <summary>A control's text with an optional tooltip (shown through <see cref="Gui.Tooltip"/> while the pointer is over it).</summary>
public sealed record GuiContent(string Text, string Tooltip = "")
{
    public static implicit operator GuiContent(string text) => new(text ?? string.Empty);
}
