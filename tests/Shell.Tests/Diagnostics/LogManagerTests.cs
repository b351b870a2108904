/*
 * Checks the component that mirrors log messages into a text file under the data folder. Start
 * adds a LogManager, which opens a new file, writes the header and takes over Log.Hook; messages
 * sent through Log then land in that file. Tests read the file back while the manager may still
 * hold it open, and compare the exact text. Disabling, destroying and restarting are covered as
 * well, since each affects who owns the hook or the file. The static FileName and OpenNewFile are
 * also called directly with fixed times, which keeps naming tests independent of the clock.
 */
using System.Text;
using System.Text.RegularExpressions;
using Engine.Core;
using Engine.Platform;
using Shell.Tests.Diagnostics.Infrastructure;

namespace Shell.Tests.Diagnostics;

public sealed partial class LogManagerTests : HeadlessWorld
{
    /// <summary>
    /// Plain ASCII, so its length in characters is also its length in bytes, which the file size
    /// check after destroying relies on.
    /// </summary>
    private const string Header = "===================================start game=============================\n";

    private string LogFolder => Path.Combine(Application.PersistentDataPath, "Log");

    [Fact]
    public void FirstStartCreatesTheLogFolderAndADatedFileThatBeginsWithTheHeader()
    {
        // The minute can change while the manager starts, so the name may match the time taken
        // before or the one taken after.
        var before = DateTime.Now;
        var manager = Start();
        var after = DateTime.Now;

        var file = Assert.Single(Directory.GetFiles(LogFolder));
        Assert.Equal(manager.FilePath, file);
        var name = Path.GetFileName(file);
        Assert.Matches(FileNamePattern(), name);
        Assert.Contains(name, new[] { LogManager.FileName(before, 1), LogManager.FileName(after, 1) });
        Assert.Equal(Header, Read(file));
    }

    [Theory]
    [InlineData(2024, 5, 1, 13, 7, 1, "debug_log[2024-05-01_13-07].txt")]
    [InlineData(2026, 12, 23, 0, 0, 1, "debug_log[2026-12-23_00-00].txt")]
    [InlineData(2024, 5, 1, 13, 7, 2, "debug_log[2024-05-01_13-07_2].txt")]
    public void FileNameCarriesTheLocalMinuteOfTheStart(int year, int month, int day, int hour, int minute, int sequence, string expected)
    {
        // The 42 seconds must not show in the name. Sequence 1 adds no suffix, 2 adds "_2".
        Assert.Equal(expected, LogManager.FileName(new DateTime(year, month, day, hour, minute, 42), sequence));
    }

    [Fact]
    public void ErrorsAndExceptionsAreFollowedByTheirStackTraceOtherKindsAreNot()
    {
        var manager = Start();

        Log.Write(LogType.Error, "E", "S-error");
        Log.Write(LogType.Warning, "W", "S-warning");
        Log.Write(LogType.Assert, "A", "S-assert");
        Log.Write(LogType.Log, "L", "S-log");
        Log.Write(LogType.Exception, "X", "S-exception");

        Assert.Equal(Header + "E\nS-error\nW\nA\nL\nX\nS-exception\n", Read(manager.FilePath!));
    }

    [Fact]
    public void TextIsWrittenAsUtf8WithoutByteOrderMarkAndLineBreaksAsTheyAre()
    {
        var manager = Start();

        Log.Info("登录成功\r\n第二行");

        // Raw bytes are needed because a StreamReader would silently swallow a byte order mark,
        // whose first byte in UTF-8 is 0xEF. The decoder below is strict and throws on invalid
        // bytes.
        var bytes = File.ReadAllBytes(manager.FilePath!);
        Assert.NotEqual(0xEF, bytes[0]);
        Assert.EndsWith("登录成功\r\n第二行\n", new UTF8Encoding(false, true).GetString(bytes), StringComparison.Ordinal);
    }

