/*
 * Checks which names the engine modules put into a Lua state and what type each has. One table
 * pairs each module's name with its Register method; the other lists dotted script paths with the
 * owning module and the expected Lua type. The tests register either all modules or a single one,
 * read every listed path through TypeAt and compare the results with the table. A reflection check
 * ties both tables to the public types of the module namespace, and the last two tests run scripts
 * on real objects whose classes come from several modules.
 */
using Engine.Core;
using Engine.Foundation;
using Engine.Rendering;
using Engine.UI;
using LuaBinding.EngineModules;
using LuaBinding.Tests.Infrastructure;

namespace LuaBinding.Tests;

public class EngineModuleTests : EngineLuaTest
{
    /// <summary>
    /// Keys come from nameof, so each equals the type's simple name, which the reflection test
    /// compares with Type.Name. A public module added to the namespace needs an entry here and at
    /// least one row in Members.
    /// </summary>
    private static readonly Dictionary<string, Action<LuaState>> Modules = new()
    {
        [nameof(SystemModule)] = SystemModule.Register,
        [nameof(ValueModule)] = ValueModule.Register,
        [nameof(ObjectModule)] = ObjectModule.Register,
        [nameof(AssetModule)] = AssetModule.Register,
        [nameof(RenderingModule)] = RenderingModule.Register,
        [nameof(AudioModule)] = AudioModule.Register,
        [nameof(CurveModule)] = CurveModule.Register,
        [nameof(UIModule)] = UIModule.Register,
        [nameof(PhysicsModule)] = PhysicsModule.Register,
        [nameof(PlatformModule)] = PlatformModule.Register,
        [nameof(WebModule)] = WebModule.Register,
        [nameof(TweenModule)] = TweenModule.Register,
        [nameof(TaskModule)] = TaskModule.Register,
        [nameof(AnimationModule)] = AnimationModule.Register,
        [nameof(SkeletalModule)] = SkeletalModule.Register,
        [nameof(VideoModule)] = VideoModule.Register,
        [nameof(LoaderModule)] = LoaderModule.Register,
        [nameof(UIExtensionModule)] = UIExtensionModule.Register,
        [nameof(HudModule)] = HudModule.Register,
        [nameof(WorldDrawModule)] = WorldDrawModule.Register,
    };

