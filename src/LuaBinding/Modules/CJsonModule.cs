/*
 * Builds the Lua table through which scripts encode and decode JSON and change the settings. Push
 * creates one settings object, and the functions it registers share it through their closures, so
 * a change made by one affects later calls on the same module table only. Encoding and decoding
 * are left to CJsonEncoder and CJsonDecoder, which report failure with LuaArgumentException; the
 * safe variant turns that into nil and a message. Setting functions check their arguments, store
 * what was given and return the value now in force.
 */
using LuaBinding.Binding;
using LuaBinding.Native;

namespace LuaBinding.Modules;

/// <summary>The cjson module (lua-cjson API); the safe variant returns nil, message instead of raising.</summary>
internal static class CJsonModule
{
    /// <summary>Pushes a new module table with its own settings.</summary>
    public static void Push(LuaState state, IntPtr L, bool safe)
    {
        // Captured by the functions below, so it lives as long as they do, and its one buffer is
        // reused by successive encode calls.
        var cfg = new CJsonConfig();
        var name = safe ? "cjson.safe" : "cjson";
        LuaApi.lua_createtable(L, 0, 16);

        Add(state, L, name, "encode", c =>
        {
            // Checked outside the try block, so a wrong argument count raises in the safe variant
            // too.
            if (c.ArgCount != 1)
            {
                throw new LuaArgumentException($"bad argument #1 to 'encode' (expected 1 argument)");
            }

            try
            {
                // Encode clears the shared buffer before writing, so that text left by a failed
                // call does not lead the next result.
                CJsonEncoder.Encode(c.L, 1, cfg, cfg.Buffer);
            }
            catch (LuaArgumentException e) when (safe)
            {
                // The order is the Lua convention for failure: nil first, then the message,
                // counted as two results.
                LuaApi.lua_pushnil(c.L);
                LuaStrings.Push(c.L, e.Message);
                return 2;
            }

            // The bytes must be handed to Lua before the buffer is cleared on the next line.
            LuaStrings.PushBytes(c.L, cfg.Buffer.Span);
            cfg.Buffer.Clear(!cfg.KeepBuffer);
            return 1;
        });

        Add(state, L, name, "decode", c =>
        {
            if (c.ArgCount != 1)
            {
                throw new LuaArgumentException($"bad argument #1 to 'decode' (expected 1 argument)");
            }

            // Strict about the type: a number is refused here, although Lua would readily convert
            // it to a string. Like the count check, this raises in the safe variant as well.
            if (LuaApi.lua_type(c.L, 1) != LuaApi.TString)
            {
                throw new LuaArgumentException($"bad argument #1 to 'decode' (string expected, got {LuaStrings.TypeName(c.L, 1)})");
            }

            // Remembered so that whatever a failed decode has already pushed can be dropped before
            // nil and the message go on.
            var top = LuaApi.lua_gettop(c.L);
            try
            {
                CJsonDecoder.Decode(c.L, cfg, LuaStrings.ToSpan(c.L, 1));
            }
            catch (LuaArgumentException e) when (safe)
            {
                LuaApi.lua_settop(c.L, top);
                LuaApi.lua_pushnil(c.L);
                LuaStrings.Push(c.L, e.Message);
                return 2;
            }

            return 1;
        });

        // Arguments are convert, ratio and safe, in that order. A nil leaves its setting alone, so
        // (nil, 3) changes the ratio only, and a call without arguments just reads the three
        // values.
        Add(state, L, name, "encode_sparse_array", c =>
        {
            MaxArgs(c, 3, "encode_sparse_array");
            if (c.ArgCount >= 1 && !IsNil(c, 1)) cfg.SparseConvert = Bool(c, 1, "encode_sparse_array");
            // The encoder tests for a ratio above 0, so passing 0 switches the sparse check off.
            if (c.ArgCount >= 2 && !IsNil(c, 2)) cfg.SparseRatio = Int(c, 2, "encode_sparse_array", 0, int.MaxValue);
            if (c.ArgCount >= 3 && !IsNil(c, 3)) cfg.SparseSafe = Int(c, 3, "encode_sparse_array", 0, int.MaxValue);
            c.Push(cfg.SparseConvert);
            c.Push(cfg.SparseRatio);
            c.Push(cfg.SparseSafe);
            return 3;
        });
        Add(state, L, name, "encode_max_depth", c =>
        {
            MaxArgs(c, 1, "encode_max_depth");
            // The minimum is 1 because the encoder counts the outermost table as depth 1; with 0
            // no table could be encoded.
            if (c.ArgCount >= 1 && !IsNil(c, 1)) cfg.EncodeMaxDepth = Int(c, 1, "encode_max_depth", 1, int.MaxValue);
            return c.Return(cfg.EncodeMaxDepth);
        });
        Add(state, L, name, "decode_max_depth", c =>
        {
            MaxArgs(c, 1, "decode_max_depth");
            if (c.ArgCount >= 1 && !IsNil(c, 1)) cfg.DecodeMaxDepth = Int(c, 1, "decode_max_depth", 1, int.MaxValue);
            return c.Return(cfg.DecodeMaxDepth);
        });
        Add(state, L, name, "encode_number_precision", c =>
        {
            MaxArgs(c, 1, "encode_number_precision");
            // The encoder uses this value as an index into its format strings, which cover 0 to
            // 17. The upper limit here must stay within that range.
            if (c.ArgCount >= 1 && !IsNil(c, 1)) cfg.NumberPrecision = Int(c, 1, "encode_number_precision", 1, 16);
            return c.Return(cfg.NumberPrecision);
        });
        Add(state, L, name, "encode_keep_buffer", c =>
        {
            MaxArgs(c, 1, "encode_keep_buffer");
            // Passed on negated to the buffer's Clear, both before and after each encode.
            if (c.ArgCount >= 1 && !IsNil(c, 1)) cfg.KeepBuffer = Bool(c, 1, "encode_keep_buffer");
            return c.Return(cfg.KeepBuffer);
        });
        Add(state, L, name, "encode_escape_forward_slash", c =>
        {
            MaxArgs(c, 1, "encode_escape_forward_slash");
            if (c.ArgCount >= 1 && !IsNil(c, 1)) cfg.EscapeForwardSlash = Bool(c, 1, "encode_escape_forward_slash");
            return c.Return(cfg.EscapeForwardSlash);
        });
        Add(state, L, name, "encode_empty_table_as_object", c =>
        {
            MaxArgs(c, 1, "encode_empty_table_as_object");
            // Concerns tables without any key: true gives {}, false gives [].
            if (c.ArgCount >= 1 && !IsNil(c, 1)) cfg.EmptyTableAsObject = Bool(c, 1, "encode_empty_table_as_object");
            return c.Return(cfg.EmptyTableAsObject);
        });
        Add(state, L, name, "encode_invalid_numbers", c =>
        {
            MaxArgs(c, 1, "encode_invalid_numbers");
            if (c.ArgCount >= 1 && !IsNil(c, 1))
            {
                // Stored as 0 (raise an error), 1 (write NaN or Infinity as bare words) or 2
                // (write null), the codes the encoder switches on. A string other than the three
                // words goes to Bool, which raises the invalid option error; true and false become
                // 1 and 0.
                cfg.EncodeInvalidNumbers = LuaApi.lua_type(c.L, 1) == LuaApi.TString
                    ? LuaStrings.ToString(c.L, 1) switch
                    {
                        "null" => 2,
                        "on" => 1,
                        "off" => 0,
                        _ => Bool(c, 1, "encode_invalid_numbers") ? 1 : 0,
                    }
                    : Bool(c, 1, "encode_invalid_numbers") ? 1 : 0;
            }

            // Mirrors the accepted input: the result is "null", true or false, so a script can
            // save it and pass it back later.
            if (cfg.EncodeInvalidNumbers == 2)
            {
                return c.Return("null");
            }

            return c.Return(cfg.EncodeInvalidNumbers == 1);
        });
        Add(state, L, name, "decode_invalid_numbers", c =>
        {
            MaxArgs(c, 1, "decode_invalid_numbers");
            if (c.ArgCount >= 1 && !IsNil(c, 1)) cfg.DecodeInvalidNumbers = Bool(c, 1, "decode_invalid_numbers");
            return c.Return(cfg.DecodeInvalidNumbers);
        });
        Add(state, L, name, "new", c =>
        {
            // Starts from a fresh settings object rather than a copy of this one's, and keeps the
            // safe or raising behaviour.
            Push(c.State, c.L, safe);
            return 1;
        });

        // A null pointer is the value the encoder recognises and writes as null, so the two must
        // stay in step.
        LuaApi.lua_pushlightuserdata(L, IntPtr.Zero);
        LuaStrings.RawSetField(L, -2, "null");
        LuaStrings.Push(L, name);
        LuaStrings.RawSetField(L, -2, "_NAME");
        LuaStrings.Push(L, "2.1.0");
        LuaStrings.RawSetField(L, -2, "_VERSION");
    }

