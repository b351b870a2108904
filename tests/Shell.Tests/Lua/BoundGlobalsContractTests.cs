/*
 * Builds a Lua state from a one-script Init bundle, lets LuaCaller bind its globals, and compares
 * the outcome with a list written out by hand. Both tests go through the Init helper, one with a
 * script that defines nothing and one with a script that records each call it receives. The
 * hand-written list supplies the expected warnings, the recorder functions and the expected call
 * records, so a change in binding order shows up in both tests. LuaCaller.Instance is static, so
 * these tests share a serial collection with the others that touch it, and each disposes its state
 * before its world.
 */
using Engine.Core;
using Engine.Platform;
using LuaBinding;
using Shell.Tests.App;
using Shell.Tests.Util;

namespace Shell.Tests.Lua;

/// <summary>
/// The callback contract with the scripts, pinned against a literal list: binding order, the global each
/// call operation reaches, and the order and types of its arguments.
/// </summary>
[Collection(UtilSerialCollection.Name)]
public sealed class BoundGlobalsContractTests
{
    /// <summary>
    /// The index of a name matters as much as its spelling: the second test picks the expected
    /// arguments by index and passes "a" plus that index as the marker string. Inserting a name in
    /// the middle therefore shifts the later markers, the numbered cases of the switch and the
    /// noArguments set. Indexes run from 0 (_G.Start) to 48 (_G.OnReceiveMessageByHttpFailed).
    /// </summary>
    private static readonly string[] ContractOrder =
    [
        "_G.Start", "_G.FixedUpdate", "_G.Update", "_G.LateUpdate", "_G.OnApplicationFocus", "_G.OnApplicationPause",
        "_G.OnApplicationQuit", "_G.OnSceneLoaded", "_G.EscKeyCode",
        "_G.OnSessionStateChanged", "_G.Reconnect",
        "_G.onInitSuccess", "_G.onLoginSuccess", "_G.onLoginFailed", "_G.onSwitchAccountSuccess", "_G.onLogoutSuccess",
        "_G.onPaySuccess", "_G.onPayCancel", "_G.onPayFailed",
        "_G.malvoLoginSuccess", "_G.malvologinoutSuccess", "_G.LoginSuccess", "_G.LoginoutSuccess",
        "_G.CallIosSDKLogin", "_G.CallIosSDKReOrder", "_G.CallIosSDKPay", "_G.CallIosSDKLogout", "_G.CallIosSDKCheckIP",
        "_G.OnYueNanLoginCallback", "_G.OnYueNanLogOutCallback", "_G.OnYueNanPayMentCallback",
        "_G.OnyuenanAndroidLoginSuccess", "_G.OnyuenanAndroidPaySuccess", "_G.OnyuenanAndroidLogoutSuccess", "_G.OnyuenanAndroidError",
        "_G.sdkInit", "_G.sdkLogin", "_G.sdkLogout", "_G.sdkSwitch", "_G.sdkPay",
        "_G.ot_sdkLogin", "_G.ot_sdkLogout", "_G.pl_sdkLogin", "_G.pl_sdkLogout", "_G.rv_sdkLogin", "_G.rv_sdkLogout",
        "_G.ApplePayResult", "_G.OnReceiveMessageByHttp", "_G.OnReceiveMessageByHttpFailed",
    ];

    /// <summary>
    /// Returns a world and a state whose globals LuaCaller has already bound. The caller owns both
    /// and must dispose them, the state first.
    /// </summary>
    private static (ShellWorld World, LuaState State) Init(string script)
    {
        var world = new ShellWorld(isEditor: true);
        world.WriteScripts(false, null, ("Init", script));
        var state = new LuaState();
        state.Loader.BundleMode = true;
        // The bundle goes in before Start and LuaCaller.Init, because the globals defined by its
        // script must exist by the time they are looked up. It is registered under the module name
        // "Init" but read from the lower-case file name.
        state.Loader.AddBundle("Init", IResourcesManager.LoadLuaCode("init.lua.bytes.ab"));
        state.Start();
        LuaCaller.Instance.Init(state);
        return (world, state);
    }

    [Fact]
    public void AnInitScriptDefiningNothingIsWarnedAboutEveryGlobalInTheContractsOrder()
    {
        var (world, state) = Init("-- defines none of the bound globals");
        using (world)
        using (state)
        {
            var warned = world.Messages(LogType.Warning).Where(m => m.StartsWith("Lua function ", StringComparison.Ordinal)).ToList();

            // Comparing whole sequences checks order and count together, so a global warned about
            // twice, or not at all, fails as well. Other warnings are filtered out by their prefix
            // first.
            Assert.Equal(ContractOrder.Select(n => $"Lua function {n} not exists"), warned);
            Assert.Equal(ContractOrder, LuaCaller.GlobalNames);
            Assert.All(LuaCaller.Instance.Handles, h => Assert.Null(h));
        }
    }

