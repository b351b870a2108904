/*
 * Builds small canvases holding a slider, toggles or an input field, feeds them synthetic pointer
 * and keyboard input through the headless backend, and checks the values, events and rectangles
 * that result. Input is queued on Backend.Input and takes effect when Frames runs the engine for a
 * frame, so steps that must be seen apart have a frame between them. Event lists are compared
 * whole, which makes a missing, extra or misordered notification fail as surely as a wrong value.
 */
using Engine.Core;
using Engine.Input;
using Engine.Tests.Infrastructure;
using Engine.UI;

namespace Engine.Tests.UI;

/// <summary>Slider, toggle and input field: values, events and pointer or keyboard input.</summary>
public sealed class ControlTests : EngineTest
{
    /// <summary>
    /// xUnit constructs the class anew for each test case, so controls added here are not carried
    /// over into another test.
    /// </summary>
    private readonly Canvas _canvas;

    public ControlTests()
    {
        _canvas = UiFixture.Canvas();
    }

    [Fact]
    public void SliderRaisesOneEventPerChangeAndClampsToItsRange()
    {
        var slider = UiFixture.Add<Slider>(_canvas, "Slider", 0, 0, 200, 20);
        var seen = new List<float>();
        slider.OnValueChanged.AddListener(seen.Add);

        // Starting from the range 0 to 1, 0.5 raises an event and its repeat none, and 7 is
        // clamped to 1. The silent set to 0.25 is not reported, and raising the maximum to 10
        // leaves that value alone. After 4, lowering the maximum to 2 pulls the value down and
        // does notify, which gives the last entry.
        slider.Value = 0.5f;
        slider.Value = 0.5f;
        slider.Value = 7f;
        slider.SetValueWithoutNotify(0.25f);
        slider.MaxValue = 10f;
        slider.Value = 4f;
        slider.MaxValue = 2f;

        Assert.Equal([0.5f, 1f, 4f, 2f], seen);
        Assert.Equal(2f, slider.Value);
        Assert.Equal(1f, slider.NormalizedValue);
    }

    [Fact]
    public void SliderFillFollowsTheValueAndPointerSetsIt()
    {
        var sliderObject = UiFixture.Child(_canvas, "Slider", 100, 100, 200, 20);
        sliderObject.AddComponent<Image>();
        var slider = sliderObject.AddComponent<Slider>();
        var area = UiFixture.Child(sliderObject.Transform, "FillArea", 0, 0, 200, 20);
        var fill = new GameObject("Fill", typeof(RectTransform));
        var fillRect = (RectTransform)fill.Transform;
        fillRect.SetParent(area.Transform, false);
        // With no size of its own the fill is as wide as the share of the track it is given: a
        // value of 1 out of 4 makes 50 of the 200 units.
        fillRect.SizeDelta = Vector2.Zero;
        fill.AddComponent<Image>();
        slider.FillRect = fillRect;
        slider.MaxValue = 4f;
        slider.Value = 1f;
        Frames(1);
        Assert.Equal(new Rect(100, 100, 50, 20), fillRect.GetWorldRect());

        // Press at three quarters of the track, then drag to its end and beyond.
        var seen = new List<float>();
        // Listening starts only now, so the value of 1 set above is not among the events.
        slider.OnValueChanged.AddListener(seen.Add);
        // The track runs from x 100 to 300, so 250 is 150 / 200 = 0.75 of it, and 0.75 of the
        // maximum 4 is 3. The drag to 400 lies past the end and is clamped to 4; the release at
        // the same place changes nothing and adds no event.
        Backend.Input.PointerDown(new Vector2(250, 110));
        Frames(1);
        Backend.Input.MovePointer(new Vector2(400, 110));
        Frames(1);
        Backend.Input.PointerUp(new Vector2(400, 110));
        Frames(1);

        Assert.Equal([3f, 4f], seen);
        Assert.Equal(new Rect(100, 100, 200, 20), fillRect.GetWorldRect());
    }

    [Fact]
    public void ToggleClickFlipsItAndAGroupKeepsOneOn()
    {
        var group = _canvas.GameObject.AddComponent<ToggleGroup>();
        var a = MakeToggle("A", 0);
        var b = MakeToggle("B", 100);
        var check = UiFixture.Add<Image>(a, "Check", 0, 0, 10, 10);
        a.Graphic = check;
        a.Group = group;
        b.Group = group;
        // Both toggles write to one list, so the order of events between them can be checked too.
        var seen = new List<string>();
        a.OnValueChanged.AddListener(v => seen.Add("A=" + v));
        b.OnValueChanged.AddListener(v => seen.Add("B=" + v));
        Frames(1);

        Tap(new Vector2(20, 20));
        Assert.True(a.IsOn);
        // The graphic's Enabled follows IsOn, so the check mark disappears when the group turns A
        // off, without a click on A.
        Assert.True(check.Enabled);
        Tap(new Vector2(120, 20));
        Assert.False(a.IsOn);
        Assert.False(check.Enabled);

        // Without switch-off, clicking the one that is on keeps it on.
        Tap(new Vector2(120, 20));
        Assert.True(b.IsOn);
        // Turning B on first reports A going off and then B coming on. The third tap leaves B as
        // it was and adds no entry.
        Assert.Equal(["A=True", "A=False", "B=True"], seen);
    }

