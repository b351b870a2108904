using Engine.Animation;
using Engine.Animation.Skeletal;
using Engine.Backends;
using Engine.Backends.Headless;
using Engine.Backends.Raylib;
using Engine.Core;
using Engine.Loop;
using Engine.Platform;
using Engine.Rendering;
using Engine.UI;
using Engine.UI.Hud;
using Engine.Video;

namespace EndToEnd.Tests;

/// <summary>
/// A test scene with the sample clip playing in a raw image, the sample skeleton waving on the
/// same canvas at four times its authored size, damage floating up over it and a chat line with
/// emojis under the clip. Under a display it draws in a real window; the headless twin checks the
/// same pixels in the software framebuffer.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class MediaWindowTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("orvane-media-").FullName;

    public void Dispose() => Directory.Delete(_folder, true);

    [WindowFact]
    public void WindowShowsThePlayingVideoAndTheAnimatedSkeleton() => ShowAndCheck(window: true);

    [Fact]
    public void HeadlessFramebufferShowsTheSameScene() => ShowAndCheck(window: false);

    private void ShowAndCheck(bool window)
    {
        var settings = new EngineSettings
        {
            DataRoot = _folder,
            Title = "Orvane media scene",
        };
        using var loop = WindowTwin.Open(window, settings, 1.0 / 60.0);
        Renderer.ClearColor = new Color(0.1f, 0.1f, 0.12f, 1f);
        byte[]? frame = null;
        var wantFrame = false;
        loop.AfterGui += () =>
        {
            if (wantFrame)
            {
                frame = Renderer.Graphics!.ReadScreenRgb(out _, out _);
                wantFrame = false;
            }
        };

        var canvas = new GameObject("Canvas", typeof(RectTransform));
        canvas.AddComponent<Canvas>();
        var screen = Element(canvas, "Screen", 120, 240, 384, 288).AddComponent<RawImage>();
        var player = screen.GameObject.AddComponent<VideoPlayer>();
        player.Url = GameFile("res", "video", "colors.mp4");
        player.WaitForFrames = true;
        player.IsLooping = true;
        player.TargetImage = screen;
        var waver = Element(canvas, "Waver", 860, 360, 0, 0);
        waver.Transform.LocalScale = new Vector3(4f, 4f, 1f);
        var skeleton = waver.AddComponent<SkeletonGraphic>();
        skeleton.SkeletonData = SkeletonData.FromJson(File.ReadAllText(GameFile("res", "skeleton", "waver.json")));
        skeleton.DrawBones = true;
        skeleton.AnimationState.SetAnimation(0, "wave", true);
        skeleton.AnimationState.SetAnimation(1, "walk", true).TimeScale = 0.25f;

        // Held fully visible for its first two seconds of rising, so the shot finds it on its way up.
        var damage = Element(canvas, "Damage", 926, 460, 0, 0).AddComponent<HUDText>();
        damage.FontSize = 40;
        damage.ScaleCurve = new AnimationCurve(new Keyframe(0f, 1f));
        damage.AlphaCurve = new AnimationCurve(new Keyframe(0f, 1f), new Keyframe(2f, 1f), new Keyframe(3f, 0f));
        damage.OffsetCurve = new AnimationCurve(new Keyframe(0f, 0f), new Keyframe(3f, 120f));
        damage.Add(-128, new Color(1f, 0.2f, 0.2f), 0.2f);

        var sheet = new Texture2D(32, 16, name: "emoji");
        for (var i = 0; i < 32 * 16; i++)
        {
            sheet.SetPixel(i % 32, i / 32, i % 32 < 16 ? new Color(1f, 0.85f, 0f) : new Color(1f, 0f, 1f));
        }

        var atlas = new EmojiAtlas(sheet);
        Assert.Equal(2, atlas.Load("smile 0 0 16 16\nheart 16 0 16 16"));
        var chat = Element(canvas, "Chat", 120, 150, 700, 48).AddComponent<EmojiText>();
        chat.Atlas = atlas;
        chat.FontSize = 32;
        chat.Color = Color.White;
        chat.Content = "Nice [smile] well played [heart]";

        player.Play();
        Assert.Null(player.Error);
        for (var i = 0; i < 400 && player.Time < 1.3; i++)
        {
            loop.RunFrame();
        }

        wantFrame = true;
        loop.RunFrame();
        Assert.NotNull(frame);
        Keep(frame!, window ? "media-window.png" : "media-headless.png");

        // The clip is green from 1 s to 2 s; the skeleton's body is red around its root, the fist green at the hand, both four times their size.
        Assert.InRange(player.Time, 1.0, 2.0);
        var video = Pixel(frame!, 120 + 192, 240 + 144);
        Assert.True(video.G > 200 && video.R < 40 && video.B < 40, $"video pixel {video}");
        var root = skeleton.Skeleton!.RootBone!;
        var body = Pixel(frame!, 860 + (int)(root.WorldX * 4) - 20, 360 + (int)(root.WorldY * 4) - 20);
        Assert.True(body.R > 200 && body.G < 40 && body.B < 40, $"skeleton body pixel {body}");
        var hand = skeleton.Skeleton.FindBone("hand")!;
        var fist = Pixel(frame!, 860 + (int)(hand.WorldX * 4) + 8, 360 + (int)(hand.WorldY * 4) + 8);
        Assert.True(fist.G > 200 && fist.R < 40, $"skeleton fist pixel {fist}");

        // The damage has risen above its spot, drawn in its own red (not the body's pure red);
        // the emojis sit inline in their own colours.
        Assert.Equal("-128", damage.Labels.Single().Content);
        var risen = damage.Labels.Single().Transform.LocalPosition.y;
        Assert.InRange(risen, 1f, 120f);
        var red = Count(frame!, 826, 460 + (int)risen, 200, 60, p => p.R > 200 && p.G is > 40 and < 70 && p.B is > 40 and < 70);
        Assert.True(red > 40, $"{red} red pixels of the floating damage");
        Assert.Equal(["smile", "heart"], chat.DrawnEmojis.Select(e => e.Name));
        var smile = Pixel(frame!, (int)chat.DrawnEmojis[0].Rect.Center.x, (int)chat.DrawnEmojis[0].Rect.Center.y);
        Assert.True(smile.R > 200 && smile.G > 180 && smile.B < 40, $"smile pixel {smile}");
        var heart = Pixel(frame!, (int)chat.DrawnEmojis[1].Rect.Center.x, (int)chat.DrawnEmojis[1].Rect.Center.y);
        Assert.True(heart.R > 200 && heart.G < 40 && heart.B > 200, $"heart pixel {heart}");
    }

    private static int Count(byte[] rgb, int x, int y, int w, int h, Func<(byte R, byte G, byte B), bool> match)
    {
        var n = 0;
        for (var py = y; py < y + h; py++)
        {
            for (var px = x; px < x + w; px++)
            {
                n += match(Pixel(rgb, px, py)) ? 1 : 0;
            }
        }

        return n;
    }

    private static GameObject Element(GameObject canvas, string name, float x, float y, float w, float h) =>
        TestSupport.UiRects.Child(canvas.Transform, name, x, y, w, h);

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

    private static void Keep(byte[] rgb, string name) => UpdateScreenWindowTests.Keep(rgb, name);

    private static (byte R, byte G, byte B) Pixel(byte[] rgb, int x, int y) => UpdateScreenWindowTests.Pixel(rgb, x, y);
}
