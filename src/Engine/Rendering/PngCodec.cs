/*
 * Turns PNG bytes into RGBA32 pixels and back, with no state kept between calls. Decode walks the
 * chunks, verifies their checksums and gathers the IDAT bytes; then, pass by pass, ReadRow
 * inflates a row, Unfilter restores it in place and ExpandRow widens it to four bytes a pixel.
 * Rows of a pass must be handled from top to bottom, because a filter may refer to the restored
 * row above. Encode goes the other way: ApplyFilter tries five filters on a row, the best result
 * is kept, and the rows are deflated together and written through WriteChunk.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Engine.Rendering;

/// <summary>
/// A small PNG reader and writer. Reads 8- and 16-bit grey, grey+alpha, RGB and RGBA, and 1-, 2-,
/// 4- and 8-bit grey and palette images (with tRNS transparency), plain or Adam7-interlaced; writes 8-bit RGB
/// or RGBA. Damage of any kind is an <see cref="InvalidDataException"/> with the reason.
/// </summary>
internal static class PngCodec
{
    /// <summary>Textures made in code may have sides up to this.</summary>
    public const int MaxSide = 16384;

    /// <summary>
    /// Decode multiplies the gathered IDAT length by this and adds 1024 to bound the rows it will
    /// accept: 10 compressed bytes allow 10 * 1032 + 1024 = 11344 bytes.
    /// </summary>
    private const long MaxDeflateRatio = 1032;

    /// <summary>
    /// Decoded images may have sides up to this and at most <see cref="MaxDecodedPixels"/> pixels
    /// (128 MB of RGBA). The header is checked before anything is inflated: a bundle's image of a
    /// few kilobytes can announce a size that would take gigabytes.
    /// </summary>
    public const int MaxDecodedSide = 8192;

    /// <summary>
    /// This is 33,554,432 pixels, or 134,217,728 bytes of RGBA, so byte offsets into the decoded
    /// array fit an int, which the cast in Decode's row loop relies on. An 8192x8192 image passes
    /// the side limit and fails this one.
    /// </summary>
    public const long MaxDecodedPixels = 8192L * 4096;

    private static ReadOnlySpan<byte> Signature => [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];

    /// <summary>Decodes a PNG into top-row-first RGBA32 pixels.</summary>
    public static byte[] Decode(ReadOnlySpan<byte> png, out int width, out int height, out bool hasAlpha)
    {
        // The length goes first, so that input shorter than the signature is reported as bad data
        // and does not fail in the slice.
        if (png.Length < Signature.Length || !png[..Signature.Length].SequenceEqual(Signature))
        {
            throw new InvalidDataException("not a PNG image (bad signature)");
        }

        var position = Signature.Length;
        width = height = 0;
        int bitDepth = 0, colorType = -1;
        byte[]? palette = null;
        byte[]? transparency = null;
        using var compressed = new MemoryStream();
        var sawHeader = false;
        var sawEnd = false;
        var interlaced = false;
        while (!sawEnd)
        {
            // The smallest chunk is 12 bytes: length, type and checksum of 4 each, with no data.
            // This test also ends the loop when the data runs out before an IEND chunk.
            if (png.Length - position < 12)
            {
                throw new InvalidDataException("PNG is truncated (chunk header missing)");
            }

            var length = BinaryPrimitives.ReadUInt32BigEndian(png[position..]);
            // Once this passes, the length fits an int and the chunk with its checksum lies inside
            // the data, so the casts and slices below stay in range.
            if (length > int.MaxValue || length > png.Length - position - 12)
            {
                throw new InvalidDataException("PNG is truncated (chunk longer than the data)");
            }

            // The checksum covers the type and the data but not the length field, so the two are
            // sliced together.
            var typeAndData = png.Slice(position + 4, 4 + (int)length);
            var type = typeAndData[..4];
            var data = typeAndData[4..];
            var storedCrc = BinaryPrimitives.ReadUInt32BigEndian(png[(position + 8 + (int)length)..]);
            if (Crc32.Append(0, typeAndData) != storedCrc)
            {
                throw new InvalidDataException($"PNG chunk '{System.Text.Encoding.ASCII.GetString(type)}' fails its checksum");
            }

            position += 12 + (int)length;
            // Insisting on the header first means the size, depth and colour type are set before
            // another chunk is taken.
            if (!sawHeader && !type.SequenceEqual("IHDR"u8))
            {
                throw new InvalidDataException("PNG does not start with its header chunk");
            }

            if (type.SequenceEqual("IHDR"u8))
            {
                if (data.Length != 13)
                {
                    throw new InvalidDataException("PNG header chunk has the wrong size");
                }

                var w = BinaryPrimitives.ReadUInt32BigEndian(data);
                var h = BinaryPrimitives.ReadUInt32BigEndian(data[4..]);
                bitDepth = data[8];
                colorType = data[9];
                if (w == 0 || h == 0)
                {
                    throw new InvalidDataException($"PNG size {w}x{h} is out of range");
                }

                // Tested while the sides are still unsigned, before the casts to int. The product
                // is reached only when both sides are at most 8192; 8192x4097 passes the side
                // tests and is refused by it.
                if (w > MaxDecodedSide || h > MaxDecodedSide || (long)w * h > MaxDecodedPixels)
                {
                    throw new InvalidDataException(
                        $"PNG size {w}x{h} is over the limit of {MaxDecodedSide} pixels a side and {MaxDecodedPixels} pixels in all; it is refused before decoding");
                }

                width = (int)w;
                height = (int)h;
                if (data[10] != 0 || data[11] != 0)
                {
                    throw new InvalidDataException("PNG uses an unknown compression or filter method");
                }

                if (data[12] > 1)
                {
                    throw new InvalidDataException($"PNG uses an unknown interlace method {data[12]}");
                }

                interlaced = data[12] == 1;

                if (!IsValidDepth(colorType, bitDepth))
                {
                    throw new InvalidDataException($"PNG colour type {colorType} with bit depth {bitDepth} is not valid");
                }

                sawHeader = true;
            }
            else if (type.SequenceEqual("PLTE"u8))
            {
                // A palette holds 3 bytes an entry and at most 256 entries, hence 768.
                if (data.Length % 3 != 0 || data.Length == 0 || data.Length > 768)
                {
                    throw new InvalidDataException("PNG palette has a bad size");
                }

                palette = data.ToArray();
            }
            else if (type.SequenceEqual("tRNS"u8))
            {
                // Kept raw, since its meaning depends on the colour type: ExpandRow reads it as
                // one alpha byte per entry for palettes, one 16-bit value for grey and three for
                // RGB.
                transparency = data.ToArray();
            }
            else if (type.SequenceEqual("IDAT"u8))
            {
                // The image data may be split over several IDAT chunks at arbitrary points.
                // Together they form one zlib stream, so they are joined before inflating.
                compressed.Write(data);
            }
            else if (type.SequenceEqual("IEND"u8))
            {
                sawEnd = true;
            }
            else if ((type[0] & 0x20) == 0)
            {
                // Bit 0x20 of a type's first letter is clear in upper case, which marks a chunk
                // the reader must understand. A lower-case one such as "tEXt" falls through and is
                // skipped.
                throw new InvalidDataException($"PNG has an unknown critical chunk '{System.Text.Encoding.ASCII.GetString(type)}'");
            }
        }

        // ExpandRow dereferences the palette for colour type 3 without a null test and depends on
        // this check.
        if (colorType == 3 && palette == null)
        {
            throw new InvalidDataException("palette PNG has no palette");
        }

        var channels = colorType switch { 0 => 1, 2 => 3, 3 => 1, 4 => 2, _ => 4 };
        var bitsPerPixel = channels * bitDepth;
        // The distance from a byte to its left neighbour in the filters: 6 for 16-bit RGB, and 1
        // when pixels are smaller than a byte, where the division alone would give 0.
        var bytesPerPixel = Math.Max(1, bitsPerPixel / 8);
        // Says that the format carries transparency, not that some pixel is see-through: the mere
        // presence of a tRNS chunk sets it.
        hasAlpha = colorType is 4 or 6 || transparency != null;
        // Rows are inflated, unfiltered and expanded one at a time, so nothing but the finished
        // pixels grows with the image: a whole inflated 16-bit image was twice their size again.
        (int X0, int Y0, int Dx, int Dy)[] passes = interlaced ? Adam7 : [(0, 0, 1, 1)];
        // Writing left the position at the end; without the rewind the inflater would find no
        // data.
        compressed.Position = 0;
        long expected = 0, inflated = 0;
        foreach (var (x0, y0, dx, dy) in passes)
        {
            // Counts the pass's columns, rounded up: for width 10 and the pass starting at column
            // 4 with step 8, (10 - 4 + 7) / 8 = 1, since the next column, 12, is outside.
            var pw = width > x0 ? (width - x0 + dx - 1) / dx : 0;
            var ph = height > y0 ? (height - y0 + dy - 1) / dy : 0;
            if (pw > 0)
            {
                // The extra byte is the filter number in front of each row: three 8-bit RGB pixels
                // take 9 + 1 = 10 bytes.
                expected += (long)ph * (Stride(pw, bitsPerPixel) + 1);
            }
        }

        // Deflate cannot expand data by more than about 1032 to 1, so a header announcing more rows than
        // the compressed bytes can hold is refused before the pixels are allocated.
        if (expected > compressed.Length * MaxDeflateRatio + 1024)
        {
            throw new InvalidDataException($"PNG data ({compressed.Length} bytes) is too short for a {width}x{height} image");
        }

        var pixels = new byte[(long)width * height * 4];

        try
        {
            using var zlib = new ZLibStream(compressed, CompressionMode.Decompress, leaveOpen: true);
            foreach (var (x0, y0, dx, dy) in passes)
            {
                var pw = width > x0 ? (width - x0 + dx - 1) / dx : 0;
                var ph = height > y0 ? (height - y0 + dy - 1) / dy : 0;
                // An empty pass has no bytes in the stream, not even filter numbers, so reading a
                // row for it would eat into the next pass.
                if (pw == 0 || ph == 0)
                {
                    continue;
                }

                var stride = Stride(pw, bitsPerPixel);
                // Byte 0 receives the filter number and the samples follow. The two buffers swap
                // roles after each row and are made anew for each pass, whose row widths can
                // differ.
                var current = new byte[stride + 1];
                var prior = new byte[stride + 1];
                // With a column step of 1 (a plain image, or the last Adam7 pass) the pixels of a
                // row are adjacent and can be expanded straight into the result. Other passes need
                // this buffer to scatter them from.
                var expandedRow = dx == 1 ? null : new byte[pw * 4];
                for (var y = 0; y < ph; y++)
                {
                    inflated += ReadRow(zlib, current, inflated, expected);
                    // The first row of a pass gets an empty prior, because filters look only at
                    // rows of the same pass.
                    Unfilter(current[0], current.AsSpan(1), y == 0 ? Span<byte>.Empty : prior.AsSpan(1), bytesPerPixel, y);
                    // Index of the first pixel of the image row: in the last Adam7 pass, y = 2
                    // lands on image row 1 + 2 * 2 = 5.
                    var row = (long)(y0 + y * dy) * width;
                    if (expandedRow is null)
                    {
                        ExpandRow(current.AsSpan(1), pw, bitDepth, colorType, palette, transparency, pixels.AsSpan((int)(row * 4), pw * 4));
                    }
                    else
                    {
                        ExpandRow(current.AsSpan(1), pw, bitDepth, colorType, palette, transparency, expandedRow);
                        for (var x = 0; x < pw; x++)
                        {
                            Array.Copy(expandedRow, x * 4, pixels, (row + x0 + (long)x * dx) * 4, 4);
                        }
                    }

                    (current, prior) = (prior, current);
                }
            }
        }
        catch (InvalidDataException e) when (!e.Message.StartsWith("PNG", StringComparison.Ordinal))
        {
            // Messages starting with "PNG" were raised by the helpers here and pass through
            // unchanged; others come from the inflater and are wrapped. A new error thrown inside
            // the try needs that prefix to keep its own text.
            throw new InvalidDataException("PNG image data is not valid compressed data: " + e.Message, e);
        }

        return pixels;
    }

    /// <summary>Fills <paramref name="row"/> from the inflater; the count read, or a truncation error.</summary>
    private static int ReadRow(Stream zlib, byte[] row, long before, long expected)
    {
        var total = 0;
        while (total < row.Length)
        {
            // A read may return fewer bytes than asked for before the stream ends, so the loop
            // goes on until the row is full; 0 means the data is over.
            var read = zlib.Read(row, total, row.Length - total);
            if (read == 0)
            {
                throw new InvalidDataException($"PNG image data is truncated ({before + total} of {expected} bytes)");
            }

            total += read;
        }

        return total;
    }

    /// <summary>Start column, start row, column step and row step of the seven Adam7 passes.</summary>
    private static readonly (int X0, int Y0, int Dx, int Dy)[] Adam7 =
        [(0, 0, 8, 8), (4, 0, 8, 8), (0, 4, 4, 8), (2, 0, 4, 4), (0, 2, 2, 4), (1, 0, 2, 2), (0, 1, 1, 2)];

    /// <summary>
    /// Rows are padded to whole bytes: 10 pixels of 1 bit take (10 + 7) / 8 = 2 bytes.
    /// </summary>
    private static int Stride(int width, int bitsPerPixel) => (int)(((long)width * bitsPerPixel + 7) / 8);

    /// <summary>Encodes top-row-first RGBA32 pixels; with <paramref name="withAlpha"/> false the alpha bytes are dropped.</summary>
    public static byte[] Encode(ReadOnlySpan<byte> rgba, int width, int height, bool withAlpha)
    {
        // Expects width * height * 4 bytes in rgba; a shorter span makes the row slice below
        // throw.
        var channels = withAlpha ? 4 : 3;
        var stride = width * channels;
        var filtered = new byte[(long)height * (stride + 1)];
        // Starts as zeros, the value the filters assume above the first row, which matches how
        // Unfilter treats an empty prior.
        var previous = new byte[stride];
        var current = new byte[stride];
        var candidate = new byte[stride];
        var best = new byte[stride];
        for (var y = 0; y < height; y++)
        {
            var source = rgba.Slice(y * width * 4, width * 4);
            if (withAlpha)
            {
                source.CopyTo(current);
            }
            else
            {
                for (int x = 0, s = 0, d = 0; x < width; x++, s += 4, d += 3)
                {
                    current[d] = source[s];
                    current[d + 1] = source[s + 1];
                    current[d + 2] = source[s + 2];
                }
            }

            // Pick the filter with the smallest sum of absolute residuals: the usual cheap heuristic.
            var bestFilter = 0;
            var bestScore = long.MaxValue;
            for (var filter = 0; filter < 5; filter++)
            {
                var score = ApplyFilter(filter, current, previous, candidate, channels);
                // Strictly less, so a tie goes to the lower filter number: an all-zero first row
                // scores 0 with every filter and keeps 0.
                if (score < bestScore)
                {
                    bestScore = score;
                    bestFilter = filter;
                    // Copied because the next filter overwrites candidate.
                    candidate.CopyTo(best, 0);
                }
            }

            var offset = (long)y * (stride + 1);
            filtered[offset] = (byte)bestFilter;
            Array.Copy(best, 0, filtered, offset + 1, stride);
            (previous, current) = (current, previous);
        }

        using var output = new MemoryStream();
        output.Write(Signature);
        Span<byte> header = stackalloc byte[13];
        BinaryPrimitives.WriteUInt32BigEndian(header, (uint)width);
        BinaryPrimitives.WriteUInt32BigEndian(header[4..], (uint)height);
        header[8] = 8;
        // 6 is RGBA and 2 is RGB, the same colour types Decode maps to 4 and 3 channels.
        header[9] = (byte)(withAlpha ? 6 : 2);
        WriteChunk(output, "IHDR"u8, header);
        using (var idat = new MemoryStream())
        {
            // Closing the zlib stream writes its last block and checksum, so it must end before
            // idat is read; leaveOpen keeps idat usable after that.
            using (var zlib = new ZLibStream(idat, CompressionLevel.Optimal, leaveOpen: true))
            {
                zlib.Write(filtered);
            }

            // GetBuffer returns the whole backing array, which may be longer than what was
            // written, hence the cut to Length.
            WriteChunk(output, "IDAT"u8, idat.GetBuffer().AsSpan(0, (int)idat.Length));
        }

        WriteChunk(output, "IEND"u8, []);
        return output.ToArray();
    }

    /// <summary>
    /// Sample divides 8 by any depth other than 8 and 16, and ExpandRow's default case takes what
    /// remains as RGBA, so both lean on this table.
    /// </summary>
    private static bool IsValidDepth(int colorType, int bitDepth) => colorType switch
    {
        0 => bitDepth is 1 or 2 or 4 or 8 or 16,
        3 => bitDepth is 1 or 2 or 4 or 8,
        2 or 4 or 6 => bitDepth is 8 or 16,
        _ => false,
    };

    /// <summary>
    /// Works in place from left to right, so row[i - bpp] is already restored when it is used;
    /// prior must be restored too. Additions wrap at 256 (200 + 100 gives 44), undoing the wrapped
    /// subtraction in ApplyFilter. The row number y serves only the error message.
    /// </summary>
    private static void Unfilter(byte filter, Span<byte> row, ReadOnlySpan<byte> prior, int bpp, int y)
    {
        var stride = row.Length;
        switch (filter)
        {
            case 0:
                break;
            case 1:
                for (var i = bpp; i < stride; i++)
                {
                    row[i] += row[i - bpp];
                }

                break;
            case 2:
                // Without a row above, up counts as 0 and the bytes are already right.
                if (!prior.IsEmpty)
                {
                    for (var i = 0; i < stride; i++)
                    {
                        row[i] += prior[i];
                    }
                }

                break;
            case 3:
                // The first pixel has no left neighbour and the first row no row above (both read as 0);
                // split out, so the loop over the rest of the row tests nothing per byte.
                if (prior.IsEmpty)
                {
                    for (var i = bpp; i < stride; i++)
                    {
                        row[i] += (byte)(row[i - bpp] >> 1);
                    }
                }
                else
                {
                    for (var i = 0; i < bpp && i < stride; i++)
                    {
                        row[i] += (byte)(prior[i] >> 1);
                    }

                    for (var i = bpp; i < stride; i++)
                    {
                        // The sum is formed as an int, so it keeps its ninth bit: (200 + 100) >> 1
                        // is 150.
                        row[i] += (byte)((row[i - bpp] + prior[i]) >> 1);
                    }
                }

                break;
            case 4:
                // Paeth of (left, 0, 0) is left and of (0, up, 0) is up: the edges need no predictor.
                if (prior.IsEmpty)
                {
                    for (var i = bpp; i < stride; i++)
                    {
                        row[i] += row[i - bpp];
                    }
                }
                else
                {
                    for (var i = 0; i < bpp && i < stride; i++)
                    {
                        row[i] += prior[i];
                    }

                    // Prior is as long as row (both are stride bytes), so the reads stay inside both.
                    ref var r = ref MemoryMarshal.GetReference(row);
                    // The slice throws if prior is shorter than row; the Unsafe reads below do no
                    // bounds checks of their own.
                    ref var up = ref MemoryMarshal.GetReference(prior[..stride]);
                    for (var i = bpp; i < stride; i++)
                    {
                        Unsafe.Add(ref r, i) += Paeth(Unsafe.Add(ref r, i - bpp), Unsafe.Add(ref up, i), Unsafe.Add(ref up, i - bpp));
                    }
                }

                break;
            default:
                throw new InvalidDataException($"PNG row {y} has an unknown filter {filter}");
        }
    }

    /// <summary>
    /// Writes the residuals of one filter to output and returns their score. Both row and prior
    /// hold unfiltered bytes, the values the decoder will have restored by then.
    /// </summary>
    private static long ApplyFilter(int filter, byte[] row, byte[] prior, byte[] output, int bpp)
    {
        long score = 0;
        for (var i = 0; i < row.Length; i++)
        {
            int left = i >= bpp ? row[i - bpp] : 0;
            int up = prior[i];
            int upLeft = i >= bpp ? prior[i - bpp] : 0;
            // The cast wraps negative differences into a byte: 5 - 10 becomes 251.
            var value = (byte)(filter switch
            {
                0 => row[i],
                1 => row[i] - left,
                2 => row[i] - up,
                3 => row[i] - ((left + up) >> 1),
                _ => row[i] - Paeth(left, up, upLeft),
            });
            output[i] = value;
            // Reads the residual as signed, so 251 costs 5: small steps down are as cheap as small
            // steps up.
            score += value < 128 ? value : 256 - value;
        }

        return score;
    }

    /// <summary>
    /// Picks whichever of left (a), up (b) and upper left (c) is closest to a + b - c. For 10, 20
    /// and 12 the target is 18, the distances are 8, 2 and 6, and 20 wins.
    /// </summary>
    private static byte Paeth(int a, int b, int c)
    {
        // p - a, p - b and p - c of the predictor p = a + b - c, without p.
        var pa = Math.Abs(b - c);
        var pb = Math.Abs(a - c);
        var pc = Math.Abs(a + b - c - c);

        // Selects rather than branches: which neighbour wins changes from byte to byte and cannot be predicted.
        var bc = pb <= pc ? b : c;
        // Ties favour a, then b, then c. Encoding and decoding must agree on that order, or
        // restored bytes would differ.
        return (byte)((pa <= pb) & (pa <= pc) ? a : bc);
    }

    /// <summary>One unfiltered row of <paramref name="width"/> samples as RGBA32 into <paramref name="pixels"/>.</summary>
    private static void ExpandRow(ReadOnlySpan<byte> row, int width, int depth, int colorType, byte[]? palette, byte[]? trns, Span<byte> pixels)
    {
        // The usual layouts of 8-bit RGB and RGBA without a transparent colour, without the per-pixel switch.
        if (depth == 8 && colorType == 6)
        {
            row[..(width * 4)].CopyTo(pixels);
            return;
        }

        // A tRNS chunk under six bytes cannot hold a whole RGB colour and is ignored, here as in
        // the general case below.
        if (depth == 8 && colorType == 2 && trns is not { Length: >= 6 })
        {
            var rgb = row[..(width * 3)];
            var rgba = pixels[..(width * 4)];
            for (int s = 0, d = 0; s < rgb.Length; s += 3, d += 4)
            {
                rgba[d] = rgb[s];
                rgba[d + 1] = rgb[s + 1];
                rgba[d + 2] = rgb[s + 2];
                rgba[d + 3] = 255;
            }

            return;
        }

        // Bytes per sample. 16-bit samples are stored high byte first, and reading only that byte
        // reduces them to 8 bits: 0x1234 becomes 0x12.
        var step = depth == 16 ? 2 : 1;
        var o = 0;
        for (var x = 0; x < width; x++, o += 4)
        {
            switch (colorType)
            {
                case 0:
                    {
                        var grey = Sample(row, x, depth, out var rawValue);
                        pixels[o] = pixels[o + 1] = pixels[o + 2] = grey;
                        // The transparent grey is stored unscaled, so the raw sample is compared:
                        // a 4-bit 5 is drawn as 85 but matches a stored 5.
                        pixels[o + 3] = trns is { Length: >= 2 } && rawValue == BinaryPrimitives.ReadUInt16BigEndian(trns) ? (byte)0 : (byte)255;
                        break;
                    }

                case 3:
                    {
                        // A palette index must not be scaled, so the returned byte is ignored and
                        // the raw value used.
                        Sample(row, x, depth, out var index);
                        // Tests the entry's last byte: with a 6-byte palette, index 1 reaches byte
                        // 5 and passes, while index 2 would need byte 8.
                        if (index * 3 + 2 >= palette!.Length)
                        {
                            throw new InvalidDataException($"PNG pixel uses palette entry {index} beyond the palette");
                        }

                        pixels[o] = palette[index * 3];
                        pixels[o + 1] = palette[index * 3 + 1];
                        pixels[o + 2] = palette[index * 3 + 2];
                        // The alpha table may be shorter than the palette; entries past its end
                        // are opaque.
                        pixels[o + 3] = trns != null && index < trns.Length ? trns[index] : (byte)255;
                        break;
                    }

                case 2:
                    {
                        var i = x * 3 * step;
                        pixels[o] = row[i];
                        pixels[o + 1] = row[i + step];
                        pixels[o + 2] = row[i + 2 * step];
                        var opaque = true;
                        if (trns is { Length: >= 6 })
                        {
                            // Compares full samples, so a 16-bit colour that differs only in its
                            // low bytes stays opaque although it looks the same after reduction.
                            opaque = !(Raw(row, i, step) == BinaryPrimitives.ReadUInt16BigEndian(trns)
                                && Raw(row, i + step, step) == BinaryPrimitives.ReadUInt16BigEndian(trns.AsSpan(2))
                                && Raw(row, i + 2 * step, step) == BinaryPrimitives.ReadUInt16BigEndian(trns.AsSpan(4)));
                        }

                        pixels[o + 3] = opaque ? (byte)255 : (byte)0;
                        break;
                    }

                case 4:
                    {
                        var i = x * 2 * step;
                        pixels[o] = pixels[o + 1] = pixels[o + 2] = row[i];
                        pixels[o + 3] = row[i + step];
                        break;
                    }

                // Reached by 16-bit RGBA, as the 8-bit form has returned above.
                default:
                    {
                        var i = x * 4 * step;
                        pixels[o] = row[i];
                        pixels[o + 1] = row[i + step];
                        pixels[o + 2] = row[i + 2 * step];
                        pixels[o + 3] = row[i + 3 * step];
                        break;
                    }
            }
        }
    }

    private static int Raw(ReadOnlySpan<byte> row, int i, int step) => step == 2 ? (row[i] << 8) | row[i + 1] : row[i];

    /// <summary>One grey or index sample scaled to 8 bits; <paramref name="raw"/> is the unscaled value.</summary>
    private static byte Sample(ReadOnlySpan<byte> row, int x, int depth, out int raw)
    {
        switch (depth)
        {
            case 16:
                raw = (row[x * 2] << 8) | row[x * 2 + 1];
                return row[x * 2];
            case 8:
                raw = row[x];
                return row[x];
            default:
                var perByte = 8 / depth;
                // The leftmost pixel sits in the highest bits. At depth 2, x = 5 is the second
                // pixel of byte 1, so the shift is 8 - 2 * 2 = 4.
                var shift = 8 - depth * (x % perByte + 1);
                raw = (row[x / perByte] >> shift) & ((1 << depth) - 1);
                // Stretches the range so that the largest sample becomes 255: at depth 2, a 2
                // gives 2 * 255 / 3 = 170.
                return (byte)(raw * 255 / ((1 << depth) - 1));
        }
    }

    private static void WriteChunk(Stream output, ReadOnlySpan<byte> type, ReadOnlySpan<byte> data)
    {
        Span<byte> word = stackalloc byte[4];
        // The length field counts the data alone, without type or checksum.
        BinaryPrimitives.WriteUInt32BigEndian(word, (uint)data.Length);
        output.Write(word);
        output.Write(type);
        output.Write(data);
        // Feeding the first result into the second call continues one checksum over type and data,
        // the same span Decode verifies in a single call.
        var crc = Crc32.Append(Crc32.Append(0, type), data);
        BinaryPrimitives.WriteUInt32BigEndian(word, crc);
        output.Write(word);
    }
}
