/*
 * Pins the values, output text and error messages of cjson and cjson.safe by running short Lua
 * snippets. The constructor loads both modules as globals and defines show, which turns a decoded
 * value into text; Lua runs a snippet and returns its string. Successful cases compare that
 * string. Refusals are checked in the two forms the modules use: safe returns nil plus a message,
 * while cjson raises an error that surfaces as LuaException. Settings changed on the global
 * modules last only for one case, since xUnit builds a new instance, and so a new Lua state, for
 * each.
 */
namespace LuaBinding.Tests.Modules;

/// <summary>lua-cjson 2.1's documented behaviours and error texts, case by case (each case on a fresh instance).</summary>
public class CJsonCompatibilityTests : IDisposable
{
    private readonly LuaState _state = new();

    public CJsonCompatibilityTests()
    {
        LuaModules.OpenLibs(_state);
        // Numbers are shown with their Lua subtype, so integer 123 and float 123.0 cannot pass for
        // each other. Tables are walked from 1 to #v and recurse: { 123, 0.33 } becomes
        // "[integer:123,float:0.33]". Keys outside that sequence are not shown.
        _state.DoString("""
            cjson = require 'cjson'
            safe = require 'cjson.safe'
            function show(v)
              if type(v) == 'table' then
                local parts = {}
                for i = 1, #v do parts[i] = show(v[i]) end
                return '[' .. table.concat(parts, ',') .. ']'
              end
              return math.type(v) and (math.type(v) .. ':' .. tostring(v)) or tostring(v)
            end
            """);
    }

    public void Dispose() => _state.Dispose();

    private string? Lua(string code) => _state.DoString<string>(code, "compat.lua");

    /// <summary>
    /// The first argument is a Lua expression, not raw JSON, hence the inner quotes and the
    /// string.rep call. A new instance accepts these forms by default. Leading zeros stay decimal
    /// ('00123' is 123), and a fraction or exponent makes a float. Hex fractions count in
    /// sixteenths and p scales by powers of two: 0x1.8p1 is 1.5 × 2 = 3.0. 0x8000000000000000 is
    /// 2^63, one more than a signed 64-bit integer holds, so it becomes a float.
    /// </summary>
    [Theory]
    [InlineData("'-5e3'", "float:-5000.0")]
    [InlineData("'00123'", "integer:123")]
    [InlineData("'05.2'", "float:5.2")]
    [InlineData("'0e10'", "float:0.0")]
    [InlineData("'[ 0123, 00.33 ]'", "[integer:123,float:0.33]")]
    [InlineData("'0x6'", "integer:6")]
    [InlineData("'-0x10'", "integer:-16")]
    [InlineData("'0x1.8p1'", "float:3.0")]
    [InlineData("'0x.8'", "float:0.5")]
    [InlineData("'0x1p-2'", "float:0.25")]
    [InlineData("'0x8000000000000000'", "float:9.2233720368548e+18")]
    [InlineData("'0x' .. string.rep('f', 40)", "float:1.4615016373309e+48")]
    [InlineData("'[ +Inf, Inf, -Inf ]'", "[float:inf,float:inf,float:-inf]")]
    [InlineData("'[ +Infinity, Infinity, -Infinity ]'", "[float:inf,float:inf,float:-inf]")]
    [InlineData("'+12'", "integer:12")]
    public void InvalidNumbersAreReadWhenAllowed(string json, string expected) =>
        Assert.Equal(expected, Lua($"return show(cjson.new().decode({json}))"));

    /// <summary>
    /// Forty f digits are 2^160 - 1, which rounds to 2^160 as a double. Wrapping to 64 bits would
    /// give -1 instead, which both comparisons would catch.
    /// </summary>
    [Fact]
    public void FortyHexDigitsGiveTheirValueAndNeverWrap() =>
        Assert.Equal("true true", Lua("local v = cjson.decode('0x' .. string.rep('f', 40)) return tostring(v == 2^160) .. ' ' .. tostring(v > 0)"));

