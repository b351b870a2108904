/*
 * Runs short Lua chunks against engine objects and checks the effect from both sides, through the
 * C# objects and through globals the chunk leaves behind. The test framework makes a new instance
 * for each test, so the constructor gives each one its own world and bound state, and Dispose
 * takes them down again. Tests usually create named objects in C#, let the script find or receive
 * them, and run frames where layout has to settle before reading results.
 */
using Engine.Core;
using Engine.Platform;
using Engine.Rendering;
using Engine.UI;
using LuaBinding;
using Shell.Tests.App;
using Shell.Tests.Util;

namespace Shell.Tests.Lua;

/// <summary>Scroll views, input fields, grids, the camera, sprites, textures and the clipboard, driven from a real Lua state.</summary>
[Collection(UtilSerialCollection.Name)]
public sealed class EngineExtraBindingTests : IDisposable
{
    private readonly ShellWorld _world = new();
    /// <summary>
    /// Created in the constructor, after the field initialiser has set up the world, and disposed
    /// before that world.
    /// </summary>
    private readonly LuaState _state;

    public EngineExtraBindingTests()
    {
        _state = new LuaState();
        _state.Start();
        // Binding needs a started state; without it the Engine table used by the chunks would not
        // be there.
        LuaBinder.Bind(_state);
    }

    public void Dispose()
    {
        _state.Dispose();
        _world.Dispose();
        // The clipboard is static and outlives the world, so text left by one test would be
        // visible to the next.
        Clipboard.Text = string.Empty;
    }

    /// <summary>
    /// The hidden part of the content is 600 - 200 = 400 wide and 800 - 200 = 600 high, and
    /// normalised positions scale over it. At (0.5, 0.5) the content sits at x = -0.5 * 400 = -200
    /// and y = (1 - 0.5) * 600 = 300. Vertical position 1 is the top, which is why startY is 1 and
    /// why setting it to 0 gives y = 600.
    /// </summary>
    [Fact]
    public void ScriptsScrollAViewAndWatchItMove()
    {
        // A 200×200 view over 600×800 content pinned to the view's top left.
        var canvas = new GameObject("Canvas", typeof(RectTransform));
        canvas.AddComponent<Canvas>();
        var view = Child(canvas, "View", 200, 200);
        view.AddComponent<Image>();
        var scroll = view.AddComponent<ScrollRect>();
        // With inertia off and movement clamped, the content stays exactly where the script puts
        // it and the positions can be compared after one frame.
        scroll.Inertia = false;
        scroll.MovementType = MovementType.Clamped;
        var content = Child(view, "Content", 600, 800);
        var rt = (RectTransform)content.Transform;
        // Overrides the bottom-left anchors set by Child. Anchored at the top left, the content
        // has position (0, 0) when scrolled to the start, so the offsets checked below are the
        // scrolled distances themselves.
        rt.AnchorMin = rt.AnchorMax = rt.Pivot = new Vector2(0, 1);

        _state.DoString("""
            scroll = Engine.GameObject.Find("View"):GetComponent("ScrollRect")
            scroll.content = Engine.GameObject.Find("Content").transform
            scroll.onValueChanged:AddListener(function(v) seenX, seenY = v.x, v.y end)
            """);
        // One frame passes before startY is read, so that the view has worked with the content
        // just assigned to it.
        _world.Frames(1);
        _state.DoString("""
            startY = scroll.verticalNormalizedPosition
            scroll.normalizedPosition = Engine.Vector2.New(0.5, 0.5)
            """);
        _world.Frames(1);

        // Same rather than Equal: the transform must come through Lua as the identical object, not
        // as a copy or a wrapper.
        Assert.Same(rt, scroll.Content);
        Assert.Equal(1.0, _state.GetGlobal<double>("startY"), 3);
        Assert.Equal(-200f, rt.AnchoredPosition.x, 3);
        Assert.Equal(300f, rt.AnchoredPosition.y, 3);
        Assert.Equal(0.5, _state.GetGlobal<double>("seenX"), 3);
        Assert.Equal(0.5, _state.GetGlobal<double>("seenY"), 3);

        _state.DoString("scroll.horizontalNormalizedPosition = 1; scroll.verticalNormalizedPosition = 0");
        _world.Frames(1);
        Assert.Equal(-400f, rt.AnchoredPosition.x, 3);
        Assert.Equal(600f, rt.AnchoredPosition.y, 3);
        Assert.Equal(1.0, _state.GetGlobal<double>("seenX"), 3);
    }

