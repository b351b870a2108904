using Engine.Core;
using Engine.Assets;

namespace Engine.Rendering;

/// <summary>A rectangle of a texture with a pivot: what an image widget draws.</summary>
public sealed class Sprite : Asset
{
    private Sprite(string name, Texture2D texture, Rect rect, Vector2 pivot, float pixelsPerUnit)
        : base(name)
    {
        Texture = texture;
        Rect = rect;
        Pivot = pivot;
        PixelsPerUnit = pixelsPerUnit;
    }

    public Texture2D Texture { get; }

    /// <summary>The sprite's area of <see cref="Texture"/> in pixels, origin at the texture's bottom-left.</summary>
    public Rect Rect { get; }

    /// <summary>The pivot as a fraction of <see cref="Rect"/> (0.5, 0.5 is the centre).</summary>
    public Vector2 Pivot { get; }

    public float PixelsPerUnit { get; }

    /// <summary>Makes a sprite; the rectangle must lie inside the texture and have a positive size.</summary>
    public static Sprite Create(string name, Texture2D texture, Rect rect, Vector2 pivot, float pixelsPerUnit = 100f)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(texture);
        if (!(rect.width > 0) || !(rect.height > 0) || rect.x < 0 || rect.y < 0 || rect.XMax > texture.Width || rect.YMax > texture.Height)
        {
            throw new ArgumentException($"Sprite rectangle {rect} does not lie inside the {texture.Width}x{texture.Height} texture.", nameof(rect));
        }

        if (!(pixelsPerUnit > 0) || float.IsInfinity(pixelsPerUnit))
        {
            throw new ArgumentOutOfRangeException(nameof(pixelsPerUnit), pixelsPerUnit, "Pixels per unit must be positive.");
        }

        return new Sprite(name, texture, rect, pivot, pixelsPerUnit);
    }

    /// <summary>A sprite over the whole texture, pivot in the centre.</summary>
    public static Sprite Create(string name, Texture2D texture) =>
        Create(name, texture, new Rect(0, 0, texture.Width, texture.Height), new Vector2(0.5f, 0.5f));

    /// <summary>A bundle's sprite owns the texture decoded for it; a sprite made over a shared texture does not.</summary>
    internal bool OwnsTexture { get; private set; }

    internal Sprite WithOwnedTexture()
    {
        OwnsTexture = true;
        return this;
    }

    protected override void ReleaseData()
    {
        if (OwnsTexture)
        {
            Texture.Destroy();
        }
    }
}
