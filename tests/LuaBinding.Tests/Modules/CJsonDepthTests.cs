namespace LuaBinding.Tests.Modules;

/// <summary>
/// Nesting far past the default limits, on a thread with a small stack: the decoder and the encoder keep their
/// open containers off the C# stack, so a raised limit can no longer end the process.
/// </summary>
public class CJsonDepthTests
{
    private const int SmallStack = 256 * 1024;

    /// <summary>Runs the body with a fresh Lua state on a 256 KiB thread and hands back its result or exception.</summary>
    private static string? OnSmallStack(Func<LuaState, string?> body)
    {
        string? result = null;
        Exception? failure = null;
        var thread = new Thread(() =>
        {
            try
            {
                using var state = new LuaState();
                LuaModules.OpenLibs(state);
                state.DoString("cjson = require 'cjson' safe = require 'cjson.safe'");
                result = body(state);
            }
            catch (Exception e)
            {
                failure = e;
            }
        }, SmallStack);
        thread.Start();
        thread.Join();
        if (failure != null)
        {
            throw new InvalidOperationException("the Lua work failed: " + failure.Message, failure);
        }

        return result;
    }

    [Fact]
    public void ThirtyThousandNestedArraysDecodeOnASmallStack() =>
        Assert.Equal("30000 7", OnSmallStack(s =>
        {
            s.SetGlobal("deep", new string('[', 30_000) + "7" + new string(']', 30_000));
            return s.DoString<string>("""
                cjson.decode_max_depth(1000000)
                local v, n = cjson.decode(deep), 0
                while type(v) == 'table' do v = v[1] n = n + 1 end
                return n .. ' ' .. tostring(v)
                """);
        }));

    [Fact]
    public void NestedObjectsDecodeOnASmallStack() =>
        Assert.Equal("20000", OnSmallStack(s =>
        {
            s.SetGlobal("deep", string.Concat(Enumerable.Repeat("{\"k\":", 20_000)) + "null" + new string('}', 20_000));
            return s.DoString<string>("""
                cjson.decode_max_depth(20000)
                local v, n = cjson.decode(deep), 0
                while type(v) == 'table' do v = v.k n = n + 1 end
                return tostring(n)
                """);
        }));

    [Fact]
    public void TwentyThousandNestedTablesEncodeOnASmallStack() =>
        Assert.Equal("ok", OnSmallStack(s => s.DoString<string>("""
            cjson.encode_max_depth(1000000)
            local root = {}
            local t = root
            for i = 1, 20000 do local n = {} t[1] = n t = n end
            local a = cjson.encode(root)
            assert(a == string.rep('[', 20000) .. '{}' .. string.rep(']', 20000), 'arrays')
            root = {}
            t = root
            for i = 1, 20000 do local n = {} t.k = n t = n end
            local o = cjson.encode(root)
            assert(o == string.rep('{"k":', 20000) .. '{}' .. string.rep('}', 20000), 'objects')
            return 'ok'
            """)));

    [Fact]
    public void NestingPastWhatTheLuaStackHoldsIsALuaError()
    {
        // Lua's stack stops at a million slots: past that the limit cannot be met, whatever it is set to.
        var message = OnSmallStack(s =>
        {
            s.SetGlobal("deep", new string('[', 1_100_000) + new string(']', 1_100_000));
            return s.DoString<string>("safe.decode_max_depth(2147483647) local v, e = safe.decode(deep) return tostring(v) .. '|' .. e");
        });
        Assert.StartsWith("nil|Found too many nested data structures (", message);

        var encode = OnSmallStack(s => s.DoString<string>("""
            safe.encode_max_depth(2147483647)
            local root = {}
            local t = root
            for i = 1, 600000 do local n = {} t.k = n t = n end
            local v, e = safe.encode(root)
            return tostring(v) .. '|' .. e
            """));
        Assert.StartsWith("nil|Cannot serialise, excessive nesting (", encode);
    }
}
