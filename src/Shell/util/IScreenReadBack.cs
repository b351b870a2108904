using Engine.Rendering;

/// <summary>
/// Reads the finished frame back from the screen for <see cref="CaptureScreenshotMgr"/>;
/// <see cref="EngineScreenReadBack"/> is the engine's, tests and tools may put their own in.
/// </summary>
public interface IScreenReadBack
{
    /// <summary>Screen width in pixels as the engine reports it now.</summary>
    int Width { get; }

    /// <summary>Screen height in pixels as the engine reports it now.</summary>
    int Height { get; }

    /// <summary>Copies the screen rectangle (x, y, width, height) into <paramref name="target"/> at (destX, destY), both with the origin at the bottom left.</summary>
    void ReadPixels(Texture2D target, int x, int y, int width, int height, int destX, int destY);
}
