/*
 * Checks PNG encoding and decoding: round trips, colour types, bit depths, filters, interlacing,
 * damaged files, size limits and memory use. Many inputs are assembled by hand: a test supplies
 * rows that already start with their filter byte, BuildPng compresses them and lays out the
 * chunks, and Chunk adds length and checksum. Damaged files start from a good PNG whose bytes are
 * changed by offset, with the header checksum redone where the changed field itself is to be
 * tested. The same bytes may go through Texture2D.FromPng, which throws, and through LoadImage or
 * a bundle, which log and return false or null.
 */
using Engine.Assets;
using Engine.Core;
using System.Buffers.Binary;
using System.IO.Compression;
using Engine.Platform;
using Engine.Rendering;
using Engine.Tests.Infrastructure;

namespace Engine.Tests.Rendering;

public class PngCodecTests
{
    [Theory]
    [InlineData(1, 1)]
    [InlineData(7, 3)]
    [InlineData(64, 33)]
    public void RgbaImageSurvivesEncodeAndDecode(int width, int height)
    {
        var source = TestMedia.Gradient(width, height);
        var decoded = Texture2D.FromPng("x", ImageConversion.EncodeToPNG(source));
        Assert.Equal((width, height, TextureFormat.RGBA32), (decoded.Width, decoded.Height, decoded.Format));
        Assert.Equal(source.GetPixels32(), decoded.GetPixels32());
    }

    [Fact]
    public void RgbImageEncodesWithoutAlphaAndDecodesOpaque()
    {
        var source = TestMedia.Gradient(9, 5, TextureFormat.RGB24);
        var png = ImageConversion.EncodeToPNG(source);
        // Offset 25 is 8 for the signature, 8 for the chunk's length and type, then 9 into the
        // header data.
        Assert.Equal(2, png[25]); // IHDR colour type: truecolour without alpha
        var decoded = Texture2D.FromPng("x", png);
        Assert.Equal(TextureFormat.RGB24, decoded.Format);
        Assert.Equal(source.GetPixels32(), decoded.GetPixels32());
        // 45 is 9 × 5 pixels. Pixels holds four bytes a pixel even for RGB24, with alpha at the
        // fourth.
        Assert.All(Enumerable.Range(0, 45), i => Assert.Equal(255, decoded.Pixels[i * 4 + 3]));
    }

    /// <summary>
    /// Samples under 8 bits are packed from the high bit down and scaled to 0..255: 0x0F at depth 4
    /// is 0 and 15, giving 0 and 255. The grey tRNS is a two-byte sample value, so the pixel equal
    /// to 15 becomes transparent. A 16-bit sample keeps its high byte: 1, 2 gives 1. Palette bits
    /// 00 01 pick entries 0 and 1; the one-byte tRNS covers only entry 0, so entry 1 stays opaque.
    /// Sub adds the pixel to the left: 5 + 10 = 15.
    /// </summary>
    public static TheoryData<string, byte, byte, byte[], byte[]?, byte[]?, byte[]> OtherLayouts => new()
    {
        // name, colour type, bit depth, one filtered row of 2 pixels (filter byte first), PLTE, tRNS, expected RGBA of the 2 pixels
        { "grey 8", 0, 8, [0, 10, 200], null, null, [10, 10, 10, 255, 200, 200, 200, 255] },
        { "grey 1", 0, 1, [0, 0b1000_0000], null, null, [255, 255, 255, 255, 0, 0, 0, 255] },
        { "grey 4 with tRNS", 0, 4, [0, 0x0F], null, [0, 15], [0, 0, 0, 255, 255, 255, 255, 0] },
        { "grey+alpha 8", 4, 8, [0, 50, 60, 70, 80], null, null, [50, 50, 50, 60, 70, 70, 70, 80] },
        { "rgb 16", 2, 16, [0, 1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12], null, null, [1, 3, 5, 255, 7, 9, 11, 255] },
        { "palette 2 with tRNS", 3, 2, [0, 0b0001_0000], [9, 8, 7, 1, 2, 3], [128], [9, 8, 7, 128, 1, 2, 3, 255] },
        { "rgba sub filter", 6, 8, [1, 10, 20, 30, 40, 5, 5, 5, 5], null, null, [10, 20, 30, 40, 15, 25, 35, 45] },
    };

