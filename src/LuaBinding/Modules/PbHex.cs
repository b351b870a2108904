namespace LuaBinding.Modules;

/// <summary>pb.tohex / pb.fromhex: bytes as spaced upper-case pairs ("0A 03 01"), and back (white space ignored).</summary>
internal static class PbHex
{
    public static string ToHex(ReadOnlySpan<byte> bytes)
    {
        if (bytes.IsEmpty)
        {
            return string.Empty;
        }

        return string.Create(bytes.Length * 3 - 1, bytes.ToArray(), static (span, data) =>
        {
            for (var i = 0; i < data.Length; i++)
            {
                if (i > 0)
                {
                    span[i * 3 - 1] = ' ';
                }

                span[i * 3] = Digit(data[i] >> 4);
                span[i * 3 + 1] = Digit(data[i] & 15);
            }
        });
    }

    /// <summary>The bytes of a hex text, or null when it has a non-hex character or an odd number of digits.</summary>
    public static byte[]? FromHex(string text)
    {
        var result = new List<byte>(text.Length / 2);
        var high = -1;
        foreach (var ch in text)
        {
            if (char.IsWhiteSpace(ch))
            {
                continue;
            }

            var v = ch is >= '0' and <= '9' ? ch - '0' : (ch | 0x20) is >= 'a' and <= 'f' ? (ch | 0x20) - 'a' + 10 : -1;
            if (v < 0)
            {
                return null;
            }

            if (high < 0)
            {
                high = v;
            }
            else
            {
                result.Add((byte)((high << 4) | v));
                high = -1;
            }
        }

        return high < 0 ? result.ToArray() : null;
    }

    private static char Digit(int v) => (char)(v < 10 ? '0' + v : 'A' + v - 10);
}
