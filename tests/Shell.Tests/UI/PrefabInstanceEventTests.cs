/*
 * Verifies that copying a prefab gives every copy its own events, with bindings that point inside
 * that copy. One test goes through the whole asset path: Resources writes a bundle and its table
 * to disk, then a manager loads and instantiates the Volume prefab. The other builds a small
 * prefab for each control and event field, fires the events by reflection and counts calls in
 * EventProbe. Both compare two instances with their template, so a shared event or a binding left
 * on the template shows up as a wrong count or label.
 */
using System.Reflection;
using Engine.Assets;
using Engine.Assets.Prefabs;
using Engine.Core;
using Engine.Platform;
using Engine.UI;
using OrvaneEngine.UI;
using Shell.Tests.App;
using Shell.Tests.Util;

namespace Shell.Tests.UI;

/// <summary>Instances of a loaded prefab own the shell controls' events and the bindings made in the prefab.</summary>
[Collection(UtilSerialCollection.Name)]
public sealed class PrefabInstanceEventTests : IDisposable
{
    /// <summary>
    /// The slider's onValueChanged is bound to SetSliderText on the sibling Label, and that
    /// SliderText in turn refers to the Text on the same Label. Both references must be redirected
    /// to the copy when the prefab is instantiated.
    /// </summary>
    private const string Volume =
        """
        {
          "name": "Volume", "rectTransform": {}, "components": [ "Canvas" ],
          "children": [
            { "name": "Label", "rectTransform": {}, "components": [ "Text", { "type": "SliderText", "fields": { "text": { "ref": "Label" } } } ] },
            { "name": "Slider", "rectTransform": {}, "components": [ { "type": "Slider", "fields": {
                "maxValue": 10, "wholeNumbers": true,
                "onValueChanged": [ { "target": "Label", "component": "SliderText", "method": "SetSliderText" } ] } } ] }
          ]
        }
        """;

    private readonly ShellWorld _world = new();

    public void Dispose() => _world.Dispose();

    [Fact]
    public void APrefabBoundSliderTextOnAnInstanceWritesThatInstancesLabel()
    {
        var resources = Resources(("Volume", Volume));
        var template = resources.LoadPrefabSync("Lobby", "Volume")!;
        var first = resources.InstantiateLoad("Lobby", "Volume")!;
        var second = resources.InstantiateLoad("Lobby", "Volume")!;

        // The two instances get different values, so a binding that reached the wrong label would
        // show there; the template's label must stay empty, as its slider has not been touched
        // yet.
        Part<Slider>(first, "Slider").Value = 7;
        Part<Slider>(second, "Slider").Value = 3;

        Assert.Equal("7", Part<Text>(first, "Label").Content);
        Assert.Equal("3", Part<Text>(second, "Label").Content);
        Assert.Equal(string.Empty, Part<Text>(template, "Label").Content);

        var heard = new List<float>();
        // The listener goes only on the first instance, after its value was set. Changing the
        // second instance and the template must not reach it, and the template must still count
        // just its one prefab binding.
        Part<Slider>(first, "Slider").OnValueChanged.AddListener(heard.Add);
        Part<Slider>(second, "Slider").Value = 4;
        Part<Slider>(template, "Slider").Value = 5;
        Assert.Empty(heard);
        Assert.Equal(1, Part<Slider>(template, "Slider").OnValueChanged.ListenerCount);
        Assert.Equal("5", Part<Text>(template, "Label").Content);
        Assert.Equal("7", Part<Text>(first, "Label").Content);
    }

    /// <summary>
    /// Each pair names a control type and one of its event fields. The strings go into the prefab
    /// text and also into the reflection lookup in Event, so both must match the real names
    /// exactly.
    /// </summary>
    public static TheoryData<string, string> ShellEventCarriers => new()
    {
        { nameof(CircleList), nameof(CircleList.onToPlace) },
        { nameof(CircleList), nameof(CircleList.onBegin) },
        { nameof(RegularScrollRect), nameof(RegularScrollRect.endEvent) },
        { nameof(RegularScrollRect), nameof(RegularScrollRect.beginEvent) },
        { nameof(ConsecutiveReactButton), nameof(ConsecutiveReactButton.onPointerDown) },
        { nameof(ConsecutiveReactButton), nameof(ConsecutiveReactButton.onPointerUp) },
        { nameof(ConsecutiveReactButton), nameof(ConsecutiveReactButton.onPointerExit) },
        { nameof(Draggable), nameof(Draggable.onBeginDrag) },
        { nameof(Draggable), nameof(Draggable.onDrag) },
        { nameof(Draggable), nameof(Draggable.onEndDrag) },
        { nameof(Draggable), nameof(Draggable.onPointerBeginDrag) },
        { nameof(Draggable), nameof(Draggable.onPointerDrag) },
        { nameof(Draggable), nameof(Draggable.onPointerEndDrag) },
        { nameof(UserGuidance), nameof(UserGuidance.skipEvent) },
    };