    /// <summary>
    /// The listeners are added before the first write, so each assignment to text is recorded.
    /// Assigning nil must reach the listener as an empty string: a nil would append nothing to
    /// changes and the joined text would be "阿尔文,Orvane", without the empty piece in the middle.
    /// The focus flag is read between activating and deactivating, and deactivating is what raises
    /// onEndEdit.
    /// </summary>
    [Fact]
    public void ScriptsFillInputFieldsAndLayOutGrids()
    {
        var field = new GameObject("Name").AddComponent<InputField>();
        var grid = new GameObject("Grid", typeof(RectTransform)).AddComponent<GridLayoutGroup>();

        _state.DoString("""
            local field = Engine.GameObject.Find("Name"):GetComponent("InputField")
            changes = {}
            field.onValueChanged:AddListener(function(t) changes[#changes + 1] = t end)
            field.onEndEdit:AddListener(function(t) ended = t end)
            field.text = "阿尔文"
            field.text = nil
            field.text = "Orvane"
            field:ActivateInputField()
            focused = field.isFocused
            field:DeactivateInputField()
            text = field.text

            local grid = Engine.GameObject.Find("Grid"):GetComponent("GridLayoutGroup")
            grid.cellSize = Engine.Vector2.New(80, 40)
            grid.spacing = Engine.Vector2.New(4, 6)
            grid.constraint = "FixedColumnCount"
            grid.constraintCount = 3
            cellW, count = grid.cellSize.x, grid.constraintCount
            """);

        Assert.Equal("阿尔文,,Orvane", _state.DoString<string>("return table.concat(changes, ',')"));
        Assert.True(_state.GetGlobal<bool>("focused"));
        Assert.Equal("Orvane", _state.GetGlobal<string>("ended"));
        Assert.Equal("Orvane", field.Text);
        Assert.Equal(new Vector2(80, 40), grid.CellSize);
        Assert.Equal(new Vector2(4, 6), grid.Spacing);
        // The script sets the constraint by its name as a string, and the binding turns that into
        // the enum value.
        Assert.Equal(GridConstraint.FixedColumnCount, grid.Constraint);
        Assert.Equal(3, grid.ConstraintCount);
        Assert.Equal(80.0, _state.GetGlobal<double>("cellW"));
        Assert.Equal(3L, _state.GetGlobal<long>("count"));
    }

    [Fact]
    public void ScriptsPlaceThingsOnScreenThroughTheMainCamera()
    {
        // Asked before a camera exists, to show that an absent main camera reads as nil in Lua and
        // raises no error.
        Assert.True(_state.DoString<bool>("return Engine.Camera.main == nil"));
        var eye = new GameObject("Main Camera") { Tag = "MainCamera" };
        eye.Transform.Position = new Vector3(0, 0, -10);
        eye.AddComponent<Camera>().OrthographicSize = 5;

        // 640×360 screen, 10 world units high: 36 pixels per unit around the centre (320, 180).
        _state.DoString("""
            local p = Engine.Camera.main:WorldToScreenPoint(Engine.Vector3.New(1, 2, 0))
            px, py, pz = p.x, p.y, p.z
            """);

        // The point (1, 2, 0) lands at 320 + 1 * 36 = 356 and 180 + 2 * 36 = 252. Its z is the
        // distance from the camera, 0 - (-10) = 10.
        Assert.Equal(356.0, _state.GetGlobal<double>("px"), 3);
        Assert.Equal(252.0, _state.GetGlobal<double>("py"), 3);
        Assert.Equal(10.0, _state.GetGlobal<double>("pz"), 3);
    }

    [Fact]
    public void ScriptsReadTexturesAndMakeSpritesFromThem()
    {
        // Hands the texture over as a global, since it is not a scene object that the script could
        // find by name.
        _state.SetGlobal("tex", new Texture2D(64, 32, name: "atlas"));
        _state.DoString("""
            w, h, n = tex.width, tex.height, tex.name
            local s = Engine.Sprite.Create("icon", tex)
            spriteName, spriteTexW, ppu = s.name, s.texture.width, s.pixelsPerUnit
            """);

        Assert.Equal(64L, _state.GetGlobal<long>("w"));
        Assert.Equal(32L, _state.GetGlobal<long>("h"));
        Assert.Equal("atlas", _state.GetGlobal<string>("n"));
        Assert.Equal("icon", _state.GetGlobal<string>("spriteName"));
        Assert.Equal(64L, _state.GetGlobal<long>("spriteTexW"));
        // The script passes no pixel density to Sprite.Create, so 100 is the default being
        // checked.
        Assert.Equal(100.0, _state.GetGlobal<double>("ppu"));
    }

    [Fact]
    public void ScriptsCopyAndPasteThroughTheClipboard()
    {
        _state.DoString("Engine.Clipboard.text = '邀请码 ORV-42'");
        Assert.Equal("邀请码 ORV-42", Clipboard.Text);

        Clipboard.Text = "from the game";
        Assert.Equal("from the game", _state.DoString<string>("return Engine.Clipboard.text"));

        // Writing nil clears the clipboard to an empty string; C# readers never get null from this
        // path.
        _state.DoString("Engine.Clipboard.text = nil");
        Assert.Equal(string.Empty, Clipboard.Text);
    }

    /// <summary>
    /// Creates a child whose SizeDelta is its actual size, which holds only because both anchors
    /// sit on the same point. The parent is set without keeping the world position, so the child's
    /// layout values stay relative to the parent.
    /// </summary>
    private static GameObject Child(GameObject parent, string name, float w, float h)
    {
        var go = new GameObject(name, typeof(RectTransform));
        var rt = (RectTransform)go.Transform;
        rt.SetParent(parent.Transform, false);
        rt.AnchorMin = rt.AnchorMax = rt.Pivot = Vector2.Zero;
        rt.SizeDelta = new Vector2(w, h);
        return go;
    }
}