    /// <summary>
    /// Treats an absent argument like an explicit nil: lua_type gives TNone for a slot past the
    /// last argument.
    /// </summary>
    private static bool IsNil(LuaCall c, int n) => LuaApi.lua_type(c.L, n) is LuaApi.TNil or LuaApi.TNone;

    /// <summary>lua-cjson refuses extra arguments to its settings functions.</summary>
    private static void MaxArgs(LuaCall c, int max, string fn)
    {
        // Counts arguments, not values, so an extra nil is refused too. The message names the
        // first surplus one: with max 1 it is argument #2.
        if (c.ArgCount > max)
        {
            throw new LuaArgumentException($"bad argument #{max + 1} to '{fn}' (found too many arguments)");
        }
    }

    /// <summary>A boolean, or one of lua-cjson's option words "on"/"off" (a number is read as its text, as luaL_checkoption does).</summary>
    private static bool Bool(LuaCall c, int n, string fn)
    {
        // Callers filter out nil first, because here it would raise the "string expected" error.
        var t = LuaApi.lua_type(c.L, n);
        if (t == LuaApi.TBoolean)
        {
            return LuaApi.lua_toboolean(c.L, n) != 0;
        }

        if (t is LuaApi.TString or LuaApi.TNumber)
        {
            // A number can match neither word, so its text serves the error: 1 gives "invalid
            // option '1'".
            var text = t == LuaApi.TString ? LuaStrings.ToString(c.L, n) : NumberText(c, n);
            switch (text)
            {
                case "on": return true;
                case "off": return false;
            }

            throw new LuaArgumentException($"bad argument #{n} to '{fn}' (invalid option '{text}')");
        }

        throw new LuaArgumentException($"bad argument #{n} to '{fn}' (string expected, got {LuaStrings.TypeName(c.L, n)})");
    }

