/*
 * Checks how LuaCaller binds script globals and calls them, using a fixture that defines only 7 of
 * the 49. Init loads the fixture and binds it; the tests then call through LuaCaller.Instance and
 * read back what the script recorded with Recorded. The instance is shared and keeps its handles
 * after a test ends, so each test binds its own state first and the class runs in the serial
 * collection. The gaps in the fixture are deliberate, as they exercise the path for missing
 * globals.
 */
using Engine.Platform;
using LuaBinding;
using Shell.Tests.App;
using Shell.Tests.Util;

namespace Shell.Tests.Lua;

[Collection(UtilSerialCollection.Name)]
public sealed class LuaCallerTests
{
    /// <summary>
    /// Each record keeps its argument count in n, because the length of a table holding nil is not
    /// reliable; that is how a null argument still prints as nil:nil. describe is global, unlike
    /// record, since C# calls it by name through DoString. Update always raises an error and leaves
    /// no record.
    /// </summary>
    private const string Fixture = """
        calls = {}
        local function record(name) return function(...) calls[#calls + 1] = { name = name, n = select('#', ...), ... } end end
        _G.Start = record("Start")
        _G.OnApplicationFocus = record("OnApplicationFocus")
        _G.OnSessionStateChanged = record("OnSessionStateChanged")
        _G.onLoginSuccess = record("onLoginSuccess")
        _G.sdkLogin = record("sdkLogin")
        _G.OnReceiveMessageByHttpFailed = record("OnReceiveMessageByHttpFailed")
        _G.Update = function() error("update failed") end
        function describe(i)
          local c = calls[i]
          local parts = { c.name }
          for k = 1, c.n do parts[#parts + 1] = type(c[k]) == "number" and math.type(c[k]) .. ":" .. tostring(c[k]) or type(c[k]) .. ":" .. tostring(c[k]) end
          return table.concat(parts, " ")
        end
        """;

    /// <summary>
    /// Must list the same globals that the fixture assigns, with the _G. prefix used by
    /// GlobalNames. It serves for membership only; the order of the expected warnings comes from
    /// GlobalNames.
    /// </summary>
    private static readonly HashSet<string> Defined =
        ["_G.Start", "_G.Update", "_G.OnApplicationFocus", "_G.OnSessionStateChanged", "_G.onLoginSuccess", "_G.sdkLogin", "_G.OnReceiveMessageByHttpFailed"];

    /// <summary>
    /// Returns a state with the fixture's globals bound. The caller disposes the state before the
    /// world.
    /// </summary>
    private static (ShellWorld World, LuaState State) Init()
    {
        var world = new ShellWorld(isEditor: true);
        world.WriteScripts(false, null, ("Init", Fixture));
        var state = new LuaState();
        state.Loader.BundleMode = true;
        state.Loader.AddBundle("Init", IResourcesManager.LoadLuaCode("init.lua.bytes.ab"));
        state.Start();
        LuaCaller.Instance.Init(state);
        return (world, state);
    }

    /// <summary>
    /// Turns the recorded calls into text, one line per call in call order, such as
    /// "OnSessionStateChanged integer:1". Indexes run from 1 to #calls, as Lua counts.
    /// </summary>
    private static List<string> Recorded(LuaState state)
    {
        var n = state.DoString<long>("return #calls");
        return Enumerable.Range(1, (int)n).Select(i => state.DoString<string>($"return describe({i})")!).ToList();
    }

    [Fact]
    public void TheFortyNineGlobalsAreBoundInTableOrderAndMissingOnesAreWarnedAboutInThatOrder()
    {
        var (world, state) = Init();
        using (world)
        using (state)
        {
            Assert.Equal(49, LuaCaller.GlobalNames.Count);
            Assert.Equal("_G.Start", LuaCaller.GlobalNames[0]);
            Assert.Equal("_G.EscKeyCode", LuaCaller.GlobalNames[8]);
            Assert.Equal("_G.OnReceiveMessageByHttpFailed", LuaCaller.GlobalNames[48]);
            var handles = LuaCaller.Instance.Handles;
            for (var i = 0; i < 49; i++)
            {
                // Checks both directions at once: a defined global must have a handle, and an
                // undefined one must have null in its slot, so that positions still match
                // GlobalNames.
                Assert.Equal(Defined.Contains(LuaCaller.GlobalNames[i]), handles[i] != null);
            }

            var warned = world.Messages(LogType.Warning).Where(m => m.StartsWith("Lua function ", StringComparison.Ordinal)).ToList();
            Assert.Equal(LuaCaller.GlobalNames.Where(n => !Defined.Contains(n)).Select(n => $"Lua function {n} not exists"), warned);
        }
    }

