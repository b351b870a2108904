/*
 * Mounts the update screen in a headless world and drives it from a real Lua state, to check that
 * SendMessage reaches its methods by name. xUnit builds a new instance for each test, so the
 * constructor and Dispose give every test its own world and state. Each DoString chunk uses the
 * global "screen" that the constructor sets, and the results are read back from the C# component.
 */
using Engine.Core;
using LuaBinding;

namespace Shell.Tests.HotfixScreen;

/// <summary>The screen's script-only operations, reached from a real Lua state by message name.</summary>
[Collection(ScreenCollection.Name)]
public sealed class ScriptMessageTests : IDisposable
{
    private readonly ScreenWorld _world = new();
    private readonly HotFixUIBehavior _screen;
    private readonly LuaState _state;

    public ScriptMessageTests()
    {
        _screen = _world.Mount();
        _world.Frames(1);
        // The state has to be started and bound before the next chunk can use Engine.GameObject
        // from Lua.
        _state = new LuaState();
        _state.Start();
        LuaBinder.Bind(_state);
        _state.DoString("screen = Engine.GameObject.Find('HotFixUI')");
    }

    public void Dispose()
    {
        // The Lua state goes first, while the engine loop behind its bound objects still exists.
        _state.Dispose();
        _world.Dispose();
    }

    [Fact]
    public void ScriptsReachEveryScriptOnlyOperationByName()
    {
        _state.DoString("screen:SendMessage('SetProgressValue', 0.25)");
        Assert.Equal(0.25f, _screen.sliderProgress!.Value);
        // A value of 0.25 is shown as 25 with two decimals; formatting with the current culture
        // lets the test pass on machines that write "25,00".
        Assert.Equal((25f).ToString("#0.00", System.Globalization.CultureInfo.CurrentCulture) + "%", _screen.percentText!.Content);

        _state.DoString("screen:SendMessage('UpdateSliderProgress1', 1)");
        Assert.Equal(1f, _screen.sliderProgress.Value);

        _state.DoString("screen:SendMessage('UpdateLabelProgress1', '3/8')");
        Assert.Equal(8f, _screen.sliderProgress.MaxValue);
        Assert.Equal(3f, _screen.sliderProgress.Value);
        Assert.Equal("正在下载   3/8", _screen.labelProgress!.Content);

        _state.DoString("screen:SendMessage('ShowDownLoadSure', '下载 12M?')");
        Assert.True(_screen.downloadSure!.ActiveSelf);
        Assert.Equal("下载 12M?", _screen.downloadText!.Content);

        _state.DoString("screen:SendMessage('HideLabel')");
        Assert.False(_screen.percentText.GameObject.ActiveSelf);

        _state.DoString("screen:SendMessage('StopUpdateTips')");
        Assert.Equal(string.Empty, _screen.tipsText!.Content);
        Assert.True(_world.HasLogged(Engine.Platform.LogType.Log, "StopUpdateTips..........."));
    }

    [Fact]
    public void AMessageWithNoReceiverIsLoggedAndReportedToTheScript()
    {
        // A missing receiver raises no Lua error: the script gets false and the log gets the line.
        Assert.False(_state.DoString<bool>("return screen:SendMessage('NoSuchOperation', 1)"));
        Assert.True(_world.HasLogged(Engine.Platform.LogType.Error, "SendMessage NoSuchOperation has no receiver!"));
    }
}