    /// <summary>
    /// The recorder writes one line per call: the global's name, then type:value for each argument.
    /// math.type separates integer:3 from a float, and select('#', ...) counts nil arguments too,
    /// so a null passed from C# appears as nil:nil instead of vanishing. Userdata and tables are
    /// reduced to their type, as their tostring text can differ between runs. The generated
    /// assignments each begin with a newline because the raw string ends without one.
    /// </summary>
    [Fact]
    public void EachCallOperationReachesItsOwnGlobalWithItsArgumentsInOrder()
    {
        // Every global of the contract records its own name and the type and value of each argument.
        var script = """
            calls = {}
            local function describe(v)
              if type(v) == "number" then return math.type(v) .. ":" .. tostring(v) end
              if type(v) == "userdata" or type(v) == "table" then return type(v) end
              return type(v) .. ":" .. tostring(v)
            end
            local function record(name)
              return function(...)
                local parts = { name }
                for k = 1, select('#', ...) do parts[#parts + 1] = describe((select(k, ...))) end
                calls[#calls + 1] = table.concat(parts, " ")
              end
            end
            """ + string.Concat(ContractOrder.Select(n => $"\n{n} = record(\"{n}\")"));
        var (world, state) = Init(script);
        using (world)
        using (state)
        {
            var c = LuaCaller.Instance;
            // Checked before the calls because a missing global makes its call do nothing, which
            // would otherwise only show up as a shifted record later on.
            Assert.All(c.Handles, h => Assert.NotNull(h));

            // Calls follow the order of ContractOrder, so record i + 1 in Lua belongs to index i
            // here. A string argument carries its own index, which means two operations bound to
            // each other's globals produce a visible mismatch, such as "_G.onPayCancel
            // string:a16".
            c.CallGameStart();
            c.CallGameFixedUpdate();
            c.CallGameUpdate();
            c.CallGameLateUpdate();
            c.CallGameOnFocus(true);
            c.CallGameOnPause(false);
            c.CallGameQuit();
            c.CallGameSceneLoaded(Scene.Active, 1);
            c.CallESCKeyCode();
            c.CallGameSessionStateChanged(3);
            c.CallGameReconnect();
            c.CallTarsinInitSuccess();
            c.CallTarsinLoginSuccess("id7", "bob", "tk");
            c.CallTarsinLoginFailed("a13");
            c.CallTarsinSwitchAccountSuccess("a14");
            c.CallTarsinLogoutSuccess();
            c.CallTarsinPaySuccess("a16");
            c.CallTarsinPayCancel("a17");
            c.CallTarsinPayFailed("a18");
            c.CallmalvoLoginSuccess("a19");
            c.CallmalvoLoginoutSuccess();
            c.CallLoginSuccess("a21");
            c.CallLoginoutSuccess("a22");
            c.CallIosSDKLogin("a23");
            c.CallIosSDKReOrder("a24");
            c.CallIosSDKPay("a25");
            c.CallIosSDKLogout("a26");
            c.CallIosSDKCheckIP("a27");
            c.CallYueNanLoginCallback("a28");
            c.CallYueNanLogoutCallback("a29");
            c.CallYueNanPayMentCallback("a30");
            c.CallyuenanAndroidLoginSuccess("a31");
            c.CallyuenanAndroidPaySuccess("a32");
            c.CallyuenanAndroidLogoutSuccess("a33");
            c.CallyuenanAndroidError("a34");
            c.Call_sdkInit("a35");
            c.Call_sdkLogin("a36");
            c.Call_sdkLogout("a37");
            c.Call_sdkSwitch("a38");
            c.Call_sdkPay("a39");
            c.Callot_sdkLogin("a40");
            c.Callot_sdkLogout("a41");
            c.Callpl_sdkLogin("a42");
            c.Callpl_sdkLogout("a43");
            c.Callrv_sdkLogin("a44");
            c.Callrv_sdkLogout("a45");
            c.CallApplePayResult("a46");
            c.CallOrvaneWebRequest("body");
            c.CallOrvaneWebRequestFailed(null);
            // Adds no record: 50 operations are called, yet exactly 49 lines are expected, one for
            // each name in the contract.
            c.CallTarsinExitSuccess();

            // Indexes of the globals that must be called with no arguments at all; their record is
            // the bare name.
            var noArguments = new HashSet<int> { 0, 1, 2, 3, 6, 8, 10, 11, 15, 20 };
            // Numbered cases cover calls whose arguments do not fit the marker pattern. The
            // noArguments arm has to stand before the final one, which would otherwise expect a
            // marker there; index 13, for example, falls through to "_G.onLoginFailed string:a13".
            var expected = ContractOrder.Select((name, i) => i switch
            {
                4 => name + " boolean:true",
                5 => name + " boolean:false",
                7 => name + " userdata integer:1",
                9 => name + " integer:3",
                12 => name + " string:id7 string:bob string:tk",
                47 => name + " string:body",
                48 => name + " nil:nil",
                _ when noArguments.Contains(i) => name,
                _ => name + " string:a" + i,
            });
            // Lua arrays start at 1, so the records are fetched as calls[1] to calls[n].
            var n = (int)state.DoString<long>("return #calls");
            var recorded = Enumerable.Range(1, n).Select(i => state.DoString<string>($"return calls[{i}]")!).ToList();
            Assert.Equal(expected, recorded);
        }
    }
}
