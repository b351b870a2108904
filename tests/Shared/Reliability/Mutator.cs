using System.Buffers.Binary;
using System.Text;

namespace Reliability;

/// <summary>
/// Damages valid inputs the way a bad disk, a cut download or a hostile server does: flipped bits,
/// truncation, inserted and deleted bytes, repeated spans and length fields set to huge or negative
/// values. Deterministic for a seed, and each damaged input says what was done to it, so a failing
/// case can be rebuilt from the seed and the case number alone.
/// </summary>
public sealed class Mutator(int seed)
{
    private static readonly int[] HugeValues = [-1, int.MinValue, int.MaxValue, 0x7FFF_FFF0, 0x1000_0000, 10_485_760, 10_485_761, 65_536];

    private static readonly string[] TextTokens =
    [
        "\"", "{", "}", "[", "]", ",", ":", "<", ">", "/>", "</", "&", "&amp;", "&#0;", "&#xD800;", "\\ud800", "\\udc00\\ud800",
        "\\u0000", "\u0000", "1e999", "-0", "0x7FFFFFFF", "99999999999999999999", "null", "true", "NaN", "\uFFFF", "\uD83D\uDE00",
        "<!DOCTYPE a [<!ENTITY e \"x\">]>", "<![CDATA[", "]]>", "<?xml version=\"1.0\"?>", "<!-- -->",
    ];

    private readonly Random _random = new(seed);

    public Random Random => _random;

    /// <summary>A copy of <paramref name="valid"/> with one to four damages; <paramref name="what"/> lists them.</summary>
    public byte[] Mutate(ReadOnlySpan<byte> valid, out string what)
    {
        var bytes = new List<byte>(valid.ToArray());
        var done = new StringBuilder();
        var count = 1 + _random.Next(4);
        for (var i = 0; i < count; i++)
        {
            done.Append(i == 0 ? string.Empty : "; ").Append(MutateOnce(bytes));
        }

        what = done.ToString();
        return [.. bytes];
    }

    /// <summary>Damages UTF-8 text, with some damages that insert the tokens text parsers trip on.</summary>
    public string MutateText(string valid, out string what)
    {
        if (_random.Next(3) != 0)
        {
            return Encoding.UTF8.GetString(Mutate(Encoding.UTF8.GetBytes(valid), out what));
        }

        var text = new StringBuilder(valid);
        var inserts = 1 + _random.Next(3);
        var done = new StringBuilder();
        for (var i = 0; i < inserts; i++)
        {
            var token = TextTokens[_random.Next(TextTokens.Length)];
            var at = _random.Next(text.Length + 1);
            text.Insert(at, token);
            done.Append(i == 0 ? string.Empty : "; ").Append($"token {Escape(token)} at {at}");
        }

        what = done.ToString();
        return text.ToString();
    }

    private string MutateOnce(List<byte> bytes)
    {
        switch (bytes.Count == 0 ? 2 : _random.Next(7))
        {
            case 0:
            {
                var flips = 1 + _random.Next(8);
                var at = new List<string>();
                for (var i = 0; i < flips; i++)
                {
                    var position = _random.Next(bytes.Count);
                    var bit = _random.Next(8);
                    bytes[position] ^= (byte)(1 << bit);
                    at.Add(position + "." + bit);
                }

                return "bits flipped at " + string.Join(',', at);
            }

            case 1:
            {
                var length = _random.Next(bytes.Count);
                bytes.RemoveRange(length, bytes.Count - length);
                return "truncated to " + length;
            }

            case 2:
            {
                var at = _random.Next(bytes.Count + 1);
                var inserted = new byte[1 + _random.Next(16)];
                _random.NextBytes(inserted);
                bytes.InsertRange(at, inserted);
                return $"{inserted.Length} bytes inserted at {at}";
            }

            case 3:
            {
                var at = _random.Next(bytes.Count);
                var length = Math.Min(1 + _random.Next(16), bytes.Count - at);
                bytes.RemoveRange(at, length);
                return $"{length} bytes deleted at {at}";
            }

            case 4:
            {
                // A length field is most often on a four-byte boundary; any place still finds the unaligned ones.
                var at = _random.Next(2) == 0 ? _random.Next(Math.Max(1, bytes.Count / 4)) * 4 : _random.Next(bytes.Count);
                var value = HugeValues[_random.Next(HugeValues.Length)];
                Span<byte> field = stackalloc byte[4];
                var bigEndian = _random.Next(2) == 0;
                if (bigEndian)
                {
                    BinaryPrimitives.WriteInt32BigEndian(field, value);
                }
                else
                {
                    BinaryPrimitives.WriteInt32LittleEndian(field, value);
                }

                for (var i = 0; i < 4 && at + i < bytes.Count; i++)
                {
                    bytes[at + i] = field[i];
                }

                return $"length {value} ({(bigEndian ? "big" : "little")}-endian) written at {at}";
            }

            case 5:
            {
                var from = _random.Next(bytes.Count);
                var length = Math.Min(1 + _random.Next(64), bytes.Count - from);
                var at = _random.Next(bytes.Count + 1);
                bytes.InsertRange(at, bytes.GetRange(from, length));
                return $"{length} bytes from {from} repeated at {at}";
            }

            default:
            {
                var at = _random.Next(bytes.Count);
                var value = (byte)_random.Next(256);
                bytes[at] = value;
                return $"byte {at} set to {value}";
            }
        }
    }

    private static string Escape(string token) => string.Concat(token.Select(c => c is < ' ' or > '~' ? $"\\u{(int)c:x4}" : c.ToString()));
}
