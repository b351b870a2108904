/*
 * Checks skeletal animation from file to pixels. SkeletonData.FromJson turns JSON into bones,
 * slots and animations; a Skeleton holds the current pose, and an AnimationState with numbered
 * tracks and queued entries drives it frame by frame. Most tests give a component the sample data,
 * set an animation, step frames of 0.02 s and compare bone positions, raised events or framebuffer
 * pixels with values worked out from the sample's geometry. Others cover refused input, loading
 * from a bundle and the independence of instantiated copies.
 */
using Engine.Animation;
using Engine.Animation.Skeletal;
using Engine.Assets;
using Engine.Core;
using Engine.Platform;
using Engine.Rendering;
using Engine.Tests.Infrastructure;
using Engine.Tests.UI;

namespace Engine.Tests.Animation;

/// <summary>
/// The sample skeleton (game/res/skeleton/waver.json): a red body on the root, an arm 40 long
/// and a green fist on the hand at its end. "wave" turns the arm 0→90° in 1 s, "raise" holds it
/// at 180°, "walk" (2 s) moves the root 100 along x, grows the hand 1→3 and steps at 0.5 and 1.5 s.
/// </summary>
public sealed class SkeletonTests : EngineTest
{
    private static readonly Color Background = Color.Black;

    public static string WaverJson
    {
        // Climbs from the test output folder towards the root until a parent contains the sample
        // file, so the result does not depend on how deep the build output lies. The file is read
        // anew on each access.
        get
        {
            for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            {
                var file = Path.Combine(dir.FullName, "game", "res", "skeleton", "waver.json");
                if (File.Exists(file))
                {
                    return File.ReadAllText(file);
                }
            }

            throw new FileNotFoundException("game/res/skeleton/waver.json was not found above the test folder.");
        }
    }

    private static SkeletonAnimation Waver()
    {
        var component = new GameObject("Waver").AddComponent<SkeletonAnimation>();
        // Assigning the data is what gives the component its skeleton, so tests may use Skeleton
        // and AnimationState right away.
        component.SkeletonData = SkeletonData.FromJson(WaverJson);
        return component;
    }

    [Fact]
    public void TheFileReadsIntoBonesSlotsAnimationsAndEvents()
    {
        var data = SkeletonData.FromJson(WaverJson);

        Assert.Equal("waver", data.Name);
        Assert.Equal(["root", "arm", "hand"], data.Bones.Select(b => b.Name));
        Assert.Equal("arm", data.FindBone("hand")!.Parent!.Name);
        Assert.Equal(["body", "fist"], data.Slots.Select(s => s.Name));
        Assert.Equal(["wave", "raise", "walk"], data.Animations.Select(a => a.Name));
        Assert.Equal((1f, 0.5f, 2f), (data.FindAnimation("wave")!.Length, data.FindAnimation("raise")!.Length, data.FindAnimation("walk")!.Length));
        var steps = data.FindAnimation("walk")!.Events;
        // The integer is 1 for both steps; only the string tells left from right.
        Assert.Equal([("step", 0.5f, 1, "left"), ("step", 1.5f, 1, "right")], steps.Select(e => (e.Name, e.Time, e.Int, e.String)));
    }

    /// <summary>
    /// The hand sits 40 from the arm's pivot and the arm turns 90° in 50 frames. At frame 25 it
    /// stands at 45°, so x and y are both 40 × 0.7071 = 28.2843; 90 frames are past the end and
    /// hold the last pose.
    /// </summary>
    [Theory]
    [InlineData(0, 40f, 0f)]
    [InlineData(25, 28.2843f, 28.2843f)]
    [InlineData(50, 0f, 40f)]
    [InlineData(90, 0f, 40f)]
    public void TheHandFollowsTheTurningArmAtKnownTimes(int frames, float x, float y)
    {
        var waver = Waver();
        waver.AnimationState.SetAnimation(0, "wave", false);
        Frames(frames);

        var hand = waver.Skeleton!.FindBone("hand")!;
        Assert.Equal(x, hand.WorldX, 3);
        Assert.Equal(y, hand.WorldY, 3);
    }

    [Fact]
    public void ALaterTrackOverridesAnEarlierOneAndClearingItGivesTheBoneBack()
    {
        var waver = Waver();
        waver.AnimationState.SetAnimation(0, "wave", true);
        // Both tracks key the arm; the higher track is applied later and wins, so the arm shows
        // 180° rather than the 45° of track 0.
        waver.AnimationState.SetAnimation(1, "raise", false);
        Frames(25);

        Assert.Equal(180f, waver.Skeleton!.FindBone("arm")!.Rotation, 3);
        waver.AnimationState.ClearTrack(1);
        // Track 0 kept advancing while it was covered: 25 + 25 frames bring it to 1 s, where the
        // arm is at 90°. A paused track would show 45°.
        Frames(25);
        Assert.Equal(90f, waver.Skeleton.FindBone("arm")!.Rotation, 1);
    }

