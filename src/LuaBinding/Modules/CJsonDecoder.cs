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
        var d = new CJsonDecoder(L, cfg, json);
        d.SkipWhitespace();
        d.Value("value");
        d.SkipWhitespace();
        if (d._pos < d._s.Length)
        {
            throw d.Error("the end", d.TokenName());
        }
    }

    private void Value(string expected)
    {
        if (_pos >= _s.Length)
        {
            throw Error(expected, "T_END");
        }

        var c = _s[_pos];
        switch (c)
        {
            case (byte)'{': Object(); return;
            case (byte)'[': Array(); return;
            case (byte)'"': PushString(); return;
            case (byte)'t' when Match("true"u8): LuaApi.lua_pushboolean(_l, 1); return;
            case (byte)'f' when Match("false"u8): LuaApi.lua_pushboolean(_l, 0); return;
            case (byte)'n' when Match("null"u8): LuaApi.lua_pushlightuserdata(_l, IntPtr.Zero); return;
        }

        if (c == '-' || (c >= '0' && c <= '9') || (_cfg.DecodeInvalidNumbers && IsInvalidNumberStart()))
        {
            Number();
            return;
        }

        throw Error(expected, TokenName());
    }

    private void Object()
    {
        Enter();
        var start = _pos;
        _pos++;
        LuaApi.lua_createtable(_l, 0, 4);
        SkipWhitespace();
        if (Peek() == '}')
        {
            _pos++;
            _depth--;
            return;
        }

        while (true)
        {
            SkipWhitespace();
            if (Peek() != '"')
            {
                throw Error("object key string", TokenName());
            }

            PushString();
            SkipWhitespace();
            if (Peek() != ':')
            {
                throw Error("colon", TokenName());
            }

            _pos++;
            SkipWhitespace();
            Value("value");
            LuaApi.lua_rawset(_l, -3);
            SkipWhitespace();
            var c = Peek();
            _pos++;
            if (c == '}')
            {
                break;
            }

            if (c != ',')
            {
                _pos--;
                throw Error("comma or object end", TokenName());
            }
        }

        _ = start;
        _depth--;
    }

    private void Array()
    {
        Enter();
        _pos++;
        LuaApi.lua_createtable(_l, 0, 0);
        SkipWhitespace();
        if (Peek() == ']')
        {
            _pos++;
            _depth--;
            return;
        }

        for (long i = 1; ; i++)
        {
            SkipWhitespace();
            Value("value");
            LuaApi.lua_rawseti(_l, -2, i);
            SkipWhitespace();
            var c = Peek();
            _pos++;
            if (c == ']')
            {
                break;
            }

            if (c != ',')
            {
                _pos--;
                throw Error("comma or array end", TokenName());
            }
        }

        _depth--;
    }

    private void Enter()
    {
        _depth++;
        if (_depth > _cfg.DecodeMaxDepth)
        {
            throw new LuaArgumentException($"Found too many nested data structures ({_depth}) at character {_pos + 1}");
        }

        if (LuaApi.lua_checkstack(_l, 3) == 0)
        {
            throw new LuaArgumentException($"Found too many nested data structures ({_depth}) at character {_pos + 1}");
        }
    }

    private void PushString()
    {
        var start = _pos;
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

            if (_pos + 1 >= _s.Length)
            {
                break;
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
                case (byte)'u': AppendUnicodeEscape(sb, start); break;
                default:
                    throw ErrorAt("value", "invalid escape code", start);
            }
        }

        throw ErrorAt("value", "unexpected end of string", start);
    }

    private void AppendUnicodeEscape(List<byte> sb, int tokenStart)
    {
        if (!TryHex4(_pos, out var cp))
        {
            throw ErrorAt("value", "invalid unicode escape code", tokenStart);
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
                throw ErrorAt("value", "invalid unicode escape code", tokenStart);
            }
        }
        else if (cp >= 0xDC00 && cp <= 0xDFFF)
        {
            throw ErrorAt("value", "invalid unicode escape code", tokenStart);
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

    private readonly bool IsInvalidNumberStart()
    {
        var p = _pos;
        if (p < _s.Length && (_s[p] == '-' || _s[p] == '+'))
        {
            p++;
        }

        var rest = _s[p..];
        return rest.Length >= 2 && rest[0] == '0' && (rest[1] | 0x20) == 'x'
            || StartsWithIgnoreCase(rest, "inf"u8)
            || StartsWithIgnoreCase(rest, "nan"u8);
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

    private void Number()
    {
        var start = _pos;
        var p = _pos;
        var negative = false;
        if (p < _s.Length && (_s[p] == '-' || _s[p] == '+'))
        {
            negative = _s[p] == '-';
            p++;
        }

        var rest = _s[p..];
        if (_cfg.DecodeInvalidNumbers)
        {
            if (StartsWithIgnoreCase(rest, "infinity"u8) || StartsWithIgnoreCase(rest, "inf"u8))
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

            if (rest.Length >= 2 && rest[0] == '0' && (rest[1] | 0x20) == 'x')
            {
                var q = p + 2;
                long hex = 0;
                var digits = 0;
                while (q < _s.Length && TryHexDigit(_s[q], out var v))
                {
                    hex = unchecked((hex << 4) | (long)v);
                    q++;
                    digits++;
                }

                if (digits == 0)
                {
                    throw ErrorAt("value", "invalid number", start);
                }

                _pos = q;
                LuaApi.lua_pushinteger(_l, negative ? -hex : hex);
                return;
            }
        }
        else if (_s[start] == '+')
        {
            throw ErrorAt("value", "invalid number", start);
        }

        var isFloat = false;
        var intDigits = 0;
        while (p < _s.Length && IsDigit(_s[p]))
        {
            p++;
            intDigits++;
        }

        var fracDigits = 0;
        if (p < _s.Length && _s[p] == '.')
        {
            isFloat = true;
            p++;
            while (p < _s.Length && IsDigit(_s[p]))
            {
                p++;
                fracDigits++;
            }
        }

        if (intDigits + fracDigits == 0)
        {
            throw ErrorAt("value", "invalid number", start);
        }

        if (p < _s.Length && (_s[p] | 0x20) == 'e')
        {
            var q = p + 1;
            if (q < _s.Length && (_s[q] == '+' || _s[q] == '-'))
            {
                q++;
            }

            var expDigits = 0;
            while (q < _s.Length && IsDigit(_s[q]))
            {
                q++;
                expDigits++;
            }

            if (expDigits == 0)
            {
                throw ErrorAt("value", "invalid number", start);
            }

            isFloat = true;
            p = q;
        }

        if (p < _s.Length && (IsDigit(_s[p]) || (_s[p] | 0x20) is >= 'a' and <= 'z' || _s[p] == '.'))
        {
            throw ErrorAt("value", "invalid number", start);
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
