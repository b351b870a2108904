/*
 * Runs game-style Lua scripts against the full set of engine modules, steps frames and then checks
 * what was drawn or loaded. The constructor starts the state, registers the modules and creates
 * the object named "Canvas", which Child looks up to place each test's UI objects. Scripts leave
 * results in Lua globals, where later script chunks and the C# assertions read them. Drawing
 * happens in Frames, so pixels are read only after at least one frame.
 */
using Engine.Assets;
using Engine.Assets.Loader;
using Engine.Backends.Headless;
using Engine.Core;
using Engine.Foundation;
using Engine.Platform;
using Engine.Rendering;
using LuaBinding.EngineModules;
using LuaBinding.Tests.Infrastructure;

namespace LuaBinding.Tests;

/// <summary>
/// The UI extensions, HUD and asset loader classes as a game's scripts use them, one script per kind,
/// checked in pixels where they draw (a 320x240 headless screen) and in data where they load.
/// </summary>
public sealed class HudAndLoaderScriptTests : EngineLuaTest
{
    public HudAndLoaderScriptTests()
    {
        State.Start();
        AllEngineModules.Register(State);
        var canvas = new GameObject("Canvas", typeof(RectTransform));
        canvas.AddComponent<Engine.UI.Canvas>();
    }

    /// <summary>
    /// Coordinates start at the lower left with y growing upwards, matching the positions given to
    /// Child. The cast needs the headless software renderer.
    /// </summary>
    private static Color Pixel(int x, int y) => ((SoftwareGraphics)Renderer.Graphics!).GetPixel(x, y);

    /// <summary>
    /// With anchors and pivot at zero, x and y give the lower left corner in pixels: a box at (40,
    /// 40) sized 40 by 40 covers 40 to 80 on both axes. The "Canvas" object must exist already.
    /// </summary>
    private GameObject Child(string name, float x, float y, float w, float h)
    {
        var go = new GameObject(name, typeof(RectTransform));
        var rt = (RectTransform)go.Transform;
        rt.SetParent(GameObject.Find("Canvas")!.Transform, false);
        rt.AnchorMin = Vector2.Zero;
        rt.AnchorMax = Vector2.Zero;
        rt.Pivot = Vector2.Zero;
        rt.AnchoredPosition = new Vector2(x, y);
        rt.SizeDelta = new Vector2(w, h);
        return go;
    }

    [Fact]
    public void UiExtensionsScriptOutlinesATitleAndDrawsALine()
    {
        State.SetGlobal("box", Child("Title", 40, 40, 40, 40));
        State.SetGlobal("path", Child("Path", 100, 150, 100, 50));
        State.DoString("""
            local image = box:AddComponent("Image")
            image.color = Engine.Color.New(1, 1, 1, 1)
            -- The gradient first: the outline after it is drawn around the gradient, in its own colour.
            local gradient = box:AddComponent("Gradient")
            gradient.color1 = Engine.Color.New(1, 0, 0, 1)
            gradient.color2 = Engine.Color.New(1, 0, 0, 1)
            gradient.direction = Engine.UI.Extensions.GradientDirection.Horizontal
            local outline = box:AddComponent("Outline")
            outline.effectColor = Engine.Color.New(0, 0, 1, 1)
            outline.effectDistance = Engine.Vector2.New(3, 3)

            local line = path:AddComponent("UILineRenderer")
            line.color = Engine.Color.New(0, 1, 0, 1)
            line.LineThickness = 3
            line:SetPoints({ Engine.Vector2.New(0, 0), Engine.Vector2.New(100, 0) })
            count = #line.Points
            """);
        Frames(1);

        // The box spans 40 to 80 and the outline reaches 3 px further, so (38, 60) and (60, 82)
        // fall in the blue band while (60, 60) shows the gradient. The line runs at y 150 from x
        // 100 to 200; with thickness 3 it cannot reach y 155.
        Assert.Equal(2L, State.GetGlobal<long>("count"));
        Assert.Equal(Color.Red, Pixel(60, 60));
        Assert.Equal(new Color(0, 0, 1), Pixel(38, 60));
        Assert.Equal(new Color(0, 0, 1), Pixel(60, 82));
        Assert.Equal(Color.Green, Pixel(150, 150));
        Assert.NotEqual(Color.Green, Pixel(150, 155));
        Assert.Empty(Errors);
    }

