/*
 * Builds textures, PNG, WAV and Ogg bytes in memory, so that tests need no media files on disk.
 * `Png` encodes the texture from `Gradient`, `Wav16` packs samples and passes them to `Wav`, and
 * `OggHeader` joins two pages made by `Page`. The content depends on the arguments alone, so a
 * test can work out the expected values.
 */
using Engine.Core;
using System.Buffers.Binary;
using Engine.Rendering;

namespace Engine.Tests.Infrastructure;

/// <summary>Small media files built in code: PNGs through our encoder, WAV and OGG headers by hand.</summary>
public static class TestMedia
{
    public static Texture2D Gradient(int width, int height, TextureFormat format = TextureFormat.RGBA32)
    {
        var texture = new Texture2D(width, height, format, "gradient");
        // Four bytes per pixel whatever `format` is, because the pixels are handed over as RGBA.
        var pixels = new byte[width * height * 4];
        for (var y = 0; y < height; y++)
        {
            for (var x = 0; x < width; x++)
            {
                var i = (y * width + x) * 4;
                // The casts keep the low 8 bits, so red wraps from x = 7 on (259 becomes 3). In a
                // 5×4 image, pixel (4, 3) is (148, 159, 77, 248).
                pixels[i] = (byte)(x * 37);
                pixels[i + 1] = (byte)(y * 53);
                pixels[i + 2] = (byte)((x ^ y) * 11);
                pixels[i + 3] = (byte)(255 - x - y);
            }
        }

        texture.SetPixels32(pixels);
        return texture;
    }

    public static byte[] Png(int width = 5, int height = 4) => ImageConversion.EncodeToPNG(Gradient(width, height));

    public static byte[] Wav16(short[] samples, int channels, int rate)
    {
        var data = new byte[samples.Length * 2];
        for (var i = 0; i < samples.Length; i++)
        {
            BinaryPrimitives.WriteInt16LittleEndian(data.AsSpan(i * 2), samples[i]);
        }

        // Format 1 is plain PCM.
        return Wav(data, 1, channels, rate, 16);
    }

    public static byte[] Wav(byte[] data, int format, int channels, int rate, int bits)
    {
        using var stream = new MemoryStream();
        using var writer = new BinaryWriter(stream);
        writer.Write("RIFF"u8);
        // The RIFF size counts what follows its own field: 36 more header bytes plus the data, in
        // a file of 44 bytes plus data.
        writer.Write(36 + data.Length);
        writer.Write("WAVE"u8);
        writer.Write("fmt "u8);
        writer.Write(16);
        writer.Write((short)format);
        writer.Write((short)channels);
        writer.Write(rate);
        // Bytes per second, then bytes per sample frame: 44100 Hz, stereo, 16 bits gives 176400
        // and 4.
        writer.Write(rate * channels * bits / 8);
        writer.Write((short)(channels * bits / 8));
        writer.Write((short)bits);
        writer.Write("data"u8);
        writer.Write(data.Length);
        writer.Write(data);
        writer.Flush();
        return stream.ToArray();
    }

    /// <summary>An Ogg Vorbis skeleton: an identification page and a last page carrying the final granule.</summary>
    public static byte[] OggHeader(int channels, int rate, long lastGranule)
    {
        // Vorbis identification layout: type 1, the name, four version bytes left at zero,
        // channels at 11 and the rate at 12.
        var packet = new byte[30];
        packet[0] = 1;
        "vorbis"u8.CopyTo(packet.AsSpan(1));
        packet[11] = (byte)channels;
        BinaryPrimitives.WriteInt32LittleEndian(packet.AsSpan(12), rate);
        var first = Page(0, packet);
        var last = Page(lastGranule, new byte[4]);
        return [.. first, .. last];
    }

    /// <summary>
    /// Writes one page with a single segment, whose length must fit in the one byte at 27. The
    /// header fields not set here, the checksum among them, stay zero, so this suits readers that
    /// look only at the signature, granule and segment table.
    /// </summary>
    private static byte[] Page(long granule, byte[] body)
    {
        var page = new byte[27 + 1 + body.Length];
        "OggS"u8.CopyTo(page);
        BinaryPrimitives.WriteInt64LittleEndian(page.AsSpan(6), granule);
        page[26] = 1;
        page[27] = (byte)body.Length;
        body.CopyTo(page, 28);
        return page;
    }
}
