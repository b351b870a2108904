/*
 * Parses a bundle in one forward pass and asserts its layout on the way: a 12-byte header, then
 * the entries back to back. Integers are little-endian and 32 bits wide, and each length read
 * moves the position, so one wrong length shifts whatever follows.
 */
using System.Buffers.Binary;
using System.Text;

namespace Tools.Tests.Packer.Infrastructure;

/// <summary>Reads a bundle file's entries (name → kind, payload), independently of the packer's writer.</summary>
public static class BundleReader
{
    public static Dictionary<string, (byte Kind, byte[] Payload)> Read(byte[] data)
    {
        Assert.True(data.AsSpan(0, 4).SequenceEqual("OBND"u8), "not a bundle: bad magic");
        Assert.Equal(1, BinaryPrimitives.ReadInt32LittleEndian(data.AsSpan(4)));
        var count = BinaryPrimitives.ReadInt32LittleEndian(data.AsSpan(8));
        var position = 12;
        var result = new Dictionary<string, (byte, byte[])>(StringComparer.Ordinal);
        for (var i = 0; i < count; i++)
        {
            // An entry is name length, name, kind byte, payload length, payload. A one-letter
            // ASCII name with an empty payload takes 4 + 1 + 1 + 4 = 10 bytes.
            var nameLength = BinaryPrimitives.ReadInt32LittleEndian(data.AsSpan(position));
            position += 4;
            var name = Encoding.UTF8.GetString(data, position, nameLength);
            position += nameLength;
            var kind = data[position++];
            var length = BinaryPrimitives.ReadInt32LittleEndian(data.AsSpan(position));
            position += 4;
            result.Add(name, (kind, data.AsSpan(position, length).ToArray()));
            position += length;
        }

        // Bytes left over after the last counted entry fail the read.
        Assert.Equal(data.Length, position);
        return result;
    }
}
