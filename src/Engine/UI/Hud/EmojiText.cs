using System.Text;
using Engine.Foundation;

namespace Engine.UI.Hud;

/// <summary>
/// A text label with inline emojis: "[name]" for a name of <see cref="Atlas"/> is drawn as that
/// sprite of the sheet, as wide as the line is high times the sprite's aspect, and laid out, wrapped
/// and aligned as one character of the text. Brackets around anything else are plain text. Emojis
/// keep their own colours (faded with the label); the rest is drawn in the graphic's colour.
/// </summary>
public sealed class EmojiText : Graphic
{
    // Emojis stand in the layout as code points of a private-use plane no font draws.
    internal const int FirstPlaceholder = 0xF0000;

    private string _content = string.Empty;
    private EmojiAtlas? _atlas;
    private int _atlasCount = -1;
    private Parsed? _parsed;
    private List<GlyphPlacement>? _layout;
    private (string Text, float Size, Rect Box, TextAnchor Alignment, bool Wrap, IFontMetrics Font)? _layoutKey;

    public EmojiText()
    {
        Color = new Color(0.196f, 0.196f, 0.196f, 1f);
        RaycastTarget = false;
    }

    public string Content
    {
        get => _content;
        set
        {
            var text = value ?? string.Empty;
            if (!string.Equals(text, _content, StringComparison.Ordinal))
            {
                _content = text;
                _parsed = null;
            }
        }
    }

    public EmojiAtlas? Atlas
    {
        get => _atlas;
        set
        {
            _atlas = value;
            _parsed = null;
        }
    }

    public int FontSize { get; set; } = 14;

    public TextAnchor Alignment { get; set; } = TextAnchor.UpperLeft;

    public bool Wrap { get; set; } = true;

    /// <summary>The emojis where they were last drawn: name and screen rectangle, in reading order.</summary>
    public IReadOnlyList<(string Name, Rect Rect)> DrawnEmojis { get; private set; } = [];

    /// <summary>The text without its emojis, as a screen reader or a log would want it.</summary>
    public string PlainText => string.Concat(Parse().Text.EnumerateRunes().Where(r => r.Value < FirstPlaceholder).Select(r => r.ToString()));

    protected internal override void OnDraw(IGraphics graphics, float groupAlpha)
    {
        var color = DrawnColor(groupAlpha);
        var parsed = Parse();
        if (color.a <= 0f || parsed.Text.Length == 0)
        {
            DrawnEmojis = [];
            return;
        }

        var dest = ScreenRect;
        var local = RectTransform.Rect;
        var scale = local.height > 0f ? dest.height / local.height : Transform.LossyScale.y;
        var size = FontSize * scale;
        var font = new EmojiMetrics(graphics.Font, parsed.Emojis);
        var key = (parsed.Text, size, dest, Alignment, Wrap, graphics.Font);
        if (_layout is null || _layoutKey != key)
        {
            _layout = TextLayout.Layout(parsed.Text, font, size, dest, Alignment, Wrap);
            _layoutKey = key;
        }

        // Emojis are tinted only by the fading of the label and its groups.
        var emojiTint = new Color(1f, 1f, 1f, color.a);
        var drawn = new List<(string, Rect)>();
        foreach (var glyph in _layout)
        {
            var index = glyph.Codepoint - FirstPlaceholder;
            if (index < 0 || index >= parsed.Emojis.Count)
            {
                graphics.DrawGlyph(glyph.Codepoint, glyph.Cell, size, color);
                continue;
            }

            var (name, rect) = parsed.Emojis[index];
            var sheet = _atlas!.Sheet;
            var uv = new Rect(rect.x / sheet.Width, rect.y / sheet.Height, rect.width / sheet.Width, rect.height / sheet.Height);
            graphics.DrawTexture(sheet, uv, glyph.Cell, emojiTint);
            drawn.Add((name, glyph.Cell));
        }

        DrawnEmojis = drawn;
    }

    private Parsed Parse()
    {
        var atlasCount = _atlas?.Count ?? -1;
        if (_parsed is { } p && atlasCount == _atlasCount)
        {
            return p;
        }

        _atlasCount = atlasCount;
        var emojis = new List<(string, Rect)>();
        var indexOf = new Dictionary<string, int>(StringComparer.Ordinal);
        var text = new StringBuilder(_content.Length);
        var i = 0;
        while (i < _content.Length)
        {
            var open = _content.IndexOf('[', i);
            if (open < 0 || _atlas is null)
            {
                text.Append(_content, i, _content.Length - i);
                break;
            }

            text.Append(_content, i, open - i);
            var close = _content.IndexOf(']', open + 1);
            var length = close - open - 1;
            if (close > 0 && length is > 0 and <= EmojiAtlas.MaxNameLength
                && _atlas.TryGetRect(_content.Substring(open + 1, length), out var rect))
            {
                var name = _content.Substring(open + 1, length);
                if (!indexOf.TryGetValue(name, out var index))
                {
                    index = emojis.Count;
                    indexOf[name] = index;
                    emojis.Add((name, rect));
                }

                text.Append(char.ConvertFromUtf32(FirstPlaceholder + index));
                i = close + 1;
            }
            else
            {
                text.Append('[');
                i = open + 1;
            }
        }

        return (_parsed = new Parsed(text.ToString(), emojis))!;
    }

    private sealed record Parsed(string Text, List<(string Name, Rect Rect)> Emojis);

    /// <summary>The label's font, with each emoji as a character as wide as the line is high times its aspect.</summary>
    private sealed class EmojiMetrics(IFontMetrics font, List<(string Name, Rect Rect)> emojis) : IFontMetrics
    {
        public float Advance(int codepoint, float fontSize)
        {
            var index = codepoint - FirstPlaceholder;
            if (index >= 0 && index < emojis.Count)
            {
                var r = emojis[index].Rect;
                return font.LineHeight(fontSize) * (r.width / r.height);
            }

            return font.Advance(codepoint, fontSize);
        }

        public float LineHeight(float fontSize) => font.LineHeight(fontSize);

        public void Require(string text) =>
            font.Require(string.Concat(text.EnumerateRunes().Where(r => r.Value < FirstPlaceholder).Select(r => r.ToString())));

    }
}
