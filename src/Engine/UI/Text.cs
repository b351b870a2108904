using Engine.Backends;
using Engine.Backends.Headless;
using Engine.Core;
using Engine.Rendering;

namespace Engine.UI;

/// <summary>
/// A text label (UTF-8 strings, Chinese included) drawn in the rectangle with the screen's
/// font. Font size is in canvas units; <see cref="Wrap"/> breaks lines at the rectangle's width.
/// </summary>
public sealed class Text : Graphic, ILayoutElement
{
    private string _content = string.Empty;
    private List<GlyphPlacement>? _layout;
    private LayoutKey _layoutKey;

    public Text()
    {
        Color = new Color(0.196f, 0.196f, 0.196f, 1f);
        RaycastTarget = false;
    }

    /// <summary>The text shown (null reads back as empty).</summary>
    public string Content
    {
        get => _content;
        set => _content = value ?? string.Empty;
    }

    public int FontSize { get; set; } = 14;

    public TextAnchor Alignment { get; set; } = TextAnchor.UpperLeft;

    public bool Wrap { get; set; } = true;

    /// <summary>Width the text needs on one line per paragraph, in canvas units.</summary>
    public float PreferredWidth => TextLayout.Measure(_content, Metrics, FontSize).x;

    /// <summary>Height the text needs at the rectangle's width, in canvas units.</summary>
    public float PreferredHeight => TextLayout.Measure(_content, Metrics, FontSize, Wrap ? RectTransform.Rect.width : null).y;

    private static IFontMetrics Metrics => Renderer.Graphics?.Font ?? FixedAdvanceFont.Instance;

    protected internal override void OnDraw(IGraphics graphics, float groupAlpha)
    {
        var color = DrawnColor(groupAlpha);
        if (color.a <= 0f || _content.Length == 0)
        {
            return;
        }

        var dest = ScreenRect;
        var local = RectTransform.Rect;
        var scale = local.height > 0f ? dest.height / local.height : Transform.LossyScale.y;
        var size = FontSize * scale;
        var key = new LayoutKey(_content, size, dest, Alignment, Wrap, graphics.Font);
        if (_layout is null || _layoutKey != key)
        {
            // Laid out again only when something that moves a glyph changed.
            _layout = TextLayout.Layout(_content, graphics.Font, size, dest, Alignment, Wrap);
            _layoutKey = key;
        }

        foreach (var glyph in _layout)
        {
            graphics.DrawGlyph(glyph.Codepoint, glyph.Cell, size, color);
        }
    }

    private readonly record struct LayoutKey(string Content, float Size, Rect Box, TextAnchor Alignment, bool Wrap, IFontMetrics Font);
}
