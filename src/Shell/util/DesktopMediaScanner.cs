using Engine.Platform.Android;

/// <summary>
/// The Java side of "android.media.MediaScannerConnection" on a desktop: it records each scan
/// request instead of indexing media (and hands it to the desktop activity when that is the context).
/// Registered only when nothing else registered the class.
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

            // The desktop Android activity keeps its own record, as the context the scan was asked in.
            if (args[0] is AndroidJavaObject { Instance: Plugins.Publishers.PublisherActivity activity })
            {
                activity.RecordMediaScan(paths);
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
