using System.Buffers.Binary;

namespace Engine.Assets;

/// <summary>
/// Constants of the bundle file: "OBND", int32 version, int32 entry count, then per entry an int32
/// name length, the UTF-8 name, a kind byte, an int32 payload length and the payload. All little-endian.
/// </summary>
internal static class BundleFormat
{
    public static ReadOnlySpan<byte> Magic => "OBND"u8;

    public const int Version = 1;

    /// <summary>Longest entry name accepted; a larger length field is taken as damage, not as a name.</summary>
    public const int MaxNameBytes = 4096;

    public const int HeaderSize = 12;

    /// <summary>Name length, kind and payload length of an entry with an empty name and payload.</summary>
    public const int MinEntrySize = 4 + 1 + 4;

    /// <summary>Rectangle (4), pivot (2) and pixels per unit (1), as float32, before a sprite's PNG.</summary>
    public const int SpriteHeaderSize = 7 * 4;

    public static void WriteInt32(Stream output, int value)
    {
        Span<byte> buffer = stackalloc byte[4];
        BinaryPrimitives.WriteInt32LittleEndian(buffer, value);
        output.Write(buffer);
    }
}
