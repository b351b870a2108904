using System.Buffers.Binary;
using System.Text;

namespace Engine.Assets;

/// <summary>
/// Constants of the bundle file: "OBND", int32 version, int32 entry count, then per entry an int32
/// name length, the UTF-8 name, a kind byte, an int32 payload length and the payload. All little-endian.
/// The resource table writes its texts and files the same way.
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

    /// <summary>Writes an int32 byte length, then the text as UTF-8.</summary>
    public static void WriteText(Stream output, string text)
    {
        var bytes = Encoding.UTF8.GetBytes(text);
        WriteInt32(output, bytes.Length);
        output.Write(bytes);
    }

    /// <summary>Writes a file beside its place and renames it over; a crash mid-write never leaves a half file under the name.</summary>
    public static void ReplaceFile(string path, Action<Stream> write)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        var full = Path.GetFullPath(path);
        var directory = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(directory))
        {
            Directory.CreateDirectory(directory);
        }

        var temporary = full + ".tmp";
        using (var stream = new FileStream(temporary, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            write(stream);
        }

        File.Move(temporary, full, overwrite: true);
    }
}
