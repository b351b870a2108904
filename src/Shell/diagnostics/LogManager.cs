using System.Globalization;
using System.Text;
using Engine.Core;
using Engine.Platform;

/// <summary>
/// Mirrors the application log into "Log/debug_log[yyyy-MM-dd_HH-mm].txt" under the persistent
/// data folder, one file per start, each entry flushed at once so the file is complete up to
/// the last message if the process dies. Errors and exceptions are followed by their stack trace.
/// </summary>
public class LogManager : Behaviour
{
    internal const string Header = "===================================start game=============================\n";

    private static readonly UTF8Encoding Utf8NoBom = new(false);

    // The log reports from the network and HTTP threads as well as the main thread.
    private readonly object _writeGate = new();

    private FileStream? fileStream;

    /// <summary>Kept for scene files that set it; the mirror writes every message whatever its value.</summary>
    public int debugLevel = 1;

    /// <summary>The file being written, once enabled.</summary>
    internal string? FilePath { get; private set; }

    public override void OnEnable()
    {
        // Enabled again in the same run: keep writing the open file instead of opening a second one.
        if (fileStream is null)
        {
            var folder = Application.PersistentDataPath + "/Log/";
            Directory.CreateDirectory(folder);
            (fileStream, FilePath) = OpenNewFile(folder, DateTime.Now);
            WriteMessage(Header.TrimEnd('\n'));
        }

        Log.Hook = HandleLog;
    }

    public override void OnDisable() => Log.Hook = null;

    public override void OnDestroy()
    {
        lock (_writeGate)
        {
            if (fileStream is not null)
            {
                fileStream.Flush();
                fileStream.Dispose();
                fileStream = null;
            }
        }
    }

    public void HandleLog(string message, string stackTrace, LogType type)
    {
        WriteMessage(message);
        if (type is LogType.Error or LogType.Exception)
        {
            WriteMessage(stackTrace);
        }
    }

    public void WriteMessage(string stlog)
    {
        var bytes = Utf8NoBom.GetBytes(stlog + "\n");
        lock (_writeGate)
        {
            if (fileStream is null)
            {
                return;
            }

            fileStream.Write(bytes, 0, bytes.Length);
            fileStream.Flush();
        }
    }

    /// <summary>The file name of a start at <paramref name="time"/>; <paramref name="sequence"/> above 1 tells apart starts within one minute.</summary>
    internal static string FileName(DateTime time, int sequence)
    {
        var stamp = string.Format(CultureInfo.InvariantCulture, "{0:yyyy-MM-dd_HH-mm}", time);
        return sequence <= 1 ? "debug_log[" + stamp + "].txt" : "debug_log[" + stamp + "_" + sequence.ToString(CultureInfo.InvariantCulture) + "].txt";
    }

    // A second start within the same minute gets "_2", "_3"… inside the brackets rather than
    // overwriting the first file from its start and leaving the old tail behind it.
    internal static (FileStream Stream, string Path) OpenNewFile(string folder, DateTime time)
    {
        for (var sequence = 1; ; sequence++)
        {
            var path = Path.Combine(folder, FileName(time, sequence));
            if (File.Exists(path))
            {
                continue;
            }

            try
            {
                return (new FileStream(path, FileMode.CreateNew, FileAccess.ReadWrite, FileShare.Read), path);
            }
            catch (IOException) when (File.Exists(path))
            {
                // Another process took the name between the check and the open: try the next one.
            }
        }
    }
}