    /// <summary>
    /// Positions count from 1 and point at the start of the offending token: in '[ 1, 00.33 ]' the
    /// number begins at character 6. A leading minus commits the reader to a number, so -Inf is an
    /// "invalid number", while Inf, +Inf and NaN are an "invalid token". The switch is thrown on a
    /// new safe instance.
    /// </summary>
    [Theory]
    [InlineData("'[ 0123, 00.33 ]'", "Expected value but found invalid number at character 3")]
    [InlineData("'[ 1, 00.33 ]'", "Expected value but found invalid number at character 6")]
    [InlineData("'-01'", "Expected value but found invalid number at character 1")]
    [InlineData("'0x6'", "Expected value but found invalid number at character 1")]
    [InlineData("'0x' .. string.rep('f', 40)", "Expected value but found invalid number at character 1")]
    [InlineData("'[ +Inf, Inf, -Inf ]'", "Expected value but found invalid token at character 3")]
    [InlineData("'[ Infinity ]'", "Expected value but found invalid token at character 3")]
    [InlineData("'[ -Inf ]'", "Expected value but found invalid number at character 3")]
    [InlineData("'NaN'", "Expected value but found invalid token at character 1")]
    public void InvalidNumbersAreRefusedWhenSwitchedOff(string json, string message) =>
        Assert.Equal("nil|" + message, Lua($"local c = safe.new() c.decode_invalid_numbers(false) local v, e = c.decode({json}) return tostring(v) .. '|' .. e"));

    /// <summary>
    /// These run with default settings, so "Infrared" first yields Inf and fails at the r,
    /// character 4. Likewise "0x" reads 0 and stops at the x. A bad escape is reported at its
    /// backslash, and running out of text at one past the last character. The last two cases have a
    /// zero byte among their first two bytes, which is refused before any token is read.
    /// </summary>
    [Theory]
    [InlineData("Infrared", "Expected the end but found invalid token at character 4")]
    [InlineData("Noodle", "Expected value but found invalid token at character 1")]
    [InlineData("[ -+12 ]", "Expected value but found invalid number at character 3")]
    [InlineData("-v", "Expected value but found invalid number at character 1")]
    [InlineData("[ 0.4eg10 ]", "Expected comma or array end but found invalid token at character 6")]
    [InlineData("0x", "Expected the end but found invalid token at character 2")]
    [InlineData("{ \"unexpected eof\": ", "Expected value but found T_END at character 21")]
    [InlineData("{ \"extra data\": true }, false", "Expected the end but found T_COMMA at character 23")]
    [InlineData(" { \"bad escape \\q code\" } ", "Expected object key string but found invalid escape code at character 16")]
    [InlineData(" { \"bad unicode \\u0f6 escape\" } ", "Expected object key string but found invalid unicode escape code at character 17")]
    [InlineData(" [ \"bad barewood\", test ] ", "Expected value but found invalid token at character 20")]
    [InlineData("\"\\uDB00\\uD800\"", "Expected value but found invalid unicode escape code at character 2")]
    [InlineData("\"\\uDB00\\uDB00\"", "Expected value but found invalid unicode escape code at character 2")]
    [InlineData("\"\\uDB00\\\"", "Expected value but found invalid unicode escape code at character 2")]
    [InlineData("\"\\uDB00\\uD\"", "Expected value but found invalid unicode escape code at character 2")]
    [InlineData("{\"a\":1,}", "Expected object key string but found T_OBJ_END at character 8")]
    [InlineData("\0\"\0\"", "JSON parser does not support UTF-16 or UTF-32")]
    [InlineData("\"\0\"\0", "JSON parser does not support UTF-16 or UTF-32")]
    public void MalformedTextGivesLuaCJsonsMessage(string json, string message)
    {
        // Passed as a global rather than spliced into the snippet, so quotes, backslashes and zero
        // bytes reach the decoder without Lua's own escaping.
        _state.SetGlobal("input", json);
        Assert.Equal("nil|" + message, Lua("local v, e = safe.decode(input) return tostring(v) .. '|' .. e"));
        // The same text must also fail through the raising module. Contains is used because the
        // exception's message may carry more than cjson's text.
        Assert.Contains(message, Assert.Throws<LuaException>(() => Lua("return cjson.decode(input)")).Message);
    }