    [Fact]
    public void FloatingTextScriptShowsDamageThatRisesAndGoes()
    {
        State.SetGlobal("spot", Child("Hit", 160, 100, 0, 0));
        State.DoString("""
            hud = spot:AddComponent("HUDText")
            hud.offsetCurve = Engine.AnimationCurve.Linear(0, 0, 0.5, 50)
            hud.alphaCurve = Engine.AnimationCurve.Linear(0, 1, 0.5, 0)
            hud.scaleCurve = Engine.AnimationCurve.New({ Engine.Keyframe.New(0, 1) })
            hud:Add(-25, Engine.Color.New(1, 0, 0, 1), 0.2)
            hud:Add(-5, Engine.Color.New(1, 0, 0, 1), 0.2)
            """);
        // Few enough frames that the rising label still covers the pixel probed below.
        Frames(2);
        Assert.True(State.DoString<bool>("return hud.isVisible"));
        // The two Add calls, -25 and -5, must merge into one label reading -30; Single throws if
        // there are two.
        Assert.Equal("-30", GameObject.Find("Canvas")!.Transform.Find("Hit")!.GameObject.GetComponent<Engine.UI.Hud.HUDText>()!.Labels.Single().Content);

        // "-30" is three 7 px glyphs at size 14 centred on x 160, on the line from y 100 up.
        Assert.Equal(Color.Red, Pixel(160, 108));

        // Lets the label run out: its alpha curve falls to 0 at time 0.5, after which nothing may
        // remain visible.
        Frames(40);
        Assert.False(State.DoString<bool>("return hud.isVisible"));
        Assert.NotEqual(Color.Red, Pixel(160, 108));
        Assert.Empty(Errors);
    }

    [Fact]
    public void FollowScriptKeepsANamePlateOverTheHero()
    {
        // 240 px for 10 units: 24 px per unit, the world origin at (160, 120).
        State.DoString("""
            local eye = Engine.GameObject.New("Main Camera")
            eye.tag = "MainCamera"
            eye.transform.position = Engine.Vector3.New(0, 0, -10)
            eye:AddComponent("Camera")
            hero = Engine.GameObject.New("Hero")
            hero.transform.position = Engine.Vector3.New(2, 1, 0)
            """);
        var plate = Child("Plate", 0, 0, 10, 10);
        ((RectTransform)plate.Transform).Pivot = Vector2.Half;
        // The plate's pivot is now its centre, so the followed point is the middle of the 10 px
        // square and the pixel checks below probe that middle.
        State.SetGlobal("plate", plate);
        State.DoString("""
            local image = plate:AddComponent("Image")
            image.color = Engine.Color.New(0, 1, 0, 1)
            follow = plate:AddComponent("UIFollowTarget")
            follow.target = hero.transform
            follow.offset = Engine.Vector2.New(0, 12)
            """);
        Frames(1);
        // The hero at (2, 1) projects to (160 + 48, 120 + 24) = (208, 144), and the offset lifts
        // the plate by 12 to y 156.
        Assert.Equal(Color.Green, Pixel(208, 156));

        // At x 50 the hero projects to 160 + 1200 = 1360, far outside the 320 px screen, so the
        // plate must hide instead of staying at its last place.
        State.DoString("hero.transform.position = Engine.Vector3.New(50, 0, 0)");
        Frames(1);
        Assert.False(State.DoString<bool>("return follow.isVisible"));
        Assert.NotEqual(Color.Green, Pixel(208, 156));

        // Back in view at (160 - 24, 120 - 24 + 12) = (136, 108), with the position updated by the
        // script itself before the frame is drawn.
        State.DoString("hero.transform.position = Engine.Vector3.New(-1, -1, 0) follow:UpdatePosition()");
        Frames(1);
        Assert.Equal(Color.Green, Pixel(136, 108));
        Assert.Empty(Errors);
    }

    [Fact]
    public void EmojiScriptShowsAChatLineWithASmile()
    {
        // Every texel is yellow, so any sample taken from the smile gives the same colour.
        var sheet = new Texture2D(2, 2, name: "emoji");
        for (var i = 0; i < 4; i++)
        {
            sheet.SetPixel(i % 2, i / 2, Color.Yellow);
        }

        State.SetGlobal("sheet", sheet);
        State.SetGlobal("line", Child("Chat", 20, 20, 200, 20));
        // The first Load returns the number of entries read. The second line lacks its width and
        // height and must raise; pcall catches that, and "refused" holds the message, or false if
        // the call had succeeded.
        State.DoString("""
            local atlas = Engine.UI.Hud.EmojiAtlas.New(sheet)
            loaded = atlas:Load("smile 0 0 2 2")
            local ok, err = pcall(function() atlas:Load("smile 0 0") end)
            refused = not ok and tostring(err)
            text = line:AddComponent("EmojiText")
            text.atlas = atlas
            text.fontSize = 10
            text.color = Engine.Color.New(1, 1, 1, 1)
            text.text = "hi[smile]"
            """);
        Frames(1);

        Assert.Equal(1L, State.GetGlobal<long>("loaded"));
        Assert.Contains("line 1", State.GetGlobal<string>("refused"), StringComparison.Ordinal);
        // The tag counts as an emoji and is left out of the plain text.
        Assert.Equal("hi", State.DoString<string>("return text.plainText"));
        Assert.Equal(1L, State.DoString<long>("return text.emojiCount"));

        // "hi" is 10 px, the smile 12 px square after it on the top line (y 28-40).
        Assert.Equal(Color.Yellow, Pixel(35, 34));
        Assert.Equal(Color.White, Pixel(23, 34));
        Assert.Empty(Errors);
    }

