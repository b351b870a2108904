/*
 * Tests the composite button, the scroll list item and the red dot as components in a headless
 * world. Most composite button tests get a fully wired widget from MakeComplexButton, register
 * handlers that append to a list or raise a counter, then press buttons or change values and
 * compare what arrived. Handlers sit in replaceable slots, while the widget's subscriptions to its
 * controls come and go with enabling and disabling. Errors are checked through the world's log,
 * because a cleared slot or a missing button is reported there and not thrown to the caller.
 */
using Engine.Core;
using Engine.Platform;
using Engine.UI;

namespace Shell.Tests.UI;

[Collection(UiSerialCollection.Name)]
public sealed class WidgetTests : IDisposable
{
    private readonly UiWorld _world = new();

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// Assembles the widget on an inactive root, because it subscribes to its controls when enabled
    /// and would miss any assigned later. Passing false for active returns it wired but never
    /// enabled, which the copy test needs for its template.
    /// </summary>
    private (ComplexButton Widget, Button Lock, Button Normal, Button Fore, Button Overlay, Toggle Toggle, Slider Slider) MakeComplexButton(bool active = true)
    {
        var root = UiWorld.Child(_world.Canvas, "Complex", 0, 0, 400, 100);
        root.SetActive(false);
        var widget = root.AddComponent<ComplexButton>();
        var buttons = new Button[4];
        for (var i = 0; i < 4; i++)
        {
            buttons[i] = UiWorld.Child(widget, "b" + i, i * 50, 0, 40, 40).AddComponent<Button>();
        }

        var toggle = UiWorld.Child(widget, "t", 200, 0, 40, 40).AddComponent<Toggle>();
        var slider = UiWorld.Child(widget, "s", 250, 0, 100, 20).AddComponent<Slider>();
        (widget.lockBtn, widget.normalBtn, widget.foreBtn, widget.overlayBtn, widget.mainTgl, widget.mainSlider) = (buttons[0], buttons[1], buttons[2], buttons[3], toggle, slider);
        root.SetActive(active);
        return (widget, buttons[0], buttons[1], buttons[2], buttons[3], toggle, slider);
    }

    /// <summary>
    /// Slot names that serve both to choose the button in the theory and as the start of the
    /// expected log message.
    /// </summary>
    public static TheoryData<string> Slots => new() { "onLockBtnClick", "onNormalBtnClick", "onForeBtnClick", "onOverlayBtnClick" };

    [Fact]
    public void AFreshComplexButtonHasSharedDoNothingHandlersSoClicksAreSilent()
    {
        var (a, l, n, f, o, _, _) = MakeComplexButton();
        var (b, _, _, _, _, _, _) = MakeComplexButton();
        foreach (var button in new[] { l, n, f, o })
        {
            button.Press();
        }

        Assert.Equal(0, _world.ErrorCount);
        // Two separate widgets hold the very same default delegate for a slot, while different
        // slots hold different ones. Defaults are non-null, so an unregistered slot does not count
        // as cleared and logs nothing.
        Assert.Same(a.onLockBtnClick, b.onLockBtnClick);
        Assert.Same(a.onMainSliderValueChanged, b.onMainSliderValueChanged);
        Assert.NotSame((Delegate?)a.onLockBtnClick, a.onNormalBtnClick);
        Assert.All(new Delegate?[] { a.onLockBtnClick, a.onNormalBtnClick, a.onForeBtnClick, a.onOverlayBtnClick, a.onMainTglValueChanged, a.onMainSliderValueChanged }, Assert.NotNull);
    }

    // A prefab's instance is a copy, and a copy starts with its delegates cleared: its own buttons must still reach it,
    // once, and stop reaching it when it is disabled.
    [Fact]
    public void ACopyMadeByInstantiateHearsItsOwnButtonsOnceAndLetsGoWhenDisabled()
    {
        var (template, _, _, _, _, _, _) = MakeComplexButton(active: false);
        var copy = EngineObject.Instantiate(template.GameObject, _world.Canvas.Transform).GetComponent<ComplexButton>()!;
        var calls = new List<string>();
        // Registered while the copy is still inactive; the handlers must survive the activation
        // that follows.
        copy.RegOnNormalBtnClick(() => calls.Add("normal"));
        copy.RegOnMainSliderValueChanged(v => calls.Add("slider " + v));
        copy.GameObject.SetActive(true);

        copy.normalBtn!.Press();
        copy.mainSlider!.Value = 0.5f;
        copy.GameObject.SetActive(false);
        // Pressed after the copy was disabled, so the list must not grow beyond the two earlier
        // entries.
        copy.normalBtn.Press();

        Assert.Equal(["normal", "slider 0.5"], calls);
        // Instantiating redirects the button reference to the copy's own child; otherwise a press
        // on the template would reach the copy.
        Assert.NotSame(template.normalBtn, copy.normalBtn);
        Assert.Equal(0, _world.ErrorCount);
    }

    [Theory]
    [MemberData(nameof(Slots))]
    public void AClearedClickSlotLogsItsNameAndOnlyItsOwnButtonIsAffected(string slot)
    {
        var (w, l, n, f, o, _, _) = MakeComplexButton();
        var calls = new List<string>();
        w.RegOnLockBtnClick(() => calls.Add("lock"));
        w.RegOnNormalBtnClick(() => calls.Add("normal"));
        w.RegOnForeBtnClick(() => calls.Add("fore"));
        w.RegOnOverlayBtnClick(() => calls.Add("overlay"));
        // Pairs the call that clears the named slot with the button that fires it. The last arm
        // stands for the overlay slot, so a name added to Slots needs its own arm here.
        var (register, button) = slot switch
        {
            "onLockBtnClick" => ((Action)(() => w.RegOnLockBtnClick(null)), l),
            "onNormalBtnClick" => (() => w.RegOnNormalBtnClick(null), n),
            "onForeBtnClick" => (() => w.RegOnForeBtnClick(null), f),
            _ => (() => w.RegOnOverlayBtnClick(null), o),
        };
        register();

        foreach (var b in new[] { l, n, f, o })
        {
            b.Press();
        }

        Assert.True(_world.LoggedError(slot + " is empty delegate"));
        // Of four presses one meets the cleared slot and logs a single error, while the other
        // three reach their handlers.
        Assert.Equal(1, _world.ErrorCount);
        Assert.Equal(3, calls.Count);
    }