    [Theory]
    [MemberData(nameof(OtherLayouts))]
    public void DecoderReadsOtherColourTypesAndDepths(string name, byte colourType, byte depth, byte[] row, byte[]? palette, byte[]? trns, byte[] expected)
    {
        var png = BuildPng(2, 1, depth, colourType, [row], palette, trns);
        var texture = Texture2D.FromPng(name, png);
        Assert.Equal(expected, texture.GetPixels32());
    }

    [Fact]
    public void UpAverageAndPaethFiltersUseThePreviousRow()
    {
        // The first byte of a row is its filter: none, Up, Average, Paeth. For the last pixel left
        // is 60, up 63 and up-left 59, so the estimate is 64 and up is nearest.
        byte[][] rows = [[0, 100, 50], [2, 10, 10], [3, 4, 4], [4, 1, 1]];
        var texture = Texture2D.FromPng("f", BuildPng(2, 4, 8, 0, rows, null, null));
        var greys = Enumerable.Range(0, 8).Select(i => texture.Pixels[i * 4]).ToArray();
        // Up: 110, 60. Average: (0+110)/2+4 = 59, (59+60)/2+4 = 63. Paeth: 59+1 = 60 (up), 63+1 = 64.
        Assert.Equal(new byte[] { 100, 50, 110, 60, 59, 63, 60, 64 }, greys);
    }

    [Theory]
    [InlineData(6, 0)]
    [InlineData(6, 3)]
    [InlineData(2, 1)]
    [InlineData(2, 4)]
    [InlineData(0, 2)]
    [InlineData(4, 3)]
    public void EveryFilterOnEveryRowGivesBackTheRawPixels(byte colourType, int firstFilter)
    {
        // Noisy 8-bit samples filtered by the definitions (left and up read as 0 off the image), the filter
        // changing from row to row so each one meets the first row, the first pixel and a real row above.
        const int Width = 23, Height = 11;
        // At 8 bits a sample, this is also the distance in bytes from a sample to its left
        // neighbour.
        var channels = colourType switch { 0 => 1, 2 => 3, 4 => 2, _ => 4 };
        var stride = Width * channels;
        // The seed depends only on the case, so a failure repeats with the same noise.
        var random = new Random(firstFilter * 31 + colourType);
        var raw = new byte[Height][];
        var rows = new byte[Height][];
        for (var y = 0; y < Height; y++)
        {
            raw[y] = new byte[stride];
            random.NextBytes(raw[y]);
            // Starting at 3, the rows use 3, 4, 0, 1, 2, 3 and so on; eleven rows meet each filter
            // at least twice.
            var filter = (byte)((firstFilter + y) % 5);
            rows[y] = new byte[stride + 1];
            rows[y][0] = filter;
            for (var i = 0; i < stride; i++)
            {
                // Neighbours come from the raw bytes, not the filtered ones, because a decoder has
                // already restored them when it reaches this sample.
                int left = i >= channels ? raw[y][i - channels] : 0;
                int up = y > 0 ? raw[y - 1][i] : 0;
                int upLeft = i >= channels && y > 0 ? raw[y - 1][i - channels] : 0;
                var predicted = filter switch
                {
                    0 => 0,
                    1 => left,
                    2 => up,
                    3 => (left + up) / 2,
                    _ => PaethByDefinition(left, up, upLeft),
                };
                // The cast wraps modulo 256, as the format expects: raw 5 with prediction 10 is
                // stored as 251, and 251 + 10 wraps back to 5.
                rows[y][i + 1] = (byte)(raw[y][i] - predicted);
            }
        }

        var pixels = Texture2D.FromPng("filters", BuildPng(Width, Height, 8, colourType, rows, null, null)).GetPixels32();

        for (var y = 0; y < Height; y++)
        {
            for (var x = 0; x < Width; x++)
            {
                var s = raw[y].AsSpan(x * channels, channels);
                // Grey is repeated into red, green and blue; colour types without alpha come out
                // opaque.
                byte[] expected = channels switch
                {
                    1 => [s[0], s[0], s[0], 255],
                    2 => [s[0], s[0], s[0], s[1]],
                    3 => [s[0], s[1], s[2], 255],
                    _ => s.ToArray(),
                };
                var at = ((y * Width) + x) * 4;
                Assert.True(expected.AsSpan().SequenceEqual(pixels.AsSpan(at, 4)), $"pixel ({x}, {y}) of a row filtered with {rows[y][0]}");
            }
        }
    }

