/*
 * Tests the path from JSON text to live objects through Prefab.Instantiate and SceneFile.Load:
 * hierarchy, member conversion, references, waking, asset lookup and failures. Component order and
 * state are observed through the static list PrefabProbe.Seen, which PrefabProbe and PrefabBar
 * write to when they wake. Conversion rows set one member of a PrefabValuesHolder and read it
 * back. Failure rows check the message, and also that the scene and the list are left as they
 * were.
 */
using Engine.Assets;
using Engine.Assets.Prefabs;
using Engine.Core;
using Engine.Rendering;
using Engine.Tests.Infrastructure;

namespace Engine.Tests.Prefabs;

public sealed class PrefabTests : EngineTest
{
    /// <summary>
    /// The root's component refers to objects that appear further down, so references can only be
    /// resolved once the tree exists. Paths come in two forms: "Panel/Bar" is written from the
    /// root, while "../Bar" starts at the object holding the component. Component types appear by
    /// short name and by full name.
    /// </summary>
    private const string Window = """
        {
          "name": "Window", "tag": "Dialog", "layer": 5,
          "rectTransform": { "anchorMin": [0, 0], "anchorMax": [1, 1], "sizeDelta": [-20, -40], "pivot": [0.5, 1] },
          "components": [
            { "type": "PrefabProbe", "fields": {
                "value": 0.75, "title": "Loading",
                "bar": { "ref": "Panel/Bar", "component": "PrefabBar" },
                "target": { "ref": "Panel/Hidden" },
                "area": { "ref": "Panel", "component": "RectTransform" } } }
          ],
          "children": [
            { "name": "Panel",
              "rectTransform": { "anchoredPosition": [10, -5], "sizeDelta": [300, 40], "rotation": [0, 0, 90], "scale": [2, 2, 1] },
              "children": [
                { "name": "Bar", "components": [ { "type": "Engine.Tests.Prefabs.PrefabBar", "fields": { "max": 200, "tint": "#FF000080", "mode": "running" } } ] },
                { "name": "Hidden", "active": false, "components": [ { "type": "PrefabProbe", "fields": { "bar": { "ref": "../Bar", "component": "PrefabBar" } } } ] }
              ] }
          ]
        }
        """;

    /// <summary>
    /// xUnit creates a new instance of the class for each test and each theory row, so this runs
    /// before every case. Without it, the static list would carry entries over from earlier cases.
    /// </summary>
    public PrefabTests() => PrefabProbe.Seen.Clear();

    [Fact]
    public void InstantiatedTreeHasItsMembersSetBeforeAwake()
    {
        var root = Prefab.Instantiate(new PrefabAsset("window", Window));

        // Sorted because the order in which objects wake is not under test. The values inside the
        // Awake lines prove that members, including the reference to Bar, were set first. "Hidden"
        // is missing because it is inactive, and PrefabBar records no OnEnable.
        Assert.Equal(["Bar.Awake max=200", "Window.Awake value=0.75 title=Loading bar=Bar", "Window.OnEnable"], PrefabProbe.Seen.Order(StringComparer.Ordinal));
        var probe = root.GetComponent<PrefabProbe>()!;
        var bar = root.Transform.Find("Panel/Bar")!.GameObject.GetComponent<PrefabBar>()!;
        Assert.Same(bar, probe.Bar);
        Assert.Same(root.Transform.Find("Panel/Hidden")!.GameObject, probe.Target);
        Assert.Same(root.Transform.Find("Panel"), probe.Area);
        // The description says "running" in lower case, so enum names must match regardless of
        // case.
        Assert.Equal(ProbeMode.Running, bar.Mode);
        // In the eight-digit form "#FF000080" the last pair is alpha: 0x80 is 128.
        Assert.Equal(Color.FromBytes(255, 0, 0, 128), bar.Tint);
        Assert.Equal("Dialog", root.Tag);
        Assert.Equal(5, root.Layer);
        Assert.True(root.ActiveInHierarchy);
        Assert.False(probe.Target!.ActiveSelf);

        var window = Assert.IsType<RectTransform>(root.Transform);
        Assert.Equal(new Vector2(-20, -40), window.SizeDelta);
        Assert.Equal(new Vector2(0.5f, 1f), window.Pivot);
        var panel = (RectTransform)probe.Area!;
        Assert.Equal(new Vector2(10, -5), panel.AnchoredPosition);
        // Rotation is given in degrees. Three decimals of tolerance absorb floating-point rounding
        // in the angle read back.
        Assert.Equal(90f, panel.LocalEulerAngles.z, 3);
        Assert.Equal(new Vector3(2, 2, 1), panel.LocalScale);
    }

