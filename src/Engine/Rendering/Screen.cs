using Engine.Loop;

namespace Engine.Rendering;

/// <summary>The size of the screen (the window's drawing area) in pixels.</summary>
public static class Screen
{
    public static int Width => EngineLoop.Current?.Backend.ScreenWidth ?? 0;

    public static int Height => EngineLoop.Current?.Backend.ScreenHeight ?? 0;

    /// <summary>Dots per inch as desktops report it (a fixed 96: no backend measures it).</summary>
    public static float Dpi => 96f;
}