    // Representative members per module as scripts reach them on the class tables, and the Lua type each must have.
    private static readonly (string Module, string Path, string Type)[] Members =
    [
        (nameof(SystemModule), "System.Collections.Generic.Dictionary.New", "function"),
        (nameof(SystemModule), "System.Delegate.Combine", "function"),
        (nameof(SystemModule), "System.Type.GetType", "function"),
        (nameof(SystemModule), "typeof", "function"),
        (nameof(ValueModule), "Engine.Vector3.Distance", "function"),
        (nameof(ValueModule), "Engine.Color.New", "function"),
        (nameof(ObjectModule), "Engine.GameObject.Find", "function"),
        (nameof(ObjectModule), "Engine.RectTransform.SetParent", "function"),
        (nameof(AssetModule), "Engine.AssetBundle.LoadFromMemory", "function"),
        (nameof(AssetModule), "Engine.Prefab.Instantiate", "function"),
        (nameof(RenderingModule), "Engine.Sprite.Create", "function"),
        (nameof(RenderingModule), "Engine.Camera.WorldToScreenPoint", "function"),
        (nameof(RenderingModule), "Engine.Material.SetPass", "function"),
        (nameof(AudioModule), "Engine.AudioClip.Create", "function"),
        (nameof(AudioModule), "Engine.AudioSource.Play", "function"),
        (nameof(CurveModule), "Engine.AnimationCurve.Evaluate", "function"),
        (nameof(CurveModule), "Engine.Keyframe.New", "function"),
        (nameof(UIModule), "Engine.UI.Button.Press", "function"),
        (nameof(UIModule), "Engine.UI.StringEvent.AddListener", "function"),
        (nameof(UIModule), "Engine.UI.GridConstraint.IntToEnum", "function"),
        (nameof(UIModule), "Engine.UI.PointerEventData.Use", "function"),
        (nameof(UIModule), "Engine.UI.IntEvent.AddListener", "function"),
        (nameof(UIModule), "Engine.UI.PointerEvent.AddListener", "function"),
        (nameof(PhysicsModule), "Engine.Physics2D.Raycast", "function"),
        (nameof(PhysicsModule), "Engine.Physics2D.queriesHitTriggers", "boolean"),
        (nameof(PhysicsModule), "Engine.Rigidbody2D.AddForce", "function"),
        (nameof(PhysicsModule), "Engine.RigidbodyType2D.IntToEnum", "function"),
        (nameof(PlatformModule), "Engine.Time.frameCount", "number"),
        (nameof(PlatformModule), "Engine.Input.GetKeyDown", "function"),
        (nameof(PlatformModule), "Engine.KeyCode.IntToEnum", "function"),
        (nameof(PlatformModule), "Engine.Application.platform", "string"),
        (nameof(WebModule), "Engine.WebRequest.Get", "function"),
        (nameof(TweenModule), "Engine.Tweens.Sequence", "function"),
        (nameof(TweenModule), "Engine.Ease.IntToEnum", "function"),
        (nameof(TaskModule), "Engine.FrameTask.Start", "function"),
        (nameof(AnimationModule), "Engine.Animator.CrossFade", "function"),
        (nameof(AnimationModule), "Engine.Animation.Play", "function"),
        (nameof(SkeletalModule), "Skeletal.SkeletonData.LoadFromBundle", "function"),
        (nameof(SkeletalModule), "Skeletal.AnimationState.SetAnimation", "function"),
        (nameof(SkeletalModule), "Skeletal.TrackEntry", "table"),
        (nameof(SkeletalModule), "Skeletal.Skeleton.FindBone", "function"),
        (nameof(SkeletalModule), "Skeletal.SkeletonGraphic", "table"),
        (nameof(SkeletalModule), "Skeletal.SkeletonAnimation", "table"),
        (nameof(SkeletalModule), "Skeletal.Event", "table"),
        (nameof(VideoModule), "Engine.Video.VideoPlayer.Play", "function"),
        (nameof(VideoModule), "Engine.Video.VideoPlayer.Pause", "function"),
        (nameof(LoaderModule), "Engine.AssetLoaderService.AllocLoader", "function"),
        (nameof(LoaderModule), "Engine.AssetLoader.AssetLoadListener", "function"),
        (nameof(LoaderModule), "Engine.AssetLoadBatch.New", "function"),
        (nameof(LoaderModule), "Engine.AssetLoadKind.IntToEnum", "function"),
        (nameof(UIExtensionModule), "Engine.UI.Extensions.Outline", "table"),
        (nameof(UIExtensionModule), "Engine.UI.Extensions.GradientDirection.IntToEnum", "function"),
        (nameof(UIExtensionModule), "Engine.UI.Extensions.UILineRenderer.SetPoints", "function"),
        (nameof(HudModule), "Engine.UI.Hud.HUDText.Add", "function"),
        (nameof(HudModule), "Engine.UI.Hud.UIFollowTarget.UpdatePosition", "function"),
        (nameof(HudModule), "Engine.UI.Hud.EmojiAtlas.New", "function"),
        (nameof(WorldDrawModule), "Engine.MeshRenderer", "table"),
    ];

    /// <summary>
    /// Passing the name rather than the delegate gives xUnit a value it can serialise, so each
    /// module is listed and run as a separate case; the test looks the delegate up again by that
    /// name.
    /// </summary>
    public static TheoryData<string> ModuleNames => new(Modules.Keys);

    // Walks a dotted path without raising, so a class that is not registered reads as "nil".
    private string TypeAt(string path)
    {
        // The path goes in as a global that the next call overwrites, so the script text stays
        // constant and needs no quoting.
        State.SetGlobal("path", path);
        // The pattern splits on dots: "Engine.Vector3.Distance" visits Engine, Vector3, Distance.
        // If Engine is missing, v becomes nil and the table check on the next part returns "nil";
        // if only the last part is missing, type(nil) gives the same word. Plain indexing honours
        // __index, so a value supplied by a metatable counts as present. A path without dots, such
        // as "typeof", is read straight from _G.
        return State.DoString<string>("""
            local v = _G
            for part in path:gmatch("[^.]+") do
              if type(v) ~= "table" then return "nil" end
              v = v[part]
            end
            return type(v)
            """)!;
    }

    [Fact]
    public void AllEngineModulesRegistersEveryModulesMembers()
    {
        AllEngineModules.Register(State);
        // Comparing whole (path, type) sequences makes a failure show the path along with the
        // wrong type. Both sides follow the order of Members, so no sorting is needed.
        var seen = Members.Select(m => (m.Path, TypeAt(m.Path))).ToArray();
        Assert.Equal(Members.Select(m => (m.Path, m.Type)), seen);
    }