    [Fact]
    public void InactiveChildWakesWithItsMembersWhenActivatedLater()
    {
        var root = Prefab.Instantiate(Window);
        var hidden = root.Transform.Find("Panel/Hidden")!.GameObject;
        // Guards the check below: the line must come from the later activation, not from the
        // instantiation.
        Assert.DoesNotContain(PrefabProbe.Seen, s => s.StartsWith("Hidden", StringComparison.Ordinal));

        hidden.SetActive(true);

        // Only "bar" is described for this object, so value and title keep their defaults. The
        // reference was written as "../Bar": up to Panel, then down to Bar.
        Assert.Contains("Hidden.Awake value=0 title= bar=Bar", PrefabProbe.Seen);
    }

    [Fact]
    public void InstanceUnderAnInactiveParentWaitsForThatParent()
    {
        var parent = new GameObject("Holder");
        parent.SetActive(false);

        var root = Prefab.Instantiate(Window, parent.Transform);

        Assert.Same(parent.Transform, root.Transform.Parent);
        // The root's own flag stays on; it is asleep only because its parent is inactive.
        // Activating the parent is therefore enough to wake it, with its members already set.
        Assert.True(root.ActiveSelf);
        Assert.Empty(PrefabProbe.Seen);
        parent.SetActive(true);
        Assert.Contains("Window.Awake value=0.75 title=Loading bar=Bar", PrefabProbe.Seen);
    }

    [Fact]
    public void EachInstantiationIsAFreshCopy()
    {
        var asset = new PrefabAsset("window", Window);
        var a = Prefab.Instantiate(asset);
        var b = Prefab.Instantiate(asset);

        Assert.NotSame(a, b);
        Assert.NotSame(a.GetComponent<PrefabProbe>()!.Bar, b.GetComponent<PrefabProbe>()!.Bar);
        // Different objects alone would not rule out crossed references, so this checks that the
        // second instance points into its own tree.
        Assert.Same(b.Transform.Find("Panel/Bar")!.GameObject, b.GetComponent<PrefabProbe>()!.Bar!.GameObject);
    }

    [Fact]
    public void InactiveRootStaysInactiveAndAsleep()
    {
        var root = Prefab.Instantiate("""{ "name": "Off", "active": false, "components": [ "PrefabProbe" ] }""");

        // The component is given as a plain string here, the short form for one without fields.
        Assert.False(root.ActiveSelf);
        Assert.Empty(PrefabProbe.Seen);
    }

    [Fact]
    public void DisabledBehaviourWakesButDoesNotEnable()
    {
        var root = Prefab.Instantiate("""{ "name": "P", "components": [ { "type": "PrefabProbe", "enabled": false } ] }""");

        Assert.False(root.GetComponent<PrefabProbe>()!.Enabled);
        // The exact list matters: Awake ran once, and no OnEnable line followed.
        Assert.Equal(["P.Awake value=0 title= bar=none"], PrefabProbe.Seen);
    }

