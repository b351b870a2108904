using Engine.Core;
using Engine.Platform;
using Engine.Platform.Android;
using Plugins.Simulation;
using Plugins.Store;
using Shell.Tests.Diagnostics.Infrastructure;

namespace Shell.Tests.Sdk;

/// <summary>The iOS publisher bridges and the store bridge over the desktop store.</summary>
public sealed class IosBridgeTests : HeadlessWorld
{
    private readonly RecordingShellCalls _shell = new();

    public IosBridgeTests()
    {
        OstrelIosSDKController.Shell = _shell;
        PellamIosSDKController.Shell = _shell;
        IAPManager.Shell = _shell;
    }

    [Fact]
    public void TheIosBridgesLetStartUpGoOnOnTheirFirstFrameAndOtherwiseDoNothing()
    {
        var ostrel = new GameObject("SDKControl").AddComponent<OstrelIosSDKController>();
        var pellam = new GameObject("Other").AddComponent<PellamIosSDKController>();
        Frames(1);
        Assert.Equal(2, _shell.ReadyCount);
        // Clears what start-up logged, so that the empty log below speaks for the bridge calls
        // alone.
        Logged.Clear();

        ostrel.SDKLogin();
        ostrel.SDKPay("o", "d", "6", "x", "u");
        ostrel.OnLoginCallback("t");
        pellam.SDKRoleChange("1", "s", "n", "r", "n", "9", "p", "g", "b", "v", "c");
        pellam.SDKPay("p", "n", "d", "6", "r", "n", "s", "n", "x");
        Frames(1);

        Assert.Empty(Logged);
        Assert.Empty(_shell.Calls);
        // Still 2, one for each bridge: neither the calls nor a further frame reports ready again.
        Assert.Equal(2, _shell.ReadyCount);
    }

    [Fact]
    public void WithoutTheStorePluginCreatingTheManagerLogsTheMissingEntryPoint()
    {
        // The store is global to the process, so it is removed explicitly instead of relying on
        // what ran before.
        StoreSimulator.Uninstall();
        var manager = new GameObject("IAPManager").AddComponent<IAPManager>();
        Frames(1);

        // While the manager is being created the missing entry point shows up in the log; calls
        // made directly by the test throw instead.
        Assert.Contains(Logged, l => l.Type is LogType.Exception or LogType.Error && l.Message.Contains("InitIAPManager", StringComparison.Ordinal));
        Assert.Throws<MissingNativeMethodException>(() => manager.CanPayProduct());
        Assert.Throws<MissingNativeMethodException>(() => manager.BuyProducts("gem", "o1"));

        // The callbacks call no entry point.
        manager.IOS2Orvane("hi");
        manager.ShowProductList("p");
        manager.ProvideContent("x");
        Assert.True(HasLogged(LogType.Log, "the Message from ios : hi"));
        Assert.Equal(["p"], manager.productInfo);
        Assert.Equal([("_G.ApplePayResult", "x")], _shell.Calls);
    }

    [Fact]
    public void TheStoreAnswersProductsOnePerKnownIdAndKeepsDuplicates()
    {
        var store = StoreSimulator.Install();
        // With Interactive off, the answers arrive by themselves within the frames run below.
        store.Settings = new StoreSimulatorSettings { Interactive = false };
        var manager = new GameObject("IAPManager").AddComponent<IAPManager>();

        // The list mixes a comma and a space as separators, names one product twice and holds one
        // unknown id: two equal entries and one logged message come back.
        manager.GetProductInfo("com.orvane.rpg.gem60,nope com.orvane.rpg.gem60");
        Frames(2);

        Assert.True(manager.CanPayProduct());
        Assert.Equal(2, manager.productInfo.Count);
        Assert.Equal(manager.productInfo[0], manager.productInfo[1]);
        Assert.Equal("{\"productId\":\"com.orvane.rpg.gem60\",\"title\":\"60 钻石\",\"description\":\"60 颗钻石\",\"price\":\"¥6\"}", manager.productInfo[0]);
        Assert.True(HasLogged(LogType.Log, "the Message from ios : unknown product: nope"));
        Assert.Equal(["InitIAPManager", "RequstProductInfo", "IsProductAvailable"], store.Calls.Select(c => c.EntryPoint));
        // The manager hands the list on as one unsplit argument, so the splitting happens on the
        // store's side.
        Assert.Equal(["com.orvane.rpg.gem60,nope com.orvane.rpg.gem60"], store.Calls[1].Arguments);
    }

