/*
 * Checks a hand-kept table of Lua class paths against what freshly built Lua states expose. One
 * helper fills a state with the engine's modules alone, the other goes through the shell's binder,
 * and each table row says which of the two it is checked against. The theory walks from table to
 * state: it probes a kind's paths inside Lua and compares the type found at each. The fact walks
 * back from state to table, so a class registered without a row is caught as well. States are
 * built per test and disposed there; nothing carries over between runs.
 */
using LuaBinding;
using LuaBinding.EngineModules;

namespace Shell.Tests.Lua;

/// <summary>
/// Every class the scripts can reach, told by kind: each kind's classes stand at their Lua paths, and
/// every class a state exposes is listed under exactly one kind, so neither a lost kind nor an unsorted
/// new class slips through.
/// </summary>
public sealed class ScriptKindsContractTests
{
    // Shell kinds are registered by the shell's binder; the others by the engine's modules alone.
    // A path that is not a class of its own is a nested callback member turning a Lua function into a callback.
    private static readonly (string Kind, bool Shell, string[] Paths)[] Kinds =
    [
        ("scene objects and components", false, ["Engine.GameObject", "Engine.Component", "Engine.Behaviour", "Engine.Prefab"]),
        ("transforms", false, ["Engine.Transform", "Engine.RectTransform", "Engine.RectTransform.Edge"]),
        ("vectors and colours", false, ["Engine.Vector2", "Engine.Vector3", "Engine.Color"]),
        ("UI controls and their events", false,
        [
            "Engine.UI.UIEvent", "Engine.UI.FloatEvent", "Engine.UI.BoolEvent", "Engine.UI.StringEvent", "Engine.UI.Vector2Event",
            "Engine.UI.IntEvent", "Engine.UI.PointerEvent", "Engine.UI.PointerEventData", "Engine.UI.Graphic", "Engine.UI.Text",
            "Engine.UI.Image", "Engine.UI.RawImage", "Engine.UI.Selectable", "Engine.UI.Button", "Engine.UI.Slider",
            "Engine.UI.Toggle", "Engine.UI.CanvasGroup", "Engine.UI.ScrollRect", "Engine.UI.InputField",
            "Engine.UI.GridConstraint", "Engine.UI.GridLayoutGroup",
        ]),
        ("UI extensions", false,
        [
            "Engine.UI.Extensions.GraphicEffect", "Engine.UI.Extensions.Shadow", "Engine.UI.Extensions.Outline",
            "Engine.UI.Extensions.Gradient", "Engine.UI.Extensions.GradientDirection", "Engine.UI.Extensions.UILineRenderer",
        ]),
        ("floating HUD text", false, ["Engine.UI.Hud.HUDText"]),
        ("following a scene object with a UI element", false, ["Engine.UI.Hud.UIFollowTarget"]),
        ("emoji text", false, ["Engine.UI.Hud.EmojiText", "Engine.UI.Hud.EmojiAtlas"]),
        ("rendering", false, ["Engine.Camera", "Engine.Texture2D", "Engine.Sprite", "Engine.Material", "Engine.MeshRenderer"]),
        ("physics", false,
        [
            "Engine.Collider2D", "Engine.BoxCollider2D", "Engine.CircleCollider2D", "Engine.PolygonCollider2D",
            "Engine.Rigidbody2D", "Engine.RigidbodyType2D", "Engine.ForceMode2D", "Engine.SimulationMode2D",
            "Engine.RaycastHit2D", "Engine.Physics2D",
        ]),
        ("animation", false, ["Engine.Keyframe", "Engine.AnimationCurve", "Engine.AnimationClip", "Engine.Animation", "Engine.Animator"]),
        ("audio", false, ["Engine.AudioClip", "Engine.AudioSource"]),
        ("video", false, ["Engine.Video.VideoPlayer"]),
        ("skeletal animation", false,
        [
            "Skeletal.SkeletonData", "Skeletal.Animation", "Skeletal.Bone", "Skeletal.Slot", "Skeletal.Skeleton", "Skeletal.Event",
            "Skeletal.TrackEntry", "Skeletal.AnimationState", "Skeletal.SkeletonGraphic", "Skeletal.SkeletonAnimation",
        ]),
        ("tweening", false, ["Engine.Tweens", "Engine.Tween", "Engine.Tweener", "Engine.Sequence", "Engine.Ease"]),
        ("time, input, screen and application", false,
            ["Engine.Time", "Engine.Input", "Engine.KeyCode", "Engine.Screen", "Engine.Application", "Engine.Log"]),
        ("stored settings", false, ["Engine.StoredSettings"]),
        ("system clipboard", false, ["Engine.Clipboard"]),
        ("web requests", false, ["Engine.WebRequest"]),
        ("asset bundles", false, ["Engine.Asset", "Engine.TextAsset", "Engine.AssetBundle"]),
        ("asset loader service", false,
        [
            "Engine.AssetLoaderService", "Engine.AssetLoader", "Engine.AssetLoader.AssetLoadListener", "Engine.ResourceHandle",
            "Engine.AssetLoadBatch", "Engine.AssetLoadKind",
        ]),
        ("base library", false,
        [
            "System.Object", "System.Collections.IList", "System.Collections.ICollection", "System.Collections.IEnumerable",
            "System.Collections.IDictionary", "System.Collections.IEnumerator", "System.Collections.IDictionaryEnumerator",
            "System.Collections.DictionaryEntry", "System.Collections.Generic.List", "System.Collections.Generic.Dictionary",
            "System.Array", "System.String", "System.Convert", "System.Type", "System.Delegate",
        ]),
        ("Lua binding layer", false, ["LuaBinding.Event", "Engine.FrameTask"]),
        ("aggregator SDK listener base", true, ["TarsinSDKListener"]),
        ("SDK bridges", true,
        [
            "TarsinController", "OstrelAdrSDKController", "PellamAdrSDKController", "RavikAdrSDKController",
            "OstrelIosSDKController", "PellamIosSDKController",
        ]),
        ("shell services, session and account", true,
            ["Provider", "GameSession", "CS2LuaProtocol", "IResourcesManager", "AccountSwitchManager", "SwitchAccUIBehavior", "Main"]),
        ("widgets, effects, audio and chat storage", true,
        [
            "ComplexButton", "ScrollRectItem", "RedDot", "HUDImage", "UserGuidance", "Helper.Line", "Helper.LineType",
            "AudioMgr", "SaveChat",
            "OrvaneEngine.UI.CircleList", "OrvaneEngine.UI.ConsecutiveReactButton", "OrvaneEngine.UI.Draggable",
            "OrvaneEngine.UI.LoopImagedButton", "OrvaneEngine.UI.PolygonImage", "OrvaneEngine.UI.RegularScrollRect",
        ]),
        ("layout helpers a screen's script drives", true, ["SmallToggleGroup", "IPadFit", "IpadFitMgr"]),
    ];

