using Engine.Loop;
using Engine.Rendering;

/// <summary>
/// The default <see cref="IScreenReadBack"/>: the screen size of the running engine loop's backend.
/// No backend can hand its pixels back yet (the headless one draws nothing), so the frame reads as
/// opaque black of that size.
/// </summary>
public sealed class BackendScreenReadBack : IScreenReadBack
{
    public int Width => EngineLoop.Current?.Backend.ScreenWidth ?? 0;

    public int Height => EngineLoop.Current?.Backend.ScreenHeight ?? 0;

    public void ReadPixels(Texture2D target, int x, int y, int width, int height, int destX, int destY)
    {
        ArgumentNullException.ThrowIfNull(target);
        if (width <= 0 || height <= 0 || destX < 0 || destY < 0 || destX + width > target.Width || destY + height > target.Height)
        {
            throw new ArgumentOutOfRangeException(nameof(width), $"Rectangle {width}x{height} at ({destX}, {destY}) does not fit a {target.Width}x{target.Height} texture.");
        }

        var pixels = target.GetPixels32();
        for (var row = destY; row < destY + height; row++)
        {
            var span = pixels.AsSpan(((row * target.Width) + destX) * 4, width * 4);
            for (var i = 0; i < span.Length; i += 4)
            {
                span[i] = 0;
                span[i + 1] = 0;
                span[i + 2] = 0;
                span[i + 3] = 255;
            }
        }

        target.SetPixels32(pixels);
    }
}