    [Fact]
    public void TrackTimeScaleEventsCompleteAndEndReachTheirListeners()
    {
        var waver = Waver();
        var heard = new List<string>();
        var state = waver.AnimationState;
        // Listeners write into one list, so the assertions below check the order across event
        // kinds as well as their content.
        state.Event += (e, ev) => heard.Add($"{e.AnimationName}:{ev.Name}:{ev.String}@{ev.Time}");
        state.Complete += e => heard.Add($"complete {e.AnimationName}");
        state.End += e => heard.Add($"end {e.AnimationName}");

        var walk = state.SetAnimation(0, "walk", false);
        // At double speed 25 frames move the track by 1 s instead of 0.5 s. That passes the step
        // at 0.5 but not the one at 1.5; the reported time is the event's own key time, not
        // elapsed time.
        walk.TimeScale = 2f;
        Frames(25);

        Assert.Equal(1f, walk.TrackTime, 3);
        Assert.Equal(["walk:step:left@0.5"], heard);
        // 55 frames at double speed make 2.2 s of track time, past the 2 s clip. Complete is
        // raised once, and End is not raised yet.
        Frames(30);
        Assert.Equal(["walk:step:left@0.5", "walk:step:right@1.5", "complete walk"], heard);
        Assert.Equal(100f, waver.Skeleton!.FindBone("root")!.WorldX, 3);
        // End belongs to the entry being replaced and is raised inside SetAnimation, so no frame
        // is needed before the check.
        state.SetAnimation(0, "wave", false);
        Assert.Equal("end walk", heard[^1]);
    }

    [Fact]
    public void AQueuedAnimationFollowsWhenTheOneBeforeCompletesOrAfterItsDelay()
    {
        var waver = Waver();
        var state = waver.AnimationState;
        state.SetAnimation(0, "raise", false);
        // With delay 0 the entry waits for "raise" to complete, at 0.5 s or frame 25.
        var wave = state.AddAnimation(0, "wave", false, 0f);
        // A positive delay counts from the start of the entry before it: "walk" takes over 0.2 s
        // after "wave" began, ten frames later, although "wave" lasts 1 s.
        var walk = state.AddAnimation(0, "walk", true, 0.2f);

        Frames(25);
        Assert.Same(wave, state.GetCurrent(0));
        // One frame more than the ten of the delay, so rounding of the clock cannot decide the
        // result.
        Frames(11);
        Assert.Same(walk, state.GetCurrent(0));
        Assert.True(wave.IsEnded);
        // The link to the follower is cleared once that follower has become current.
        Assert.Null(wave.Next);
    }

    [Fact]
    public void AnUnknownAnimationIsAnArgumentErrorNamingTheOnesThereAre()
    {
        var waver = Waver();

        var e = Assert.Throws<ArgumentException>(() => waver.AnimationState.SetAnimation(0, "jump", false));
        Assert.Contains("wave, raise, walk", e.Message);
    }

    [Fact]
    public void AttachmentsCanBeSwappedAndSetupPoseComesBack()
    {
        var skeleton = new Skeleton(SkeletonData.FromJson(WaverJson));

        Assert.True(skeleton.SetAttachment("fist", "open"));
        Assert.Equal("open", skeleton.FindSlot("fist")!.Attachment!.Name);
        // An unknown attachment or slot is answered with false, not an exception, unlike an
        // unknown animation name.
        Assert.False(skeleton.SetAttachment("fist", "claw"));
        Assert.False(skeleton.SetAttachment("tail", "open"));
        // The setup pose covers the attachments shown in slots as well as bone transforms.
        skeleton.SetToSetupPose();
        Assert.Equal("fist", skeleton.FindSlot("fist")!.Attachment!.Name);
    }

    [Fact]
    public void SkeletonGraphicDrawsThePoseOfItsTimeOnTheCanvas()
    {
        Renderer.ClearColor = Background;
        var canvas = UiFixture.Canvas();
        var graphic = UiFixture.Add<SkeletonGraphic>(canvas, "Waver", 200, 200, 0, 0);
        graphic.SkeletonData = SkeletonData.FromJson(WaverJson);
        graphic.AnimationState.SetAnimation(0, "wave", false);
        // One frame turns the arm by only 1.8°, so the fist still covers the point 40 to the right
        // of the graphic's centre.
        Frames(1);

        Assert.Equal(Color.Red, Pixel(200, 200));
        Assert.Equal(Color.Green, Pixel(240, 200));
        Frames(24);
        // After 25 frames the arm is at 45° and the fist near 200 + 28.28 on both axes; its old
        // place must show background again, which proves the earlier pose was not left behind.
        Assert.Equal(Color.Green, Pixel(228, 228));
        Assert.Equal(Background, Pixel(240, 200));
        Frames(30);
        // Past the end the arm points straight up, and up is a larger y in these pixel
        // coordinates.
        Assert.Equal(Color.Green, Pixel(200, 240));
        Assert.Equal(Background, Pixel(228, 228));
    }

