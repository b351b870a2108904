/*
 * Checks that copying a built prefab gives each copy its own UI events, with the bindings from the
 * description aimed at the copy's own objects. Each test builds a template from JSON text, copies
 * it with EngineObject.Instantiate, and raises events on chosen instances. Fire, Listen and
 * Listeners turn a component and a field name into the matching typed event, so one theory body
 * serves all control types. Calls made through a binding show up in the BindingReceiver on the
 * object "Logic"; listeners added at run time are followed through local variables instead.
 */
using Engine.Assets.Prefabs;
using Engine.Core;
using Engine.Tests.Infrastructure;
using Engine.UI;

namespace Engine.Tests.Prefabs;

/// <summary>Copies of a built prefab (how the asset loader hands out instances) own their UI events.</summary>
public sealed class PrefabInstanceEventTests : EngineTest
{
    /// <summary>
    /// Deliberately incomplete JSON that stops after the "method" key. Each use must append the
    /// quoted method name, an optional argument and the closing brace.
    /// </summary>
    private const string ToLogic = """{ "target": "Logic", "component": "BindingReceiver", "method": """;

    // Component in the prefab, its event field, the binding, and what one call records.
    public static TheoryData<string, string, string, string> EventCarriers => new()
    {
        { "Button", "onClick", ToLogic + "\"Named\", \"argument\": \"ok\" }", "named ok" },
        { "Toggle", "onValueChanged", ToLogic + "\"Clicked\" }", "clicked" },
        { "Slider", "onValueChanged", ToLogic + "\"Moved\" }", "moved 0.5" },
        { "Slider", "onValueChanged", ToLogic + "\"Any\" }", "any 0.5" },
        { "ScrollRect", "onValueChanged", ToLogic + "\"Clicked\" }", "clicked" },
        { "InputField", "onValueChanged", ToLogic + "\"Named\" }", "named typed" },
        { "InputField", "onEndEdit", ToLogic + "\"Named\" }", "named typed" },
        { "Button", "onClick", ToLogic + "\"Point\", \"argument\": { \"ref\": \"Logic\" } }", "point Logic" },
    };

    [Theory]
    [MemberData(nameof(EventCarriers))]
    public void EachCopyHasItsOwnEventWithThePrefabBindingPointedAtItsOwnComponents(string type, string field, string binding, string recorded)
    {
        var template = Prefab.Instantiate(Control(type, field, binding));
        var first = EngineObject.Instantiate(template);
        var second = EngineObject.Instantiate(template);

        // Only the first copy fires here. A shared event, or a binding still aimed at the
        // template, would leave a call in one of the two receivers that must stay empty.
        Fire(Control(first), field);

        Assert.Equal([recorded], Receiver(first).Calls);
        Assert.Empty(Receiver(second).Calls);
        Assert.Empty(Receiver(template).Calls);
        // Matters for the row whose argument is a reference: the argument has to be moved to the
        // copy as well as the target, so it must be the copy's own "Logic".
        if (Receiver(first).Pointed is { } pointed)
        {
            Assert.Same(first.Transform.Find("Logic"), pointed);
        }

        // Now the opposite direction: firing the template must not add a second call to the copy.
        Fire(Control(template), field);
        Assert.Equal([recorded], Receiver(template).Calls);
        Assert.Single(Receiver(first).Calls);
        Assert.Empty(Receiver(second).Calls);
    }

    [Theory]
    [MemberData(nameof(EventCarriers))]
    public void AListenerAddedToACopyReachesNeitherTheTemplateNorASibling(string type, string field, string binding, string recorded)
    {
        var template = Prefab.Instantiate(Control(type, field, binding));
        var first = EngineObject.Instantiate(template);
        var second = EngineObject.Instantiate(template);
        var heard = new List<string>();

        Listen(Control(first), field, () => heard.Add("first"));
        Listen(Control(template), field, () => heard.Add("template"));
        // The second copy has no added listener, so firing it must leave the list untouched. The
        // exact two entries expected below also show that each added listener ran once.
        Fire(Control(second), field);
        Fire(Control(first), field);
        Fire(Control(template), field);

        Assert.Equal(["first", "template"], heard);
        // The prefab binding counts as one listener, so an untouched copy reports 1 and an
        // instance with an added listener reports 2.
        Assert.Equal(1, Listeners(Control(second), field));
        Assert.Equal(2, Listeners(Control(first), field));
        Assert.Equal(2, Listeners(Control(template), field));
    }

    [Fact]
    public void ACopyOfACopyKeepsOnlyThePrefabBindingNotTheListenersAddedAtRunTime()
    {
        var template = Prefab.Instantiate(Control("Button", "onClick", ToLogic + "\"Clicked\" }"));
        var first = EngineObject.Instantiate(template);
        var heard = 0;
        ((Button)Control(first)).OnClick.AddListener(() => heard++);

        // The source of this copy already carries a run-time listener, which must stay behind
        // while the binding from the description is carried over.
        var again = EngineObject.Instantiate(first);
        ((Button)Control(again)).OnClick.Invoke();

        Assert.Equal(0, heard);
        Assert.Equal(["clicked"], Receiver(again).Calls);
        // The binding has to be aimed anew at each generation of copy; if it still pointed at its
        // source, the call would land here.
        Assert.Empty(Receiver(first).Calls);
        Assert.Equal(1, Listeners(Control(again), "onClick"));
    }