    /// <summary>
    /// Each row holds a JSON member to splice into "fields", a reader and the expected value.
    /// 9007199254740993 is 2^53 + 1, which a double cannot hold, so a detour through double would
    /// show. Omitted parts have defaults: three colour numbers give alpha 1, { "r": 1, "a": 0.25 }
    /// leaves green and blue at 0, and [1, 2] for a Vector3 leaves z at 0. Lists and nested
    /// settings are read back as text to allow a plain comparison.
    /// </summary>
    public static TheoryData<string, Func<PrefabValuesHolder, object?>, object?> Values => new()
    {
        { """ "whole": -7 """, h => h.Whole, -7 },
        { """ "big": 9007199254740993 """, h => h.Big, 9007199254740993L },
        { """ "precise": 0.1 """, h => h.Precise, 0.1 },
        { """ "single": 2.5 """, h => h.Single, 2.5f },
        { """ "flag": true """, h => h.Flag, true },
        { """ "text": "中文" """, h => h.Text, "中文" },
        { """ "text": null """, h => h.Text, null },
        { """ "mode": "Done" """, h => h.Mode, ProbeMode.Done },
        { """ "mode": 1 """, h => h.Mode, ProbeMode.Running },
        { """ "tint": "#336699" """, h => h.Tint, Color.FromBytes(0x33, 0x66, 0x99) },
        { """ "tint": [1, 0.5, 0] """, h => h.Tint, new Color(1f, 0.5f, 0f, 1f) },
        { """ "tint": { "r": 1, "a": 0.25 } """, h => h.Tint, new Color(1f, 0f, 0f, 0.25f) },
        { """ "size": { "x": 3 } """, h => h.Size, new Vector2(3, 0) },
        { """ "offset": [1, 2] """, h => h.Offset, new Vector3(1, 2, 0) },
        { """ "border": [1, 2, 3, 4] """, h => h.Border, new Vector4(1, 2, 3, 4) },
        { """ "area": { "x": 1, "y": 2, "width": 30, "height": 40 } """, h => h.Area, new Rect(1, 2, 30, 40) },
        { """ "maybe": 4 """, h => h.Maybe, 4 },
        { """ "steps": [0.5, 1] """, h => string.Join(",", h.Steps), "0.5,1" },
        { """ "names": ["a", "b"] """, h => string.Join(",", h.Names), "a,b" },
        { """ "points": [[1, 2], [3, 4]] """, h => string.Join(",", h.Points.Select(p => $"{p.x}/{p.y}")), "1/2,3/4" },
        { """ "settings": { "count": 3, "label": "x" } """, h => $"{h.Settings.Count}:{h.Settings.Label}", "3:x" },
    };

    [Theory]
    [MemberData(nameof(Values))]
    public void MemberValuesConvertToTheMemberType(string field, Func<PrefabValuesHolder, object?> read, object? expected)
    {
        // With two dollar signs only the doubled braces are a placeholder; the single braces
        // around it belong to the JSON.
        var root = Prefab.Instantiate($$"""{ "name": "H", "components": [ { "type": "PrefabValuesHolder", "fields": { {{field}} } } ] }""");

        Assert.Equal(expected, read(root.GetComponent<PrefabValuesHolder>()!));
    }

