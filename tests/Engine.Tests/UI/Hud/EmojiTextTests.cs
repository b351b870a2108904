/*
 * Checks how EmojiText turns "[name]" in its content into a picture from an EmojiAtlas, both by
 * the pixels drawn and by what PlainText and DrawnEmojis report. The constructor builds a canvas
 * and a tiny two-colour atlas that the tests share through fields. Each label test places a text
 * with Label, runs a frame with Frames and only then reads the result. Red and green pixels mark
 * emojis, white ones the letters.
 */
using Engine.Core;
using Engine.Rendering;
using Engine.Tests.Infrastructure;
using Engine.UI;
using Engine.UI.Hud;

namespace Engine.Tests.UI.Hud;

/// <summary>Emoji texts on the headless backend: its fixed font is 10 px per Latin character and 24 px per line at size 20.</summary>
public sealed class EmojiTextTests : EngineTest
{
    private readonly Canvas _canvas;
    private readonly EmojiAtlas _atlas;

    public EmojiTextTests()
    {
        _canvas = UiFixture.Canvas();

        // A 4x2 sheet: "heart" is its red left half, "leaf" its green right half.
        var sheet = new Texture2D(4, 2, name: "emoji");
        for (var x = 0; x < 4; x++)
        {
            for (var y = 0; y < 2; y++)
            {
                sheet.SetPixel(x, y, x < 2 ? Color.Red : Color.Green);
            }
        }

        _atlas = new EmojiAtlas(sheet);
        // Load has to skip the "#" row and the blank row. The numbers are in sheet pixels, so the
        // leaf starts at x 2, where the green half begins.
        _atlas.Load("# name x y w h\nheart 0 0 2 2\n\nleaf 2 0 2 2\n");
    }

    private Color Pixel(int x, int y) => Backend.Software.GetPixel(x, y);

    /// <summary>
    /// The rectangle is 48 px high, room for two lines of 24 px: the first lies at y 124 to 148, a
    /// wrapped one at y 100 to 124.
    /// </summary>
    private EmojiText Label(string text, float width = 400)
    {
        var label = UiFixture.Add<EmojiText>(_canvas, "Chat", 100, 100, width, 48);
        label.Atlas = _atlas;
        label.FontSize = 20;
        label.Color = Color.White;
        label.Content = text;
        return label;
    }

    [Fact]
    public void EmojisAreDrawnFromTheSheetInlineWithTheText()
    {
        var label = Label("ab[heart]c[leaf]");
        Frames(1);

        // "ab" takes x 100-120 on the top line (y 124-148), the heart 120-144, "c" 144-154, the leaf 154-178.
        Assert.Equal(Color.White, Pixel(105, 136));
        // Two opposite corners, each just inside the emoji, pin down its size as well as its
        // place.
        Assert.Equal(Color.Red, Pixel(121, 125));
        Assert.Equal(Color.Red, Pixel(143, 147));
        Assert.Equal(Color.White, Pixel(149, 136));
        Assert.Equal(Color.Green, Pixel(155, 125));
        Assert.Equal(Color.Green, Pixel(177, 147));
        Assert.NotEqual(Color.Green, Pixel(179, 136));
        Assert.Equal(
            [("heart", new Rect(120, 124, 24, 24)), ("leaf", new Rect(154, 124, 24, 24))],
            label.DrawnEmojis);
    }

    /// <summary>
    /// An unknown name, an unclosed bracket and an empty pair stay as typed. In "[[leaf]]" the
    /// inner pair names an emoji, so the outer brackets are left as plain text "[]".
    /// </summary>
    [Theory]
    [InlineData("[nope] [heart", "[nope] [heart", 0)]
    [InlineData("[heart][heart]", "", 2)]
    [InlineData("[[leaf]]", "[]", 1)]
    [InlineData("[]x", "[]x", 0)]
    public void OnlyNamesOfTheAtlasBecomeEmojis(string text, string plain, int emojis)
    {
        var label = Label(text);
        Frames(1);

        Assert.Equal(plain, label.PlainText);
        Assert.Equal(emojis, label.DrawnEmojis.Count);
    }

    [Fact]
    public void AnEmojiWrapsToTheNextLineLikeACharacter()
    {
        // 60 px: "abcd" is 40 px, the heart (24 px) does not fit behind it.
        var label = Label("abcd[heart]", width: 60);
        Frames(1);

        Assert.Equal([("heart", new Rect(100, 100, 24, 24))], label.DrawnEmojis);
        Assert.Equal(Color.Red, Pixel(110, 110));
    }

    [Fact]
    public void EmojisKeepTheirColoursAndFadeWithTheLabel()
    {
        var label = Label("[leaf]");
        label.Color = new Color(0f, 0f, 1f, 0.5f);
        Frames(1);

        var p = Pixel(110, 136);
        // Half the leaf's green over the dark background; the label's blue does not tint it.
        Assert.True(p.r < 0.05f && p.b < 0.07f, $"{p}");
        Assert.InRange(p.g, 0.5f, 0.6f);
    }

    /// <summary>
    /// The content is set once, before "star" exists. The second frame can only show it if the
    /// label notices that its atlas has changed.
    /// </summary>
    [Fact]
    public void NamesAddedToTheAtlasLaterAreShownWithoutSettingTheTextAgain()
    {
        var label = Label("[star]");
        Frames(1);
        Assert.Empty(label.DrawnEmojis);

        _atlas.Add("star", new Rect(0, 0, 2, 2));
        Frames(1);

        Assert.Single(label.DrawnEmojis);
    }

    /// <summary>
    /// In the second row "ok" is a good entry ahead of the bad one. It must not stay behind, which
    /// is why the count and the name are both checked after the failure.
    /// </summary>
    [Theory]
    [InlineData("heart 0 0 2", "line 1")]
    [InlineData("ok 0 0 1 1\nbad x 0 1 1", "line 2")]
    [InlineData("big 0 0 8 8", "does not lie inside the 4x2 sheet")]
    [InlineData("a[b 0 0 1 1", "no spaces or brackets")]
    public void AMalformedTableIsRefusedWholeWithItsReason(string table, string reason)
    {
        var before = _atlas.Count;

        var e = Record.Exception(() => _atlas.Load(table));

        Assert.NotNull(e);
        Assert.Contains(reason, e.Message, StringComparison.Ordinal);
        Assert.Equal(before, _atlas.Count);
        Assert.False(_atlas.Contains("ok"));
    }
}
