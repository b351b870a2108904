/*
 * Calls TextLayout directly, with no frame loop or canvas, and compares the results with widths
 * and positions worked out by hand. The font's fixed advances make that possible, since a string's
 * width is a plain sum. The tests go from measuring, through breaking lines, to placing glyph
 * cells in a box.
 */
using Engine.Backends.Headless;
using Engine.Core;
using Engine.Rendering;

namespace Engine.Tests.Rendering;

/// <summary>Line breaking, measuring and alignment with the fixed-advance font (Latin half an em, CJK a full em).</summary>
public sealed class TextLayoutTests
{
    private static readonly FixedAdvanceFont Font = FixedAdvanceFont.Instance;

    [Theory]
    [InlineData("正在下载更新", 20f, null, 120f, 1)]
    [InlineData("ab12", 20f, null, 40f, 1)]
    [InlineData("正在\n下载更新", 20f, null, 80f, 2)]
    [InlineData("正在下载更新", 20f, 50f, 40f, 3)]
    [InlineData("版本 1.0.2", 20f, null, 100f, 1)]
    [InlineData("", 20f, null, 0f, 1)]
    public void MeasureCountsWideAndNarrowCharactersAndLines(string text, float size, float? wrap, float width, int lines)
    {
        // With a wrap width of 50, two Chinese characters (40) fit and a third (60) does not, so
        // six give three lines. Empty text still has the height of one line.
        var measured = TextLayout.Measure(text, Font, size, wrap);
        Assert.Equal(width, measured.x, 3);
        Assert.Equal(lines * size * FixedAdvanceFont.LineFactor, measured.y, 3);
    }

    [Fact]
    public void WrapBreaksAfterSpacesAndAnywhereBetweenChineseCharacters()
    {
        // Width 60 at size 20: six Latin characters or three Chinese ones per line.
        var lines = TextLayout.BreakLines("hello world 你好世界啊", Font, 20f, 60f)
            .Select(l => string.Concat(l.Codepoints.Select(char.ConvertFromUtf32)))
            .ToArray();
        // The space at a break belongs to neither line, and a line may fill the width exactly:
        // three Chinese characters make 60.
        Assert.Equal(["hello", "world", "你好世", "界啊"], lines);
    }

    [Fact]
    public void WordWiderThanTheBoxIsCut()
    {
        var lines = TextLayout.BreakLines("abcdefghij", Font, 20f, 40f);
        Assert.Equal([4, 4, 2], lines.Select(l => l.Codepoints.Length));
    }

    [Theory]
    [InlineData(TextAnchor.UpperLeft, 0f, 76f)]
    [InlineData(TextAnchor.MiddleCenter, 40f, 38f)]
    [InlineData(TextAnchor.LowerRight, 80f, 0f)]
    public void AlignmentPlacesTheBlockInTheBox(TextAnchor alignment, float firstX, float bottomY)
    {
        // Two Chinese characters (40 wide, one line of 24) in a 120×100 box.
        var glyphs = TextLayout.Layout("中文", Font, 20f, new Rect(0, 0, 120, 100), alignment, true);
        Assert.Equal(2, glyphs.Count);
        Assert.Equal(firstX, glyphs[0].Cell.x, 3);
        // Cell y counts up from the box's bottom: upper is 100 - 24 = 76, middle (100 - 24) / 2 =
        // 38.
        Assert.Equal(bottomY, glyphs[0].Cell.y, 3);
        Assert.Equal(firstX + 20f, glyphs[1].Cell.x, 3);
        Assert.Equal('文', glyphs[1].Codepoint);
    }

    [Fact]
    public void CharactersOutsideTheBasicPlaneStayWhole()
    {
        var glyphs = TextLayout.Layout("a𠀀b", Font, 10f, new Rect(0, 0, 100, 20), TextAnchor.UpperLeft, false);
        Assert.Equal(['a', 0x20000, 'b'], glyphs.Select(g => g.Codepoint));
        // "a" advances 5 and the wide character 10, so "b" starts at 15.
        Assert.Equal(15f, glyphs[2].Cell.x, 3);
    }
}
