/*
 * Builds font chains from a chosen font, a Latin font and a list of candidates, then checks which
 * files end up in the chain and in what order. The order matters because a character is looked up
 * here in the first font that has its glyph. Captured log lines show what the locator reports when
 * a font is missing.
 */
using Engine.Platform;
using Engine.Rendering;
using Engine.Tests.Infrastructure;

namespace Engine.Tests.Rendering;

/// <summary>The font chain: the chosen font first, Latin before CJK, clear warnings for what is missing.</summary>
public sealed class FontLocatorTests
{
    private const string DejaVu = "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf";
    private const string Droid = "/usr/share/fonts/truetype/droid/DroidSansFallbackFull.ttf";

    [Fact]
    public void WithoutAChineseFontAWarningNamesThePackagesAndLatinTextStillWorks()
    {
        using var log = new LogCapture("No font with Chinese glyphs");
        var chain = FontLocator.FindChain(null, DejaVu, [DejaVu]);
        // DejaVu is passed both as the Latin font and as a candidate, yet enters the chain once.
        Assert.Single(chain);
        Assert.True(chain[0].HasGlyph('9'));
        // One warning has to carry both package names.
        var warning = Assert.Single(log.Lines);
        Assert.Equal(LogType.Warning, warning.Type);
        Assert.Contains("fonts-droid-fallback", warning.Text, StringComparison.Ordinal);
        Assert.Contains("fonts-noto-cjk", warning.Text, StringComparison.Ordinal);
    }

    [Fact]
    public void MissingChosenFontIsReportedAndTheOthersAreUsed()
    {
        var missing = Path.Combine(Path.GetTempPath(), "no-such-font-" + Guid.NewGuid().ToString("N") + ".ttf");
        using var log = new LogCapture(missing);
        var chain = FontLocator.FindChain(missing, DejaVu, []);
        // With no candidates given, only the Latin font is left to take the place of the missing
        // one.
        Assert.Equal([DejaVu], chain.Select(f => f.Path));
        Assert.NotEmpty(log.Lines);
    }

    [Fact]
    public void LatinComesBeforeTheChineseFontSoDigitsComeFromIt()
    {
        Assert.True(File.Exists(Droid), "DroidSansFallbackFull.ttf is missing: scripts/setup.sh installs fonts-droid-fallback.");
        var notAFont = Path.Combine(Path.GetTempPath(), "not-a-font-" + Guid.NewGuid().ToString("N") + ".ttf");
        File.WriteAllText(notAFont, "plain text");
        try
        {
            // A broken candidate and one without Chinese glyphs are passed over.
            var chain = FontLocator.FindChain(null, DejaVu, [notAFont, DejaVu, Droid]);
            Assert.Equal([DejaVu, Droid], chain.Select(f => f.Path));
            // Index 0 is DejaVu and index 1 Droid, so digits resolve to the Latin font and '载'
            // falls through to the second.
            Assert.Equal(0, chain.FindIndex(f => f.HasGlyph('7')));
            Assert.Equal(1, chain.FindIndex(f => f.HasGlyph('载')));
        }
        finally
        {
            File.Delete(notAFont);
        }
    }
}
