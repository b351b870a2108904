using Engine.Backends;
using Engine.Core;
using Engine.Rendering;

namespace Engine.UI;

/// <summary>A texture drawn into the rectangle; <see cref="UvRect"/> picks the part of it (0–1, origin bottom left).</summary>
public sealed class RawImage : Graphic
{
    public Texture2D? Texture { get; set; }

    public Rect UvRect { get; set; } = new(0f, 0f, 1f, 1f);

    protected internal override void OnDraw(IGraphics graphics, float groupAlpha)
    {
        var color = DrawnColor(groupAlpha);
        if (color.a <= 0f)
        {
            return;
        }

        if (Texture is { } texture)
        {
            graphics.DrawTexture(texture, UvRect, ScreenRect, color);
        }
        else
        {
            graphics.FillRect(ScreenRect, color);
        }
    }
}
