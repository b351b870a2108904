/*
 * Does colour arithmetic on raw float channels, so products, sums and blends can leave 0–1 without
 * losing information. Limiting happens on the way out: ToHex formats what ToBytes returns, and
 * ToBytes rounds the Clamped copy. The way in is the reverse, with ParseHex splitting its digits
 * into bytes for FromBytes to divide by 255. Equality looks at the raw channels, so two colours
 * that draw alike can still compare unequal.
 */
using System.Globalization;

namespace Engine.Foundation;

/// <summary>
/// An RGBA colour with float channels meant for 0–1. Values are stored as given (scripts sometimes
/// pass 255 on this scale); whoever draws clamps them with <see cref="Clamped"/>.
/// </summary>
public struct Color : IEquatable<Color>
{
    public float r;
    public float g;
    public float b;
    public float a;

    public Color(float r, float g, float b, float a)
    {
        this.r = r;
        this.g = g;
        this.b = b;
        this.a = a;
    }

    public Color(float r, float g, float b)
        : this(r, g, b, 1f)
    {
    }

    public static Color White => new(1f, 1f, 1f, 1f);

    public static Color Black => new(0f, 0f, 0f, 1f);

    public static Color Clear => new(0f, 0f, 0f, 0f);

    public static Color Red => new(1f, 0f, 0f, 1f);

    public static Color Green => new(0f, 1f, 0f, 1f);

    public static Color Blue => new(0f, 0f, 1f, 1f);

    /// <summary>
    /// The fractions are 235/255 and 4/255, so ToHex gives "#FFEB04FF".
    /// </summary>
    public static Color Yellow => new(1f, 0.92156863f, 0.015686275f, 1f);

    public static Color Gray => new(0.5f, 0.5f, 0.5f, 1f);

    /// <summary>Every channel limited to 0–1: the colour as it is drawn.</summary>
    public readonly Color Clamped => new(Math.Clamp(r, 0f, 1f), Math.Clamp(g, 0f, 1f), Math.Clamp(b, 0f, 1f), Math.Clamp(a, 0f, 1f));

    /// <summary>Channel-wise product (tinting).</summary>
    public static Color operator *(Color x, Color y) => new(x.r * y.r, x.g * y.g, x.b * y.b, x.a * y.a);

    /// <summary>
    /// Alpha is scaled too: White * 0.7f is also 70% opaque. A caller that wants only a darker
    /// shade must put the old alpha back, as Gui.Button does.
    /// </summary>
    public static Color operator *(Color x, float d) => new(x.r * d, x.g * d, x.b * d, x.a * d);

    public static Color operator +(Color x, Color y) => new(x.r + y.r, x.g + y.g, x.b + y.b, x.a + y.a);

    /// <summary>
    /// Alpha is subtracted as well, so the difference of two opaque colours has alpha 0.
    /// </summary>
    public static Color operator -(Color x, Color y) => new(x.r - y.r, x.g - y.g, x.b - y.b, x.a - y.a);

    public static bool operator ==(Color x, Color y) => x.Equals(y);

    public static bool operator !=(Color x, Color y) => !x.Equals(y);

    public static Color Lerp(Color x, Color y, float t)
    {
        // Limits the blend factor, not the channels: out-of-range inputs still give out-of-range
        // results.
        t = Math.Clamp(t, 0f, 1f);
        return new Color(x.r + ((y.r - x.r) * t), x.g + ((y.g - x.g) * t), x.b + ((y.b - x.b) * t), x.a + ((y.a - x.a) * t));
    }

    /// <summary>The drawn colour as 8-bit channels (clamped, rounded).</summary>
    public readonly (byte R, byte G, byte B, byte A) ToBytes()
    {
        var c = Clamped;
        // MathF.Round sends exact halves to the even neighbour: 0.5 becomes 127.5, then 128.
        // Clamping first keeps ordinary values such as 2.0 within a byte.
        return ((byte)MathF.Round(c.r * 255f), (byte)MathF.Round(c.g * 255f), (byte)MathF.Round(c.b * 255f), (byte)MathF.Round(c.a * 255f));
    }

    public static Color FromBytes(byte r, byte g, byte b, byte a = 255) => new(r / 255f, g / 255f, b / 255f, a / 255f);

    /// <summary>Parses "#RRGGBB" or "#RRGGBBAA" (the '#' is optional).</summary>
    public static Color ParseHex(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        var hex = text.StartsWith('#') ? text[1..] : text;
        // The length test also bounds the value, since eight hex digits just fill a uint.
        // AllowHexSpecifier admits no sign, spaces or "0x" prefix.
        if ((hex.Length != 6 && hex.Length != 8) || !uint.TryParse(hex, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var value))
        {
            throw new FormatException($"'{text}' is not a colour (expected #RRGGBB or #RRGGBBAA).");
        }

        if (hex.Length == 6)
        {
            // Appends an opaque alpha so both forms share one layout: FF8000 becomes FF8000FF,
            // read below as 255, 128, 0, 255.
            value = (value << 8) | 0xFF;
        }

        return FromBytes((byte)(value >> 24), (byte)(value >> 16), (byte)(value >> 8), (byte)value);
    }

    /// <summary>The drawn colour as "#RRGGBBAA".</summary>
    public readonly string ToHex()
    {
        var (r8, g8, b8, a8) = ToBytes();
        return $"#{r8:X2}{g8:X2}{b8:X2}{a8:X2}";
    }

    public readonly bool Equals(Color other) => r.Equals(other.r) && g.Equals(other.g) && b.Equals(other.b) && a.Equals(other.a);

    public override readonly bool Equals(object? obj) => obj is Color c && Equals(c);

    public override readonly int GetHashCode() => HashCode.Combine(r, g, b, a);

    public override readonly string ToString() => FormattableString.Invariant($"RGBA({r:F3}, {g:F3}, {b:F3}, {a:F3})");
}
