using Engine.Core;
using Engine.Gui;

/// <summary>The few immediate-mode GUI calls the readouts make.</summary>
internal static class DiagnosticsGui
{
    /// <summary>A label; <paramref name="style"/> null uses the shared skin's label style.</summary>
    public static void Label(Rect rect, string text, GuiStyle? style) => Gui.Label(rect, text, style);
}
