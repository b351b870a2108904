/*
 * Drives CaptureScreenshotMgr through a simulated 320 by 200 world and checks the PNG files, log
 * lines and media scan requests that result. A capture is only started by the call; its file
 * appears while later frames run, so tests step the world until the file exists and then decode
 * it. The manager, the Java registry, the scan request list and the application paths are reached
 * through statics, so the class sits in a serial collection. Each test gets a fresh world, and the
 * constructor resets the registry and the request list before the test body runs.
 */
using System.Text.RegularExpressions;
using Engine.Core;
using Engine.Platform;
using Engine.Platform.Android;
using Engine.Rendering;

namespace Shell.Tests.Util;

[Collection(UtilSerialCollection.Name)]
public sealed class CaptureScreenshotTests : IDisposable
{
    private readonly UtilWorld _world = new(320, 200);

    public CaptureScreenshotTests()
    {
        JavaRegistry.SetCurrentActivity("com.orvane.tests.ScreenshotActivity", new object());
        // The request list is static, so entries from an earlier test would break the
        // Assert.Single and Assert.Empty checks below.
        DesktopMediaScanner.ClearRequests();
    }

    public void Dispose() => _world.Dispose();

    private string Pictures => Application.PersistentDataPath + "/Pictures/";

    /// <summary>
    /// Starts a capture and steps up to 20 frames until the file is there. The caller must pass the
    /// full expected path, because the manager's call returns before the picture is written.
    /// </summary>
    private void Capture(string name, string expectedFile)
    {
        CaptureScreenshotMgr.Instance.CaptureScreenshot(name);
        Assert.True(_world.FramesUntil(() => File.Exists(expectedFile), 20));
    }

    [Fact]
    public void ACaptureDecodesAsAnRgbPngOfTheScreensSize()
    {
        Capture("shot.png", Pictures + "shot.png");
        var image = Texture2D.FromPng("shot", File.ReadAllBytes(Pictures + "shot.png"));
        Assert.Equal((320, 200), (image.Width, image.Height));
        Assert.Equal(TextureFormat.RGB24, image.Format);
        Assert.Equal(["shot.png"], Directory.GetFiles(Pictures).Select(Path.GetFileName));
    }

    [Fact]
    public void WhatTheHeadlessBackendDrewThisFrameIsInThePicture()
    {
        // A red block at the bottom left, drawn every frame before the end-of-frame read-back.
        _world.Loop.BeforeGui += () =>
        {
            // The clear has to come first, since it paints the whole screen blue and would wipe
            // out the red block.
            _world.Backend.Software.Clear(new Color(0f, 0f, 1f, 1f));
            _world.Backend.Software.FillRect(new Rect(0, 0, 10, 20), new Color(1f, 0f, 0f, 1f));
        };
        Capture("drawn.png", Pictures + "drawn.png");
        var image = Texture2D.FromPng("drawn", File.ReadAllBytes(Pictures + "drawn.png"));
        Assert.Equal((320, 200), (image.Width, image.Height));
        var pixels = image.GetPixels32();
        (byte, byte, byte) At(int x, int topRow)
        {
            // Rows count from the top and each pixel takes four bytes, even though the PNG is RGB.
            // At(9, 180) starts at (180 * 320 + 9) * 4 = 230436.
            var i = ((topRow * 320) + x) * 4;
            return (pixels[i], pixels[i + 1], pixels[i + 2]);
        }

        // The rectangle is measured from the bottom, so its 20 rows are top-based rows 180 to 199
        // and its columns are 0 to 9. The probes sit just inside and just outside those edges,
        // which catches a flipped or shifted picture.
        Assert.Equal((255, 0, 0), At(0, 199));
        Assert.Equal((255, 0, 0), At(9, 180));
        Assert.Equal((0, 0, 255), At(10, 199));
        Assert.Equal((0, 0, 255), At(0, 179));
        Assert.Equal((0, 0, 255), At(319, 0));
    }

    [Fact]
    public void ThePictureHoldsThePixelsReadBackFromTheScreen()
    {
        // ScreenReadBack is static. Without the restore in the finally block, later captures would
        // read the 40 by 30 pattern instead of their own screen.
        var previous = CaptureScreenshotMgr.ScreenReadBack;
        CaptureScreenshotMgr.ScreenReadBack = new PatternScreen(40, 30);
        try
        {
            Capture("pattern.png", Pictures + "pattern.png");
        }
        finally
        {
            CaptureScreenshotMgr.ScreenReadBack = previous;
        }

        var image = Texture2D.FromPng("pattern", File.ReadAllBytes(Pictures + "pattern.png"));
        Assert.Equal((40, 30), (image.Width, image.Height));
        var pixels = image.GetPixels32();
        for (var y = 0; y < 30; y++)
        {
            for (var x = 0; x < 40; x++)
            {
                var i = ((y * 40) + x) * 4;
                Assert.Equal(PatternScreen.Pixel(x, y), (pixels[i], pixels[i + 1], pixels[i + 2], pixels[i + 3]));
            }
        }
    }

    [Fact]
    public void TheCaptureFollowsTheScreenSizeAtItsStart()
    {
        _world.Backend.SetScreenSize(64, 48);
        _world.Frames(1);
        Capture("small.png", Pictures + "small.png");
        var image = Texture2D.FromPng("small", File.ReadAllBytes(Pictures + "small.png"));
        Assert.Equal((64, 48), (image.Width, image.Height));
    }