    [Fact]
    public void TheWorldTwinDrawsThroughTheMainCamera()
    {
        Renderer.ClearColor = Background;
        var camera = new GameObject("Main Camera") { Tag = "MainCamera" }.AddComponent<Camera>();
        // The orthographic size is half the visible height, hence the 6 units used below.
        camera.OrthographicSize = 3f;
        var waver = Waver();
        waver.PixelsPerUnit = 100f;
        waver.Transform.Position = new Vector3(1f, 0f, 0f);
        waver.AnimationState.SetAnimation(0, "walk", false);
        // 50 frames are 1 s, half of the 2 s walk.
        Frames(50);

        // 600 pixels show 6 units: one unit is 100 pixels, one skeleton unit one pixel. The root walked 50.
        Assert.Equal(Color.Red, Pixel(400 + 100 + 50, 300));
        // The hand lies 40 beyond the root. Its fist is 10 wide, so unscaled it reaches only 5
        // from its centre; at half of the growth from 1 to 3 it is doubled and reaches 10, which
        // makes the pixel at +9 green only if the scale is applied.
        Assert.Equal(Color.Green, Pixel(400 + 100 + 50 + 40 + 9, 300));
        // The place where the root started is empty, so the body really moved.
        Assert.Equal(Background, Pixel(400 + 100, 300));
    }

    [Fact]
    public void LoadedFromABundleAttachmentsGetTheBundlesSprites()
    {
        // Swaps the fist's size and colour for a sprite name. The match is literal, so
        // reformatting waver.json makes the replacement do nothing and the sprite check fail.
        var json = WaverJson.Replace("\"width\": 10, \"height\": 10, \"color\": \"#00ff00\"", "\"sprite\": \"fist.png\"");
        var bundle = AssetBundle.LoadFromMemory(new AssetBundleWriter()
            .AddText("waver.json", json)
            .AddTexture("fist.png", TestMedia.Png(6, 4))
            .ToArray(), "skeletons")!;

        var data = SkeletonData.LoadFromBundle(bundle, "waver.json")!;

        var fist = data.FindSlot("fist")!.Attachments["fist"];
        Assert.NotNull(fist.Sprite);
        // The JSON no longer states a size, so 6 × 4 can only come from the picture.
        Assert.Equal((6f, 4f), (fist.Width, fist.Height));
        // A missing entry gives null and a logged error, while broken JSON passed to FromJson
        // throws.
        Assert.Null(SkeletonData.LoadFromBundle(bundle, "missing.json"));
        Assert.Contains(Logged, l => l.Type == LogType.Error && l.Message.Contains("no text entry"));
    }

    /// <summary>
    /// Each row is a small file with one fault, paired with a fragment of the expected message.
    /// They pin the format's rules: one root bone, parents listed before children, unique names,
    /// key times strictly rising, and references only to things that exist.
    /// </summary>
    [Theory]
    [InlineData("{", "not valid JSON")]
    [InlineData("[]", "the file is not a JSON object")]
    [InlineData("""{ "bones": [] }""", "the file has no bones")]
    [InlineData("""{ "bones": [ { "name": "a" }, { "name": "b", "parent": "c" } ] }""", "bone \"b\" names the parent \"c\", which is not a bone before it")]
    [InlineData("""{ "bones": [ { "name": "a" }, { "name": "b" } ] }""", "bone \"b\" has no parent")]
    [InlineData("""{ "bones": [ { "name": "a" }, { "name": "a", "parent": "a" } ] }""", "repeats the bone name \"a\"")]
    [InlineData("""{ "bones": [ { "name": "a", "x": "1" } ] }""", "\"x\" that is not a finite number")]
    [InlineData("""{ "bones": [ { "name": "a" } ], "slots": [ { "name": "s", "bone": "z" } ] }""", "names the bone \"z\", which does not exist")]
    [InlineData("""{ "bones": [ { "name": "a" } ], "slots": [ { "name": "s", "bone": "a", "attachment": "x" } ] }""", "shows the attachment \"x\", which it does not have")]
    [InlineData("""{ "bones": [ { "name": "a" } ], "animations": { "m": { "bones": { "a": { "rotate": [ { "time": 1 }, { "time": 1 } ] } } } } }""", "is not later than the key before it")]
    [InlineData("""{ "bones": [ { "name": "a" } ], "animations": { "m": { "bones": { "a": { "shear": [] } } } } }""", "is not rotate, translate or scale")]
    [InlineData("""{ "bones": [ { "name": "a" } ], "animations": { "m": { "bones": { "q": { "rotate": [] } } } } }""", "keys the bone \"q\", which does not exist")]
    [InlineData("""{ "bones": [ { "name": "a" } ], "slots": [ { "name": "s", "bone": "a", "color": "red" } ] }""", "not #rrggbb or #rrggbbaa")]
    public void ABrokenFileIsRefusedNamingThePlace(string json, string reason)
    {
        var e = Assert.Throws<InvalidDataException>(() => SkeletonData.FromJson(json, "bad"));
        Assert.Contains(reason, e.Message);
    }