    /// <summary>
    /// The sparse cases use ratio 2 and safe size 3. A table counts as too sparse when its highest
    /// index exceeds both 3 and twice its item count. Index 3 is within the safe size; indexes 1
    /// and 4 give 4, not above 2 × 2, so gaps become null. Indexes 1 and 5 give 5 &gt; 4, so the
    /// table is written as an object and its keys return as the strings '1' and '5'.
    /// </summary>
    [Theory]
    [InlineData("return cjson.encode('\\127')", "\"\\u007f\"")]
    [InlineData("return cjson.encode('a\\127b\\31')", "\"a\\u007fb\\u001f\"")]
    [InlineData("return cjson.decode(cjson.encode('\\127')) == '\\127' and 'same' or 'changed'", "same")]
    [InlineData("local c = cjson.new() c.encode_sparse_array(true, 2, 3) return c.encode({ [3] = 'sparse test' })", "[null,null,\"sparse test\"]")]
    [InlineData("local c = cjson.new() c.encode_sparse_array(true, 2, 3) return c.encode({ [1] = 'one', [4] = 'sparse test' })", "[\"one\",null,null,\"sparse test\"]")]
    [InlineData("local c = cjson.new() c.encode_sparse_array(true, 2, 3) local t = c.decode(c.encode({ [1] = 'one', [5] = 'sparse test' })) return t['1'] .. t['5']", "onesparse test")]
    [InlineData("local c = cjson.new() c.encode_max_depth(5) return c.encode({{{{{ 'nested' }}}}})", "[[[[[\"nested\"]]]]]")]
    [InlineData("return cjson.encode({ ['2'] = 'numeric string key test' })", "{\"2\":\"numeric string key test\"}")]
    public void EncodeFollowsLuaCJson(string code, string expected) => Assert.Equal(expected, Lua(code));

    /// <summary>
    /// With a limit of 5, five nested tables encode and the sixth fails, so the message says 6. The
    /// depth limit is also what ends the cycle between a and b: it goes round until the sixth
    /// level.
    /// </summary>
    [Theory]
    [InlineData("return cjson.encode({ [false] = 'wrong' })", "Cannot serialise boolean: table key must be a number or string")]
    [InlineData("return cjson.encode({ [{}] = 1 })", "Cannot serialise table: table key must be a number or string")]
    [InlineData("return cjson.encode({ [print] = 1 })", "Cannot serialise function: table key must be a number or string")]
    [InlineData("return cjson.encode(0/0)", "Cannot serialise number: must not be NaN or Inf")]
    [InlineData("return cjson.encode(math.huge)", "Cannot serialise number: must not be NaN or Inf")]
    [InlineData("local c = cjson.new() c.encode_max_depth(5) return c.encode({{{{{{ 'nested' }}}}}})", "Cannot serialise, excessive nesting (6)")]
    [InlineData("local c = cjson.new() c.encode_max_depth(5) local a = {} local b = { a } a[1] = b return c.encode(a)", "Cannot serialise, excessive nesting (6)")]
    public void EncodeErrorsNameWhatCannotBeSerialised(string code, string message) =>
        Assert.Contains(message, Assert.Throws<LuaException>(() => Lua(code)).Message);

