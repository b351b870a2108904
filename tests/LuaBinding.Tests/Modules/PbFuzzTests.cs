/*
 * Feeds mutated bytes to pb.decode and pb.load and sorts each outcome into an accepted result or a
 * failure. The Lua function check handles messages: it decodes, encodes the result again, and
 * returns 'ok', 'refused' or a text that describes the problem. The schema test checks after each
 * refused load that the types in use still work. All iterations of a test share one LuaState, so
 * options and loaded types persist from one input to the next.
 */
using LuaBinding.Tests.Infrastructure;

namespace LuaBinding.Tests.Modules;

/// <summary>
/// Mutated messages and schemas with fixed seeds: pb never crashes, fails only with its own messages, re-encodes
/// whatever it decodes, and a schema that fails to load leaves the loaded one as it was.
/// </summary>
public class PbFuzzTests : IDisposable
{
    private readonly LuaState _state = new();

    public PbFuzzTests()
    {
        LuaModules.OpenLibs(_state);
        _state.SetGlobal("schema", TestProtos.GameSet());
        // The patterns in own are anchored at both ends, so an error with any extra or different
        // text counts as a failure and not as 'refused'. Lua's "chunk:line: " prefix is stripped
        // first, as the patterns start at pb's own words.
        _state.DoString("""
            pb = require 'pb'
            assert(pb.load(schema))
            own = {
              "^pb%.decode: invalid bytes for type '[%w%.]+' at offset %d+ %(invalid varint value at offset %d+%)$",
              "^pb%.decode: invalid bytes for type '[%w%.]+' at offset %d+ %(invalid bytes length: 0 %(at offset %d+%)%)$",
              "^pb%.decode: invalid bytes for type '[%w%.]+' at offset %d+ %(un%-finished bytes %(len %d+ at offset %d+%)%)$",
              "^pb%.decode: invalid bytes for type '[%w%.]+' at offset %d+ %(invalid fixed%d+ value at offset %d+%)$",
              "^pb%.decode: invalid bytes for type '[%w%.]+' at offset %d+$",
              '^type mismatch at offset %d+, %w+ expected for type %w+, got %w+$',
            }
                        function check(input, option)
              pb.option(option)
              local ok, t = pcall(pb.decode, 'game.Player', input)
              if not ok then
                local message = t:gsub('^[^:]*:%d+: ', '')
                for _, p in ipairs(own) do if message:find(p) then return 'refused' end end
                return 'decode: ' .. t
              end
              local ok2, bytes = pcall(pb.encode, 'game.Player', t)
              if not ok2 then return 'encode: ' .. bytes end
              return 'ok'
            end
            """);
    }

    public void Dispose() => _state.Dispose();

    [Fact]
    public void MutatedMessagesFailOnlyWithPbsOwnErrors()
    {
        // Valid messages are the starting point, since random bytes alone would seldom get far
        // into the decoder. They cross into C# as one string of hex joined by '|'; the spaces
        // written by pb.tohex are removed because Convert.FromHexString rejects them.
        var seeds = _state.DoString<string>("""
            local samples = {
              { id = 7, name = '玩家', vip = true, color = 'GREEN', gold = -42, scores = { 1, 2, 300 }, titles = { 'a', 'b' } },
              { stats = { hp = 10, mp = 0 }, items = { [3] = { id = 3, name = 'sword' } }, main = { id = 1 }, bag = { { id = 2 }, {} } },
              { email = 'a@b', f = 0.5, sfx = -9, big = -1, ratio = 1.25, fx = 4294967295, delta = -3, blob = '\0\255' },
              { phone = 123456789012, gold = 9007199254740993 },
            }
            local parts = {}
            for i, s in ipairs(samples) do parts[i] = pb.tohex(pb.encode('game.Player', s)) end
            return table.concat(parts, '|')
            """)!.Split('|').Select(h => Convert.FromHexString(h.Replace(" ", string.Empty))).ToArray();
        // The inserted bytes are ones that matter to the format: 0x08 and 0x0A are tags of field
        // 1, while 0x80 and 0xFF carry the continuation bit that makes a varint go on.
        var mutator = new Mutator(1225, [0x08, 0x0A, 0x10, 0x12, 0x1A, 0x22, 0x3A, 0x52, 0x80, 0xFF, 0x00, 0x01, 0x7F]);
        var options = new[] { "enum_as_name", "enum_as_value", "int64_as_string", "int64_as_hexstring", "int64_as_number", "no_default_values", "use_default_values", "use_default_metatable", "auto_default_values", "decode_default_array" };
        var outcomes = new Dictionary<string, int>();
        for (var i = 0; i < 5000; i++)
        {
            var input = mutator.Mutate(seeds[i % seeds.Length]);
            _state.SetGlobal("input", input);
            _state.SetGlobal("option", options[i % options.Length]);
            var outcome = _state.DoString<string>("return check(input, option)")!;
            // The input goes into the message as hex together with its option, so a failure can be
            // replayed alone.
            Assert.True(outcome is "ok" or "refused", $"input {Convert.ToHexString(input)} ({options[i % options.Length]}): {outcome}");
            outcomes[outcome] = outcomes.GetValueOrDefault(outcome) + 1;
        }

        // Keeps the test meaningful: if nearly all inputs were refused, or nearly none, one of the
        // two paths would hardly be exercised.
        Assert.True(outcomes.GetValueOrDefault("ok") > 500 && outcomes.GetValueOrDefault("refused") > 500, string.Join(", ", outcomes));
    }

    [Fact]
    public void MutatedSchemasLoadWholeOrNotAtAll()
    {
        var schema = TestProtos.GameSet();
        var mutator = new Mutator(2512, [0x0A, 0x12, 0x1A, 0x22, 0x28, 0x30, 0x38, 0x48, 0x80, 0xFF, 0x00, 0x01]);
        var failed = 0;
        for (var i = 0; i < 1500; i++)
        {
            _state.SetGlobal("mutated", mutator.Mutate(schema));
            // A mutated schema that loads may have altered any type, so everything is cleared and
            // the good one loaded again. After a refused load nothing is restored, and the two
            // round trips must work with what is there: id 150 is the varint 96 01, and BLUE must
            // survive encoding and decoding by name.
            var outcome = _state.DoString<string>("""
                local ok, offset = pb.load(mutated)
                assert(type(ok) == 'boolean' and math.type(offset) == 'integer' and offset >= 0 and offset <= #mutated, 'load result')
                if ok then
                  pb.clear()
                  assert(pb.load(schema))
                  return 'loaded'
                end
                assert(pb.tohex(pb.encode('game.Item', { id = 150, name = 'x' })) == '08 96 01 12 01 78', 'the loaded schema changed')
                assert(pb.decode('game.Player', pb.encode('game.Player', { color = 'BLUE' })).color == 'BLUE', 'the loaded enum changed')
                return 'failed'
                """)!;
            failed += outcome == "failed" ? 1 : 0;
        }

        // Of 1,500 schemas at least 100 must fail and at least one must load, so both branches of
        // the script have run.
        Assert.InRange(failed, 100, 1499);
    }
}
