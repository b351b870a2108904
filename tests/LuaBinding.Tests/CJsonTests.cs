/*
 * Checks the cjson and cjson.safe Lua modules: encoding, decoding, their settings and their error
 * texts. Every case runs a Lua snippet on a state of its own, so a changed setting cannot reach
 * another case. The two modules differ in how they fail: cjson raises, which arrives here as a
 * LuaException, while safe returns nil and the message.
 */
namespace LuaBinding.Tests;

public class CJsonTests : IDisposable
{
    private readonly LuaState _state = new();

    public CJsonTests()
    {
        LuaModules.OpenLibs(_state);
        // Stored as globals so that the later snippets, each a separate chunk, can use both
        // modules.
        _state.DoString("cjson = require 'cjson' safe = require 'cjson.safe'");
    }

    public void Dispose() => _state.Dispose();

    private string? Lua(string code) => _state.DoString<string>(code, "json.lua");

    /// <summary>
    /// Some rules behind the rows: an empty table becomes an object, a hole in an array becomes
    /// null, a whole float loses its fraction, and other floats get 14 significant digits, as 1/3
    /// shows. A key such as 2.5 turns the table into an object with text keys.
    /// </summary>
    [Theory]
    [InlineData("return cjson.encode({})", "{}")]
    [InlineData("return cjson.encode({1, 2, 3})", "[1,2,3]")]
    [InlineData("return cjson.encode({a = 1})", "{\"a\":1}")]
    [InlineData("return cjson.encode(cjson.null)", "null")]
    [InlineData("return cjson.encode({1, cjson.null, 3})", "[1,null,3]")]
    [InlineData("return cjson.encode('a/b\"c\\\\d\\n\\t\\1')", "\"a\\/b\\\"c\\\\d\\n\\t\\u0001\"")]
    [InlineData("return cjson.encode(0.1)", "0.1")]
    [InlineData("return cjson.encode(1/3)", "0.33333333333333")]
    [InlineData("return cjson.encode(3.0)", "3")]
    [InlineData("return cjson.encode(1e300)", "1e+300")]
    [InlineData("return cjson.encode(123456789012345678)", "123456789012345678")]
    [InlineData("return cjson.encode(-7)", "-7")]
    [InlineData("return cjson.encode(true)", "true")]
    [InlineData("return cjson.encode({[1] = 'a', [2] = 'b', [4] = 'd'})", "[\"a\",\"b\",null,\"d\"]")]
    [InlineData("return cjson.encode({[2.5] = 1})", "{\"2.5\":1}")]
    [InlineData("return cjson.encode('世界')", "\"世界\"")]
    [InlineData("return cjson.encode({{}, {{}}})", "[{},[{}]]")]
    public void EncodeFollowsLuaCJson(string code, string expected) => Assert.Equal(expected, Lua(code));

    /// <summary>
    /// A lone index 20 is refused as too sparse, while index 10 still encodes as an array in the
    /// settings test. The two tables that contain themselves stop at level 1001, one past the limit
    /// of 1000.
    /// </summary>
    [Theory]
    [InlineData("return cjson.encode({[20] = 1})", "Cannot serialise table: excessively sparse array")]
    [InlineData("return cjson.encode({[true] = 1})", "Cannot serialise boolean: table key must be a number or string")]
    [InlineData("return cjson.encode(function() end)", "Cannot serialise function: type not supported")]
    [InlineData("return cjson.encode(0/0)", "Cannot serialise number: must not be NaN or Inf")]
    [InlineData("local t = {} t.self = t return cjson.encode(t)", "Cannot serialise, excessive nesting (1001)")]
    [InlineData("local t = {} t[1] = t return cjson.encode(t)", "Cannot serialise, excessive nesting (1001)")]
    public void EncodeErrorsRaise(string code, string message)
    {
        var e = Assert.Throws<LuaException>(() => Lua(code));
        Assert.Contains(message, e.Message);
        // Rewrites the snippet for the safe module: "return cjson.encode(0/0)" becomes "return
        // select(2, safe.encode(0/0))". select drops the nil and keeps the message. This works
        // because the call comes last in each snippet, so the added bracket closes select.
        var safe = Lua(code.Replace("cjson.encode", "select(2, safe.encode") + ")");
        Assert.Contains(message, safe);
    }