    /// <summary>
    /// Leaves the stack as it found it, since the copy is popped once its text has been read.
    /// </summary>
    private static string NumberText(LuaCall c, int n)
    {
        // Copied first: converting the argument slot in place would change the caller's value.
        LuaApi.lua_pushvalue(c.L, n);
        var s = LuaStrings.ToString(c.L, -1) ?? string.Empty;
        LuaApi.Pop(c.L, 1);
        return s;
    }

    /// <summary>
    /// Reads a whole number within min and max, both inclusive. A numeric string such as "5" is
    /// refused because the type is tested first.
    /// </summary>
    private static int Int(LuaCall c, int n, string fn, int min, int max)
    {
        if (LuaApi.lua_type(c.L, n) != LuaApi.TNumber)
        {
            throw new LuaArgumentException($"bad argument #{n} to '{fn}' (number expected, got {LuaStrings.TypeName(c.L, n)})");
        }

        if (LuaMarshal.TryInteger(c.L, n, out var v) && v >= min && v <= max)
        {
            // The cast loses nothing, since v was just checked against two int bounds.
            return (int)v;
        }

        throw new LuaArgumentException($"bad argument #{n} to '{fn}' (expected integer between {min} and {max})");
    }

    /// <summary>
    /// Expects the module table on top of the stack; once the function is pushed the table is at
    /// -2, and storing the field removes the function again.
    /// </summary>
    private static void Add(LuaState state, IntPtr L, string module, string name, LuaInvoker body)
    {
        // singleResult is false because some bodies return two or three values, such as nil with a
        // message. The qualified name, for example "cjson.encode", goes into the member.
        state.PushFunction(L, new LuaMember(module + "." + name, false, null, [new LuaOverload(null, body)]), singleResult: false);
        LuaStrings.RawSetField(L, -2, name);
    }
}
