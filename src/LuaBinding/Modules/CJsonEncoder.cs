/*
 * Turns one Lua value into JSON bytes in a buffer the caller supplies. Encode writes a scalar
 * directly and hands a table to a loop that works through a list of open tables. Opening a table
 * scans its keys to choose between array and object, and the loop then writes one element or pair
 * per turn. An open table keeps its Lua stack slot until its closing bracket is written, so the
 * stack and the list must shrink together. Values with no JSON form, excess nesting and refused
 * sparse arrays end the walk with a LuaArgumentException.
 */
using System.Globalization;
using LuaBinding.Native;

namespace LuaBinding.Modules;

/// <summary>Lua value → JSON text with lua-cjson's rules (array detection, sparse arrays, escaping, depth).</summary>
internal static unsafe class CJsonEncoder
{
    // lua-cjson's escape table: control characters, quote, backslash and (by default) the forward slash.
    private static readonly byte[]?[] Escapes = BuildEscapes();
    /// <summary>
    /// The strings "G0" to "G17", indexed by precision, so that writing a float builds no format
    /// string. The module's setting admits 1 to 16; a precision above 17 would need a longer array.
    /// </summary>
    private static readonly string[] Formats = Enumerable.Range(0, 18).Select(p => "G" + p.ToString(CultureInfo.InvariantCulture)).ToArray();

    /// <summary>
    /// Leaves the text in buf and, on success, the Lua stack as it was. The caller reads the buffer
    /// afterwards.
    /// </summary>
    public static void Encode(IntPtr L, int idx, CJsonConfig cfg, ByteBuffer buf)
    {
        buf.Clear(!cfg.KeepBuffer);
        // Made absolute because a relative index such as -1 would name another slot once something
        // is pushed.
        idx = LuaApi.lua_absindex(L, idx);
        if (LuaApi.lua_type(L, idx) != LuaApi.TTable)
        {
            AppendScalar(L, idx, cfg, buf);
            return;
        }

        var top = LuaApi.lua_gettop(L);
        // AppendTables expects its table on top and removes it at the end, so it gets a copy and
        // the caller's slot stays in place.
        LuaApi.lua_pushvalue(L, idx);
        AppendTables(L, cfg, buf);
        LuaApi.lua_settop(L, top);
    }

    /// <summary>
    /// Handles whatever is not a table; both callers test for tables first. It pushes nothing, so
    /// the caller still has to remove the value.
    /// </summary>
    private static void AppendScalar(IntPtr L, int idx, CJsonConfig cfg, ByteBuffer buf)
    {
        switch (LuaApi.lua_type(L, idx))
        {
            case LuaApi.TString:
                AppendString(LuaStrings.ToSpan(L, idx), cfg, buf);
                return;
            case LuaApi.TNumber:
                AppendNumber(L, idx, cfg, buf);
                return;
            case LuaApi.TBoolean:
                buf.Add(LuaApi.lua_toboolean(L, idx) != 0 ? "true"u8 : "false"u8);
                return;
            case LuaApi.TNil:
                buf.Add("null"u8);
                return;
            // A null light userdata is what the module exposes as its "null" field, which lets a
            // script write an explicit null where nil would drop the key. Other light userdata
            // falls through to the error.
            case LuaApi.TLightUserData when LuaApi.lua_touserdata(L, idx) == IntPtr.Zero:
                buf.Add("null"u8);
                return;
            default:
                throw Unsupported(L, idx, "type not supported");
        }
    }

    private static LuaArgumentException Unsupported(IntPtr L, int idx, string reason) =>
        new($"Cannot serialise {LuaStrings.TypeName(L, idx)}: {reason}");

    /// <summary>One open table: where it sits on the Lua stack, its array length (-1: an object) and the next index.</summary>
    private struct Open
    {
        public int Slot;
        /// <summary>
        /// Fixed when the table is opened. 0 is an empty array, so "is an array" must be tested as
        /// &gt;= 0.
        /// </summary>
        public long Length;
        /// <summary>
        /// For an array, the index to read next, from 1. For an object, only the number of pairs
        /// written so far, used to place commas.
        /// </summary>
        public long Next;
    }

