namespace Engine.Foundation;

/// <summary>
/// Line breaking, measuring and alignment of plain text, on any <see cref="IFontMetrics"/>.
/// Lines break at '\n'; with wrapping, a line too wide breaks after its last space or next to a
/// wide (CJK) character, which may break anywhere; a single word wider than the box is cut.
/// </summary>
public static class TextLayout
{
    /// <summary>The lines of <paramref name="text"/> as code point ranges with their widths.</summary>
    public static List<(int[] Codepoints, float Width)> BreakLines(string text, IFontMetrics font, float fontSize, float? wrapWidth)
    {
        ArgumentNullException.ThrowIfNull(font);
        var lines = new List<(int[], float)>();
        var current = new List<int>();
        var widths = new List<float>();
        var lastBreak = -1;

        void Flush(int count)
        {
            var cps = current.GetRange(0, count).ToArray();
            var w = 0f;
            for (var i = 0; i < count; i++)
            {
                w += widths[i];
            }

            // Spaces at the end of a wrapped line take no room.
            var end = count;
            while (end > 0 && cps[end - 1] == ' ')
            {
                end--;
                w -= widths[end];
            }

            lines.Add((cps[..end], w));
            current.RemoveRange(0, count);
            widths.RemoveRange(0, count);
            lastBreak = -1;
        }

        foreach (var rune in (text ?? string.Empty).EnumerateRunes())
        {
            var cp = rune.Value;
            if (cp == '\r')
            {
                continue;
            }

            if (cp == '\n')
            {
                Flush(current.Count);
                continue;
            }

            var advance = font.Advance(cp, fontSize);
            if (wrapWidth is { } limit && current.Count > 0 && cp != ' ')
            {
                var width = 0f;
                foreach (var w in widths)
                {
                    width += w;
                }

                if (width + advance > limit + 0.01f)
                {
                    var wide = IsWide(cp);
                    Flush(wide || lastBreak < 0 ? current.Count : lastBreak);
                }
            }

            current.Add(cp);
            widths.Add(advance);
            if (cp == ' ' || IsWide(cp))
            {
                lastBreak = current.Count;
            }
        }

        if (current.Count > 0 || lines.Count == 0)
        {
            Flush(current.Count);
        }

        return lines;
    }

    /// <summary>Width of the widest line and total height.</summary>
    public static Vector2 Measure(string text, IFontMetrics font, float fontSize, float? wrapWidth = null)
    {
        var lines = BreakLines(text, font, fontSize, wrapWidth);
        var w = 0f;
        foreach (var (_, width) in lines)
        {
            w = MathF.Max(w, width);
        }

        return new Vector2(w, lines.Count * font.LineHeight(fontSize));
    }

    /// <summary>Places every visible character of <paramref name="text"/> in <paramref name="box"/> (y up).</summary>
    public static List<GlyphPlacement> Layout(string text, IFontMetrics font, float fontSize, Rect box, TextAnchor alignment, bool wrap)
    {
        ArgumentNullException.ThrowIfNull(font);
        var result = new List<GlyphPlacement>();
        if (string.IsNullOrEmpty(text))
        {
            return result;
        }

        font.Require(text);
        var lines = BreakLines(text, font, fontSize, wrap ? box.width : null);
        var lineHeight = font.LineHeight(fontSize);
        var total = lines.Count * lineHeight;
        var column = (int)alignment % 3;
        var row = (int)alignment / 3;
        var top = row switch
        {
            0 => box.YMax,
            1 => box.y + ((box.height + total) / 2f),
            _ => box.y + total,
        };
        for (var i = 0; i < lines.Count; i++)
        {
            var (cps, width) = lines[i];
            var x = column switch
            {
                0 => box.x,
                1 => box.x + ((box.width - width) / 2f),
                _ => box.XMax - width,
            };
            var bottom = top - ((i + 1) * lineHeight);
            foreach (var cp in cps)
            {
                var advance = font.Advance(cp, fontSize);
                result.Add(new GlyphPlacement(cp, new Rect(x, bottom, advance, lineHeight)));
                x += advance;
            }
        }

        return result;
    }

    /// <summary>East Asian wide characters (CJK ideographs, kana, hangul, full-width forms): they take a full em and may break anywhere.</summary>
    public static bool IsWide(int codepoint) =>
        codepoint is >= 0x1100 and <= 0x115F
        or >= 0x2E80 and <= 0xA4CF
        or >= 0xAC00 and <= 0xD7A3
        or >= 0xF900 and <= 0xFAFF
        or >= 0xFE30 and <= 0xFE4F
        or >= 0xFF00 and <= 0xFF60
        or >= 0xFFE0 and <= 0xFFE6
        or >= 0x20000 and <= 0x3FFFD;
}
