/*
 * Checks that UI events described in a prefab end up calling methods on other objects in it.
 * Screen writes a small prefab with a receiver, a button and a slider, and pastes the given
 * binding arrays into the two events. The valid case invokes the events directly and reads the
 * receiver's Calls. The invalid cases expect Instantiate to throw, so a wrong binding shows up at
 * load and not at the first click.
 */
using Engine.Assets.Prefabs;
using Engine.Tests.Infrastructure;
using Engine.UI;

namespace Engine.Tests.Prefabs;

/// <summary>UI events bound in a prefab to methods on components at a path.</summary>
public sealed class PrefabEventTests : EngineTest
{
    /// <summary>
    /// With two dollar signs only double braces insert a value, so the single braces of the JSON
    /// stay as they are. The bindings go in verbatim and must be valid JSON themselves.
    /// </summary>
    private static string Screen(string bindings, string sliderBindings = "[]") =>
        $$"""
        {
          "name": "Screen", "rectTransform": {}, "components": [ "Canvas" ],
          "children": [
            { "name": "Logic", "components": [ "BindingReceiver" ] },
            { "name": "Ok", "rectTransform": {}, "components": [ { "type": "Button", "fields": { "onClick": {{bindings}} } } ] },
            { "name": "Volume", "rectTransform": {}, "components": [ { "type": "Slider", "fields": { "onValueChanged": {{sliderBindings}} } } ] }
          ]
        }
        """;

    /// <summary>
    /// Targets are paths from the prefab's root, which is why the button can reach its sibling
    /// "Logic". Bindings run in array order. Moved receives the slider's value, while Clicked,
    /// bound to the same event, takes no parameter and is called without it.
    /// </summary>
    [Fact]
    public void AClickBoundToAMethodOnAComponentAtAPathCallsItWithNothingOrTheFixedArgument()
    {
        var root = Prefab.Instantiate(Screen(
            """[ { "target": "Logic", "component": "BindingReceiver", "method": "Clicked" }, """
                + """{ "target": "Logic", "component": "BindingReceiver", "method": "Named", "argument": "ok" } ]""",
            """[ { "target": "Logic", "component": "BindingReceiver", "method": "Moved" }, """
                + """{ "target": "Logic", "component": "BindingReceiver", "method": "Clicked" } ]"""));
        var receiver = root.Transform.Find("Logic")!.GameObject.GetComponent<BindingReceiver>()!;

        root.Transform.Find("Ok")!.GameObject.GetComponent<Button>()!.OnClick.Invoke();
        // Invoking the event passes 0.25 to its listeners without moving the slider.
        root.Transform.Find("Volume")!.GameObject.GetComponent<Slider>()!.OnValueChanged.Invoke(0.25f);

        Assert.Equal(["clicked", "named ok", "moved 0.25", "clicked"], receiver.Calls);
    }

    /// <summary>
    /// Each row breaks one thing and gives the part of the message that must name it. Counted
    /// exists but returns an int, so it is reported like a missing method. Named needs a string,
    /// but a click supplies nothing and the row gives no argument, hence "does not take ()". The
    /// last row is an object where an array is expected.
    /// </summary>
    public static TheoryData<string, string> BadBindings => new()
    {
        { """[ { "target": "Nowhere", "component": "BindingReceiver", "method": "Clicked" } ]""", "no object at path \"Nowhere\"" },
        { """[ { "target": "Ok", "component": "BindingReceiver", "method": "Clicked" } ]""", "the object \"Screen/Ok\" has no BindingReceiver component" },
        { """[ { "target": "Logic", "component": "NoSuchComponent", "method": "Clicked" } ]""", "NoSuchComponent" },
        { """[ { "target": "Logic", "component": "BindingReceiver", "method": "Missing" } ]""", "BindingReceiver on \"Screen/Logic\" has no public method \"Missing\" returning nothing" },
        { """[ { "target": "Logic", "component": "BindingReceiver", "method": "Counted" } ]""", "BindingReceiver on \"Screen/Logic\" has no public method \"Counted\" returning nothing" },
        { """[ { "target": "Logic", "component": "BindingReceiver", "method": "Named" } ]""", "BindingReceiver.Named on \"Screen/Logic\" does not take ()" },
        { """[ { "target": "Logic", "component": "BindingReceiver", "method": "Clicked", "argument": 3 } ]""", "BindingReceiver.Clicked on \"Screen/Logic\" takes no argument, but the binding gives one" },
        { """[ { "target": "Logic", "component": "BindingReceiver" } ]""", "the binding needs a \"method\" string" },
        { """[ { "target": "Logic", "component": "BindingReceiver", "method": "Clicked", "when": 1 } ]""", "unknown key \"when\"" },
        { """{ "target": "Logic" }""", "an event is bound by an array" },
    };

    [Theory]
    [MemberData(nameof(BadBindings))]
    public void ABindingThatDoesNotResolveNamesTheObjectTheFieldTheComponentAndTheMethod(string bindings, string expected)
    {
        // The source name is given so that the message can say which prefab is at fault.
        var error = Assert.Throws<PrefabException>(() => Prefab.Instantiate(Screen(bindings), source: "screen.json"));

        // The object holding the event first, then the field, then what is missing.
        Assert.StartsWith("Prefab \"screen.json\": object \"Screen/Ok\"", error.Message, StringComparison.Ordinal);
        // Only the start of the message is fixed; the field and the reason may stand anywhere
        // after it.
        Assert.Contains("onClick", error.Message, StringComparison.Ordinal);
        Assert.Contains(expected, error.Message, StringComparison.Ordinal);
    }
}
