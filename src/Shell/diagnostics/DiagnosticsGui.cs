using Engine.Core;

/// <summary>The few immediate-mode GUI calls the readouts make.</summary>
internal static class DiagnosticsGui
{
    /// <summary>A label; <paramref name="fontSize"/> null keeps the shared skin's size.</summary>
    public static void Label(Rect rect, string text, int? fontSize)
    {
        // Drawn once the immediate-mode GUI is available in the engine.
    }
}