    /// <summary>
    /// Hands the theory the kind's name alone; the test looks the row up again with Single, so two
    /// rows sharing a name would make it throw.
    /// </summary>
    public static TheoryData<string> KindNames => new(Kinds.Select(k => k.Kind));

    /// <summary>
    /// Leaves the shell's binder out, so an engine class that needed it would be missing here. The
    /// caller owns the state and disposes it.
    /// </summary>
    private static LuaState EngineState()
    {
        var state = new LuaState();
        AllEngineModules.Register(state);
        return state;
    }

    /// <summary>
    /// The binder has to bring in the engine's classes too, because the fact below looks for the
    /// engine rows in this state's ClassPaths.
    /// </summary>
    private static LuaState ShellState()
    {
        var state = new LuaState();
        LuaBinder.Bind(state);
        return state;
    }

    // The Lua type at each dotted path, walked with rawget so a missing class reads as "nil".
    private static Dictionary<string, string> TypesAt(LuaState state, IEnumerable<string> paths)
    {
        // Copied to a list because the paths are read twice, once for the join and once for the
        // pairing, and both must see the same order.
        var list = paths.ToList();
        // The paths travel as one newline-separated global string, so a path must not contain a
        // newline or the results would shift against their paths.
        state.SetGlobal("paths", string.Join("\n", list));
        // For "Engine.UI.Text" the inner loop steps from _G to Engine, UI and Text. Once a part is
        // missing v is nil and stays nil for the remaining parts, so the path yields "nil" instead
        // of raising an index error. One type name is emitted per path, in input order.
        var types = state.DoString<string>("""
            local out = {}
            for path in paths:gmatch("[^\n]+") do
              local v = _G
              for part in path:gmatch("[^.]+") do
                v = type(v) == "table" and rawget(v, part) or nil
              end
              out[#out + 1] = type(v)
            end
            return table.concat(out, "\n")
            """)!.Split('\n');
        // Pairs by position. A path repeated within one kind makes ToDictionary throw; an empty
        // list yields an empty dictionary, as Zip stops at the shorter side.
        return list.Zip(types).ToDictionary(p => p.First, p => p.Second);
    }

