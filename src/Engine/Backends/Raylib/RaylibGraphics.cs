/*
 * Draws rectangles, textures, glyphs and lines through raylib, turning each y into Height minus y.
 * Upload keeps one Uploaded entry per texture in a weak table and sends pixels again only when the
 * version or size no longer matches. When an entry is finalized, it can only queue its handle in
 * the static Orphans, which Clear and Dispose then empty. Both of those, like the drawing calls,
 * belong on the thread that owns the GL context.
 */
using System.Collections.Concurrent;
using System.Runtime.CompilerServices;
using Engine.Core;
using Engine.Rendering;
using Raylib_cs;
using Rl = Raylib_cs.Raylib;
using RlColor = Raylib_cs.Color;
using RlTexture = Raylib_cs.Texture2D;

namespace Engine.Backends.Raylib;

/// <summary>
/// Drawing through raylib. Converts the engine's y-up screen space to raylib's top-left origin.
/// Textures go to the GPU the first time they are drawn and again after their pixels change;
/// the GPU copy of a texture that is collected is freed on the next frame (on the GL thread).
/// </summary>
internal sealed unsafe class RaylibGraphics : IGraphics, IDisposable
{
    /// <summary>
    /// Static because a finalizer has no graphics instance to reach, and concurrent because
    /// finalizers run on their own thread.
    /// </summary>
    private static readonly ConcurrentQueue<RlTexture> Orphans = new();
    /// <summary>
    /// Weak keys: an entry here does not keep its texture alive, and goes once the texture is
    /// collected.
    /// </summary>
    private readonly ConditionalWeakTable<ITextureData, Uploaded> _uploads = new();
    private readonly RaylibFont _font;
    /// <summary>
    /// True between BeginScissorMode and EndScissorMode, so that End is only called for a matching
    /// Begin.
    /// </summary>
    private bool _clipping;

    public RaylibGraphics(RaylibFont font) => _font = font;

    public int Width => Rl.GetScreenWidth();

    public int Height => Rl.GetScreenHeight();

    public IFontMetrics Font => _font;

    public void Clear(Engine.Foundation.Color color)
    {
        while (Orphans.TryDequeue(out var t))
        {
            Rl.UnloadTexture(t);
        }

        Rl.ClearBackground(ToRl(color));
    }

    public void SetClip(Rect? rect)
    {
        if (_clipping)
        {
            Rl.EndScissorMode();
            _clipping = false;
        }

        if (rect is { } r)
        {
            var x = (int)MathF.Round(r.XMin);
            // The top edge in y-up space becomes the distance from the top of the screen: with
            // Height 600 and YMax 150, y is 450. Negative sizes are clamped to 0 below.
            var y = (int)MathF.Round(Height - r.YMax);
            Rl.BeginScissorMode(x, y, Math.Max(0, (int)MathF.Round(r.width)), Math.Max(0, (int)MathF.Round(r.height)));
            _clipping = true;
        }
    }

    public void FillRect(Rect rect, Engine.Foundation.Color color) =>
        Rl.DrawRectangleRec(new Rectangle(rect.x, Height - rect.YMax, rect.width, rect.height), ToRl(color));

    public void DrawTexture(ITextureData texture, Rect uv, Rect dest, Engine.Foundation.Color tint)
    {
        ArgumentNullException.ThrowIfNull(texture);
        var gpu = Upload(texture);
        var tw = texture.Width;
        var th = texture.Height;
        // Texture rows count from the top while v counts from the bottom. With th 64, uv.YMax 0.75
        // and uv.height 0.25, the source starts at row 16 and is 16 rows tall.
        var source = new Rectangle(uv.x * tw, (1f - uv.YMax) * th, uv.width * tw, uv.height * th);
        var target = new Rectangle(dest.x, Height - dest.YMax, dest.width, dest.height);
        Rl.DrawTexturePro(gpu, source, target, System.Numerics.Vector2.Zero, 0f, ToRl(tint));
    }

    public void DrawGlyph(int codepoint, Rect cell, float fontSize, Engine.Foundation.Color color) =>
        _font.Draw(codepoint, cell, fontSize, ToRl(color), Height);

    public void DrawLine(Vector2 from, Vector2 to, Engine.Foundation.Color color) =>
        Rl.DrawLineEx(new System.Numerics.Vector2(from.x, Height - from.y), new System.Numerics.Vector2(to.x, Height - to.y), 1f, ToRl(color));

    public byte[] ReadScreenRgb(out int width, out int height)
    {
        // raylib batches draw calls until the end of the frame; reading first would see only the clear.
        Rlgl.DrawRenderBatchActive();
        var image = Rl.LoadImageFromScreen();
        try
        {
            // Three bytes per pixel, to match the buffer size below: a 4 by 2 screen gives 24
            // bytes.
            Rl.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8);
            width = image.Width;
            height = image.Height;
            var bytes = new byte[width * height * 3];
            // The pixels lie in native memory that the finally block frees, so they are copied out
            // first.
            new ReadOnlySpan<byte>(image.Data, bytes.Length).CopyTo(bytes);
            return bytes;
        }
        finally
        {
            Rl.UnloadImage(image);
        }
    }

    public void Dispose()
    {
        while (Orphans.TryDequeue(out var t))
        {
            Rl.UnloadTexture(t);
        }

        foreach (var (_, up) in _uploads)
        {
            // Release also zeroes the handle, so the entry's finalizer later finds nothing to
            // queue.
            up.Release();
        }

        _uploads.Clear();
        _font.Dispose();
    }

    private static RlColor ToRl(Engine.Foundation.Color color)
    {
        var (r, g, b, a) = color.ToBytes();
        return new RlColor(r, g, b, a);
    }

    private RlTexture Upload(ITextureData texture)
    {
        var up = _uploads.GetValue(texture, static _ => new Uploaded());
        // The Id test forces the first upload even when the texture's version is 0, the value a
        // new entry starts with.
        if (up.Version == texture.Version && up.Texture.Id != 0)
        {
            return up.Texture;
        }

        var pixels = texture.Pixels;
        fixed (byte* p = pixels)
        {
            // An unchanged size lets the pixels be rewritten in place; a new size needs a new GPU
            // texture, and the old one is released first.
            if (up.Texture.Id != 0 && up.Texture.Width == texture.Width && up.Texture.Height == texture.Height)
            {
                Rl.UpdateTexture(up.Texture, p);
            }
            else
            {
                up.Release();
                // The image only borrows the pinned pixels for the upload, so it must not be
                // passed to UnloadImage, which would free managed memory.
                var image = new Image
                {
                    Data = p,
                    Width = texture.Width,
                    Height = texture.Height,
                    Mipmaps = 1,
                    Format = PixelFormat.UncompressedR8G8B8A8,
                };
                up.Texture = Rl.LoadTextureFromImage(image);
                Rl.SetTextureFilter(up.Texture, TextureFilter.Bilinear);
            }
        }

        up.Version = texture.Version;
        return up.Texture;
    }

    private sealed class Uploaded
    {
        public RlTexture Texture;
        public long Version;

        ~Uploaded()
        {
            if (Texture.Id != 0)
            {
                Orphans.Enqueue(Texture);
            }
        }

        public void Release()
        {
            if (Texture.Id != 0)
            {
                Rl.UnloadTexture(Texture);
                Texture = default;
            }
        }
    }
}
