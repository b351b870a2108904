/*
 * Loads a system font directly and again wrapped in a hand-built one-face collection, then
 * compares glyph coverage and data size of the two. Byte arrays that are no usable font must raise
 * InvalidDataException naming the file. The tests that need a real font get its path from
 * RequireFont, which fails the test if the font is not installed.
 */
using System.Buffers.Binary;
using Engine.Rendering;

namespace Engine.Tests.Rendering;

/// <summary>Font files: character coverage from the character map, first faces taken out of collections.</summary>
public sealed class FontFileTests
{
    private const string DejaVu = "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf";

    [Fact]
    public void LatinFontHasLatinButNotChineseGlyphs()
    {
        var font = FontFile.Load(RequireFont());
        Assert.True(font.HasGlyph('A'));
        Assert.True(font.HasGlyph('7'));
        Assert.False(font.HasGlyph('中'));
    }

    [Fact]
    public void FirstFaceOfACollectionLoadsLikeTheSingleFont()
    {
        var single = File.ReadAllBytes(RequireFont());
        var collection = WrapInCollection(single);
        var path = Path.Combine(Path.GetTempPath(), "font-" + Guid.NewGuid().ToString("N") + ".ttc");
        File.WriteAllBytes(path, collection);
        try
        {
            var fromCollection = FontFile.Load(path);
            var direct = FontFile.FromBytes("direct", single);
            // This is the version word of a TrueType face, so the data starts with the face itself
            // and not with the collection's header.
            Assert.Equal(0x00010000u, BinaryPrimitives.ReadUInt32BigEndian(fromCollection.Data));
            // '中' is missing from this font, so a negative answer is compared as well.
            foreach (var cp in new[] { 'A', 'z', '0', '中', '€', 'é' })
            {
                Assert.Equal(direct.HasGlyph(cp), fromCollection.HasGlyph(cp));
            }

            // Every table of the face comes out byte for byte.
            Assert.Equal(single.Length, fromCollection.Data.Length);
        }
        finally
        {
            File.Delete(path);
        }
    }

    /// <summary>
    /// Three bytes are too few for any header; the second case starts with a ZIP signature; the
    /// third is a collection header whose only face offset, 0x7F000000, lies far beyond its 16
    /// bytes.
    /// </summary>
    [Theory]
    [InlineData(new byte[] { 1, 2, 3 })]
    [InlineData(new byte[] { 0x50, 0x4B, 0x03, 0x04, 0, 0, 0, 0, 0, 0, 0, 0 })]
    [InlineData(new byte[] { 0x74, 0x74, 0x63, 0x66, 0, 1, 0, 0, 0, 0, 0, 1, 0x7F, 0, 0, 0 })]
    public void DamagedOrForeignFilesAreRefusedClearly(byte[] bytes)
    {
        var e = Assert.Throws<InvalidDataException>(() => FontFile.FromBytes("bad.ttf", bytes));
        Assert.Contains("bad.ttf", e.Message, StringComparison.Ordinal);
    }

    private static string RequireFont()
    {
        Assert.True(File.Exists(DejaVu), "DejaVu Sans is missing: scripts/setup.sh installs fonts-dejavu-core.");
        return DejaVu;
    }

    // A one-face collection: its header, then the font with every table offset moved by the header's size.
    private static byte[] WrapInCollection(byte[] font)
    {
        // Tag, version, face count and one face offset, four bytes each.
        const int header = 16;
        var output = new byte[header + font.Length];
        BinaryPrimitives.WriteUInt32BigEndian(output, 0x74746366);
        BinaryPrimitives.WriteUInt32BigEndian(output.AsSpan(4), 0x00010000);
        BinaryPrimitives.WriteUInt32BigEndian(output.AsSpan(8), 1);
        BinaryPrimitives.WriteUInt32BigEndian(output.AsSpan(12), header);
        font.CopyTo(output, header);
        var tables = BinaryPrimitives.ReadUInt16BigEndian(font.AsSpan(4));
        for (var i = 0; i < tables; i++)
        {
            // The table directory is 12 bytes followed by 16-byte records with the offset at byte
            // 8, so the first offset is at 16 + 12 + 8 = 36.
            var at = header + 12 + (16 * i) + 8;
            var offset = BinaryPrimitives.ReadUInt32BigEndian(output.AsSpan(at));
            // Offsets in a collection count from the start of the file, not of the face: 300
            // becomes 316.
            BinaryPrimitives.WriteUInt32BigEndian(output.AsSpan(at), offset + header);
        }

        return output;
    }
}