    /// <summary>
    /// Writes the table on top of the stack. Open tables are kept in a list rather than on the C# stack, so the
    /// nesting is bounded by the setting and the Lua stack alone. An object's current key sits just above it.
    /// </summary>
    private static void AppendTables(IntPtr L, CJsonConfig cfg, ByteBuffer buf)
    {
        var open = new List<Open>();
        OpenTable(L, cfg, buf, open);
        while (open.Count > 0)
        {
            // A copy, since Open is a struct: changes to t are lost unless stored back, and that
            // must happen before OpenTable appends a new last entry.
            var t = open[^1];
            if (t.Length >= 0)
            {
                // An empty array starts with Next 1 and Length 0, so it closes at once as [].
                if (t.Next > t.Length)
                {
                    buf.Add((byte)']');
                    // Cuts the stack to just below the table. For a nested table that exposes the
                    // parent's key again, which is where the parent's lua_next expects it.
                    LuaApi.lua_settop(L, t.Slot - 1);
                    open.RemoveAt(open.Count - 1);
                    continue;
                }

                if (t.Next > 1)
                {
                    buf.Add((byte)',');
                }

                // A missing index reads as nil and is written as null, so the keys 1 and 3 give
                // [x,null,z] and positions are kept.
                LuaApi.lua_rawgeti(L, t.Slot, t.Next);
                t.Next++;
                open[^1] = t;
            }
            else
            {
                // Takes the previous key off the top and pushes the next key and its value, or
                // pushes nothing at the end of the table.
                if (LuaApi.lua_next(L, t.Slot) == 0)
                {
                    buf.Add((byte)'}');
                    LuaApi.lua_settop(L, t.Slot - 1);
                    open.RemoveAt(open.Count - 1);
                    continue;
                }

                if (t.Next > 0)
                {
                    buf.Add((byte)',');
                }

                t.Next++;
                open[^1] = t;
                var keyType = LuaApi.lua_type(L, -2);
                if (keyType == LuaApi.TString)
                {
                    AppendString(LuaStrings.ToSpan(L, -2), cfg, buf);
                }
                else if (keyType == LuaApi.TNumber)
                {
                    // Formatted here: lua_tolstring on the key would convert it in place and break lua_next.
                    buf.Add((byte)'"');
                    // The quotes around this call make the key valid JSON: the key 5 becomes "5".
                    AppendNumber(L, -2, cfg, buf);
                    buf.Add((byte)'"');
                }
                else
                {
                    throw Unsupported(L, -2, "table key must be a number or string");
                }

                buf.Add((byte)':');
            }

            if (LuaApi.lua_type(L, -1) == LuaApi.TTable)
            {
                // The value stays on the stack as the new open table, and the next turn works on
                // it before its parent.
                OpenTable(L, cfg, buf, open);
            }
            else
            {
                AppendScalar(L, LuaApi.lua_gettop(L), cfg, buf);
                // Removes the value only. In an object the key must stay on top for the next
                // lua_next.
                LuaApi.Pop(L, 1);
            }
        }
    }

    /// <summary>
    /// Takes the table on top of the stack, writes its opening bracket and adds it to the list.
    /// </summary>
    private static void OpenTable(IntPtr L, CJsonConfig cfg, ByteBuffer buf, List<Open> open)
    {
        // The outermost table counts as 1, so a limit of 1 accepts {1} and refuses {{1}}.
        var depth = open.Count + 1;
        if (depth > cfg.EncodeMaxDepth)
        {
            throw new LuaArgumentException($"Cannot serialise, excessive nesting ({depth})");
        }

        // Reserves room for the keys and values that the scan and the loop push above this table;
        // Lua does not grow its stack by itself for these calls.
        if (LuaApi.lua_checkstack(L, 4) == 0)
        {
            throw new LuaArgumentException($"Cannot serialise, excessive nesting ({depth})");
        }

        var slot = LuaApi.lua_gettop(L);
        var length = ArrayLength(L, slot, cfg);
        // Length 0 comes back only for a table without keys, so the setting decides between [] and
        // {} for nothing else.
        if (length > 0 || (length == 0 && !cfg.EmptyTableAsObject))
        {
            buf.Add((byte)'[');
            open.Add(new Open { Slot = slot, Length = length, Next = 1 });
            return;
        }

        buf.Add((byte)'{');
        // A nil key asks lua_next for the first pair.
        LuaApi.lua_pushnil(L);
        open.Add(new Open { Slot = slot, Length = -1, Next = 0 });
    }

    /// <summary>The array length of the table, or -1 when it must be an object (lua-cjson's rule).</summary>
    private static long ArrayLength(IntPtr L, int idx, CJsonConfig cfg)
    {
        // Tracks the highest index and the number of entries; the gap between them shows how
        // sparse the table is.
        long max = 0, items = 0;
        LuaApi.lua_pushnil(L);
        while (LuaApi.lua_next(L, idx) != 0)
        {
            if (LuaApi.lua_type(L, -2) == LuaApi.TNumber && LuaMarshalKey(L, out var k) && k >= 1)
            {
                if (k > max)
                {
                    max = k;
                }

                items++;
                LuaApi.Pop(L, 1);
                continue;
            }

            // One key that is not a whole number from 1 up settles it. Key and value are both
            // dropped, since the scan stops early.
            LuaApi.Pop(L, 2);
            return -1;
        }

        // With ratio 2 and safe 10, the keys 1, 2 and 20 give max 20 and items 3: 20 > 6 and 20 >
        // 10, so the table is too sparse. The keys 1 and 8 pass because 8 is not above 10. A ratio
        // of 0 turns the check off.
        if (cfg.SparseRatio > 0 && max > items * cfg.SparseRatio && max > cfg.SparseSafe)
        {
            if (!cfg.SparseConvert)
            {
                throw new LuaArgumentException("Cannot serialise table: excessively sparse array");
            }

            return -1;
        }

        return max;
    }

