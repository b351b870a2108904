/*
 * Stresses cjson from both ends: JSON-like bytes go into the decoder and random Lua values into
 * the encoder. The constructor defines two Lua helpers that carry the rules: isown recognises an
 * allowed error message, and check decodes, encodes and decodes again. The first test makes its
 * inputs in C# with a Mutator and hands each to check; the second runs entirely in Lua and uses
 * isown. Both also require a minimum number of successes and refusals, so a generator that drifts
 * to one side fails the test.
 */
using System.Text;

namespace LuaBinding.Tests.Modules;

/// <summary>
/// Mutated and random inputs with fixed seeds: cjson never crashes and fails only with its own messages, and
/// whatever it decodes it can encode and read back.
/// </summary>
public class CJsonFuzzTests : IDisposable
{
    /// <summary>
    /// Starting texts for the mutations, used in turn. They cover escapes, surrogate pairs,
    /// multi-byte text, nesting, number forms outside strict JSON, an exponent too big for a double
    /// (1e400) and the largest signed 64-bit integer.
    /// </summary>
    private static readonly string[] Corpus =
    [
        "{\"id\": 7, \"name\": \"玩家\", \"tags\": [\"a\", \"b\"], \"ok\": true, \"none\": null, \"score\": -1.5e3}",
        "[1, 2.5, \"x\\n\\u00e9\\ud83d\\ude00\", [[[]]], {\"k\": {\"z\": [false]}}]",
        "[0x1F, 0123, Infinity, -NaN, +5, 1e400, 0x1.8p1]",
        "\"\\\\ \\/ \\b \\f \\r \\t \\\"\"",
        "{\"a\":{\"b\":{\"c\":{\"d\":{\"e\":[1,[2,[3,[4]]]]}}}}}",
        "9223372036854775807",
    ];

    private readonly LuaState _state = new();

    public CJsonFuzzTests()
    {
        LuaModules.OpenLibs(_state);
        // check answers 'ok', 'refused' or 'unencodable'; other text describes a broken rule.
        // Top-level JSON null decodes to cjson.null, not nil, so nil means failure. A refusal must
        // be repeated by cjson.decode with the same message, searched as plain text because it may
        // hold pattern characters. 'unencodable' covers values such as Infinity, which decode by
        // default but which the encoder refuses.
        _state.DoString("""
            cjson = require 'cjson'
            safe = require 'cjson.safe'
            safe.decode_max_depth(20)
            own = {
              '^Expected .+ but found .+ at character %d+$',
              '^Found too many nested data structures %(%d+%) at character %d+$',
              '^JSON parser does not support UTF%-16 or UTF%-32$',
              '^Cannot serialise',
            }
            function isown(message)
              for _, p in ipairs(own) do if message:find(p) then return true end end
              return false
            end
            function check(input)
              local v, err = safe.decode(input)
              if v == nil then
                if not isown(err) then return 'decode: ' .. err end
                local ok, raised = pcall(cjson.decode, input)
                if ok or not raised:find(err, 1, true) then return 'cjson.decode disagrees: ' .. tostring(raised) end
                return 'refused'
              end
              local text, e2 = safe.encode(v)
              if text == nil then
                return isown(e2) and 'unencodable' or ('encode: ' .. e2)
              end
              local back, e3 = safe.decode(text)
              if back == nil then return 'reread: ' .. e3 .. ' of ' .. text end
              return 'ok'
            end
            """);
    }

    public void Dispose() => _state.Dispose();

    [Fact]
    public void MutatedJsonFailsOnlyWithCJsonsOwnErrors()
    {
        var alphabet = Encoding.ASCII.GetBytes("{}[],:\"\\0123456789eE+-.xXpPtrueflsnINa \t\n/u");
        var mutator = new Mutator(20_251_225, alphabet);
        var outcomes = new Dictionary<string, int>();
        for (var i = 0; i < 4000; i++)
        {
            var seed = Encoding.UTF8.GetBytes(Corpus[i % Corpus.Length]);
            // Every tenth input is plain random bytes, 400 of the 4000; the rest are mutated
            // corpus texts.
            var input = i % 10 == 9 ? RandomBytes(mutator, 64) : mutator.Mutate(seed);
            _state.SetGlobal("input", input);
            var outcome = _state.DoString<string>("return check(input)")!;
            // The input is reported in hex because it may not be printable or valid UTF-8.
            Assert.True(outcome is "ok" or "refused" or "unencodable", $"input {Convert.ToHexString(input)}: {outcome}");
            outcomes[outcome] = outcomes.GetValueOrDefault(outcome) + 1;
        }

        // The mutations reach both sides: some inputs still parse, most are refused.
        Assert.True(outcomes.GetValueOrDefault("ok") > 100 && outcomes.GetValueOrDefault("refused") > 1000, string.Join(", ", outcomes));
    }

    [Fact]
    public void RandomLuaValuesEncodeOrFailWithCJsonsOwnErrors()
    {
        // Values past depth 6 are forced to be leaves, so tables nest at most 7 deep against
        // limits drawn from 1 to 8. Some leaves (print, NaN, infinity) and the key true invite
        // refusals, and indexes up to 40 make sparse arrays. Each round uses a new instance, so
        // settings do not carry over. Reading back may fail only for text containing Infinity or
        // NaN; the test is against nil because false is a valid result.
        Assert.Equal("ok", _state.DoString<string>("""
            math.randomseed(1225)
            local leaves = { 1, -2.5, 0/0, math.huge, 'x\127\0"', true, false, cjson.null, print, 2^63 }
            local function value(depth)
              local r = math.random(10)
              if depth > 6 or r <= 5 then return leaves[math.random(#leaves)] end
              local t = {}
              for i = 1, math.random(0, 6) do
                local k = math.random(4)
                local key = k == 1 and i or k == 2 and math.random(1, 40) or k == 3 and ('k' .. i) or (math.random(2) == 1 and true or 1.5)
                t[key] = value(depth + 1)
              end
              return t
            end
            local counts = { ok = 0, refused = 0 }
            for i = 1, 3000 do
              local c = safe.new()
              c.encode_max_depth(math.random(1, 8))
              c.encode_sparse_array(math.random(2) == 1, math.random(0, 3), math.random(0, 10))
              c.encode_invalid_numbers(({ true, false, 'null' })[math.random(3)])
              local text, err = c.encode(value(0))
              if text == nil then
                assert(isown(err), err)
                counts.refused = counts.refused + 1
              else
                local back, e2 = safe.decode(text)
                assert(back ~= nil or text:find('Infinity') or text:find('NaN'), tostring(e2) .. ' of ' .. text)
                counts.ok = counts.ok + 1
              end
            end
            assert(counts.ok > 300 and counts.refused > 300, counts.ok .. ' ' .. counts.refused)
            return 'ok'
            """));
    }

    /// <summary>
    /// The length and the bytes come from the same Mutator as the mutations, so each call also
    /// shifts the inputs that follow.
    /// </summary>
    private static byte[] RandomBytes(Mutator m, int max)
    {
        var bytes = new byte[m.Next(max)];
        for (var i = 0; i < bytes.Length; i++)
        {
            bytes[i] = (byte)m.Next(256);
        }

        return bytes;
    }
}
