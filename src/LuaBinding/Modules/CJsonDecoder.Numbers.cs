/*
 * Turns a JSON number token into a Lua integer or float on the stack. Value calls Number with _pos
 * at the token's first byte; Number tests for Inf, NaN and hex before it scans decimal text, and
 * hands hex to HexNumber. Either way _pos ends just past the part that was read, and whatever is
 * left over is judged by the callers. IsInvalidNumber serves twice: Number uses it to refuse such
 * tokens, and Value to recognise those that start with neither a digit nor '-'.
 */
using System.Globalization;
using LuaBinding.Native;

namespace LuaBinding.Modules;

/// <summary>Numbers, read the way lua-cjson reads them (through strtod), with its rules for invalid ones.</summary>
internal ref partial struct CJsonDecoder
{
    /// <summary>lua-cjson's test for a number JSON forbids: a '+', hex, leading zeros, Inf or NaN.</summary>
    private readonly bool IsInvalidNumber()
    {
        var p = _pos;
        if (p < _s.Length && _s[p] == '+')
        {
            return true;
        }

        if (p < _s.Length && _s[p] == '-')
        {
            p++;
        }

        if (p >= _s.Length)
        {
            return false;
        }

        // After the optional minus, 0 and 0.5 count as valid, 0x1 and 01 as invalid.
        if (_s[p] == '0')
        {
            return p + 1 < _s.Length && ((_s[p + 1] | 0x20) == 'x' || IsDigit(_s[p + 1]));
        }

        // Covers 1 to 9 and also the bytes that sort below them, such as '.'. So Value rejects .5
        // as an invalid token, while -.5 reaches Number through its minus and is read as -0.5.
        if (_s[p] <= '9')
        {
            return false;
        }

        var rest = _s[p..];
        return StartsWithIgnoreCase(rest, "inf"u8) || StartsWithIgnoreCase(rest, "nan"u8);
    }

    private static bool StartsWithIgnoreCase(ReadOnlySpan<byte> s, ReadOnlySpan<byte> prefix)
    {
        if (s.Length < prefix.Length)
        {
            return false;
        }

        for (var i = 0; i < prefix.Length; i++)
        {
            // Setting bit 0x20 turns ASCII capitals into small letters, so the prefix itself must
            // be given in small letters.
            if ((s[i] | 0x20) != prefix[i])
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>
    /// A number as C's strtod reads it (lua-cjson hands the text to strtod): the longest prefix that forms one, and
    /// whatever follows is the next token. Integer tokens become Lua integers when they fit.
    /// </summary>
    private void Number(string expected)
    {
        var start = _pos;
        if (!_cfg.DecodeInvalidNumbers && IsInvalidNumber())
        {
            throw ErrorAt(expected, "invalid number", start);
        }

        var p = _pos;
        var negative = false;
        if (p < _s.Length && (_s[p] == '-' || _s[p] == '+'))
        {
            negative = _s[p] == '-';
            p++;
        }

        var rest = _s[p..];
        if (StartsWithIgnoreCase(rest, "inf"u8))
        {
            // The long spelling is tried first: infinity takes 8 bytes, while infinite takes only
            // inf and leaves inite for the callers to reject.
            _pos = p + (StartsWithIgnoreCase(rest, "infinity"u8) ? 8 : 3);
            LuaApi.lua_pushnumber(_l, negative ? double.NegativeInfinity : double.PositiveInfinity);
            return;
        }

        if (StartsWithIgnoreCase(rest, "nan"u8))
        {
            _pos = p + 3;
            LuaApi.lua_pushnumber(_l, double.NaN);
            return;
        }

        // A hex digit must follow 0x, directly or after a dot. Without one, as in 0xg, the decimal
        // scan below reads the 0 and stops at the x.
        if (rest.Length >= 3 && rest[0] == '0' && (rest[1] | 0x20) == 'x' && (IsHexDigit(rest[2]) || (rest[2] == '.' && rest.Length >= 4 && IsHexDigit(rest[3]))))
        {
            HexNumber(p + 2, negative);
            return;
        }

        var intDigits = 0;
        while (p < _s.Length && IsDigit(_s[p]))
        {
            p++;
            intDigits++;
        }

        var isFloat = false;
        var fracDigits = 0;
        if (p < _s.Length && _s[p] == '.')
        {
            var q = p + 1;
            while (q < _s.Length && IsDigit(_s[q]))
            {
                q++;
                fracDigits++;
            }

            // The dot belongs to the number if a digit stands on at least one side of it: 1. and
            // -.5 are floats, while a sign followed by a bare dot ends in the error below.
            if (intDigits + fracDigits > 0)
            {
                isFloat = true;
                p = q;
            }
        }

        if (intDigits + fracDigits == 0)
        {
            throw ErrorAt(expected, "invalid number", start);
        }

        // An exponent counts only when digits follow it ("1e" is the number 1 and then a stray 'e').
        if (p < _s.Length && (_s[p] | 0x20) == 'e')
        {
            var q = p + 1;
            if (q < _s.Length && (_s[q] == '+' || _s[q] == '-'))
            {
                q++;
            }

            if (q < _s.Length && IsDigit(_s[q]))
            {
                while (q < _s.Length && IsDigit(_s[q]))
                {
                    q++;
                }

                isFloat = true;
                p = q;
            }
        }

        var token = _s[start..p];
        if (token[0] == '+')
        {
            token = token[1..];
        }

        _pos = p;
        // A fraction or an exponent makes a float even when the value is whole, so 1e2 gives
        // 100.0. An integer outside the 64-bit range, such as 9223372036854775808, fails TryParse
        // and falls through to the float parse.
        if (!isFloat && long.TryParse(token, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var n))
        {
            LuaApi.lua_pushinteger(_l, n);
            return;
        }

        LuaApi.lua_pushnumber(_l, double.Parse(token, NumberStyles.Float, CultureInfo.InvariantCulture));
    }

    /// <summary>
    /// A hex number from its first digit: "0x1F" is the integer 31; a fraction, a binary exponent ("0x1.8p1") or
    /// more digits than an integer holds make a float, rounded once from the leading 124 bits.
    /// </summary>
    private void HexNumber(int p, bool negative)
    {
        UInt128 mantissa = 0;
        var exponent = 0;
        var sticky = false;
        var significant = 0;
        var isFloat = false;
        var seenDot = false;
        while (p < _s.Length)
        {
            var c = _s[p];
            if (c == '.' && !seenDot)
            {
                seenDot = true;
                isFloat = true;
                p++;
                continue;
            }

            if (!TryHexDigit(c, out var v))
            {
                break;
            }

            p++;
            // 31 hex digits fill 124 of the 128 bits. Leading zeros do not use up this room, yet
            // after the dot each one still lowers the exponent: 0x0.08 ends with mantissa 8 and
            // exponent -8, which is 0.03125.
            if (significant < 31)
            {
                mantissa = (mantissa << 4) | (uint)v;
                if (mantissa != 0)
                {
                    significant++;
                }

                if (seenDot)
                {
                    exponent -= 4;
                }
            }
            else
            {
                // Past the mantissa's room: integer digits scale it, any non-zero digit only decides rounding.
                sticky |= v != 0;
                if (!seenDot)
                {
                    exponent += 4;
                }
            }
        }

        if (p < _s.Length && (_s[p] | 0x20) == 'p')
        {
            var q = p + 1;
            var expNegative = false;
            if (q < _s.Length && (_s[q] == '+' || _s[q] == '-'))
            {
                expNegative = _s[q] == '-';
                q++;
            }

            if (q < _s.Length && IsDigit(_s[q]))
            {
                var e = 0;
                while (q < _s.Length && IsDigit(_s[q]))
                {
                    // The cap keeps a long run of exponent digits from overflowing the int.
                    e = Math.Min(e * 10 + (_s[q] - '0'), 100_000);
                    q++;
                }

                // The written exponent is a power of two and adds to the one gathered from the
                // fraction: 0x1.8p1 has mantissa 24 and exponent -4 + 1 = -3, giving 24 / 8 = 3.0.
                exponent += expNegative ? -e : e;
                isFloat = true;
                p = q;
            }
        }

        _pos = p;
        // 0x7FFFFFFFFFFFFFFF is the largest integer. 0x8000000000000000 becomes a float, with a
        // minus too, because the sign is applied only after this test.
        if (!isFloat && exponent == 0 && !sticky && mantissa <= long.MaxValue)
        {
            var n = (long)mantissa;
            LuaApi.lua_pushinteger(_l, negative ? -n : n);
            return;
        }

        if (sticky)
        {
            // The lowest bit records that non-zero digits were dropped, so a value just above the
            // midpoint between two doubles is not rounded as an exact tie.
            mantissa |= 1;
        }

        var d = Math.ScaleB((double)mantissa, Math.Clamp(exponent, -100_000, 100_000));
        LuaApi.lua_pushnumber(_l, negative ? -d : d);
    }

    private static bool IsHexDigit(byte c) => TryHexDigit(c, out _);

    private static bool IsDigit(byte c) => c >= '0' && c <= '9';

    private static bool TryHexDigit(byte c, out int v)
    {
        v = c >= '0' && c <= '9' ? c - '0' : (c | 0x20) >= 'a' && (c | 0x20) <= 'f' ? (c | 0x20) - 'a' + 10 : -1;
        return v >= 0;
    }
}