    [Fact]
    public void ASecondRegistrationReplacesTheFirstAndValueHandlersGetTheValue()
    {
        var (w, _, n, _, _, toggle, slider) = MakeComplexButton();
        var calls = new List<string>();
        w.RegOnNormalBtnClick(() => calls.Add("first"));
        w.RegOnNormalBtnClick(() => calls.Add("second"));
        w.RegOnMainTglValueChanged(v => calls.Add("tgl " + v));
        w.RegOnMainSliderValueChanged(v => calls.Add("slider " + v));
        n.Press();
        toggle.IsOn = !toggle.IsOn;
        slider.Value = 0.5f;

        // "first" is missing because registering overwrites the slot. The toggle's state is read
        // after the flip, so the expected text holds whatever state it started in.
        Assert.Equal(["second", "tgl " + toggle.IsOn, "slider 0.5"], calls);
    }

    [Fact]
    public void AClearedSliderOrToggleHandlerIsSilent()
    {
        var (w, _, _, _, _, toggle, slider) = MakeComplexButton();
        // Null is accepted here without a log entry, unlike in the click slots, where a press on a
        // cleared slot logs an error.
        w.RegOnMainSliderValueChanged(null);
        w.RegOnMainTglValueChanged(null);
        slider.Value = 0.7f;
        toggle.IsOn = !toggle.IsOn;
        Assert.Equal(0, _world.ErrorCount);
    }

    [Fact]
    public void DisableAndEnableKeepOneSubscriptionButADirectSecondEnableSubscribesTwice()
    {
        var (w, l, _, _, _, _, slider) = MakeComplexButton();
        var clicks = 0;
        w.RegOnLockBtnClick(() => clicks++);
        w.GameObject.SetActive(false);
        w.GameObject.SetActive(true);
        l.Press();
        Assert.Equal(1, clicks);
        // The slider stands for the value controls: its listener was removed on disable and added
        // again once.
        Assert.Equal(1, slider.OnValueChanged.ListenerCount);

        // Kept as scripts know it: calling the enable step again without the disable step doubles the calls.
        w.OnEnable();
        // One press now runs the handler twice, taking the count from 1 to 3.
        l.Press();
        Assert.Equal(3, clicks);
        // Two disable steps match the two enable steps; after them the press leaves the count at
        // 3.
        w.OnDisable();
        w.OnDisable();
        l.Press();
        Assert.Equal(3, clicks);
    }

    [Fact]
    public void AbsentControlsAreSkipped()
    {
        var go = UiWorld.Child(_world.Canvas, "bare", 0, 0, 10, 10);
        var w = go.AddComponent<ComplexButton>();
        // Turning the object off and on runs the unsubscribe and subscribe steps with no control
        // assigned. The direct click call then lands in the default handler and logs nothing.
        go.SetActive(false);
        go.SetActive(true);
        w.OnLockBtnClick();
        Assert.Equal(0, _world.ErrorCount);
    }

    [Fact]
    public void AScrollItemSubscribesOnItsFirstFrameAndReportsAClearedSlot()
    {
        var go = UiWorld.Child(_world.Canvas, "item", 0, 0, 50, 50);
        var item = go.AddComponent<ScrollRectItem>();
        item.itemBtn = go.AddComponent<Button>();
        var clicks = 0;
        item.RegOnClick(() => clicks++);
        item.itemBtn.Press();
        // The handler is registered, but the item has not had its first frame and is not yet
        // listening to the button.
        Assert.Equal(0, clicks);

        _world.Frames(1);
        item.itemBtn.Press();
        // A second activation followed by another frame must not subscribe again: the two heard
        // presses give 2, where a double subscription would give 3.
        go.SetActive(false);
        go.SetActive(true);
        _world.Frames(1);
        item.itemBtn.Press();
        Assert.Equal(2, clicks);

        item.RegOnClick(null);
        item.itemBtn.Press();
        Assert.True(_world.LoggedError("onItemClick is empty delegate"));
    }

    [Fact]
    public void AScrollItemWithoutItsButtonFailsItsFirstFrameWithAClearError()
    {
        UiWorld.Child(_world.Canvas, "broken", 0, 0, 50, 50).AddComponent<ScrollRectItem>();
        // The failure surfaces as a logged exception while the frame call itself returns normally,
        // so the test searches the log.
        _world.Frames(1);
        Assert.Contains(_world.Logged, l => l.Type == LogType.Exception && l.Message.Contains("has no itemBtn"));
    }

    [Fact]
    public void RedDotGettersReturnTheFieldsAndTheTriggerListItself()
    {
        var dot = new GameObject("dot").AddComponent<RedDot>();
        (dot.rootName, dot.dotName, dot.parentName, dot.isLeaf) = ("root", "mail", "main", true);
        dot.triggerIds.Add(7);
        Assert.Equal(("root", "mail", "main"), (dot.GetRootName(), dot.GetName(), dot.GetParentName()));
        // The getter hands out the live list and no copy, so a caller that changes it changes the
        // dot's own ids.
        Assert.Same(dot.triggerIds, dot.GetTriggerIds());
    }
}