    [Fact]
    public void LoaderScriptLoadsAScreensAssetsWithProgressAndCompletion()
    {
        // The bundle and the manifest must be on disk before the script runs, because its
        // LoadSprite call uses the result at once.
        var root = Application.PersistentDataPath;
        var bundle = Path.Combine(root, AssetLoaderService.BundleFolder, "hud.ab");
        Directory.CreateDirectory(Path.GetDirectoryName(bundle)!);
        // The icon is 3 px wide so that the width checks can recognise it.
        new AssetBundleWriter()
            .AddTexture("icon", ImageConversion.EncodeToPNG(new Texture2D(3, 2)))
            .AddText("tips", "hello")
            .WriteToFile(bundle);
        // Both names map to one bundle, and "nothing" is left out so that its load fails.
        var table = new ResourceTable();
        table.Set("icon", "hud.ab");
        table.Set("tips", "hud.ab");
        table.Save(Path.Combine(root, AssetLoaderService.ManifestRelativePath));

        // The batch takes its kind either as an enum value or as a name such as "Text". A failed
        // entry still counts as done, so three entries report progress 0.33, 0.67 and 1.00 and
        // finish as 3/3 with one failure. The single load shares the loader but reports to its own
        // listener.
        State.DoString("""
            Engine.AssetLoaderService.Init()
            loader = Engine.AssetLoaderService.AllocLoader()
            width = loader:LoadSprite("icon").texture.width

            steps = {}
            batch = Engine.AssetLoadBatch.New(loader)
            batch:Add("icon", Engine.AssetLoadKind.Texture)
            batch:Add("tips", "Text")
            batch:Add("nothing", Engine.AssetLoadKind.Sprite)
            batch.onProgress = function(p) steps[#steps + 1] = string.format("%.2f", p) end
            batch.onComplete = function(b) finished = b.doneCount .. "/" .. b.Count .. " failed " .. b.failedCount end

            single = loader:QueueLoad("tips", Engine.AssetLoadKind.Text, Engine.AssetLoader.AssetLoadListener(function(ok, handle)
              heard = tostring(ok) .. " " .. handle.asset.text
            end))
            batch:Start()
            """);
        Assert.Equal(3L, State.GetGlobal<long>("width"));
        // Start only begins the work; completion must not be reported before frames have run.
        Assert.Null(State.GetGlobal<string>("finished"));

        // Polls until onComplete has set "finished", sleeping so that real time passes between
        // frames. The limit of 200 turns a load that never completes into a failed assertion
        // rather than a hang.
        for (var i = 0; i < 200 && State.GetGlobal<string>("finished") is null; i++)
        {
            Frames(1);
            Thread.Sleep(1);
        }

        Assert.Equal("3/3 failed 1", State.GetGlobal<string>("finished"));
        Assert.Equal("0.33,0.67,1.00", State.DoString<string>("return table.concat(steps, ',')"));
        Assert.Equal("true hello", State.GetGlobal<string>("heard"));
        // GetHandle counts from 0, unlike Lua tables, so this is "icon", the first entry added.
        Assert.Equal("true|1.0|texture", State.DoString<string>("""
            local h = batch:GetHandle(0)
            return tostring(h.success) .. "|" .. string.format("%.1f", batch.progress) .. "|" .. (h.asset.width == 3 and "texture" or "?")
            """));
        // One loader counts as one holder, however many assets it took from the bundle; recycling
        // it must bring the count to 0.
        Assert.Equal(1, AssetLoaderService.HolderCount("hud.ab"));

        State.DoString("loader:Recycle() recycled = loader.IsAllocated");
        Assert.False(State.GetGlobal<bool>("recycled"));
        Assert.Equal(0, AssetLoaderService.HolderCount("hud.ab"));
    }
}