    [Fact]
    public void InputFieldTakesTypedTextUntilReturnEndsTheEdit()
    {
        var fieldObject = UiFixture.Child(_canvas, "Field", 0, 0, 300, 40);
        fieldObject.AddComponent<Image>();
        var field = fieldObject.AddComponent<InputField>();
        var label = UiFixture.Add<Text>(fieldObject.Transform, "Text", 0, 0, 300, 40);
        field.TextComponent = label;
        // The limit cuts typed text instead of refusing it whole: after the backspace three
        // characters remain, so of "cdefg" only "cde" fits into the six.
        field.CharacterLimit = 6;
        var changes = new List<string>();
        var ends = new List<string>();
        field.OnValueChanged.AddListener(changes.Add);
        field.OnEndEdit.AddListener(ends.Add);
        Frames(1);

        // The field has no focus yet, so this text must be dropped and not kept for the later
        // edit.
        Backend.Input.TypeText("ignored");
        Frames(1);
        Assert.Equal(string.Empty, field.Text);

        Tap(new Vector2(10, 10));
        Assert.True(field.IsFocused);
        Backend.Input.TypeText("中文ab");
        Frames(1);
        Backend.Input.TapKey(KeyCode.Backspace);
        Frames(1);
        Backend.Input.TypeText("cdefg");
        Frames(1);
        Backend.Input.TapKey(KeyCode.Return);
        Frames(1);

        Assert.Equal("中文acde", field.Text);
        // Text typed in one call arrives as one change, not one per character, and the change
        // carries the text after the limit has been applied.
        Assert.Equal(["中文ab", "中文a", "中文acde"], changes);
        Assert.Equal(["中文acde"], ends);
        Assert.False(field.IsFocused);
        Assert.Equal("中文acde", label.Content);
    }

    /// <summary>
    /// Characters are judged one by one against the text accepted so far. In "-12a-3" the leading
    /// minus stays, while the letter and the second minus are dropped, leaving "-123". In "1.5.2x"
    /// the second point and the letter go, leaving "1.52".
    /// </summary>
    [Theory]
    [InlineData(ContentType.IntegerNumber, "-12a-3", "-123")]
    [InlineData(ContentType.DecimalNumber, "1.5.2x", "1.52")]
    [InlineData(ContentType.Standard, "a b", "a b")]
    public void InputFieldKeepsOnlyWhatItsContentTypeAccepts(ContentType type, string typed, string expected)
    {
        var field = UiFixture.Add<InputField>(_canvas, "Field", 0, 0, 300, 40);
        field.GameObject.AddComponent<Image>();
        field.ContentType = type;
        Frames(1);
        // Focus is taken by code here, so the result depends on the content type alone and not on
        // a pointer hit.
        field.ActivateInputField();
        Backend.Input.TypeText(typed);
        Frames(1);
        Assert.Equal(expected, field.Text);
    }

    [Fact]
    public void PressElsewhereEndsTheEdit()
    {
        var field = UiFixture.Add<InputField>(_canvas, "Field", 0, 0, 300, 40);
        field.GameObject.AddComponent<Image>();
        var ends = 0;
        field.OnEndEdit.AddListener(_ => ends++);
        Frames(1);
        Tap(new Vector2(10, 10));
        Assert.True(field.IsFocused);
        // The field covers 300 by 40 units from the corner, so this press lands outside it with no
        // other control there to take the focus. The edit must end exactly once.
        Tap(new Vector2(500, 500));
        Assert.False(field.IsFocused);
        Assert.Equal(1, ends);
    }

    /// <summary>
    /// The image gives the toggle something a raycast can hit. At 80 units wide, toggles placed at
    /// 0 and 100 do not overlap, so a tap reaches one of them.
    /// </summary>
    private Toggle MakeToggle(string name, float x)
    {
        var go = UiFixture.Child(_canvas, name, x, 0, 80, 40);
        go.AddComponent<Image>();
        return go.AddComponent<Toggle>();
    }

    /// <summary>
    /// The frame between press and release lets the event system handle each as a step of its own;
    /// the last frame delivers the click before the caller asserts.
    /// </summary>
    private void Tap(Vector2 at)
    {
        Backend.Input.PointerDown(at);
        Frames(1);
        Backend.Input.PointerUp(at);
        Frames(1);
    }
}