    /// <summary>
    /// Picks whichever of left, up and up-left is nearest to a + b - c. Ties go to left, then up,
    /// and this order is part of the format. With a = 5, b = 20, c = 10 the estimate is 15 and the
    /// distances are 10, 5 and 5, so up wins with 20.
    /// </summary>
    private static int PaethByDefinition(int a, int b, int c)
    {
        var p = a + b - c;
        int pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }

    /// <summary>
    /// Offsets into the file: width at 16..19, height at 20..23, colour type 25, interlace 28,
    /// checksum 29..32. The header chunk ends at 33 and the last 12 bytes are IEND, so joining the
    /// two drops the image data. The width 4 sits in byte 19 alone, so clearing that makes it zero;
    /// 0x7F in byte 17 makes it 8,323,076. Only the checksum case leaves the checksum wrong on
    /// purpose.
    /// </summary>
    public static TheoryData<string, Func<byte[], byte[]>> Broken => new()
    {
        { "not a PNG", _ => [1, 2, 3, 4, 5, 6, 7, 8, 9] },
        { "truncated", p => p[..(p.Length / 2)] },
        { "bad checksum", p => Flip(p, 29) },
        { "no image data", p => p[..33].Concat(p[^12..]).ToArray() },
        { "unknown interlace method", p => Rechecksum(Set(p, 28, 2)) },
        { "zero width", p => Rechecksum(Set(p, 19, 0)) },
        { "huge size", p => Rechecksum(Set(Set(p, 17, 0x7F), 21, 0x7F)) },
        { "bad colour type", p => Rechecksum(Set(p, 25, 5)) },
    };

    [Theory]
    [MemberData(nameof(Broken))]
    public void BrokenPngIsAClearErrorNotACrash(string damage, Func<byte[], byte[]> harm)
    {
        var bytes = harm(TestMedia.Png(4, 4));
        var error = Assert.Throws<InvalidDataException>(() => Texture2D.FromPng(damage, bytes));
        Assert.False(string.IsNullOrWhiteSpace(error.Message));

        // The second path reports failure by its return value and the log; the texture must keep
        // its old size and version.
        var texture = new Texture2D(2, 2, TextureFormat.RGBA32, "broken-" + damage);
        var before = texture.Version;
        using var log = new LogCapture("broken-" + damage);
        Assert.False(texture.LoadImage(bytes));
        Assert.Equal((2, 2, before), (texture.Width, texture.Height, texture.Version));
        Assert.Contains(log.Lines, l => l.Type == LogType.Error);
    }

    [Theory]
    [InlineData(1, 1)]
    [InlineData(3, 2)]
    [InlineData(9, 11)]
    public void InterlacedImageDecodesToTheSamePixels(int width, int height)
    {
        // RGBA 8-bit, Adam7 passes written with filter 0, from the gradient's pixels.
        var source = TestMedia.Gradient(width, height).GetPixels32();
        (int X0, int Y0, int Dx, int Dy)[] passes = [(0, 0, 8, 8), (4, 0, 8, 8), (0, 4, 4, 8), (2, 0, 4, 4), (0, 2, 2, 4), (1, 0, 2, 2), (0, 1, 1, 2)];
        var rows = new List<byte[]>();
        // Each pass is a smaller image with its own rows. For 3×2, passes 1, 4 and 6 give one
        // pixel each and pass 7 gives three, six in all; passes 2, 3 and 5 start outside the
        // image.
        foreach (var (x0, y0, dx, dy) in passes)
        {
            for (var y = y0; y < height; y += dy)
            {
                var row = new List<byte> { 0 };
                for (var x = x0; x < width; x += dx)
                {
                    row.AddRange(source.AsSpan((y * width + x) * 4, 4).ToArray());
                }

                // A pass with no columns has no rows in the stream, not even filter bytes: at
                // width 3, pass 2 starts at x = 4 and is left out.
                if (row.Count > 1)
                {
                    rows.Add([.. row]);
                }
            }
        }

        var png = BuildPng(width, height, 8, 6, [.. rows], null, null, interlace: 1);
        Assert.Equal(source, Texture2D.FromPng("adam7", png).GetPixels32());
    }