    [Theory]
    [InlineData(SimulatedAnswerKind.Succeed, 0)]
    [InlineData(SimulatedAnswerKind.Fail, 1)]
    [InlineData(SimulatedAnswerKind.Cancel, 2)]
    public void APurchaseArrivesAsOneResultTextPassedUnchangedAndItsReceiptIsNeverLogged(SimulatedAnswerKind kind, int code)
    {
        var store = StoreSimulator.Install();
        store.Settings = new StoreSimulatorSettings { Interactive = false };
        // The answer has to be scripted before the purchase is made, since it applies to the next
        // one.
        store.ScriptNextPurchase(new SimulatedAnswer { Kind = kind });
        var manager = new GameObject("IAPManager").AddComponent<IAPManager>();

        manager.BuyProducts("com.orvane.rpg.month", "order-7");
        Frames(2);

        // The last call is the purchase; creating the manager already made an earlier one for the
        // init.
        Assert.Equal(["com.orvane.rpg.month", "order-7"], store.Calls[^1].Arguments);
        var (global, text) = Assert.Single(_shell.Calls);
        Assert.Equal("_G.ApplePayResult", global);
        using var json = System.Text.Json.JsonDocument.Parse(text!);
        Assert.Equal(code, json.RootElement.GetProperty("code").GetInt32());
        Assert.Equal("order-7", json.RootElement.GetProperty("orderId").GetString());
        // A receipt is present exactly when the purchase succeeded.
        Assert.Equal(code == 0, json.RootElement.TryGetProperty("receipt", out var receipt));
        // The guard is needed: without a receipt the out value is an undefined element, and
        // GetString on it would throw.
        if (code == 0)
        {
            Assert.DoesNotContain(LoggedTexts(), l => l.Contains(receipt.GetString()!, StringComparison.Ordinal));
        }
    }

    [Fact]
    public void APaidPurchaseNobodyReceivedIsHandedOverAtTheNextInit()
    {
        var store = StoreSimulator.Install();
        store.Settings = new StoreSimulatorSettings { Interactive = false, Unfinished = [new StoreTransaction("com.orvane.rpg.gem60", "old-1")] };
        var first = new GameObject("IAPManager").AddComponent<IAPManager>();
        first.BuyProducts("com.orvane.rpg.month", "new-2");
        // Destroyed before any frame has run, so the manager is gone when the store's answers for
        // both purchases arrive.
        EngineObject.DestroyImmediate(first.GameObject);
        Frames(3);

        // The earlier run's purchase went out at the first init and found no receiver either.
        Assert.Equal(["old-1", "new-2"], store.Unfinished.Select(t => t.OrderId));
        Assert.Empty(_shell.Calls);

        new GameObject("IAPManager").AddComponent<IAPManager>();
        Frames(2);

        // The second manager's init alone triggers the handover, in the same order; it buys
        // nothing itself.
        Assert.Equal(["old-1", "new-2"], _shell.Calls.Select(c => System.Text.Json.JsonDocument.Parse(c.Text!).RootElement.GetProperty("orderId").GetString()));
        Assert.Empty(store.Unfinished);
    }

    [Fact]
    public void AnUnfinishedPurchaseKeepsItsReceiptUntilSomeoneReceivesIt()
    {
        var store = StoreSimulator.Install();
        // This receipt is set in advance, so a newly issued one in its place would be noticed.
        store.Settings = new StoreSimulatorSettings { Interactive = false, Unfinished = [new StoreTransaction("com.orvane.rpg.gem60", "old-1") { Receipt = "UmVjZWlwdC0x" }] };
        var first = new GameObject("IAPManager").AddComponent<IAPManager>();
        first.BuyProducts("com.orvane.rpg.month", "new-2");
        EngineObject.DestroyImmediate(first.GameObject);
        Frames(3);
        Assert.Equal("UmVjZWlwdC0x", store.Unfinished[0].Receipt);
        // Read now because the list is emptied once the purchases are handed over, and the value
        // is needed for the comparison below.
        var issued = store.Unfinished[1].Receipt;
        Assert.False(string.IsNullOrEmpty(issued));

        new GameObject("IAPManager").AddComponent<IAPManager>();
        Frames(2);

        // The same purchases, with the receipts the store issued when they were paid.
        Assert.Equal(["UmVjZWlwdC0x", issued], _shell.Calls.Select(c => System.Text.Json.JsonDocument.Parse(c.Text!).RootElement.GetProperty("receipt").GetString()));
        Assert.DoesNotContain(LoggedTexts(), l => l.Contains("UmVjZWlwdC0x", StringComparison.Ordinal) || l.Contains(issued!, StringComparison.Ordinal));
    }

    protected override void Cleanup()
    {
        // The Shell fields are static and would otherwise carry this test's recorder into tests
        // that run later.
        OstrelIosSDKController.Shell = ShellSdkCalls.Instance;
        PellamIosSDKController.Shell = ShellSdkCalls.Instance;
        IAPManager.Shell = ShellSdkCalls.Instance;
        StoreSimulator.Uninstall();
    }
}