    /// <summary>
    /// Each row has one fault and a part of the message it must cause. Faults in a child must be
    /// reported with the path from the root, such as "R/C". The PrefabTwin row relies on two nested
    /// classes sharing that short name, and the last row is JSON cut off in the middle.
    /// </summary>
    [Theory]
    [InlineData("""{ "name": "R", "components": [ { "type": "PrefabProbe", "fields": { "bar": { "ref": "Panel/Nope", "component": "PrefabBar" } } } ] }""", "no object at path \"Panel/Nope\"")]
    [InlineData("""{ "name": "R", "components": [ { "type": "PrefabProbe", "fields": { "bar": { "ref": "" } } } ] }""", "has no PrefabBar component")]
    [InlineData("""{ "name": "R", "components": [ { "type": "NoSuchWidget" } ] }""", "Unknown component type \"NoSuchWidget\"")]
    [InlineData("""{ "name": "R", "components": [ { "type": "PrefabProbe", "fields": { "colour": 1 } } ] }""", "PrefabProbe has no settable member \"colour\"")]
    [InlineData("""{ "name": "R", "components": [ { "type": "PrefabProbe", "fields": { "target": { "ref": "", "component": "NoSuchWidget" } } } ] }""", "Unknown component type \"NoSuchWidget\"")]
    [InlineData("""{ "name": "R", "components": [ { "type": "PrefabProbe", "fields": { "area": { "ref": "", "component": "PrefabBar" } } } ] }""", "a PrefabBar does not fit a member of type RectTransform")]
    [InlineData("""{ "name": "R", "components": [ { "type": "PrefabProbe", "fields": { "bar": { "ref": ".." } } } ] }""", "no object at path \"..\"")]
    [InlineData("""{ "name": "R", "components": [ { "type": "PrefabProbe", "fields": { "icon": "missing-icon" } } ] }""", "no Sprite asset named \"missing-icon\"")]
    [InlineData("""{ "name": "R", "components": [ { "type": "PrefabTwin" } ] }""", "ambiguous: use one of Engine.Tests.Prefabs.ProbeTwinA+PrefabTwin, Engine.Tests.Prefabs.ProbeTwinB+PrefabTwin")]
    [InlineData("""{ "name": "R", "components": [ { "type": "PrefabValuesHolder", "fields": { "whole": 1.5 } } ] }""", "1.5 is not a whole number for Int32")]
    [InlineData("""{ "name": "R", "components": [ { "type": "PrefabValuesHolder", "fields": { "mode": "Sleeping" } } ] }""", "\"Sleeping\" is not a ProbeMode")]
    [InlineData("""{ "name": "R", "components": [ { "type": "PrefabValuesHolder", "fields": { "size": [1] } } ] }""", "expected 2 numbers")]
    [InlineData("""{ "name": "R", "children": [ { "name": "C", "components": [ "BrokenProbe" ] } ] }""", "object \"R/C\": BrokenProbe cannot be added: no device")]
    [InlineData("""{ "name": "R", "colour": "red" }""", "object \"R\" has the unknown key \"colour\"")]
    [InlineData("""{ "name": "R", "children": [ { "name": "C", "transform": { "anchorMin": [0, 0] } } ] }""", "object \"R/C\" transform: unknown key \"anchorMin\"")]
    [InlineData("""{ "name": "R", "children": [ { "active": true } ] }""", "has no \"name\" string")]
    [InlineData("""{ "name": "R", """, "not valid JSON")]
    public void BadDescriptionFailsNamingTheProblemAndLeavesNothingBehind(string json, string expected)
    {
        // Taken beforehand, so that roots already in the scene do not affect the comparison.
        var before = Scene.Active.RootCount;

        var error = Assert.Throws<PrefabException>(() => Prefab.Instantiate(json, source: "broken"));

        Assert.Contains(expected, error.Message, StringComparison.Ordinal);
        Assert.StartsWith("Prefab \"broken\"", error.Message, StringComparison.Ordinal);
        // Some faults surface only after objects exist, such as the failing constructor in child
        // "C", so a partly built tree must be removed again.
        Assert.Equal(before, Scene.Active.RootCount);
        // No component may wake before the whole description has proved usable, even where the
        // faulty member belongs to a PrefabProbe that was already created.
        Assert.Empty(PrefabProbe.Seen);
    }

    [Fact]
    public void FullNameSettlesAnAmbiguousShortName()
    {
        // Nested types are written with a plus sign, as in .NET reflection names.
        var root = Prefab.Instantiate("""{ "name": "T", "components": [ "Engine.Tests.Prefabs.ProbeTwinB+PrefabTwin" ] }""");

        Assert.NotNull(root.GetComponent<ProbeTwinB.PrefabTwin>());
    }

