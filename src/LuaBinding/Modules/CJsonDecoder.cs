using System.Globalization;
using System.Text;
using LuaBinding.Native;

namespace LuaBinding.Modules;

/// <summary>
/// JSON text → Lua values, pushed straight onto the stack (no intermediate tree). Errors read like
/// lua-cjson's: "Expected value but found invalid token at character 1".
/// </summary>
internal unsafe ref struct CJsonDecoder
{
    private readonly IntPtr _l;
    private readonly CJsonConfig _cfg;
    private readonly ReadOnlySpan<byte> _s;
    private int _pos;
    private int _depth;

    private CJsonDecoder(IntPtr L, CJsonConfig cfg, ReadOnlySpan<byte> s)
    {
        _l = L;
        _cfg = cfg;
        _s = s;
    }

    public static void Decode(IntPtr L, CJsonConfig cfg, ReadOnlySpan<byte> json)
    {
        // lua-cjson's own check: a NUL among the first two bytes means UTF-16/32 text.
        if (json.Length >= 2 && (json[0] == 0 || json[1] == 0))
        {
            throw new LuaArgumentException("JSON parser does not support UTF-16 or UTF-32");
        }

        var d = new CJsonDecoder(L, cfg, json);
        d.SkipWhitespace();
        d.Run();
        d.SkipWhitespace();
        if (d._pos < d._s.Length)
        {
            throw d.Error("the end", d.TokenName());
        }
    }

    /// <summary>
    /// Reads one value. Nesting is kept in an explicit list of open containers, never on the C# stack, so the
    /// depth is bounded only by the setting and by the Lua stack (which lua_checkstack guards).
    /// </summary>
    private void Run()
    {
        // One entry per open container: the next array index, or 0 for an object.
        var open = new List<long>();
        var complete = Value("value", open);
        while (true)
        {
            if (!complete)
            {
                // A container was just opened; its table is on top of the stack.
                SkipWhitespace();
                var isObject = open[^1] == 0;
                if (Peek() == (isObject ? '}' : ']'))
                {
                    _pos++;
                    open.RemoveAt(open.Count - 1);
                    _depth--;
                    complete = true;
                    continue;
                }

                complete = isObject ? KeyThenValue(open) : Value("value", open);
                continue;
            }

            if (open.Count == 0)
            {
                return;
            }

            // A value is on top of the stack: store it in the container under it.
            var index = open[^1];
            if (index == 0)
            {
                LuaApi.lua_rawset(_l, -3);
            }
            else
            {
                LuaApi.lua_rawseti(_l, -2, index);
                open[^1] = index + 1;
            }

            SkipWhitespace();
            var c = Peek();
            if (c == ',')
            {
                _pos++;
                SkipWhitespace();
                complete = index == 0 ? KeyThenValue(open) : Value("value", open);
                continue;
            }

            if (c == (index == 0 ? '}' : ']'))
            {
                _pos++;
                open.RemoveAt(open.Count - 1);
                _depth--;
                continue;
            }

            throw Error(index == 0 ? "comma or object end" : "comma or array end", TokenName());
        }
    }

    private bool KeyThenValue(List<long> open)
    {
        if (Peek() != '"')
        {
            throw Error("object key string", TokenName());
        }

        PushString("object key string");
        SkipWhitespace();
        if (Peek() != ':')
        {
            throw Error("colon", TokenName());
        }

        _pos++;
        SkipWhitespace();
        return Value("value", open);
    }

    /// <summary>Pushes a scalar (true) or opens a container, pushing its table (false).</summary>
    private bool Value(string expected, List<long> open)
    {
        if (_pos >= _s.Length)
        {
            throw Error(expected, "T_END");
        }

        var c = _s[_pos];
        switch (c)
        {
            case (byte)'{':
            case (byte)'[':
                Enter();
                _pos++;
                LuaApi.lua_createtable(_l, 0, c == '{' ? 4 : 0);
                open.Add(c == '{' ? 0 : 1);
                return false;
            case (byte)'"': PushString(expected); return true;
            case (byte)'t' when Match("true"u8): LuaApi.lua_pushboolean(_l, 1); return true;
            case (byte)'f' when Match("false"u8): LuaApi.lua_pushboolean(_l, 0); return true;
            case (byte)'n' when Match("null"u8): LuaApi.lua_pushlightuserdata(_l, IntPtr.Zero); return true;
        }

        // As lua-cjson: '-' and digits start a number; Inf, NaN, hex and '+' only when invalid numbers are read.
        if (c == '-' || (c >= '0' && c <= '9') || (_cfg.DecodeInvalidNumbers && IsInvalidNumber()))
        {
            Number(expected);
            return true;
        }

        throw Error(expected, TokenName());
    }

    private void Enter()
    {
        _depth++;
        if (_depth > _cfg.DecodeMaxDepth || LuaApi.lua_checkstack(_l, 3) == 0)
        {
            throw new LuaArgumentException($"Found too many nested data structures ({_depth}) at character {_pos + 1}");
        }
    }

    private void PushString(string expected)
    {
        _pos++;
        var runStart = _pos;
        while (_pos < _s.Length)
        {
            var c = _s[_pos];
            if (c == '"')
            {
                fixed (byte* p = _s)
                {
                    LuaApi.lua_pushlstring(_l, p + runStart, (nuint)(_pos - runStart));
                }

                _pos++;
                return;
            }

            if (c == '\\')
            {
                break;
            }

            _pos++;
        }

        // Slow path: escapes present.
        var sb = new List<byte>(_pos - runStart + 16);
        for (var i = runStart; i < _pos; i++)
        {
            sb.Add(_s[i]);
        }

        while (_pos < _s.Length)
        {
            var c = _s[_pos];
            if (c == '"')
            {
                var arr = sb.ToArray();
                fixed (byte* p = arr)
                {
                    byte dummy = 0;
                    LuaApi.lua_pushlstring(_l, arr.Length == 0 ? &dummy : p, (nuint)arr.Length);
                }

                _pos++;
                return;
            }

            if (c != '\\')
            {
                sb.Add(c);
                _pos++;
                continue;
            }

            // lua-cjson reports escape errors at the backslash, and a missing quote at the end of the text.
            var escapeAt = _pos;
            if (_pos + 1 >= _s.Length)
            {
                throw ErrorAt(expected, "invalid escape code", escapeAt);
            }

            var e = _s[_pos + 1];
            _pos += 2;
            switch (e)
            {
                case (byte)'"': sb.Add((byte)'"'); break;
                case (byte)'\\': sb.Add((byte)'\\'); break;
                case (byte)'/': sb.Add((byte)'/'); break;
                case (byte)'b': sb.Add((byte)'\b'); break;
                case (byte)'f': sb.Add((byte)'\f'); break;
                case (byte)'n': sb.Add((byte)'\n'); break;
                case (byte)'r': sb.Add((byte)'\r'); break;
                case (byte)'t': sb.Add((byte)'\t'); break;
                case (byte)'u': AppendUnicodeEscape(sb, escapeAt, expected); break;
                default:
                    throw ErrorAt(expected, "invalid escape code", escapeAt);
            }
        }

        throw ErrorAt(expected, "unexpected end of string", _s.Length);
    }

    private void AppendUnicodeEscape(List<byte> sb, int tokenStart, string expected)
    {
        if (!TryHex4(_pos, out var cp))
        {
            throw ErrorAt(expected, "invalid unicode escape code", tokenStart);
        }

        _pos += 4;
        if (cp >= 0xD800 && cp <= 0xDBFF)
        {
            if (_pos + 6 <= _s.Length && _s[_pos] == '\\' && _s[_pos + 1] == 'u' && TryHex4(_pos + 2, out var low) && low >= 0xDC00 && low <= 0xDFFF)
            {
                cp = 0x10000 + ((cp - 0xD800) << 10) + (low - 0xDC00);
                _pos += 6;
            }
            else
            {
                throw ErrorAt(expected, "invalid unicode escape code", tokenStart);
            }
        }
        else if (cp >= 0xDC00 && cp <= 0xDFFF)
        {
            throw ErrorAt(expected, "invalid unicode escape code", tokenStart);
        }

        Span<byte> utf8 = stackalloc byte[4];
        var n = new Rune(cp).EncodeToUtf8(utf8);
        for (var i = 0; i < n; i++)
        {
            sb.Add(utf8[i]);
        }
    }

    private readonly bool TryHex4(int at, out int value)
    {
        value = 0;
        if (at + 4 > _s.Length)
        {
            return false;
        }

        for (var i = 0; i < 4; i++)
        {
            var c = _s[at + i];
            var v = c >= '0' && c <= '9' ? c - '0' : c >= 'a' && c <= 'f' ? c - 'a' + 10 : c >= 'A' && c <= 'F' ? c - 'A' + 10 : -1;
            if (v < 0)
            {
                return false;
            }

            value = (value << 4) | v;
        }

        return true;
    }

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

        if (_s[p] == '0')
        {
            return p + 1 < _s.Length && ((_s[p + 1] | 0x20) == 'x' || IsDigit(_s[p + 1]));
        }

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
                    e = Math.Min(e * 10 + (_s[q] - '0'), 100_000);
                    q++;
                }

                exponent += expNegative ? -e : e;
                isFloat = true;
                p = q;
            }
        }

        _pos = p;
        if (!isFloat && exponent == 0 && !sticky && mantissa <= long.MaxValue)
        {
            var n = (long)mantissa;
            LuaApi.lua_pushinteger(_l, negative ? -n : n);
            return;
        }

        if (sticky)
        {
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

    private bool Match(ReadOnlySpan<byte> word)
    {
        if (!_s[_pos..].StartsWith(word))
        {
            return false;
        }

        _pos += word.Length;
        return true;
    }

    private readonly int Peek() => _pos < _s.Length ? _s[_pos] : -1;

    private void SkipWhitespace()
    {
        while (_pos < _s.Length)
        {
            var c = _s[_pos];
            if (c != ' ' && c != '\t' && c != '\n' && c != '\r')
            {
                return;
            }

            _pos++;
        }
    }

    /// <summary>lua-cjson's name for the token at the current position.</summary>
    private readonly string TokenName()
    {
        if (_pos >= _s.Length)
        {
            return "T_END";
        }

        return _s[_pos] switch
        {
            (byte)'{' => "T_OBJ_BEGIN",
            (byte)'}' => "T_OBJ_END",
            (byte)'[' => "T_ARR_BEGIN",
            (byte)']' => "T_ARR_END",
            (byte)'"' => "T_STRING",
            (byte)':' => "T_COLON",
            (byte)',' => "T_COMMA",
            (byte)'-' or (>= (byte)'0' and <= (byte)'9') => "T_NUMBER",
            _ when _s[_pos..].StartsWith("true"u8) || _s[_pos..].StartsWith("false"u8) => "T_BOOLEAN",
            _ when _s[_pos..].StartsWith("null"u8) => "T_NULL",
            _ => "invalid token",
        };
    }

    private readonly LuaArgumentException Error(string expected, string found) => ErrorAt(expected, found, _pos);

    private static LuaArgumentException ErrorAt(string expected, string found, int at) =>
        new($"Expected {expected} but found {found} at character {at + 1}");
}
