/*
 * Tests the file copy that Utils.SetCopyState sets up and the Utils.CopyFile iterator carries out.
 * Source, destination and manifest flag live in static fields that the iterator reads as it
 * advances, so the class runs serially and clears them after each test. The iterator yields a web
 * request for a file it reads; the caller must let that request finish before advancing again,
 * which Step does in place of a frame loop.
 */
using System.Collections;
using Engine.Platform;
using Engine.Web;

namespace Shell.Tests.Util;

[Collection(UtilSerialCollection.Name)]
public sealed class CopyTaskTests : IDisposable
{
    /// <summary>
    /// Ends in a slash because the tests append file names by plain concatenation.
    /// </summary>
    private readonly string _root = Path.Combine(Path.GetTempPath(), "copy-" + Guid.NewGuid().ToString("N")) + "/";

    public CopyTaskTests() => Directory.CreateDirectory(_root);

    public void Dispose()
    {
        Utils.SetCopyState(string.Empty, string.Empty, false);
        Directory.Delete(_root, true);
    }

    // Steps the task the way the frame loop does, waiting on each request it yields.
    private static void Step(IEnumerator task, int steps = int.MaxValue)
    {
        // The limit is tested before MoveNext, so a step beyond it is never taken.
        while (steps-- > 0 && task.MoveNext())
        {
            if (task.Current is WebRequest request)
            {
                Assert.True(request.WaitBlocking(TimeSpan.FromSeconds(10)));
            }
        }
    }

    private string Put(string name, byte[] content)
    {
        File.WriteAllBytes(_root + name, content);
        return _root + name;
    }

    [Fact]
    public void CopiesOnlyTheMainFileWithoutTheManifestFlag()
    {
        var src = Put("a.xml", [1, 2, 3]);
        // A decoy: it exists beside the source, so only the false flag can keep it from being
        // copied.
        Put("a.xml.manifest", [9]);
        Utils.SetCopyState(src, _root + "out.xml", false);
        Step(Utils.CopyFile());
        Assert.Equal([1, 2, 3], File.ReadAllBytes(_root + "out.xml"));
        Assert.False(File.Exists(_root + "out.xml.manifest"));
    }

    [Fact]
    public void CompanionFileReplacesALongerOldOneWhole()
    {
        var src = Put("b.bin", "新内容"u8.ToArray());
        Put("b.bin.manifest", [7, 7]);
        // The new content is 9 bytes. Writing over the old 100 without truncating would leave 91
        // stale bytes behind it. The source is given as a file URI, and its companion is still
        // found by adding ".manifest".
        File.WriteAllBytes(_root + "dst.bin", new byte[100]);
        File.WriteAllBytes(_root + "dst.bin.manifest", new byte[100]);
        Utils.SetCopyState(new Uri(src).AbsoluteUri, _root + "dst.bin", true);
        Step(Utils.CopyFile());
        Assert.Equal("新内容"u8.ToArray(), File.ReadAllBytes(_root + "dst.bin"));
        Assert.Equal([7, 7], File.ReadAllBytes(_root + "dst.bin.manifest"));
    }

    [Theory]
    [InlineData("", "x")]
    [InlineData("x", "")]
    public void AnEmptySourceOrDestinationEndsAtOnce(string src, string dst)
    {
        Utils.SetCopyState(src, dst, true);
        var task = Utils.CopyFile();
        // The iterator runs nothing until the first MoveNext, and this one must finish without
        // yielding a request.
        Assert.False(task.MoveNext());
    }

    [Fact]
    public void FieldsAreReadAtEachStepSoALateSetCopyStateRedirectsTheWrite()
    {
        var src = Put("c.txt", [5]);
        Put("c.txt.manifest", [6]);
        Utils.SetCopyState(src, _root + "first.txt", false);
        var task = Utils.CopyFile();
        Assert.True(task.MoveNext()); // waiting for the loader
        Utils.SetCopyState(src, _root + "second.txt", true);
        // Waited on by hand, because Step begins with MoveNext and would resume the iterator
        // before the request is done.
        Assert.True(((WebRequest)task.Current).WaitBlocking(TimeSpan.FromSeconds(10)));
        Step(task);
        Assert.False(File.Exists(_root + "first.txt"));
        // The destination and the flag are looked up after the read, so the bytes requested under
        // the first state go to the second path, and the companion follows.
        Assert.Equal([5], File.ReadAllBytes(_root + "second.txt"));
        Assert.Equal([6], File.ReadAllBytes(_root + "second.txt.manifest"));
    }

    [Fact]
    public void AFailedReadLeavesTheDestinationAsItWasAndLogsTheFailure()
    {
        var errors = new List<string>();
        void Capture(string text, string stack, LogType type)
        {
            // The log event is shared by the whole process, so only errors that name the missing
            // file are counted.
            if (type == LogType.Error && text.Contains("missing.xml", StringComparison.Ordinal))
            {
                lock (errors)
                {
                    errors.Add(text);
                }
            }
        }

        File.WriteAllBytes(_root + "kept.xml", [1, 2]);
        Utils.SetCopyState(_root + "missing.xml", _root + "kept.xml", false);
        Log.MessageReceived += Capture;
        try
        {
            Step(Utils.CopyFile());
        }
        finally
        {
            // The event is static, so a handler left attached would keep receiving messages from
            // later tests.
            Log.MessageReceived -= Capture;
        }

        Assert.Equal([1, 2], File.ReadAllBytes(_root + "kept.xml"));
        Assert.Single(errors);
    }

    [Fact]
    public void APackageAddressReadsFromThePackageFolder()
    {
        using var world = new UtilWorld();
        var package = Engine.Platform.Application.StreamingAssetsPath;
        Directory.CreateDirectory(Path.Combine(package, "config"));
        File.WriteAllText(Path.Combine(package, "config", "LuaConfig.xml"), "<xml/>");
        // The part after "!/assets/" is looked up under StreamingAssetsPath, so
        // config/LuaConfig.xml resolves to the file written above.
        Utils.SetCopyState("jar:file://" + Engine.Platform.Application.DataPath + "!/assets/config/LuaConfig.xml", _root + "LuaConfig.xml", false);
        Step(Utils.CopyFile());
        Assert.Equal("<xml/>", File.ReadAllText(_root + "LuaConfig.xml"));
    }
}