    [Fact]
    public void AssetReferencesComeFromTheResolverThenTheBundle()
    {
        var png = ImageConversion.EncodeToPNG(new Texture2D(2, 2));
        var bundle = AssetBundle.LoadFromMemory(new AssetBundleWriter().AddSprite("from-bundle", png, new Rect(0, 0, 2, 2), Vector2.Half).ToArray())!;
        var own = Sprite.Create("own", new Texture2D(1, 1));
        // Answers only for "own" when a Sprite is wanted. The null it returns for "from-bundle" is
        // what sends the lookup on to the bundle.
        var options = new PrefabOptions { Bundle = bundle, ResolveAsset = (name, type) => name == "own" && type == typeof(Sprite) ? own : null };

        var a = Prefab.Instantiate("""{ "name": "A", "components": [ { "type": "PrefabProbe", "fields": { "icon": "own" } } ] }""", options: options);
        // Uses the object form with an "asset" key, where the prefab before it names the asset
        // with a bare string; both must work.
        var b = Prefab.Instantiate("""{ "name": "B", "components": [ { "type": "PrefabProbe", "fields": { "icon": { "asset": "from-bundle" } } } ] }""", options: options);

        Assert.Same(own, a.GetComponent<PrefabProbe>()!.Icon);
        Assert.Equal("from-bundle", b.GetComponent<PrefabProbe>()!.Icon!.name);
        bundle.Unload(true);
    }

    [Fact]
    public void TextureInABundleServesAMemberThatWantsASprite()
    {
        var bundle = AssetBundle.LoadFromMemory(new AssetBundleWriter().AddTexture("bar_fill", ImageConversion.EncodeToPNG(new Texture2D(3, 2))).ToArray())!;
        var options = new PrefabOptions { Bundle = bundle };
        const string json = """{ "name": "Fill", "components": [ { "type": "PrefabProbe", "fields": { "icon": "bar_fill" } } ] }""";

        var icon = Prefab.Instantiate(json, options: options).GetComponent<PrefabProbe>()!.Icon!;

        // The bundle holds only a 3 by 2 texture, so the sprite made for the member must cover all
        // of it.
        Assert.Equal(new Rect(0, 0, 3, 2), icon.Rect);
        Assert.Same(bundle.LoadAsset<Texture2D>("bar_fill"), icon.Texture);
        // A second instantiation must reuse the sprite made from the texture instead of making
        // another one.
        Assert.Same(icon, Prefab.Instantiate(json, options: options).GetComponent<PrefabProbe>()!.Icon);
        bundle.Unload(true);
    }

    [Fact]
    public void SceneFileBuildsEveryRootWithReferencesAcrossRoots()
    {
        // "Camera" comes first yet refers into "Canvas", so references can be resolved only after
        // all roots are built. Across roots, a path begins with the name of the root.
        var roots = SceneFile.Load("""
            {
              "name": "Start",
              "roots": [
                { "name": "Camera", "components": [ { "type": "PrefabProbe", "fields": { "bar": { "ref": "Canvas/Progress", "component": "PrefabBar" } } } ] },
                { "name": "Canvas", "rectTransform": {}, "children": [ { "name": "Progress", "components": [ "PrefabBar" ] } ] }
              ]
            }
            """);

        Assert.Equal(["Camera", "Canvas"], roots.Select(r => r.Name));
        Assert.Same(roots[1].Transform.Find("Progress")!.GameObject.GetComponent<PrefabBar>(), roots[0].GetComponent<PrefabProbe>()!.Bar);
        // The bar's name in the Awake line shows that the reference across roots was set before
        // waking.
        Assert.Contains("Camera.Awake value=0 title= bar=Progress", PrefabProbe.Seen);
        Assert.Same(roots[0], GameObject.Find("Camera"));
    }
}