    [Theory]
    [MemberData(nameof(KindNames))]
    public void EveryClassOfTheKindStandsAtItsPath(string kind)
    {
        var (_, shell, paths) = Kinds.Single(k => k.Kind == kind);
        using var state = shell ? ShellState() : EngineState();
        // Decides what to expect at each path below: a registered class must read as a table, a
        // listed path that is no class as a function.
        var classes = state.ClassPaths.ToHashSet();
        var types = TypesAt(state, paths);

        // Without this an empty kind would pass, since the checks below have nothing to reject
        // when there are no paths.
        Assert.NotEmpty(paths);
        // A lost class drops out of ClassPaths, so "function" is expected while Lua reports "nil",
        // and the path is listed with that type, as in "Engine.Camera (nil)".
        var wrong = paths.Where(p => types[p] != (classes.Contains(p) ? "table" : "function")).Select(p => $"{p} ({types[p]})");
        Assert.Empty(wrong);

        // A callback member belongs to a class of its own kind.
        Assert.All(paths.Where(p => !classes.Contains(p)), p => Assert.Contains(p[..p.LastIndexOf('.')], paths));
    }

    [Fact]
    public void EveryExposedClassIsListedUnderExactlyOneKind()
    {
        // Flattened over the kinds, so the grouping below finds a path repeated inside one kind as
        // well as one shared by two.
        var listed = Kinds.SelectMany(k => k.Paths).ToList();
        Assert.Empty(listed.GroupBy(p => p).Where(g => g.Count() > 1).Select(g => g.Key));
        // Kind names must be unique too, because the theory finds its row by name.
        Assert.Empty(Kinds.GroupBy(k => k.Kind).Where(g => g.Count() > 1).Select(g => g.Key));

        using var shell = ShellState();
        // Covers exposed but unlisted classes; the opposite case, listed but not exposed, fails in
        // the theory above. The query is lazy and reads the state while it is still open.
        var unlisted = shell.ClassPaths.Except(listed);
        Assert.True(!unlisted.Any(), "exposed but under no kind (add each to its kind): " + string.Join(", ", unlisted));

        // The engine's modules alone expose exactly the engine kinds' classes: no shell kind leans on them, and no engine class waits for the shell.
        using var engine = EngineState();
        // Filtering by the shell state's classes drops the callback members, which are listed in
        // the table but do not appear in ClassPaths.
        var engineListed = Kinds.Where(k => !k.Shell).SelectMany(k => k.Paths).Where(shell.ClassPaths.Contains);
        // Both sides are sorted ordinally, so registration order does not matter and a missing or
        // additional class on either side fails.
        Assert.Equal(engineListed.Order(StringComparer.Ordinal), engine.ClassPaths.Order(StringComparer.Ordinal));
    }
}
