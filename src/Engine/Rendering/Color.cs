/*
 * Holds a colour as four floats and converts it to and from bytes and hex text; ParseHex reads
 * through FromBytes and ToHex writes through ToByte, so both agree on 255 as full intensity.
 */
using System.Globalization;

namespace Engine.Rendering;

/// <summary>An RGBA colour with float channels, normally in 0..1 (consumers clamp on use).</summary>
public readonly record struct Color(float R, float G, float B, float A = 1f)
{
    public static Color White => new(1f, 1f, 1f, 1f);

    public static Color Black => new(0f, 0f, 0f, 1f);

    public static Color Clear => new(0f, 0f, 0f, 0f);

    /// <summary>Parses "#RRGGBB" or "#RRGGBBAA" (the '#' is optional).</summary>
    public static Color ParseHex(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        var hex = text.StartsWith('#') ? text[1..] : text;
        if ((hex.Length != 6 && hex.Length != 8) || !uint.TryParse(hex, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var value))
        {
            throw new FormatException($"'{text}' is not a colour (expected #RRGGBB or #RRGGBBAA).");
        }

        if (hex.Length == 6)
        {
            // Six digits carry no alpha, so an opaque one is appended: "#FF8000" becomes
            // 0xFF8000FF and both lengths unpack alike below.
            value = (value << 8) | 0xFF;
        }

        return FromBytes((byte)(value >> 24), (byte)(value >> 16), (byte)(value >> 8), (byte)value);
    }

    public static Color FromBytes(byte r, byte g, byte b, byte a = 255) => new(r / 255f, g / 255f, b / 255f, a / 255f);

    /// <summary>The colour as "#RRGGBBAA", channels clamped to 0..1.</summary>
    public string ToHex() => $"#{ToByte(R):X2}{ToByte(G):X2}{ToByte(B):X2}{ToByte(A):X2}";

    /// <summary>
    /// Clamping before the cast keeps out-of-range channels from wrapping; 0.2 gives 51 and 1.5
    /// gives 255.
    /// </summary>
    internal static byte ToByte(float channel) => (byte)MathF.Round(Math.Clamp(channel, 0f, 1f) * 255f);
}