    /// <summary>
    /// With true, a sparse table turns into an object with text keys; a ratio of 0 switches the
    /// check off, so index 20 gives 19 nulls and the value. 0/0 ~= 0/0 holds for NaN, so that
    /// expression yields 1/0. {{{}}} is three levels deep and breaks a limit of 2 at level 3. The
    /// cjson.new row shows that a new instance keeps its settings to itself.
    /// </summary>
    [Theory]
    [InlineData("cjson.encode_sparse_array(true) return cjson.encode({[20] = 1})", "{\"20\":1}")]
    [InlineData("cjson.encode_sparse_array(false, 0) return cjson.encode({[20] = 1})", "[null,null,null,null,null,null,null,null,null,null,null,null,null,null,null,null,null,null,null,1]")]
    [InlineData("return cjson.encode({[10] = 1})", "[null,null,null,null,null,null,null,null,null,1]")]
    [InlineData("cjson.encode_invalid_numbers(true) return cjson.encode({0/0 ~= 0/0 and 1/0, -1/0})", "[Infinity,-Infinity]")]
    [InlineData("cjson.encode_invalid_numbers('null') return cjson.encode({1/0})", "[null]")]
    [InlineData("cjson.encode_number_precision(3) return cjson.encode(3.14159)", "3.14")]
    [InlineData("cjson.encode_max_depth(2) safe.encode_max_depth(2) return tostring(safe.encode({{{}}})) .. '|' .. select(2, pcall(cjson.encode, {{{}}})):match('Cannot.*')", "nil|Cannot serialise, excessive nesting (3)")]
    [InlineData("local c2 = cjson.new() c2.encode_sparse_array(true) return cjson.encode_sparse_array() and 'shared' or 'own'", "own")]
    [InlineData("cjson.encode_escape_forward_slash(false) return cjson.encode('a/b')", "\"a/b\"")]
    public void SettingsChangeEncoding(string code, string expected) => Assert.Equal(expected, Lua(code));

    [Theory]
    [InlineData("local v = cjson.decode('[1, 2.5, \"x\", true, null]') return math.type(v[1]) .. math.type(v[2]) .. v[3] .. tostring(v[4]) .. tostring(v[5] == cjson.null)", "integerfloatxtruetrue")]
    [InlineData("local v = cjson.decode('{\"a\": {\"b\": [10, 20]}}') return tostring(v.a.b[2])", "20")]
    [InlineData("return cjson.decode('\"\\\\u00e9\\\\u4e16\\\\ud83d\\\\ude00\\\\/\"')", "é世😀/")]
    [InlineData("return tostring(cjson.decode('9223372036854775807'))", "9223372036854775807")]
    [InlineData("return tostring(cjson.decode('1e2'))", "100.0")]
    [InlineData("return tostring(cjson.decode('-0.5'))", "-0.5")]
    [InlineData("return tostring(cjson.decode('  \\n 7 \\t'))", "7")]
    [InlineData("return cjson.encode(cjson.decode('{\"k\":[1,{\"z\":null}]}'))", "{\"k\":[1,{\"z\":null}]}")]
    [InlineData("return tostring(cjson.decode('NaN') ~= cjson.decode('NaN'))", "true")]
    [InlineData("return tostring(cjson.decode('0x10'))", "16")]
    public void DecodeFollowsLuaCJson(string code, string expected) => Assert.Equal(expected, Lua(code));