    [Fact]
    public void EveryPixelChangeMovesTheVersion()
    {
        var texture = new Texture2D(2, 2);
        var versions = new List<long> { texture.Version };
        texture.SetPixel(1, 1, Color.White);
        versions.Add(texture.Version);
        // Writing zeros counts as a change too; the versions only have to differ from one another,
        // not to grow.
        texture.SetPixels32(new byte[16]);
        versions.Add(texture.Version);
        Assert.True(texture.LoadImage(TestMedia.Png(3, 3)));
        versions.Add(texture.Version);
        Assert.Equal(versions.Distinct().Count(), versions.Count);
        Assert.Equal((3, 3), (texture.Width, texture.Height));
    }

    /// <summary>A PNG of <paramref name="height"/> all-zero rows: tiny compressed, whatever size it announces.</summary>
    private static byte[] ZeroPng(int width, int height, byte depth, byte colourType, int rowsWritten)
    {
        var channels = colourType switch { 0 => 1, 2 => 3, 4 => 2, _ => 4 };
        // One filter byte, 0 for none, plus the samples: 16384 RGBA pixels at 16 bits take 131,072
        // + 1 bytes.
        var row = new byte[(long)width * channels * depth / 8 + 1];
        // The header announces height, but rowsWritten decides how many rows the data holds, so
        // the two can differ.
        return BuildPng(width, height, depth, colourType, [.. Enumerable.Repeat(row, rowsWritten)], null, null);
    }

