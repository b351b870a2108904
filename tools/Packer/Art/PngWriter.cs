/*
 * Builds a complete PNG in memory: the signature, then the IHDR, IDAT and IEND chunks in the order
 * the format demands. Encode checks the input and fills the header, Compress filters and deflates
 * the rows, and WriteChunk frames each part with its length and checksum. The checksum table is
 * built once when the type is initialised and only read after that, so calls share no changing
 * state.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;

namespace Packer.Art;

/// <summary>Encodes 8-bit RGBA pixels (rows top to bottom) as a PNG file.</summary>
public static class PngWriter
{
    private static readonly uint[] CrcTable = BuildCrcTable();

    public static byte[] Encode(int width, int height, byte[] rgba)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        ArgumentNullException.ThrowIfNull(rgba);
        if (rgba.Length != width * height * 4)
        {
            throw new ArgumentException("The pixel buffer does not match the size.", nameof(rgba));
        }

        using var output = new MemoryStream();
        output.Write([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);
        // Bytes 10 to 12 stay zero: deflate compression, the standard filter set and no
        // interlacing.
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        header[8] = 8; // bits per channel
        header[9] = 6; // RGBA
        WriteChunk(output, "IHDR", header);
        WriteChunk(output, "IDAT", Compress(width, height, rgba));
        WriteChunk(output, "IEND", []);
        return output.ToArray();
    }

    private static byte[] Compress(int width, int height, byte[] rgba)
    {
        var stride = width * 4;
        // One extra byte per row holds the filter type: a 2 by 3 image needs (8 + 1) * 3 = 27
        // bytes.
        var filtered = new byte[(stride + 1) * height];
        for (var y = 0; y < height; y++)
        {
            // The "Sub" filter turns smooth gradients into runs of small numbers, which deflate well.
            var row = y * (stride + 1);
            filtered[row] = 1;
            for (var x = 0; x < stride; x++)
            {
                // The first pixel has no left neighbour, so 0 is used. Differences wrap modulo
                // 256: 10 after 250 is stored as 16, and 250 + 16 wraps back to 10.
                var left = x >= 4 ? rgba[y * stride + x - 4] : 0;
                filtered[row + 1 + x] = (byte)(rgba[y * stride + x] - left);
            }
        }

        using var compressed = new MemoryStream();
        // Disposing the zlib stream writes its last block and checksum, so this block must end
        // before ToArray.
        using (var zlib = new ZLibStream(compressed, CompressionLevel.SmallestSize, leaveOpen: true))
        {
            zlib.Write(filtered);
        }

        return compressed.ToArray();
    }

    private static void WriteChunk(Stream output, string type, byte[] data)
    {
        Span<byte> number = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(number, data.Length);
        output.Write(number);
        var typeBytes = Encoding.ASCII.GetBytes(type);
        output.Write(typeBytes);
        output.Write(data);
        // The CRC covers the type and the data but not the length; passing the running value on
        // joins the two arrays.
        var crc = Crc(Crc(0xFFFFFFFFu, typeBytes), data) ^ 0xFFFFFFFFu;
        BinaryPrimitives.WriteUInt32BigEndian(number, crc);
        output.Write(number);
    }

    private static uint Crc(uint crc, byte[] data)
    {
        foreach (var b in data)
        {
            crc = CrcTable[(crc ^ b) & 0xFF] ^ (crc >> 8);
        }

        return crc;
    }

    private static uint[] BuildCrcTable()
    {
        var table = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            var c = n;
            for (var k = 0; k < 8; k++)
            {
                c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            }

            table[n] = c;
        }

        return table;
    }
}
