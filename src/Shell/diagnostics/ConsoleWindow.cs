using Engine.Core;
using Engine.Loop;

/// <summary>Draws the console's window with the immediate-mode GUI.</summary>
internal static class ConsoleWindow
{
    public static (float Width, float Height) ScreenSize()
    {
        var backend = EngineLoop.Current?.Backend;
        return backend is null ? (1280f, 720f) : (backend.ScreenWidth, backend.ScreenHeight);
    }

    public static Rect Draw(Console4Build console, Rect windowRect, ref Vector2 scrollPosition, ref bool collapse)
    {
        // Drawn once the immediate-mode GUI is available in the engine.
        return windowRect;
    }
}
