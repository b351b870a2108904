using Engine.Core;
using Engine.Rendering;
using Engine.UI;

/// <summary>
/// The update screen's looks that its behaviour leaves to the scene: the bar's pictures, read from
/// the channel's "hotfixui.ab" (kept apart from the background pictures so they never join the
/// rotation), and a dark backdrop in place of a background that has no picture, which would
/// otherwise draw as a white sheet.
/// </summary>
public sealed class HotFixUISkin : Behaviour
{
    public const string BarBackgroundAsset = "bar_bg.png";
    public const string BarFillAsset = "bar_fill.png";

    /// <summary>The bar's background and fill; each keeps a sprite it already has.</summary>
    public Image? barBackground;
    public Image? barFill;

    /// <summary>The background picture.</summary>
    public RawImage? background;

    /// <summary>What the background shows while it has no picture.</summary>
    public Color emptyBackground = new(0.08f, 0.07f, 0.16f, 1f);

    private bool? _hadPicture;

    public override void Awake()
    {
        if ((barBackground == null || barBackground.Sprite != null) && (barFill == null || barFill.Sprite != null))
        {
            return;
        }

        var bundle = HotFixTextureBundle.Open(HotFixTextureBundle.UiBundleName);
        if (bundle == null)
        {
            return;
        }

        try
        {
            Dress(barBackground, bundle.Contains(BarBackgroundAsset) ? bundle.LoadAsset<Texture2D>(BarBackgroundAsset) : null);
            Dress(barFill, bundle.Contains(BarFillAsset) ? bundle.LoadAsset<Texture2D>(BarFillAsset) : null);
        }
        finally
        {
            bundle.Unload(false);
        }
    }

    public override void LateUpdate()
    {
        // Only when a picture comes or goes, so a colour someone else gives the background stays.
        var hasPicture = background != null && background.Texture != null;
        if (background != null && hasPicture != _hadPicture)
        {
            background.Color = hasPicture ? Color.White : emptyBackground;
            _hadPicture = hasPicture;
        }
    }

    private static void Dress(Image? image, Texture2D? texture)
    {
        if (image != null && image.Sprite == null && texture != null)
        {
            image.Sprite = Sprite.Create(texture.name, texture);
        }
    }
}
