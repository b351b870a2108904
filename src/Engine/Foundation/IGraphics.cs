namespace Engine.Foundation;

/// <summary>
/// The drawing side of a backend. Every coordinate is in screen pixels with the origin at the
/// bottom left and y up (the space of pointer input and of overlay canvases); a backend whose
/// own origin is the top left converts. Colours arrive unclamped and are clamped here.
/// </summary>
public interface IGraphics
{
    int Width { get; }

    int Height { get; }

    /// <summary>The font every text is measured and drawn with.</summary>
    IFontMetrics Font { get; }

    /// <summary>Fills the whole screen (the first thing a frame draws).</summary>
    void Clear(Color color);

    /// <summary>Limits drawing to <paramref name="rect"/> until the next call; null removes the limit.</summary>
    void SetClip(Rect? rect);

    void FillRect(Rect rect, Color color);

    /// <summary>Draws the part <paramref name="uv"/> (0–1, origin at the texture's bottom left) of the texture into <paramref name="dest"/>, tinted.</summary>
    void DrawTexture(ITextureData texture, Rect uv, Rect dest, Color tint);

    /// <summary>Draws one glyph in its cell: <paramref name="cell"/> spans the glyph's advance and the line height, bottom at the line's bottom.</summary>
    void DrawGlyph(int codepoint, Rect cell, float fontSize, Color color);

    void DrawLine(Vector2 from, Vector2 to, Color color);

    /// <summary>The pixels drawn so far this frame as 24-bit RGB, top row first.</summary>
    byte[] ReadScreenRgb(out int width, out int height);
}
