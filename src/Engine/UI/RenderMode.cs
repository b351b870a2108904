namespace Engine.UI;

/// <summary>How a canvas is placed. Both screen modes fill the screen; with a camera, conversions between screen and canvas use it.</summary>
public enum RenderMode
{
    ScreenSpaceOverlay = 0,
    ScreenSpaceCamera = 1,
}
