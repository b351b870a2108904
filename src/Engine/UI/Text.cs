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
    private int _fontSize = 14;
    private bool _wrap = true;
    private MeasureKey? _widthKey;
    private MeasureKey? _heightKey;
    private float _preferredWidth;
    private float _preferredHeight;

    public Text()
    {
        Color = new Color(0.196f, 0.196f, 0.196f, 1f);
        RaycastTarget = false;
    }

    /// <summary>The text shown (null reads back as empty).</summary>
    public string Content
    {
        get => _content;
        set
        {
            var text = value ?? string.Empty;
            if (!string.Equals(text, _content, StringComparison.Ordinal))
            {
                _content = text;
                Changed();
            }
        }
    }

    public int FontSize
    {
        get => _fontSize;
        set
        {
            if (value != _fontSize)
            {
                _fontSize = value;
                Changed();
            }
        }
    }

    public TextAnchor Alignment { get; set; } = TextAnchor.UpperLeft;

    public bool Wrap
    {
        get => _wrap;
        set
        {
            if (value != _wrap)
            {
                _wrap = value;
                Changed();
            }
        }
    }

    /// <summary>Width the text needs on one line per paragraph, in canvas units.</summary>
    public float PreferredWidth
    {
        get
        {
            var key = new MeasureKey(_content, _fontSize, null, Metrics);
            if (!UiSettings.IncrementalLayout || _widthKey != key)
            {
                _preferredWidth = TextLayout.Measure(_content, key.Font, _fontSize).x;
                _widthKey = key;
            }

            return _preferredWidth;
        }
    }

    /// <summary>Height the text needs at the rectangle's width, in canvas units.</summary>
    public float PreferredHeight
    {
        get
        {
            var key = new MeasureKey(_content, _fontSize, _wrap ? RectTransform.Rect.width : null, Metrics);
            if (!UiSettings.IncrementalLayout || _heightKey != key)
            {
                _preferredHeight = TextLayout.Measure(_content, key.Font, _fontSize, key.Width).y;
                _heightKey = key;
            }

            return _preferredHeight;
        }
    }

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

    // A text sized by a fitter changes the layout; any other text only needs drawing again.
    private void Changed()
    {
        if (_gameObject is { } go && go.GetComponent<ContentSizeFitter>() is not null)
        {
            LayoutChanged();
        }
    }

    private readonly record struct MeasureKey(string Content, int FontSize, float? Width, IFontMetrics Font);

    private readonly record struct LayoutKey(string Content, float Size, Rect Box, TextAnchor Alignment, bool Wrap, IFontMetrics Font);
}