    [Fact]
    public void EveryEntryIsOnDiskBeforeTheNextMessage()
    {
        var manager = Start();

        Log.Info("first");

        // The manager is still enabled here, so the entry must have been flushed and not wait for
        // the file to be closed.
        Assert.EndsWith("first\n", Read(manager.FilePath!), StringComparison.Ordinal);
    }

    [Fact]
    public void DisablingClearsTheLogHookAndStopsTheMirror()
    {
        var manager = Start();

        manager.Enabled = false;
        Log.Info("not mirrored");

        Assert.Null(Log.Hook);
        Assert.Equal(Header, Read(manager.FilePath!));
    }

    [Fact]
    public void EnablingAgainKeepsWritingTheSameFile()
    {
        var manager = Start();

        manager.Enabled = false;
        manager.Enabled = true;
        Log.Info("again");

        Assert.Single(Directory.GetFiles(LogFolder));
        Assert.Equal(Header + "again\n", Read(manager.FilePath!));
    }

    [Fact]
    public void DestroyingClosesTheFile()
    {
        var manager = Start();
        var path = manager.FilePath!;

        EngineObject.DestroyImmediate(manager.GameObject);

        // Asks for sole access, which conflicts with a handle the manager still holds. The length
        // shows that destroying adds nothing after the header.
        using var exclusive = new FileStream(path, FileMode.Open, FileAccess.ReadWrite, FileShare.None);
        Assert.Equal(Header.Length, exclusive.Length);
    }

    [Fact]
    public void TwoStartsWriteTwoFilesNeitherAppendedToTheOther()
    {
        Start();
        Log.Info("first run, a long line that a shorter second run must not leave behind");
        Restart();
        Start();
        Log.Info("second");

        // Directory listings have no guaranteed order, so the contents are sorted by length, which
        // puts the shorter second run first.
        var files = Directory.GetFiles(LogFolder).Select(Read).OrderBy(c => c.Length).ToArray();
        Assert.Equal([Header + "second\n", Header + "first run, a long line that a shorter second run must not leave behind\n"], files);
    }

    [Fact]
    public void SecondStartWithinTheSameMinuteTakesTheNextFreeName()
    {
        Directory.CreateDirectory(LogFolder);
        var minute = new DateTime(2024, 5, 1, 13, 7, 0);
        var (first, firstPath) = LogManager.OpenNewFile(LogFolder, minute);
        first.Dispose();
        // Thirty seconds later is still 13:07. The first writer is closed but its file remains, so
        // the plain name is taken and sequence 2 is used.
        var (second, secondPath) = LogManager.OpenNewFile(LogFolder, minute.AddSeconds(30));
        second.Dispose();

        Assert.Equal("debug_log[2024-05-01_13-07].txt", Path.GetFileName(firstPath));
        Assert.Equal("debug_log[2024-05-01_13-07_2].txt", Path.GetFileName(secondPath));
    }

    [Fact]
    public void UnwritableDataFolderStopsEnablingAndRegistersNoHook()
    {
        // A file with the folder's name makes it impossible to create the folder. The failure must
        // surface as a logged exception, with the hook left as it was.
        File.WriteAllText(Path.Combine(Application.PersistentDataPath, "Log"), "a file where the folder should be");
        var hook = Log.Hook;

        var go = new GameObject("Diagnostics");
        go.AddComponent<LogManager>();

        Assert.Same(hook, Log.Hook);
        Assert.Contains(Logged, l => l.Type == LogType.Exception);
    }

    private static LogManager Start() => new GameObject("Diagnostics").AddComponent<LogManager>();

    /// <summary>
    /// Sharing has to allow writing, because the manager may still have the file open for writing
    /// and a stricter share mode can be refused.
    /// </summary>
    private static string Read(string path)
    {
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        using var reader = new StreamReader(stream, new UTF8Encoding(false));
        return reader.ReadToEnd();
    }

    /// <summary>
    /// Has no place for a sequence suffix, so it matches only the first file of a minute.
    /// </summary>
    [GeneratedRegex(@"^debug_log\[\d{4}-\d{2}-\d{2}_\d{2}-\d{2}\]\.txt$")]
    private static partial Regex FileNamePattern();
}
