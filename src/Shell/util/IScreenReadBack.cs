using Engine.Rendering;

/// <summary>
/// Reads the finished frame back from the screen for <see cref="CaptureScreenshotMgr"/>. The
/// engine's renderer provides the real one; until a backend can read its screen back, the
/// default reports the running backend's screen size and an opaque black frame.
/// </summary>
public interface IScreenReadBack
{
    /// <summary>Screen width in pixels as the engine reports it now.</summary>
    int Width { get; }

    /// <summary>Screen height in pixels as the engine reports it now.</summary>
    int Height { get; }

    /// <summary>Copies the screen rectangle (x, y, width, height) into <paramref name="target"/> at (destX, destY).</summary>
    void ReadPixels(Texture2D target, int x, int y, int width, int height, int destX, int destY);
}