    /// <summary>
    /// Reads the key below the value as an integer, without changing it. k has meaning only when
    /// the result is true, and an integer key may still be below 1, which the caller tests.
    /// </summary>
    private static bool LuaMarshalKey(IntPtr L, out long k)
    {
        if (LuaApi.lua_isinteger(L, -2) != 0)
        {
            k = LuaApi.lua_tointegerx(L, -2, null);
            return true;
        }

        var d = LuaApi.lua_tonumberx(L, -2, null);
        k = (long)d;
        // Accepts a float holding a whole number, such as 3.0. The upper bound lies just under
        // 2^63, so the cast to long is in range.
        return d == Math.Floor(d) && d >= 1 && d < 9.2e18;
    }

    private static void AppendNumber(IntPtr L, int idx, CJsonConfig cfg, ByteBuffer buf)
    {
        if (LuaApi.lua_isinteger(L, idx) != 0)
        {
            var n = LuaApi.lua_tointegerx(L, idx, null);
            // The longest long, -9223372036854775808, has exactly 20 characters. Reserved bytes
            // count as text only once Length is raised.
            var span = buf.Reserve(20);
            n.TryFormat(span, out var written, default, CultureInfo.InvariantCulture);
            buf.Length += written;
            return;
        }

        var d = LuaApi.lua_tonumberx(L, idx, null);
        if (double.IsNaN(d) || double.IsInfinity(d))
        {
            switch (cfg.EncodeInvalidNumbers)
            {
                case 0:
                    throw new LuaArgumentException("Cannot serialise number: must not be NaN or Inf");
                case 1:
                    buf.Add(double.IsNaN(d) ? "NaN"u8 : d < 0 ? "-Infinity"u8 : "Infinity"u8);
                    return;
                default:
                    buf.Add("null"u8);
                    return;
            }
        }

        AppendG(d, cfg.NumberPrecision, buf);
    }

    /// <summary>C's "%.{p}g" straight into the buffer (see <see cref="FormatG"/>).</summary>
    private static void AppendG(double d, int precision, ByteBuffer buf)
    {
        var span = buf.Reserve(32);
        if (!d.TryFormat(span, out var n, Formats[precision], CultureInfo.InvariantCulture))
        {
            buf.Add(System.Text.Encoding.ASCII.GetBytes(FormatG(d, precision)));
            return;
        }

        // Without an exponent the .NET text already matches C's. With one, the sign follows the E
        // and the digits begin two places after it.
        var e = span[..n].IndexOf((byte)'E');
        if (e < 0)
        {
            buf.Length += n;
            return;
        }

        // "1E+05" → "1e+05"; a one-digit exponent gets its leading zero as C writes it.
        span[e] = (byte)'e';
        if (n - (e + 2) == 1)
        {
            span[n] = span[n - 1];
            span[n - 1] = (byte)'0';
            n++;
        }

        buf.Length += n;
    }

    /// <summary>C's "%.{p}g": .NET's G has the same notation choice but writes "E+05" for "e+05".</summary>
    public static string FormatG(double d, int precision)
    {
        var s = d.ToString("G" + precision.ToString(CultureInfo.InvariantCulture), CultureInfo.InvariantCulture);
        var e = s.IndexOf('E');
        if (e < 0)
        {
            return s;
        }

        var mantissa = s[..e];
        var sign = s[e + 1];
        var digits = s[(e + 2)..];
        if (digits.Length < 2)
        {
            digits = "0" + digits;
        }

        return mantissa + "e" + sign + digits;
    }

    private static void AppendString(ReadOnlySpan<byte> s, CJsonConfig cfg, ByteBuffer buf)
    {
        buf.Add((byte)'"');
        // Start of the run not yet copied. Plain bytes, including those from 0x80 up, are copied
        // in runs: a"b writes a, then the escape, then b.
        var start = 0;
        for (var i = 0; i < s.Length; i++)
        {
            var b = s[i];
            if (b >= 0x20 && b != '"' && b != '\\' && b != '/' && b != 0x7F)
            {
                continue;
            }

            if (b == '/' && !cfg.EscapeForwardSlash)
            {
                continue;
            }

            buf.Add(s[start..i]);
            // Just the bytes that have an entry in the table get this far, so the index stays
            // below 128 and the entry is not null.
            buf.Add(Escapes[b]);
            start = i + 1;
        }

        buf.Add(s[start..]);
        buf.Add((byte)'"');
    }

    private static byte[]?[] BuildEscapes()
    {
        var t = new string?[128];
        for (var i = 0; i < 0x20; i++)
        {
            t[i] = "\\u" + i.ToString("x4", CultureInfo.InvariantCulture);
        }

        t['\b'] = "\\b";
        t['\t'] = "\\t";
        t['\n'] = "\\n";
        t['\f'] = "\\f";
        t['\r'] = "\\r";
        t['"'] = "\\\"";
        t['\\'] = "\\\\";
        t['/'] = "\\/";
        t[0x7F] = "\\u007f";
        return t.Select(x => x == null ? null : System.Text.Encoding.ASCII.GetBytes(x)).ToArray();
    }
}