    [Theory]
    [MemberData(nameof(ModuleNames))]
    public void AModuleRegistersItsOwnClassesAndNoOtherModules(string module)
    {
        // Only this module is registered, so rows of the others must read "nil": for ValueModule,
        // "Engine.Vector3.Distance" is a function while "Engine.GameObject.Find" is "nil", even
        // though both start at Engine. A Register that pulled in another module's listed classes
        // would fail here. For the same reason a row must name something its module supplies
        // alone, not a member inherited from a class of another module.
        Modules[module](State);
        var seen = Members.Select(m => (m.Path, TypeAt(m.Path))).ToArray();
        Assert.Equal(Members.Select(m => (m.Path, m.Module == module ? m.Type : "nil")), seen);
    }

    [Fact]
    public void EveryModuleOfTheFolderHasMembersInTheTable()
    {
        // Every public, non-nested type in exactly this namespace counts as a module, apart from
        // AllEngineModules. A public helper class placed there would therefore fail the test until
        // it is moved or made internal. Both sides are sorted because neither reflection nor a
        // dictionary promises an order.
        var declared = typeof(AllEngineModules).Assembly.GetTypes()
            .Where(t => t.Namespace == typeof(AllEngineModules).Namespace && t.IsPublic && t != typeof(AllEngineModules))
            .Select(t => t.Name)
            .Order();
        Assert.Equal(declared, Modules.Keys.Order());
        // Without a row of its own, a module would pass the theory above with "nil" expected
        // everywhere, whatever it registered.
        Assert.All(Modules.Keys, m => Assert.Contains(Members, row => row.Module == m));
    }

    [Fact]
    public void DerivedClassesSeeTheMembersOfBasesFromEarlierModules()
    {
        // All modules are needed here: the script reaches members that Camera, InputField and
        // Texture2D share with other classes, so the base classes must be linked across modules.
        AllEngineModules.Register(State);
        var go = new GameObject("panel");
        go.AddComponent<Camera>();
        go.AddComponent<InputField>();
        State.SetGlobal("go", go);
        State.SetGlobal("tex", new Texture2D(2, 2, name: "tex"));

        // The two "panel" parts take different routes to one object: through cam.gameObject, and
        // through a GetComponent call made on the InputField, whose Camera reports its
        // GameObject's name. The enabled flag is read on a component that nothing has switched
        // off.
        Assert.Equal("panel|panel|tex|true", State.DoString<string>("""
            local cam = go:GetComponent("Camera")
            local field = go:GetComponent("InputField")
            return cam.gameObject.name .. '|' .. field:GetComponent("Camera").name .. '|' .. tex.name .. '|' .. tostring(field.enabled)
            """));
    }

    [Fact]
    public void ScriptsPinRectanglesToEdgesCullGraphicsAndSortWorldSprites()
    {
        AllEngineModules.Register(State);
        var parent = new GameObject("parent", typeof(RectTransform));
        ((RectTransform)parent.Transform).SizeDelta = new Vector2(400, 300);
        var child = new GameObject("child", typeof(RectTransform));
        child.Transform.SetParent(parent.Transform, false);
        State.SetGlobal("rt", child.Transform);
        State.SetGlobal("img", child.AddComponent<Image>());
        State.SetGlobal("mr", new GameObject("sprite").AddComponent<MeshRenderer>());

        // Pinning to the right edge moves the x anchors to 1 and sets the width to 100. Edge.Top
        // joins the string as its number, 2, while the float values print with a decimal part,
        // hence "1.0" and "100.0" beside the integer "-4".
        var seen = State.DoString<string>("""
            rt:SetInsetAndSizeFromParentEdge(Engine.RectTransform.Edge.Right, 10, 100)
            img.cull = true
            mr.sortingOrder = -4
            return Engine.RectTransform.Edge.Top .. " " .. rt.anchorMin.x .. " " .. rt.sizeDelta.x .. " " .. tostring(img.cull) .. " " .. mr.sortingOrder
            """);

        Assert.Equal("2 1.0 100.0 true -4", seen);
        // The parent is 400 wide and its left edge lies at -200 from its centre, so adding 200
        // measures from that edge. A width of 100 ending 10 short of the right side starts at 400
        // - 10 - 100 = 290.
        Assert.Equal(290f, ((RectTransform)child.Transform).RectInParent.x + 200f, 3);
    }
}