    [Fact]
    public void CallsPassTypedArgumentsInOrderAndMissingGlobalsDoNothing()
    {
        var (world, state) = Init();
        using (world)
        using (state)
        {
            var caller = LuaCaller.Instance;
            caller.CallGameStart();
            caller.CallGameOnFocus(false);
            caller.CallGameSessionStateChanged(1);
            caller.CallTarsinLoginSuccess("u42", "alice", "tok");
            caller.Call_sdkLogin(null);
            caller.CallOrvaneWebRequestFailed("timeout");

            // Not defined by the fixture: nothing happens and nothing is raised.
            caller.CallGameFixedUpdate();
            caller.CallESCKeyCode();
            caller.CallTarsinPayCancel("x");
            caller.CallApplePayResult("r");
            caller.CallTarsinExitSuccess();

            // Six records for eleven calls: the five to undefined globals leave no trace.
            Assert.Equal(
                [
                    "Start",
                    "OnApplicationFocus boolean:false",
                    "OnSessionStateChanged integer:1",
                    "onLoginSuccess string:u42 string:alice string:tok",
                    "sdkLogin nil:nil",
                    "OnReceiveMessageByHttpFailed string:timeout",
                ],
                Recorded(state));
        }
    }

    /// <summary>
    /// Shows that a Lua error surfaces as a LuaException with the script's message and that the
    /// state stays usable. After the repeated failures a normal call still works, and its record is
    /// the only one.
    /// </summary>
    [Fact]
    public void ALuaErrorReachesTheCallerAndTheStackIsRestoredEachTime()
    {
        var (world, state) = Init();
        using (world)
        using (state)
        {
            var error = Assert.Throws<LuaException>(() => LuaCaller.Instance.CallGameUpdate());
            // Contains rather than Equal, since Lua puts the script position in front of the
            // message.
            Assert.Contains("update failed", error.Message, StringComparison.Ordinal);
            for (var i = 0; i < 100_000; i++)
            {
                // A stack left one slot higher by each failed call would overflow long before this ends.
                Assert.Throws<LuaException>(() => LuaCaller.Instance.CallGameUpdate());
            }

            LuaCaller.Instance.CallGameStart();
            Assert.Equal(["Start"], Recorded(state));
        }
    }

    /// <summary>
    /// Assert.Throws accepts only the exact type, so an ArgumentNullException would fail here. The
    /// exact message also rules out passing a parameter name to the exception, because .NET would
    /// append it to the text.
    /// </summary>
    [Fact]
    public void InitWithoutAStateIsAnArgumentError()
    {
        var error = Assert.Throws<ArgumentException>(() => LuaCaller.Instance.Init(null));
        Assert.Equal("LuaState cannot be null.", error.Message);
    }

    [Fact]
    public void HandlesOfADisposedStateAreEmptyAndCallsDoNothing()
    {
        var (world, state) = Init();
        using (world)
        {
            // Disposed by hand while LuaCaller still holds its handles; only the world is left to
            // the using block.
            state.Dispose();
            Assert.All(LuaCaller.Instance.Handles, h => Assert.True(h == null || h.IsEmpty));
            LuaCaller.Instance.CallGameStart();
            // The fixture's Update raises an error whenever it runs, so returning quietly proves
            // that the script was not reached.
            LuaCaller.Instance.CallGameUpdate();
        }
    }

    [Fact]
    public void ScriptsGetCjsonAndPbThroughRequire()
    {
        var (world, state) = Init();
        using (world)
        using (state)
        {
            Assert.Equal("""{"a":1}""", state.DoString<string>("""return require("cjson").encode({a = 1})"""));
            // The extra parentheses keep only the first result. The safe decoder returns nil plus
            // an error message for bad input, and only the nil is of interest.
            Assert.Null(state.DoString<object>("""return (require("cjson.safe").decode("{"))"""));
            Assert.Equal("table", state.DoString<string>("""return type(require("pb"))"""));
        }
    }
}
