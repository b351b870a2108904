using Engine.Rendering;

/// <summary>
/// The default <see cref="IScreenReadBack"/>: the engine's screen size and what the running
/// backend has drawn so far this frame (the headless backend's software framebuffer included).
/// </summary>
public sealed class EngineScreenReadBack : IScreenReadBack
{
    public int Width => Screen.Width;

    public int Height => Screen.Height;

    /// <summary>
    /// Screen and texture coordinates have their origin at the bottom left. Parts of the rectangle
    /// outside the screen or the texture are skipped: the texture keeps its pixels there.
    /// </summary>
    /// <exception cref="InvalidOperationException">No engine loop with an open screen is running.</exception>
    public void ReadPixels(Texture2D target, int x, int y, int width, int height, int destX, int destY)
    {
        ArgumentNullException.ThrowIfNull(target);
        var graphics = Renderer.Graphics ?? throw new InvalidOperationException("There is no screen to read back.");
        var rgb = graphics.ReadScreenRgb(out var screenWidth, out var screenHeight);
        var pixels = target.GetPixels32();
        for (var row = 0; row < height; row++)
        {
            int sy = y + row, ty = destY + row;
            if (sy < 0 || sy >= screenHeight || ty < 0 || ty >= target.Height)
            {
                continue;
            }

            // Both buffers hold their top row first.
            var screenRow = (screenHeight - 1 - sy) * screenWidth;
            var textureRow = (target.Height - 1 - ty) * target.Width;
            for (var col = 0; col < width; col++)
            {
                int sx = x + col, tx = destX + col;
                if (sx < 0 || sx >= screenWidth || tx < 0 || tx >= target.Width)
                {
                    continue;
                }

                var s = (screenRow + sx) * 3;
                var d = (textureRow + tx) * 4;
                pixels[d] = rgb[s];
                pixels[d + 1] = rgb[s + 1];
                pixels[d + 2] = rgb[s + 2];
                pixels[d + 3] = 255;
            }
        }

        target.SetPixels32(pixels);
    }
}
