/*
 * Parses a whole JSON text in one forward pass and leaves its value on the Lua stack. Decode
 * creates the parser, lets Run read the value and then checks that only whitespace follows. Run
 * loops over Value and KeyThenValue, which push scalars, keys and new tables, and stores each
 * finished value in the table beneath it. The methods share _pos, the next unread byte, and each
 * reader moves it past what it consumed. Errors are thrown as LuaArgumentException, and nothing
 * pushed before one is popped here.
 */
using System.Text;
using LuaBinding.Native;

namespace LuaBinding.Modules;

/// <summary>
/// JSON text → Lua values, pushed straight onto the stack (no intermediate tree). Errors read like
/// lua-cjson's: "Expected value but found invalid token at character 1".
/// </summary>
internal unsafe ref partial struct CJsonDecoder
{
    private readonly IntPtr _l;
    private readonly CJsonConfig _cfg;
    private readonly ReadOnlySpan<byte> _s;
    private int _pos;
    /// <summary>
    /// Counts the open containers: Enter raises it and Run lowers it at each closing bracket.
    /// </summary>
    private int _depth;

    private CJsonDecoder(IntPtr L, CJsonConfig cfg, ReadOnlySpan<byte> s)
    {
        _l = L;
        _cfg = cfg;
        _s = s;
    }

    /// <summary>
    /// On success one value has been added to the stack. Text after that value is an error: "1 2"
    /// gives "Expected the end but found T_NUMBER at character 3".
    /// </summary>
    public static void Decode(IntPtr L, CJsonConfig cfg, ReadOnlySpan<byte> json)
    {
        // lua-cjson's own check: a NUL among the first two bytes means UTF-16/32 text.
        if (json.Length >= 2 && (json[0] == 0 || json[1] == 0))
        {
            throw new LuaArgumentException("JSON parser does not support UTF-16 or UTF-32");
        }

        // The parser is a mutable struct, so the work must stay on this one variable; a copy would
        // advance a _pos of its own.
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
        // True means a finished value is on top of the stack; false means a table was just opened
        // and its first element is still to be read.
        var complete = Value("value", open);
        while (true)
        {
            if (!complete)
            {
                // A container was just opened; its table is on top of the stack.
                SkipWhitespace();
                var isObject = open[^1] == 0;
                // Only here may a container close without an element before the bracket. After a
                // comma the loop goes straight to KeyThenValue or Value, so [1,] fails with
                // "Expected value but found T_ARR_END".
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
                // The stack holds table, key and value, and the call pops the last two. A repeated
                // key overwrites the earlier value.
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
                // complete stays true: the closed table is now on top, and the next round stores
                // it in its parent or returns if no container is left.
                open.RemoveAt(open.Count - 1);
                _depth--;
                continue;
            }

            throw Error(index == 0 ? "comma or object end" : "comma or array end", TokenName());
        }
    }

    /// <summary>
    /// Expects whitespace to be skipped already. The key stays on the stack below its value, even
    /// while a nested container is being filled, until Run stores the pair.
    /// </summary>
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
                // Runs before _pos moves, so a nesting error gives the position of the bracket
                // itself.
                Enter();
                _pos++;
                LuaApi.lua_createtable(_l, 0, c == '{' ? 4 : 0);
                open.Add(c == '{' ? 0 : 1);
                return false;
            case (byte)'"': PushString(expected); return true;
            // A word that does not match leaves the switch with _pos unchanged, so nan can still
            // be taken as a number below, while nul ends in the error.
            case (byte)'t' when Match("true"u8): LuaApi.lua_pushboolean(_l, 1); return true;
            case (byte)'f' when Match("false"u8): LuaApi.lua_pushboolean(_l, 0); return true;
            // JSON null becomes a null light userdata, because storing nil in a Lua table would
            // drop the key or leave a hole in the array.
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
        // Three slots are enough for one level: its table, a waiting key and a scalar value. A
        // nested container reserves its own. With a limit of 1000, the 1001st open container
        // fails.
        if (_depth > _cfg.DecodeMaxDepth || LuaApi.lua_checkstack(_l, 3) == 0)
        {
            throw new LuaArgumentException($"Found too many nested data structures ({_depth}) at character {_pos + 1}");
        }
    }

    /// <summary>
    /// Starts at the opening quote and ends past the closing one. A string without escapes is
    /// pushed directly from the input; at the first backslash the bytes read so far are copied to a
    /// list and decoding continues there. Other bytes are taken as they are, with no check for
    /// control characters or valid UTF-8. The expected text only words the errors.
    /// </summary>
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
                    // fixed yields a null pointer for an empty array, so dummy supplies a real
                    // address for that case.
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
            // Skips the backslash and the letter, so AppendUnicodeEscape starts at the first hex
            // digit.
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

        // The fast loop also ends up here when the text stops before a closing quote: an opening
        // quote followed by abc reports character 5.
        throw ErrorAt(expected, "unexpected end of string", _s.Length);
    }

    private void AppendUnicodeEscape(List<byte> sb, int tokenStart, string expected)
    {
        if (!TryHex4(_pos, out var cp))
        {
            throw ErrorAt(expected, "invalid unicode escape code", tokenStart);
        }

        _pos += 4;
        // A high surrogate must be followed at once by an escaped low one, and a low one may not
        // stand alone. Both cases have to be refused before the Rune constructor, which throws on
        // surrogates.
        if (cp >= 0xD800 && cp <= 0xDBFF)
        {
            if (_pos + 6 <= _s.Length && _s[_pos] == '\\' && _s[_pos + 1] == 'u' && TryHex4(_pos + 2, out var low) && low >= 0xDC00 && low <= 0xDFFF)
            {
                // Each half carries ten bits: D83D and DE00 give, in hex, 10000 + (3D << 10) + 200
                // = 1F600.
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

    /// <summary>
    /// Reads at the given index and moves nothing, so a possible low surrogate can be examined
    /// before it is consumed. Fewer than four remaining bytes count as a failure.
    /// </summary>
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

    /// <summary>
    /// Compares only a prefix: truex yields true and leaves the x, which Run or Decode then
    /// rejects. On failure _pos stays put for the next test.
    /// </summary>
    private bool Match(ReadOnlySpan<byte> word)
    {
        if (!_s[_pos..].StartsWith(word))
        {
            return false;
        }

        _pos += word.Length;
        return true;
    }

    /// <summary>
    /// The -1 at the end of the text equals no character, so callers fall through to their error
    /// branches.
    /// </summary>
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

        // Judges by the start of the token only, so a lone '-' is also T_NUMBER. For [1 2] Run
        // reports "Expected comma or array end but found T_NUMBER at character 4".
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

    /// <summary>
    /// Takes a zero-based byte index and prints it counted from one, so positions are bytes and not
    /// characters when the text holds multi-byte UTF-8.
    /// </summary>
    private static LuaArgumentException ErrorAt(string expected, string found, int at) =>
        new($"Expected {expected} but found {found} at character {at + 1}");
}
