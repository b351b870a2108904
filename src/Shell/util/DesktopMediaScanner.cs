using Engine.Platform.Android;

/// <summary>
/// The Java side of "android.media.MediaScannerConnection" on a desktop: it records each scan
/// request instead of indexing media. Registered only when nothing else registered the class.
/// </summary>
public static class DesktopMediaScanner
{
    public const string ClassName = "android.media.MediaScannerConnection";

    private static readonly List<string[]> Recorded = new();

    /// <summary>The path lists of the scan requests so far, oldest first.</summary>
    public static IReadOnlyList<string[]> Requests
    {
        get
        {
            lock (Recorded)
            {
                return Recorded.Select(p => (string[])p.Clone()).ToArray();
            }
        }
    }

    public static void EnsureRegistered()
    {
        if (JavaRegistry.IsRegistered(ClassName))
        {
            return;
        }

        JavaRegistry.RegisterConstructor(ClassName, [typeof(AndroidJavaObject), typeof(AndroidJavaObject)], _ => new object());
        JavaRegistry.RegisterStaticMethod(ClassName, "scanFile", [typeof(AndroidJavaObject), typeof(string[]), typeof(string[]), typeof(AndroidJavaObject)], (_, args) =>
        {
            var paths = (string[]?)args[1] ?? [];
            lock (Recorded)
            {
                Recorded.Add((string[])paths.Clone());
            }

            return null;
        });
    }

    public static void ClearRequests()
    {
        lock (Recorded)
        {
            Recorded.Clear();
        }
    }
}