    [Fact]
    public void DeepOrHugeFilesAreRefusedNotRead()
    {
        // Nesting of 200 levels must end in the same exception as other bad input instead of
        // exhausting the stack.
        var deep = new string('[', 200) + new string(']', 200);
        Assert.Throws<InvalidDataException>(() => SkeletonData.FromJson(deep));
        // A root with MaxBones + 1 children exceeds the limit by two; the file is otherwise valid,
        // so the count alone causes the refusal.
        var many = "{ \"bones\": [ { \"name\": \"r\" }" + string.Concat(Enumerable.Range(0, SkeletonData.MaxBones + 1).Select(i => $", {{ \"name\": \"b{i}\", \"parent\": \"r\" }}")) + " ] }";
        Assert.Contains("more than 1024 bones", Assert.Throws<InvalidDataException>(() => SkeletonData.FromJson(many)).Message);
    }

    /// <summary>
    /// The kind travels as a type name and the test creates the matching component from it, so both
    /// components pass through the same checks.
    /// </summary>
    public static TheoryData<string> SkeletonKinds => new() { nameof(SkeletonAnimation), nameof(SkeletonGraphic) };

    // Prefab instances are copies: each must pose and play on its own, never on the template's state or clips.
    [Theory]
    [MemberData(nameof(SkeletonKinds))]
    public void CopiesMadeByInstantiatePlayOnTheirOwnSkeletonAndClips(string kind)
    {
        var template = new GameObject("Template", typeof(RectTransform));
        Component original = kind == nameof(SkeletonGraphic) ? template.AddComponent<SkeletonGraphic>() : template.AddComponent<SkeletonAnimation>();
        var data = SkeletonData.FromJson(WaverJson);
        (AnimationState State, Skeleton? Skeleton, List<AnimationClip> Clips) Parts(Component c) => c switch
        {
            SkeletonGraphic g => (g.AnimationState, g.Skeleton, g.Animations),
            SkeletonAnimation a => (a.AnimationState, a.Skeleton, a.Animations),
            _ => throw new ArgumentException(kind),
        };
        if (original is SkeletonGraphic graphic)
        {
            graphic.SkeletonData = data;
        }
        else
        {
            ((SkeletonAnimation)original).SkeletonData = data;
        }

        // Instantiating a component copies its whole object and returns the matching component on
        // the copy. Data is set beforehand so that the copies must carry it over.
        var first = EngineObject.Instantiate(original);
        var second = EngineObject.Instantiate(original);
        Parts(first).State.SetAnimation(0, "wave", false);
        // Only the first copy is set playing. After 1 s its arm is at 90°; any shared state or
        // skeleton would show up on the second copy or on the template.
        Frames(50);

        Assert.Equal(90f, Parts(first).Skeleton!.FindBone("arm")!.Rotation, 1);
        Assert.Null(Parts(second).State.GetCurrent(0));
        Assert.Equal(0f, Parts(second).Skeleton!.FindBone("arm")!.Rotation, 3);
        Assert.Null(Parts(original).State.GetCurrent(0));
        Assert.NotSame(Parts(original).Skeleton, Parts(first).Skeleton);

        // A copy without skeleton data plays the clips of its own list.
        var bare = new GameObject("Bare", typeof(RectTransform));
        Component stand = kind == nameof(SkeletonGraphic) ? bare.AddComponent<SkeletonGraphic>() : bare.AddComponent<SkeletonAnimation>();
        var copy = EngineObject.Instantiate(stand);
        // Added after copying and only to the copy's list. The template then refusing "nod" shows
        // that the two lists are separate.
        Parts(copy).Clips.Add(new AnimationClip { Name = "nod", Length = 1f });
        Assert.Equal("nod", Parts(copy).State.SetAnimation(0, "nod", false).AnimationName);
        Assert.Throws<ArgumentException>(() => Parts(stand).State.SetAnimation(0, "nod", false));
    }

    /// <summary>
    /// Reads the software framebuffer as the last stepped frame left it, so frames must run before
    /// a pixel is checked.
    /// </summary>
    private Color Pixel(int x, int y) => Backend.Software.GetPixel(x, y);
}