    [Fact]
    public void ABindingToAnObjectOutsideTheCopiedPartStillCallsThatObject()
    {
        var template = Prefab.Instantiate(Control("Button", "onClick", ToLogic + "\"Clicked\" }"));
        var button = template.Transform.Find("Control")!.GameObject;

        // Only the "Control" child is copied. "Logic" lies outside that subtree and has no
        // counterpart in the copy, so the binding keeps calling the template's object.
        var copy = EngineObject.Instantiate(button);
        copy.GetComponent<Button>()!.OnClick.Invoke();

        Assert.Equal(["clicked"], Receiver(template).Calls);
        // Sharing the target must not mean sharing the event: the copy still needs an event object
        // of its own.
        Assert.NotSame(button.GetComponent<Button>()!.OnClick, copy.GetComponent<Button>()!.OnClick);
    }

    /// <summary>
    /// Builds the screen with "Logic" and "Control" as siblings under the root. The doubled dollar
    /// sign keeps single braces as JSON text, and only doubled braces are filled in. The binding is
    /// placed inside an array, as the field holds a list of bindings.
    /// </summary>
    private static string Control(string type, string field, string binding) =>
        $$"""
        {
          "name": "Screen", "rectTransform": {}, "components": [ "Canvas" ],
          "children": [
            { "name": "Logic", "components": [ "BindingReceiver" ] },
            { "name": "Control", "rectTransform": {}, "components": [ { "type": "{{type}}", "fields": { "{{field}}": [ {{binding}} ] } } ] }
          ]
        }
        """;

    /// <summary>
    /// Single throws unless exactly one component besides the transform is present, so a control
    /// that brings a companion component onto its object would break this lookup.
    /// </summary>
    private static Component Control(GameObject root) =>
        root.Transform.Find("Control")!.GameObject.GetComponents<Component>().Single(c => c is not Transform);

    private static BindingReceiver Receiver(GameObject root) => root.Transform.Find("Logic")!.GameObject.GetComponent<BindingReceiver>()!;

    /// <summary>
    /// Raises the event with a fixed value. The recorded texts in EventCarriers depend on these
    /// values: 0.5f gives "moved 0.5" and "typed" gives "named typed", so change both together.
    /// </summary>
    private static void Fire(Component control, string field)
    {
        switch (control, field)
        {
            case (Button b, _): b.OnClick.Invoke(); break;
            case (Toggle t, _): t.OnValueChanged.Invoke(true); break;
            case (Slider s, _): s.OnValueChanged.Invoke(0.5f); break;
            case (ScrollRect r, _): r.OnValueChanged.Invoke(new Vector2(0, 1)); break;
            case (InputField i, "onValueChanged"): i.OnValueChanged.Invoke("typed"); break;
            // Must follow the "onValueChanged" case, since it accepts any other field name for an
            // InputField.
            case (InputField i, _): i.OnEndEdit.Invoke("typed"); break;
            default: throw new ArgumentException(control.GetType().Name);
        }
    }

    /// <summary>
    /// Drops the event's value, so that one parameterless callback fits every event type. The cases
    /// must select the same events as Fire, or a test would listen to one event and raise another.
    /// </summary>
    private static void Listen(Component control, string field, Action heard)
    {
        switch (control, field)
        {
            case (Button b, _): b.OnClick.AddListener(heard); break;
            case (Toggle t, _): t.OnValueChanged.AddListener(_ => heard()); break;
            case (Slider s, _): s.OnValueChanged.AddListener(_ => heard()); break;
            case (ScrollRect r, _): r.OnValueChanged.AddListener(_ => heard()); break;
            case (InputField i, "onValueChanged"): i.OnValueChanged.AddListener(_ => heard()); break;
            case (InputField i, _): i.OnEndEdit.AddListener(_ => heard()); break;
            default: throw new ArgumentException(control.GetType().Name);
        }
    }

    /// <summary>
    /// Counts bindings and run-time listeners together, using the same choice of event as Fire and
    /// Listen.
    /// </summary>
    private static int Listeners(Component control, string field) => (control, field) switch
    {
        (Button b, _) => b.OnClick.ListenerCount,
        (Toggle t, _) => t.OnValueChanged.ListenerCount,
        (Slider s, _) => s.OnValueChanged.ListenerCount,
        (ScrollRect r, _) => r.OnValueChanged.ListenerCount,
        (InputField i, "onValueChanged") => i.OnValueChanged.ListenerCount,
        (InputField i, _) => i.OnEndEdit.ListenerCount,
        _ => throw new ArgumentException(control.GetType().Name),
    };
}