    /// <summary>
    /// 8192×4097 has both sides within what the side-limit test accepts, so its refusal must come
    /// from the two sides together; the 8193 cases break the side limit alone.
    /// </summary>
    [Theory]
    [InlineData(16384, 4096, 16)]
    [InlineData(8193, 1, 8)]
    [InlineData(1, 8193, 8)]
    [InlineData(8192, 4097, 8)]
    [InlineData(65535, 65535, 16)]
    public void AnImageOverTheSizeLimitIsRefusedFromItsHeaderNamingTheAsset(int width, int height, byte depth)
    {
        var png = ZeroPng(width, height, depth, 6, rowsWritten: 1);

        // Taken after the PNG is built and counted for this thread only, so building the input
        // does not weigh on the result.
        var before = GC.GetAllocatedBytesForCurrentThread();
        var error = Assert.Throws<InvalidDataException>(() => Texture2D.FromPng("huge", png));
        Assert.True(GC.GetAllocatedBytesForCurrentThread() - before < 1024 * 1024, "the refusal allocated the image");
        Assert.Contains($"PNG size {width}x{height} is over the limit", error.Message, StringComparison.Ordinal);

        using var log = new LogCapture("huge-bundle");
        var bundle = AssetBundle.LoadFromMemory(new AssetBundleWriter().AddTexture("hero_bg", png).ToArray(), "huge-bundle")!;
        Assert.Null(bundle.LoadAsset("hero_bg"));
        // A refused asset must give one log line in all, naming the asset and carrying the
        // decoder's reason.
        var line = Assert.Single(log.Lines);
        Assert.Contains("asset 'hero_bg' cannot be decoded: PNG size", line.Text, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData(8192, 1)]
    [InlineData(1, 8192)]
    public void AnImageAtTheSideLimitDecodes(int width, int height)
    {
        // All rows are written here, because the decode has to run to its end.
        var texture = Texture2D.FromPng("edge", ZeroPng(width, height, 8, 6, rowsWritten: height));
        Assert.Equal((width, height), (texture.Width, texture.Height));
    }

    [Fact]
    public void DecodingASixteenBitImageCostsLittleMoreThanItsPixels()
    {
        const int width = 2048, height = 1024;
        var png = ZeroPng(width, height, 16, 6, rowsWritten: height);
        // 2048 × 1024 × 4 = 8,388,608 bytes, so the cap below is 10,485,760. The inflated rows
        // alone come to 16,778,240 bytes, so a decoder that holds them all at once fails.
        const long pixels = width * height * 4L;

        var before = GC.GetAllocatedBytesForCurrentThread();
        var texture = Texture2D.FromPng("deep", png);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(width, texture.Width);
        // The whole inflated image (16 MB here) beside the pixels would be three times their size.
        Assert.True(allocated < pixels + pixels / 4, $"decoding allocated {allocated / 1024} KB for {pixels / 1024} KB of pixels");
    }

    /// <summary>
    /// Rows go in exactly as given, filter byte included, and their length is not checked against
    /// the width. PLTE comes before tRNS and both before IDAT, the order the format demands. Header
    /// bytes 10 and 11, compression and filter method, stay 0.
    /// </summary>
    private static byte[] BuildPng(int width, int height, byte depth, byte colourType, byte[][] rows, byte[]? palette, byte[]? trns, byte interlace = 0)
    {
        using var output = new MemoryStream();
        output.Write([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        header[8] = depth;
        header[9] = colourType;
        header[12] = interlace;
        Chunk(output, "IHDR", header);
        if (palette != null)
        {
            Chunk(output, "PLTE", palette);
        }

        if (trns != null)
        {
            Chunk(output, "tRNS", trns);
        }

        using var idat = new MemoryStream();
        // Disposing the compressor writes its last block and checksum, so this block must end
        // before idat is read.
        using (var zlib = new ZLibStream(idat, CompressionLevel.Fastest, true))
        {
            foreach (var row in rows)
            {
                zlib.Write(row);
            }
        }

        Chunk(output, "IDAT", idat.ToArray());
        Chunk(output, "IEND", []);
        return output.ToArray();
    }

    /// <summary>
    /// The length counts the data alone while the checksum covers type and data. IEND with no data
    /// is thus 12 bytes: length 0, the type, and a checksum over the type.
    /// </summary>
    private static void Chunk(Stream output, string type, byte[] data)
    {
        var typeBytes = System.Text.Encoding.ASCII.GetBytes(type);
        var word = new byte[4];
        BinaryPrimitives.WriteInt32BigEndian(word, data.Length);
        output.Write(word);
        output.Write(typeBytes);
        output.Write(data);
        BinaryPrimitives.WriteUInt32BigEndian(word, System.IO.Hashing.Crc32.HashToUInt32([.. typeBytes, .. data]));
        output.Write(word);
    }

    /// <summary>
    /// Works on a copy, so calls can be nested and the caller's array stays as it was.
    /// </summary>
    private static byte[] Set(byte[] data, int index, byte value)
    {
        var copy = (byte[])data.Clone();
        copy[index] = value;
        return copy;
    }

    /// <summary>
    /// XOR with a nonzero mask is sure to change the byte, whatever it held.
    /// </summary>
    private static byte[] Flip(byte[] data, int index, byte mask = 0xFF) => Set(data, index, (byte)(data[index] ^ mask));

    /// <summary>Fixes the header chunk's checksum after a test changed its fields, so the decoder sees the field, not the checksum.</summary>
    private static byte[] Rechecksum(byte[] png)
    {
        // Relies on the header being the first chunk, with its type at offset 12.
        var copy = (byte[])png.Clone();
        BinaryPrimitives.WriteUInt32BigEndian(copy.AsSpan(29), System.IO.Hashing.Crc32.HashToUInt32(copy.AsSpan(12, 17)));
        return copy;
    }
}