    /// <summary>
    /// The argument number is that of the first surplus argument: encode_sparse_array takes three,
    /// so the fourth is named. encode and decode differ and report #1 with their own wording.
    /// Option arguments are read as strings, so -2 is refused as the unknown word '-2', whereas a
    /// table fails the type check.
    /// </summary>
    [Theory]
    [InlineData("cjson.encode_keep_buffer(true, false)", "bad argument #2 to 'encode_keep_buffer' (found too many arguments)")]
    [InlineData("cjson.encode_max_depth(nil, 1)", "bad argument #2 to 'encode_max_depth' (found too many arguments)")]
    [InlineData("cjson.decode_max_depth(10, 1)", "bad argument #2 to 'decode_max_depth' (found too many arguments)")]
    [InlineData("cjson.encode_sparse_array(true, 2, 3, 4)", "bad argument #4 to 'encode_sparse_array' (found too many arguments)")]
    [InlineData("cjson.encode_number_precision(14, 1)", "bad argument #2 to 'encode_number_precision' (found too many arguments)")]
    [InlineData("cjson.encode_invalid_numbers(true, false)", "bad argument #2 to 'encode_invalid_numbers' (found too many arguments)")]
    [InlineData("cjson.decode_invalid_numbers(true, false)", "bad argument #2 to 'decode_invalid_numbers' (found too many arguments)")]
    [InlineData("cjson.encode_escape_forward_slash(true, 1)", "bad argument #2 to 'encode_escape_forward_slash' (found too many arguments)")]
    [InlineData("cjson.encode_empty_table_as_object(true, 1)", "bad argument #2 to 'encode_empty_table_as_object' (found too many arguments)")]
    [InlineData("cjson.encode_number_precision('five')", "bad argument #1 to 'encode_number_precision' (number expected, got string)")]
    [InlineData("cjson.encode_max_depth('wrong')", "bad argument #1 to 'encode_max_depth' (number expected, got string)")]
    [InlineData("cjson.decode_max_depth(0)", "bad argument #1 to 'decode_max_depth' (expected integer between 1 and 2147483647)")]
    [InlineData("cjson.encode_invalid_numbers(-2)", "bad argument #1 to 'encode_invalid_numbers' (invalid option '-2')")]
    [InlineData("cjson.encode_sparse_array('not quite on')", "bad argument #1 to 'encode_sparse_array' (invalid option 'not quite on')")]
    [InlineData("cjson.decode_invalid_numbers({})", "bad argument #1 to 'decode_invalid_numbers' (string expected, got table)")]
    [InlineData("cjson.encode(1, 2)", "bad argument #1 to 'encode' (expected 1 argument)")]
    [InlineData("cjson.decode('1', 2)", "bad argument #1 to 'decode' (expected 1 argument)")]
    public void SettingsFunctionsRefuseWhatLuaCJsonRefuses(string code, string message) =>
        Assert.Contains(message, Assert.Throws<LuaException>(() => Lua(code)).Message);

    /// <summary>
    /// The value 8 is valid by itself and is refused only for the extra argument, so this proves
    /// that arguments are checked before anything is stored. The final call has no argument and
    /// just reports the current limit.
    /// </summary>
    [Fact]
    public void ARefusedSettingLeavesTheOldValue() =>
        Assert.Equal("7", Lua("cjson.decode_max_depth(7) pcall(cjson.decode_max_depth, 8, 9) pcall(cjson.decode_max_depth, 0) return tostring(cjson.decode_max_depth())"));

    /// <summary>
    /// A setter returns the values now in force: 'on' and 'off' come back as booleans, 'null' as
    /// the word. A nil argument keeps its setting while later ones still apply, so (nil, 3) leaves
    /// conversion at false and sets the ratio to 3.
    /// </summary>
    [Theory]
    [InlineData("return tostring(cjson.encode_keep_buffer('off'))", "false")]
    [InlineData("return tostring(cjson.encode_invalid_numbers('null'))", "null")]
    [InlineData("return tostring(cjson.decode_invalid_numbers('on'))", "true")]
    [InlineData("local on, ratio = cjson.encode_sparse_array(nil, 3) return tostring(on) .. ' ' .. ratio", "false 3")]
    public void SettingsAcceptLuaCJsonsOptionWords(string code, string expected) => Assert.Equal(expected, Lua(code));
}
