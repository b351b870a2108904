/*
 * Shows the two panels on a mounted update screen and presses their buttons, mostly through Press
 * and once through pointer input. The constructor mounts the screen and runs one frame before each
 * test. Panels are opened by direct call, through UpdateScreen or by a message sent by name, and
 * the tests then check the handlers that ran and whether the panel is still active.
 */
using Engine.Core;
using Engine.UI;

namespace Shell.Tests.HotfixScreen;

/// <summary>The one-button tips panel and the download confirmation panel.</summary>
[Collection(ScreenCollection.Name)]
public sealed class PanelTests : IDisposable
{
    private readonly ScreenWorld _world = new();
    private readonly HotFixUIBehavior _screen;

    public PanelTests()
    {
        _screen = _world.Mount();
        _world.Frames(1);
    }

    public void Dispose() => _world.Dispose();

    [Fact]
    public void TwoShowsBeforeOneClickRunBothHandlersAndHideThePanel()
    {
        var calls = new List<string>();
        // Handlers add up instead of replacing each other: one press runs both, in the order they
        // were given.
        _screen.ShowTipsPanel("当前无网络，请检查网络后重试", () => calls.Add("first"));
        _screen.ShowTipsPanel("当前无网络，请检查网络后重试", () => calls.Add("second"));
        Assert.True(_screen.tipsPanel!.ActiveSelf);

        _screen.TipsPanel_Btn!.Press();

        Assert.Equal(["first", "second"], calls);
        Assert.False(_screen.tipsPanel.ActiveSelf);
    }

    [Fact]
    public void TipsPanelShowsItsOwnWordingNotTheMessage()
    {
        // The panel is still hidden here, so inactive texts must be included; after the show the
        // default lookup has to find the same list.
        var texts = _screen.tipsPanel!.GetComponentsInChildren<Text>(includeInactive: true).Select(t => t.Content).ToList();
        _screen.ShowTipsPanel("any message", () => { });

        var shown = _screen.tipsPanel.GetComponentsInChildren<Text>().Select(t => t.Content).ToList();
        Assert.Equal(texts, shown);
        Assert.DoesNotContain("any message", shown);
        Assert.Contains(shown, t => t.Contains("网络", StringComparison.Ordinal) && t.Contains("重试", StringComparison.Ordinal));
    }

    [Fact]
    public void StartUpsSeamShowsThePanelAndItsButtonRetries()
    {
        var retries = 0;
        Assert.True(new UpdateScreen(_world.ScreenObject).ShowTipsPanel("当前无网络，请检查网络后重试", () => retries++));
        Assert.True(_screen.tipsPanel!.ActiveSelf);

        _screen.TipsPanel_Btn!.Press();
        Assert.Equal(1, retries);
    }

    [Fact]
    public void ClickOnThePanelsButtonInTheWindowRetries()
    {
        var retries = 0;
        _screen.ShowTipsPanel("x", () => retries++);
        _world.Frames(1);
        // Read after a frame with the panel open, so the rectangle belongs to the shown layout.
        var centre = _screen.TipsPanel_Btn!.GetComponent<Image>()!.ScreenRect.Center;

        // Press and release happen in separate frames at the same point, so the input code sees a
        // whole click.
        _world.Backend.Input.PointerDown(centre);
        _world.Frames(1);
        _world.Backend.Input.PointerUp(centre);
        _world.Frames(1);

        Assert.Equal(1, retries);
    }

    [Theory]
    [InlineData("Sure")]
    [InlineData("Cancel")]
    public void ConfirmationPanelShowsTheTextAndEitherButtonClosesIt(string button)
    {
        // Sent by method name, so renaming ShowDownLoadSure on the screen would break this call
        // without a compile error.
        Assert.True(Messages.Send(_world.ScreenObject!, "ShowDownLoadSure", "发现新版本，是否下载？"));
        Assert.True(_screen.downloadSure!.ActiveSelf);
        Assert.Equal("发现新版本，是否下载？", _screen.downloadText!.Content);

        (button == "Sure" ? _screen.sure : _screen.cancel)!.Press();
        Assert.False(_screen.downloadSure.ActiveSelf);
    }
}
