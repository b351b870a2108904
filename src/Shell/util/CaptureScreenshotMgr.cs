using System.Collections;
using System.Globalization;
using Engine.Core;
using Engine.Platform;
using Engine.Platform.Android;
using Engine.Rendering;
using Engine.Tasks;

/// <summary>
/// Takes a picture of the whole screen at the end of a frame, saves it as a PNG in the shared
/// "Pictures" folder and asks the media scanner to index it.
/// </summary>
public class CaptureScreenshotMgr
{
    private static CaptureScreenshotMgr? _instance;

    public static CaptureScreenshotMgr Instance => _instance ??= new CaptureScreenshotMgr();

    /// <summary>Where the screen's pixels come from.</summary>
    public static IScreenReadBack ScreenReadBack { get; set; } = new EngineScreenReadBack();

    /// <summary>
    /// Starts a capture on a new scene object of its own (left in the scene afterwards). An empty
    /// name becomes "Screenshot_" + <see cref="GetCurTime"/> + ".png".
    /// </summary>
    /// <exception cref="ArgumentException">The name is not a plain file name.</exception>
    public void CaptureScreenshot(string name)
    {
        if (string.IsNullOrEmpty(name))
        {
            name = "Screenshot_" + GetCurTime() + ".png";
        }

        CheckFileName(name);
        var runner = new GameObject().AddComponent<MonoStub>();
        runner.StartTask(CutImage(name));
    }

    /// <summary>The capture over three frames: size the image, read the screen after rendering, save and scan a frame later.</summary>
    public IEnumerator CutImage(string name)
    {
        CheckFileName(name);
        var width = ScreenReadBack.Width;
        var height = ScreenReadBack.Height;
        var image = new Texture2D(width, height, TextureFormat.RGB24, name);
        yield return WaitForEndOfFrame.Instance;

        ScreenReadBack.ReadPixels(image, 0, 0, width, height, 0, 0);
        image.Apply();
        yield return null;

        var png = ImageConversion.EncodeToPNG(image);

        // The frame-sized pixel buffer is not needed past the encoding.
        image.Destroy();
        var root = PicturesRoot(Application.PersistentDataPath);
        var folder = root + "/Pictures/";
        Directory.CreateDirectory(folder);
        File.WriteAllBytes(folder + name, png);
        Log.Info("图片保存地址" + root);
        ScanFile([root]);
    }

    /// <summary>Asks the media scanner (through the Java bridge) to scan <paramref name="path"/>; bridge failures reach the caller.</summary>
    public void ScanFile(string[] path)
    {
        DesktopMediaScanner.EnsureRegistered();
        AndroidJavaObject? activity = null;
        AndroidJavaObject? scanner = null;
        try
        {
            using (var player = new AndroidJavaClass(JavaRegistry.PlayerClassName))
            {
                activity = player.GetStatic<AndroidJavaObject>(JavaRegistry.CurrentActivityField);
            }

            scanner = new AndroidJavaObject(DesktopMediaScanner.ClassName, activity, null);
            scanner.CallStatic("scanFile", activity, path, null, null);
        }
        finally
        {
            scanner?.Dispose();
            activity?.Dispose();
        }
    }

    /// <summary>Year, month, day, hour (24 h), minute and second of one reading of the local clock, run together without leading zeros.</summary>
    public string GetCurTime()
    {
        // One reading: separate readings could mix two seconds (or two days) into one stamp.
        var now = DateTime.Now;
        return string.Concat(
            now.Year.ToString(CultureInfo.InvariantCulture),
            now.Month.ToString(CultureInfo.InvariantCulture),
            now.Day.ToString(CultureInfo.InvariantCulture),
            now.Hour.ToString(CultureInfo.InvariantCulture),
            now.Minute.ToString(CultureInfo.InvariantCulture),
            now.Second.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>
    /// On Android the persistent path is cut just before "Android", leaving the external storage
    /// root. A path without "Android" (a desktop) keeps the whole persistent data folder, so the
    /// picture goes to its "Pictures" folder instead of failing.
    /// </summary>
    internal static string PicturesRoot(string persistentDataPath)
    {
        var cut = persistentDataPath.IndexOf("Android", StringComparison.Ordinal);
        return cut >= 0 ? persistentDataPath[..cut] : persistentDataPath;
    }

    private static void CheckFileName(string name)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (name.IndexOfAny(['/', '\\']) >= 0 || name is "." or ".." || name.IndexOf('\0') >= 0)
        {
            throw new ArgumentException($"'{name}' is not a plain file name.", nameof(name));
        }
    }
}