    [Theory]
    [MemberData(nameof(ShellEventCarriers))]
    public void EachInstanceOfAControlHasItsOwnEventAndItsOwnPrefabBinding(string type, string field)
    {
        // Built and copied under an inactive holder, as the asset loader keeps its templates: the
        // events are exercised without the controls' lifecycle.
        var holder = new GameObject("Templates");
        holder.SetActive(false);
        // The $$ prefix makes double braces the placeholders, so the single braces of the JSON
        // stay literal.
        var template = Prefab.Instantiate(
            $$"""
            {
              "name": "Screen", "rectTransform": {},
              "children": [
                { "name": "Logic", "components": [ "EventProbe" ] },
                { "name": "Control", "rectTransform": {}, "components": [ { "type": "{{type}}", "fields": {
                    "{{field}}": [ { "target": "Logic", "component": "EventProbe", "method": "Hear" } ] } } ] }
              ]
            }
            """,
            holder.Transform);
        var first = EngineObject.Instantiate(template, holder.Transform);
        var second = EngineObject.Instantiate(template, holder.Transform);

        // Fired before the extra listener is added, so added can rise only if the second instance
        // or the template shares the first one's event.
        Fire(Event(first, type, field));
        var added = 0;
        AddListener(Event(first, type, field), () => added++);
        Fire(Event(second, type, field));
        Fire(Event(template, type, field));

        // Each probe hears exactly one call, from its own control. A binding still pointing at the
        // template would leave the copies' lists empty and give the template three entries.
        Assert.Equal(["heard"], Probe(first).Heard);
        Assert.Equal(["heard"], Probe(second).Heard);
        Assert.Equal(["heard"], Probe(template).Heard);
        Assert.Equal(0, added);
        Assert.NotSame(Event(template, type, field), Event(first, type, field));
        // The copied event must keep its concrete type, or callers that rely on its argument type
        // would no longer fit.
        Assert.Same(Event(template, type, field).GetType(), Event(first, type, field).GetType());
    }

    /// <summary>
    /// Puts the given prefabs into one bundle, ui.ab, and maps each name to it in the resource
    /// table. The files must be complete before InitResMgr runs, so the manager is created last.
    /// </summary>
    private static IResourcesManager Resources(params (string Name, string Json)[] prefabs)
    {
        var folder = Application.PersistentDataPath + "/AssetBundles/";
        Directory.CreateDirectory(folder + "Android/Bundles");
        var writer = new AssetBundleWriter();
        var table = new ResourceTable();
        foreach (var (name, json) in prefabs)
        {
            writer.AddPrefab(name, json);
            table.Set(name, "ui.ab");
        }

        var bytes = writer.ToArray();
        File.WriteAllBytes(folder + "Android/Bundles/ui.ab", bytes);
        // The same array goes to the file and to Vouch, so the two agree byte for byte.
        Shell.Tests.Infrastructure.CommittedManifest.Vouch(XmlType.Res, "ui.ab", bytes);
        // The block closes the table file before the manager is initialised.
        using (var stream = File.Create(folder + ResourceTable.FileName))
        {
            table.WriteTo(stream);
        }

        var resources = new GameObject("IResMgr").AddComponent<IResourcesManager>();
        resources.InitResMgr();
        return resources;
    }

    /// <summary>
    /// The path is relative to root, which keeps a lookup inside one instance. A path that does not
    /// exist fails right here with a null reference.
    /// </summary>
    private static T Part<T>(GameObject root, string path)
        where T : Component => root.Transform.Find(path)!.GameObject.GetComponent<T>()!;

    private static EventProbe Probe(GameObject root) => Part<EventProbe>(root, "Logic");

    private static object Event(GameObject root, string type, string field)
    {
        // Matches on the simple type name; Single fails the test if the control is missing or
        // present twice.
        var control = root.Transform.Find("Control")!.GameObject.GetComponents<Component>().Single(c => c.GetType().Name == type);
        // GetField without flags finds public fields only, so an event turned into a property
        // would not be found.
        return control.GetType().GetField(field)!.GetValue(control)!;
    }

    /// <summary>
    /// Raises either kind of event. A plain UIEvent is invoked directly; one with an argument goes
    /// through reflection and gets a default value, such as 0 for an int, or null for a reference
    /// type. The lookup by name expects a single public Invoke, taking one parameter.
    /// </summary>
    private static void Fire(object evt)
    {
        if (evt is UIEvent plain)
        {
            plain.Invoke();
            return;
        }

        var invoke = evt.GetType().GetMethod("Invoke", BindingFlags.Public | BindingFlags.Instance)!;
        var valueType = invoke.GetParameters()[0].ParameterType;
        invoke.Invoke(evt, [valueType.IsValueType ? Activator.CreateInstance(valueType) : null]);
    }

    /// <summary>
    /// Adds a listener without knowing the event's argument type at compile time. For an event
    /// whose AddListener takes Action&lt;float&gt;, listenerType is that type, its generic argument
    /// float closes Ignoring&lt;T&gt;, and the result is an Action&lt;float&gt; that drops the
    /// value and calls heard.
    /// </summary>
    private static void AddListener(object evt, Action heard)
    {
        if (evt is UIEvent plain)
        {
            plain.AddListener(heard);
            return;
        }

        var add = evt.GetType().GetMethod("AddListener", BindingFlags.Public | BindingFlags.Instance)!;
        var listenerType = add.GetParameters()[0].ParameterType;
        var forward = typeof(PrefabInstanceEventTests).GetMethod(nameof(Ignoring), BindingFlags.NonPublic | BindingFlags.Static)!
            .MakeGenericMethod(listenerType.GetGenericArguments()[0]);
        add.Invoke(evt, [forward.Invoke(null, [heard])]);
    }

    /// <summary>
    /// Looked up by name through reflection in AddListener, so it must stay private and static to
    /// match the binding flags used there.
    /// </summary>
    private static Action<T> Ignoring<T>(Action heard) => _ => heard();
}
