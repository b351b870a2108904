/*
 * Draws a sprite, or a flat colour when none is set, into the object's screen rectangle. OnDraw
 * starts from the full rectangle and the sprite's part of the texture, fits the rectangle to the
 * sprite's aspect if asked, then cuts both for a filled image before drawing. The order matters:
 * the cut works on the fitted rectangle, so a half fill shows half of the visible picture.
 */
using Engine.Backends;
using Engine.Core;
using Engine.Rendering;

namespace Engine.UI;

/// <summary>
/// A sprite (or, without one, a plain rectangle of <see cref="Graphic.Color"/>). As
/// <see cref="ImageType.Filled"/> it shows only <see cref="FillAmount"/> of itself, cut along
/// <see cref="FillMethod"/> from <see cref="FillOrigin"/> (0: left or bottom, 1: right or top): a progress bar.
/// </summary>
public class Image : Graphic
{
    private float _fillAmount = 1f;

    public Sprite? Sprite { get; set; }

    public ImageType Type { get; set; } = ImageType.Simple;

    public FillMethod FillMethod { get; set; } = FillMethod.Horizontal;

    /// <summary>
    /// Only 1 selects the far end; any other value cuts as 0 does.
    /// </summary>
    public int FillOrigin { get; set; }

    /// <summary>0–1 (values outside are clamped).</summary>
    public float FillAmount
    {
        get => _fillAmount;
        // Math.Clamp passes NaN through, so NaN becomes 0 first and the field stays within 0–1.
        set => _fillAmount = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    public bool PreserveAspect { get; set; }

    /// <summary>Resizes the rectangle to the sprite's pixel size.</summary>
    public void SetNativeSize()
    {
        if (Sprite is { } s)
        {
            RectTransform.SizeDelta = s.Rect.Size;
        }
    }

    protected internal override void OnDraw(IGraphics graphics, float groupAlpha)
    {
        var color = DrawnColor(groupAlpha);
        if (color.a <= 0f)
        {
            return;
        }

        var dest = ScreenRect;
        var uv = new Rect(0f, 0f, 1f, 1f);
        if (Sprite is { } sprite)
        {
            var tex = sprite.Texture;
            // Pixels become shares of the texture: a sprite 64 wide at x 128 in a texture 256 wide
            // gives uv x 0.5 and width 0.25.
            uv = new Rect(sprite.Rect.x / tex.Width, sprite.Rect.y / tex.Height, sprite.Rect.width / tex.Width, sprite.Rect.height / tex.Height);
            if (PreserveAspect && sprite.Rect.height > 0f && dest.height > 0f)
            {
                dest = FitAspect(dest, sprite.Rect.width / sprite.Rect.height);
            }
        }

        if (Type == ImageType.Filled)
        {
            (dest, uv) = Cut(dest, uv);
            if (dest.width <= 0f || dest.height <= 0f)
            {
                return;
            }
        }

        if (Sprite is { } s)
        {
            graphics.DrawTexture(s.Texture, uv, dest, color);
        }
        else
        {
            graphics.FillRect(dest, color);
        }
    }

    /// <summary>
    /// Cuts rectangle and uv by the same share, so the picture is cropped, not squeezed. A fill of
    /// 0.25 from the right leaves x 250 to 300 of a rectangle at x 100 that is 200 wide.
    /// </summary>
    private (Rect Dest, Rect Uv) Cut(Rect dest, Rect uv)
    {
        var f = _fillAmount;
        var fromEnd = FillOrigin == 1;
        if (FillMethod == FillMethod.Vertical)
        {
            var h = dest.height * f;
            var uh = uv.height * f;
            return fromEnd
                ? (new Rect(dest.x, dest.YMax - h, dest.width, h), new Rect(uv.x, uv.YMax - uh, uv.width, uh))
                : (new Rect(dest.x, dest.y, dest.width, h), new Rect(uv.x, uv.y, uv.width, uh));
        }

        var w = dest.width * f;
        var uw = uv.width * f;
        return fromEnd
            ? (new Rect(dest.XMax - w, dest.y, w, dest.height), new Rect(uv.XMax - uw, uv.y, uw, uv.height))
            : (new Rect(dest.x, dest.y, w, dest.height), new Rect(uv.x, uv.y, uw, uv.height));
    }

    /// <summary>
    /// Centres the largest rectangle of this width-to-height ratio in dest: with aspect 1, 200 by
    /// 100 becomes 100 by 100, moved 50 right.
    /// </summary>
    private static Rect FitAspect(Rect dest, float aspect)
    {
        if (dest.width / dest.height > aspect)
        {
            var w = dest.height * aspect;
            return new Rect(dest.x + ((dest.width - w) / 2f), dest.y, w, dest.height);
        }

        var h = dest.width / aspect;
        return new Rect(dest.x, dest.y + ((dest.height - h) / 2f), dest.width, h);
    }
}
