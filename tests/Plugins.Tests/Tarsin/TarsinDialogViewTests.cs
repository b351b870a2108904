/*
 * Drives the simulator's on-screen questions with real pointer input. Each test scripts an Ask
 * answer, sends the request and runs a frame so that the panel exists, then answers and checks
 * what the listener received. The last test answers through PendingDialog to look at the queue of
 * questions itself.
 */
using Engine.Core;
using Engine.UI;
using Plugins.Simulation;
using Plugins.Tarsin;

namespace Plugins.Tests.Tarsin;

public sealed class TarsinDialogViewTests : TarsinWorld
{
    [Fact]
    public void ClickingAcceptOnTheLoginPanelLogsIn()
    {
        // The scripted answer has to be queued before the request that uses it.
        Sdk.ScriptNext(TarsinOperation.Login, SimulatedAnswer.Ask());
        Sdk.login();
        Frames(1);
        var panel = GameObject.Find(SimulatorDriver.DialogObjectName);
        Assert.NotNull(panel);
        var accept = panel.GetComponentsInChildren<Button>().Single(b => b.Name == "Accept");

        Click(accept);

        Assert.Equal("onLoginSuccess", Assert.Single(Listener.Received).Operation);
        Assert.Null(GameObject.Find(SimulatorDriver.DialogObjectName));
    }

    [Fact]
    public void ClickingRefuseOnThePaymentPanelCancels()
    {
        Sdk.ScriptNext(TarsinOperation.Pay, SimulatedAnswer.Ask());
        Sdk.pay(new OrderInfo { goodsName = "月卡", count = 1, amount = 30 }, new GameRoleInfo());
        Frames(1);
        var panel = GameObject.Find(SimulatorDriver.DialogObjectName)!;
        // The player must be able to see what is being bought, so the goods name from the order
        // has to appear in the panel.
        Assert.Contains(panel.GetComponentsInChildren<Text>(), t => t.Content.Contains("月卡", StringComparison.Ordinal));

        Click(panel.GetComponentsInChildren<Button>().Single(b => b.Name == "Refuse"));

        Assert.Equal("onPayCancel", Assert.Single(Listener.Received).Operation);
    }

    [Fact]
    public void QuestionsAreShownOneAtATimeOldestFirst()
    {
        Sdk.ScriptNext(TarsinOperation.Login, SimulatedAnswer.Ask());
        Sdk.ScriptNext(TarsinOperation.Pay, SimulatedAnswer.Ask());
        Sdk.login();
        Sdk.pay(new OrderInfo(), new GameRoleInfo());

        Assert.Equal("login", Sdk.PendingDialog!.Operation);
        // Accepting the login question makes the payment question current; the frame after it lets
        // the panel follow.
        Sdk.PendingDialog.Accept();
        Frames(1);

        Assert.Equal("pay", Sdk.PendingDialog!.Operation);
        // A destroyed panel may still be listed among the roots, so it is filtered out before
        // counting.
        var panels = Scene.AllRoots.Where(r => r.Name == SimulatorDriver.DialogObjectName && !r.GameObject.IsDestroyed).ToList();
        Assert.Single(panels);
    }

    /// <summary>
    /// Presses and releases at the middle of the button's Image, which the button must have. For x
    /// = 100 and width = 80 the pointer goes to x = 140.
    /// </summary>
    private void Click(Button button)
    {
        var rect = button.GetComponent<Image>()!.ScreenRect;
        var centre = new Vector2(rect.x + (rect.width / 2f), rect.y + (rect.height / 2f));
        Backend.Input.PointerDown(centre);
        // Press and release fall in separate frames so that the input system sees both.
        Frames(1);
        Backend.Input.PointerUp(centre);
        // Two frames leave room for the click to answer the dialog and for the result to reach the
        // listener.
        Frames(2);
    }
}