    /// <summary>
    /// With an empty name the file name is not known beforehand, so the wait counts files instead.
    /// The log line and the scan request both carry the persistent path itself, without the
    /// Pictures folder.
    /// </summary>
    [Fact]
    public void AnEmptyNameGivesATimeStampedFileAndTheScanNamesTheRoot()
    {
        CaptureScreenshotMgr.Instance.CaptureScreenshot("");
        Assert.True(_world.FramesUntil(() => Directory.Exists(Pictures) && Directory.GetFiles(Pictures).Length == 1, 20));
        Assert.Matches(new Regex(@"^Screenshot_20\d{6,12}\.png$"), Path.GetFileName(Directory.GetFiles(Pictures)[0]));
        Assert.True(_world.HasLogged(LogType.Log, "图片保存地址" + Application.PersistentDataPath));
        Assert.Equal([Application.PersistentDataPath], Assert.Single(DesktopMediaScanner.Requests));
    }

    [Fact]
    public void EveryCaptureLeavesOneMoreObjectInTheScene()
    {
        var before = Scene.Active.RootCount;
        Capture("a.png", Pictures + "a.png");
        Capture("b.png", Pictures + "b.png");
        // The extra frames come before the count, so an object removed shortly after its file was
        // saved would make the total fall short of two.
        _world.Frames(2);
        Assert.Equal(before + 2, Scene.Active.RootCount);
    }

    [Fact]
    public void OnAnAndroidPathThePictureGoesToTheStorageRoot()
    {
        // The default world is closed before the Android-style one takes over. xUnit still calls
        // Dispose after the test, so UtilWorld must accept a second call.
        _world.Dispose();
        using var android = new UtilWorld(320, 200, "storage/emulated/0/Android/data/app/files");
        CaptureScreenshotMgr.Instance.CaptureScreenshot("p.png");
        // The root is cut just before "Android" and keeps its trailing slash; "/Pictures/" is then
        // appended, which gives the double slash.
        var expected = android.Root + "/storage/emulated/0//Pictures/p.png";
        Assert.True(android.FramesUntil(() => File.Exists(expected), 20));
        Assert.Equal([android.Root + "/storage/emulated/0/"], Assert.Single(DesktopMediaScanner.Requests));
    }

    [Theory]
    [InlineData("/storage/emulated/0/Android/data/app/files", "/storage/emulated/0/")]
    [InlineData("/home/p/.local/share/orvane/persistent", "/home/p/.local/share/orvane/persistent")]
    public void PicturesRootCutsBeforeAndroidOrKeepsADesktopFolder(string persistent, string root)
    {
        Assert.Equal(root, CaptureScreenshotMgr.PicturesRoot(persistent));
    }

    /// <summary>
    /// The exception comes straight from the call, not from a later frame, and the Pictures folder
    /// has not been created by then.
    /// </summary>
    [Theory]
    [InlineData("../escape.png")]
    [InlineData("sub/shot.png")]
    [InlineData("..")]
    public void NamesThatAreNotPlainFileNamesAreRefused(string name)
    {
        Assert.Throws<ArgumentException>(() => CaptureScreenshotMgr.Instance.CaptureScreenshot(name));
        Assert.False(Directory.Exists(Pictures));
    }

    [Fact]
    public void WithoutAnActivityTheScanFailsAfterThePictureIsSaved()
    {
        // Undoes the constructor's registration, so the class lookup made for the scan fails. The
        // picture must already be on disk at that point, which Capture confirms.
        JavaRegistry.Unregister(JavaRegistry.PlayerClassName);
        Capture("noscan.png", Pictures + "noscan.png");
        _world.Frames(1);
        Assert.Empty(DesktopMediaScanner.Requests);
        lock (_world.Logged)
        {
            // The "or" belongs to the type pattern, so the message test applies to both Exception
            // and Error entries.
            Assert.Contains(_world.Logged, l => l.Type is LogType.Exception or LogType.Error && l.Message.Contains("ClassNotFoundException", StringComparison.Ordinal));
        }
    }

    [Fact]
    public void TheTimeStampHasNoSeparatorsOrLeadingZeros()
    {
        var stamp = CaptureScreenshotMgr.Instance.GetCurTime();
        // Month, day, hour, minute and second are written unpadded after a four-digit year. Month
        // 3, day 9 at 4:05:06 adds 39456, so a stamp has 9 to 14 digits.
        Assert.Matches(new Regex(@"^20\d{2}[1-9]\d?[1-9]\d?\d{1,2}\d{1,2}\d{1,2}$"), stamp);
    }

    private sealed class PatternScreen(int width, int height) : IScreenReadBack
    {
        public int Width => width;

        public int Height => height;

        /// <summary>
        /// Each coordinate gives its own colour, so swapped axes or shifted rows show up. At the
        /// far corner (39, 29) the values are 234, 232 and 204, so no cast to byte wraps on a 40 by
        /// 30 screen.
        /// </summary>
        public static (byte, byte, byte, byte) Pixel(int x, int y) => ((byte)(x * 6), (byte)(y * 8), (byte)((x + y) * 3), 255);

        public void ReadPixels(Texture2D target, int x, int y, int w, int h, int destX, int destY)
        {
            var pixels = target.GetPixels32();
            for (var row = 0; row < h; row++)
            {
                for (var col = 0; col < w; col++)
                {
                    var (r, g, b, a) = Pixel(x + col, y + row);
                    // The source offset is applied in Pixel and the destination offset here, so a
                    // partial read lands in the right place in a larger texture.
                    var i = (((destY + row) * target.Width) + destX + col) * 4;
                    (pixels[i], pixels[i + 1], pixels[i + 2], pixels[i + 3]) = (r, g, b, a);
                }
            }

            target.SetPixels32(pixels);
        }
    }
}
