/*
 * Drives Animator, SkeletonGraphic and VideoPlayer from Lua and checks what they did. The
 * constructor registers the engine modules on the inherited State. Each test then puts C# objects
 * into Lua globals, starts playback with DoString, advances time with Frames, and reads the
 * outcome back through Lua, through C# properties or from screen pixels with Pixel. Playback moves
 * only while frames run, so the frame counts, clip lengths and expected values belong together:
 * changing one means recalculating the others.
 */
using Engine.Animation;
using Engine.Assets;
using Engine.Backends.Headless;
using Engine.Core;
using Engine.Foundation;
using Engine.Rendering;
using Engine.UI;
using LuaBinding.EngineModules;
using LuaBinding.Tests.Infrastructure;

namespace LuaBinding.Tests;

/// <summary>Scripts that use the animation, skeleton and video classes the way a game does, checked on the headless screen where they draw.</summary>
public sealed class MediaScriptTests : EngineLuaTest
{
    public MediaScriptTests()
    {
        AllEngineModules.Register(State);
        // Pixels that nothing covers must read as black, which the skeleton test relies on for its
        // last pixel check.
        Renderer.ClearColor = Color.Black;
    }

    /// <summary>
    /// Starts at the test output folder and climbs one parent at a time, trying game/ plus the
    /// parts at each level, so the nearest match wins and the working directory does not matter.
    /// Throws once the root has been tried.
    /// </summary>
    private static string GameFile(params string[] parts)
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var file = Path.Combine([dir.FullName, "game", .. parts]);
            if (File.Exists(file))
            {
                return file;
            }
        }

        throw new FileNotFoundException($"game/{string.Join('/', parts)} was not found above the test folder.");
    }

    private Color Pixel(int x, int y) => ((HeadlessBackend)Loop.Backend).Software.GetPixel(x, y);

    // A canvas over the 320×240 screen and an element of it at (x, y) with its pivot at its bottom left.
    private static GameObject Element(string name, float x, float y, float w, float h)
    {
        // The canvas is looked up by name first, so a second element in the same test joins the
        // existing canvas instead of creating another.
        var canvas = GameObject.Find("Canvas") ?? new GameObject("Canvas", typeof(RectTransform));
        if (canvas.GetComponent<Canvas>() is null)
        {
            canvas.AddComponent<Canvas>();
        }

        return TestSupport.UiRects.Child(canvas.Transform, name, x, y, w, h);
    }

    [Fact]
    public void AScriptDrivesAnimatorStatesByNameAndHearsItsEvents()
    {
        var go = new GameObject("Door");
        var animator = go.AddComponent<Animator>();
        var open = new AnimationClip { Name = "open" }.AddCurve(string.Empty, "localPosition.y", AnimationCurve.Linear(0, 0, 1, 10));
        // The event sits on the clip's last moment and names its receiver by text: "Show" has to
        // match Listener.Show on the same object.
        open.Events.Add(new AnimationEvent { Time = 1f, Function = "Show", Parameter = "opened" });
        animator.Clips.Add(open);
        animator.Clips.Add(new AnimationClip { Name = "shut", Loop = true, Length = 1 }.AddCurve(string.Empty, "localPosition.y", AnimationCurve.Linear(0, 0, 1, 0)));
        var heard = go.AddComponent<Listener>();
        State.SetGlobal("door", go);

        State.DoString("""
            animator = door:GetComponent("Animator")
            assert(animator:HasState("open") and not animator:HasState("fly"))
            animator.speed = 2
            animator:Play("open")
            """);
        // A frame lasts 0.02 s, so 30 frames are 0.6 s, or 1.2 s of clip at speed 2. That passes
        // the 1 s end of a clip that does not loop: it stops, holds y at 10 and has fired its
        // event once.
        Frames(30);
        Assert.Equal("open|false|10", State.DoString<string>("""
            return animator.currentStateName .. '|' .. tostring(animator.isPlaying) .. '|' .. string.format('%.0f', door.transform.localPosition.y)
            """));
        Assert.Equal(["opened"], heard.Heard);

        State.DoString("""animator:CrossFade("shut", 0.5)""");
        // Six frames are 0.12 s of a 0.5 s fade from y = 10 towards 0. Unscaled that is 24% and
        // gives 7.6; scaled by the animator's speed of 2 it is 48% and gives 5.2. The range below
        // admits both.
        Frames(6);
        Assert.True(State.DoString<bool>("return animator.isInTransition"));
        Assert.InRange(go.Transform.LocalPosition.y, 4.9f, 8.1f);
    }

    [Fact]
    public void AScriptLoadsASkeletonFromABundleAndPlaysItOnTheCanvas()
    {
        var bundle = AssetBundle.LoadFromMemory(new AssetBundleWriter().AddText("waver.json", File.ReadAllText(GameFile("res", "skeleton", "waver.json"))).ToArray(), "skeletons")!;
        var graphic = Element("Waver", 100, 100, 0, 0).AddComponent<Engine.Animation.SkeletonGraphic>();
        State.SetGlobal("bundle", bundle);
        State.SetGlobal("waver", graphic.GameObject);

        State.DoString("""
            local g = waver:GetComponent("SkeletonGraphic")
            g.skeletonData = Skeletal.SkeletonData.LoadFromBundle(bundle, "waver.json")
            steps = {}
            local state = g.AnimationState
            state.Event:AddListener(function(entry, e) steps[#steps + 1] = entry.animationName .. ':' .. e.String end)
            state:SetAnimation(0, "wave", false)
            local walk = state:SetAnimation(1, "walk", true)
            walk.timeScale = 0.5
            skeleton = g.Skeleton
            """);
        Frames(52);

        // Wave has turned the arm to 90°; walk (at half speed, 0.52 s in) moved the root 26 and grew the hand to 1.52.
        Assert.Equal("26|40|90", State.DoString<string>("""
            local hand = skeleton:FindBone("hand")
            return string.format('%.0f|%.0f|%.0f', hand.worldX, hand.worldY, skeleton:FindBone("arm").worldRotation)
            """));
        Assert.Equal("walk:left", State.DoString<string>("return table.concat(steps, ',')"));
        Assert.Equal(Color.Red, Pixel(125, 100));
        // The hand's world position (26, 40) plus the element's corner (100, 100) gives (126,
        // 140); the sample lies 7 pixels further along both axes.
        Assert.Equal(Color.Green, Pixel(126 + 7, 140 + 7));
        Assert.Equal(Color.Black, Pixel(140, 100));
    }

    [Fact]
    public void AScriptPlaysAVideoIntoARawImageAndHearsItEnd()
    {
        var image = Element("Screen", 0, 0, 64, 48).AddComponent<RawImage>();
        State.SetGlobal("screen", image);
        State.SetGlobal("clip", GameFile("res", "video", "colors.mp4"));

        State.DoString("""
            player = screen.gameObject:AddComponent("VideoPlayer")
            player.url = clip
            player.waitForFrames = true
            player.targetImage = screen
            ended = 0
            player.loopPointReached:AddListener(function(p) ended = ended + 1 end)
            player:Play()
            """);
        // Read straight after Play, with no frame run between, so the file's details must be known
        // by then. 30 frames at 10 per second make a 3 s video.
        Assert.Equal("30|10", State.DoString<string>("return string.format('%d|%.0f', player.frameCount, player.frameRate)"));
        // 60 frames are 1.2 s, which lands around video frame 12, in the green part.
        Frames(60);
        Assert.Equal(Color.Green, Round(Pixel(32, 24)));
        State.DoString("player.time = 2.5");
        Frames(1);
        Assert.Equal(Color.Blue, Round(Pixel(32, 24)));
        // Playback resumes from 2.5 s and 0.8 s more carries it past the 3 s end. The player then
        // stops on the last frame, index 29 of 30, having raised loopPointReached once.
        Frames(40);
        Assert.Equal("1|false|29", State.DoString<string>("return ended .. '|' .. tostring(player.isPlaying) .. '|' .. player.frame"));
    }

    [Fact]
    public void AScriptHearsAVideoErrorInsteadOfWaiting()
    {
        var image = Element("Screen", 0, 0, 64, 48).AddComponent<RawImage>();
        State.SetGlobal("screen", image);

        // The listener is added before Play because the error arrives during that call: the script
        // checks it at once, without any frame running.
        var error = State.DoString<string>("""
            local player = screen.gameObject:AddComponent("VideoPlayer")
            local heard
            player.errorReceived:AddListener(function(p, message) heard = message end)
            player.url = "no/such/video.mp4"
            player:Play()
            assert(not player.isPlaying and heard == player.error)
            return heard
            """);
        Assert.EndsWith("there is no such file.", error);
        Errors.Clear();
    }

    /// <summary>
    /// Receives animation events by method name and keeps their parameters in order of arrival.
    /// Renaming Show breaks the clip event that names it.
    /// </summary>
    public sealed class Listener : Behaviour
    {
        public List<string> Heard { get; } = new();

        public void Show(string parameter) => Heard.Add(parameter);
    }

    /// <summary>
    /// Decoded video colours are rarely exact, so each channel snaps to 0 or 1 before comparison:
    /// (0.04, 0.93, 0.02) becomes pure green.
    /// </summary>
    private static Color Round(Color c) => new(MathF.Round(c.r), MathF.Round(c.g), MathF.Round(c.b), MathF.Round(c.a));
}