    /// <summary>
    /// Positions count from 1. In "[1,]" the closing bracket is character 4, and the end of the
    /// four characters of "\"abc" is reported at 5. A bad escape is reported where its backslash
    /// stands.
    /// </summary>
    [Theory]
    [InlineData("", "Expected value but found T_END at character 1")]
    [InlineData("{", "Expected object key string but found T_END at character 2")]
    [InlineData("[1,]", "Expected value but found T_ARR_END at character 4")]
    [InlineData("[1 2]", "Expected comma or array end but found T_NUMBER at character 4")]
    [InlineData("{\"a\" 1}", "Expected colon but found T_NUMBER at character 6")]
    [InlineData("{1: 2}", "Expected object key string but found T_NUMBER at character 2")]
    [InlineData("[1] x", "Expected the end but found invalid token at character 5")]
    [InlineData("tru", "Expected value but found invalid token at character 1")]
    [InlineData("\"abc", "Expected value but found unexpected end of string at character 5")]
    [InlineData("\"\\q\"", "Expected value but found invalid escape code at character 2")]
    [InlineData("\"\\ud800\"", "Expected value but found invalid unicode escape code at character 2")]
    [InlineData("1.2.3", "Expected the end but found invalid token at character 4")]
    public void MalformedJsonRaisesAndSafeReturnsNilAndMessage(string json, string message)
    {
        // Passed as a global, the text reaches the decoder untouched by Lua's own quoting and
        // escapes.
        _state.SetGlobal("input", json);
        var e = Assert.Throws<LuaException>(() => Lua("return cjson.decode(input)"));
        Assert.Contains(message, e.Message);
        // The safe message must match exactly, while the raised one may have the script position
        // in front of it.
        Assert.Equal("nil|" + message, Lua("local v, err = safe.decode(input) return tostring(v) .. '|' .. err"));
    }

    [Fact]
    public void DecodeDepthIsLimited()
    {
        // With a limit of 2, the third opening bracket is one too many, and it is character 3.
        Assert.Equal("Found too many nested data structures (3) at character 3", Lua("safe.decode_max_depth(2) return select(2, safe.decode('[[[1]]]'))"));
        // 2000 levels exceed the default limit of 1000, so decoding stops at level 1001.
        _state.SetGlobal("deep", new string('[', 2000) + new string(']', 2000));
        Assert.Contains("Found too many nested data structures (1001)", Assert.Throws<LuaException>(() => Lua("return cjson.decode(deep)")).Message);
    }

    /// <summary>
    /// Lowering the limit on safe to 2 leaves cjson at 1000.
    /// </summary>
    [Fact]
    public void SafeModuleHasItsOwnSettings() =>
        Assert.Equal("1000 2", Lua("safe.decode_max_depth(2) return cjson.decode_max_depth() .. ' ' .. safe.decode_max_depth()"));

    /// <summary>
    /// NaN is accepted by default, as the decoding rows show; once refused, the safe module returns
    /// nil first, and tostring looks at that alone.
    /// </summary>
    [Fact]
    public void InvalidNumbersCanBeRefusedWhenDecoding() =>
        Assert.Equal("nil", Lua("safe.decode_invalid_numbers(false) return tostring(safe.decode('NaN'))"));

    [Fact]
    public void RoundTripOfALargeDocumentKeepsEveryValue()
    {
        // Fourteen digits leave a relative error of at most 5e-14, inside the 1e-13 allowed for
        // score. When i is a multiple of 7, score is written without a fraction and returns as an
        // integer, so only id has its number type checked.
        Assert.Equal("ok", Lua("""
            local t = {}
            for i = 1, 2000 do t[i] = { id = i, name = 'n' .. i, score = i / 7, tags = { 'a', 'b' }, ok = i % 2 == 0 } end
            local back = cjson.decode(cjson.encode(t))
            for i = 1, 2000 do
              local a, b = t[i], back[i]
              assert(a.id == b.id and math.type(b.id) == 'integer' and a.name == b.name and a.ok == b.ok and #b.tags == 2)
              assert(math.abs(a.score - b.score) <= math.abs(a.score) * 1e-13)
            end
            return 'ok'
            """));
    }

    /// <summary>
    /// cjson.null is a userdata and not nil, so it can stand in a table where nil would leave a
    /// hole.
    /// </summary>
    [Fact]
    public void ModuleNamesAndNullAreAsLuaCJson() =>
        Assert.Equal("cjson cjson.safe true", Lua("return cjson._NAME .. ' ' .. safe._NAME .. ' ' .. tostring(type(cjson.null) == 'userdata')"));
}
