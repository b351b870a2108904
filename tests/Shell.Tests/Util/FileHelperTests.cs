/*
 * Tests the folder and file helpers in Utils on real files in a temporary folder that is unique to
 * each test and deleted afterwards. Put builds the input tree, the helper under test runs, and
 * Tree lists what is left in a form that can be compared directly. Paths are joined by
 * concatenation, so the root and most folder arguments end in a slash.
 */
using System.Text;

namespace Shell.Tests.Util;

public sealed class FileHelperTests : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "files-" + Guid.NewGuid().ToString("N")) + "/";

    public FileHelperTests() => Directory.CreateDirectory(_root);

    public void Dispose() => Directory.Delete(_root, true);

    private string Put(string relative, string content = "x")
    {
        var path = _root + relative;
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, content);
        return path;
    }

    /// <summary>
    /// Enumeration order and separators differ between systems, so paths are made relative, given
    /// forward slashes and sorted ordinally. Only files are listed; an empty folder does not show.
    /// </summary>
    private static string[] Tree(string folder) =>
        Directory.GetFiles(folder, "*", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(folder, f).Replace('\\', '/'))
            .Order(StringComparer.Ordinal)
            .ToArray();

    [Fact]
    public void GuardedOperationsDoNothingWhenThereIsNothingToDo()
    {
        Utils.DeleteDirectory(_root + "missing/", true);
        Utils.DeleteDirectory(_root + "missing/", false);
        Utils.DeleteFile(_root + "missing.txt");

        Utils.CreateDirectory(_root + "a/b/");
        Utils.CreateDirectory(_root + "a/b/");
        Assert.True(Directory.Exists(_root + "a/b"));

        var file = Put("kept.txt", "content");
        // An existing file must keep its content; only a missing one is created, with zero length.
        Utils.CreateFile(file);
        Assert.Equal("content", File.ReadAllText(file));
        Utils.CreateFile(_root + "new.txt");
        Assert.Equal(0, new FileInfo(_root + "new.txt").Length);
        Utils.DeleteFile(file);
        Assert.False(File.Exists(file));
    }

    /// <summary>
    /// The flag stands for recursive deletion. Without it a folder must be empty, and a refusal
    /// leaves the content in place.
    /// </summary>
    [Fact]
    public void DeleteDirectoryWithoutFlagRefusesAFolderWithContent()
    {
        Put("full/a.txt");
        Assert.Throws<IOException>(() => Utils.DeleteDirectory(_root + "full", false));
        Assert.True(File.Exists(_root + "full/a.txt"));
        Utils.DeleteDirectory(_root + "full", true);
        Assert.False(Directory.Exists(_root + "full"));
        Directory.CreateDirectory(_root + "empty");
        Utils.DeleteDirectory(_root + "empty", false);
        Assert.False(Directory.Exists(_root + "empty"));
    }

    [Fact]
    public void CopyFilesIgnoresSubfoldersAndCopyDirectoryCopiesTheTreeOverwriting()
    {
        Put("src/a.txt", "new a");
        Put("src/sub/b.txt", "new b");
        Put("src/sub/deeper/c.txt", "c");

        Utils.CopyFiles(_root + "src/", _root + "flat/");
        Assert.Equal(["a.txt"], Tree(_root + "flat"));

        // The old text is longer than "new a", so a copy that overwrote without truncating would
        // leave a visible tail.
        Put("tree/a.txt", "old a, longer than the new one");
        Put("tree/sub/b.txt", "old b");
        Utils.CopyDirectory(_root + "src/", _root + "tree/");
        Assert.Equal(["a.txt", "sub/b.txt", "sub/deeper/c.txt"], Tree(_root + "tree"));
        Assert.Equal("new a", File.ReadAllText(_root + "tree/a.txt"));
        Assert.Equal("new b", File.ReadAllText(_root + "tree/sub/b.txt"));
    }

    /// <summary>
    /// The destination is created before the source is read, so a failed copy still leaves an empty
    /// folder behind.
    /// </summary>
    [Fact]
    public void CopiesOfAMissingSourceFailAfterCreatingTheDestination()
    {
        Assert.Throws<DirectoryNotFoundException>(() => Utils.CopyDirectory(_root + "nothing/", _root + "out/"));
        Assert.True(Directory.Exists(_root + "out"));
    }

    [Fact]
    public void PrefixSuffixCopyRenamesFilesAndSkipsEditorFolders()
    {
        Put("src/a/b.txt", "b");
        Put("src/top.lua", "t");
        Put("src/.idea/workspace.xml");
        Put("src/my.vscode.old/settings.json");
        Utils.CopyDirectoryAndReplaceWithPrefixSuffix(_root + "src/", _root + "dest/", "p_", ".bak");
        // Only file names get the prefix and suffix; folder "a" keeps its name. The folder
        // my.vscode.old is skipped too, so the editor name need not be the whole folder name.
        Assert.Equal(["a/p_b.txt.bak", "p_top.lua.bak"], Tree(_root + "dest"));
    }

    [Theory]
    [InlineData("../", "")]
    [InlineData("", "/../../x")]
    [InlineData("a\\", "")]
    public void PrefixSuffixCopyRefusesSeparatorsThatWouldLeaveTheDestination(string prefix, string suffix)
    {
        Put("src/a.txt");
        Assert.Throws<ArgumentException>(() => Utils.CopyDirectoryAndReplaceWithPrefixSuffix(_root + "src/", _root + "dest/", prefix, suffix));
        // The listing covers the whole root, so it also shows that no file was written outside the
        // destination. A backslash is refused on each platform, not just where it separates paths.
        Assert.Equal(["src/a.txt"], Tree(_root));
    }

    /// <summary>
    /// The text may stand anywhere, so y.meta.txt goes as well, and X.META matches the lower-case
    /// pattern.
    /// </summary>
    [Fact]
    public void DeleteFilesInDirectorMatchesTheLowerCasedPathAnywhere()
    {
        Put("d/x.meta");
        Put("d/y.meta.txt");
        Put("d/sub/X.META");
        Put("d/keep.txt");
        Put("d/sub/keep.lua");
        Utils.DeleteFilesInDirector(_root + "d/", ".meta");
        Assert.Equal(["keep.txt", "sub/keep.lua"], Tree(_root + "d"));
    }

    [Fact]
    public void DeleteFilesInDirectorDoesNotFollowALinkedFolderOutOfTheTree()
    {
        Put("outside/keep.meta");
        Put("tree/gone.meta");
        // The link makes outside/keep.meta reachable through the tree, so a walk that entered
        // linked folders would delete it.
        Directory.CreateSymbolicLink(_root + "tree/link", _root + "outside");
        Utils.DeleteFilesInDirector(_root + "tree/", ".meta");
        Assert.True(File.Exists(_root + "outside/keep.meta"));
        Assert.False(File.Exists(_root + "tree/gone.meta"));
    }

    [Fact]
    public void WriteCategoryListsRelativeNamesWithoutMetaFilesAndCutsTheSuffix()
    {
        Put("lua/a.lua.bytes");
        Put("lua/a.lua.bytes.meta");
        Put("lua/ui/b.lua.bytes");
        // This name consists of nothing but the suffix. Cutting it would leave an empty entry, so
        // it is expected uncut in the listing.
        Put("lua/.lua.bytes");
        Put("lua/ui/c.txt");
        var output = _root + "out/category.txt";
        Directory.CreateDirectory(_root + "out");
        // The stale text checks that the output is replaced whole. The file lies outside lua/, so
        // it cannot turn up in its own listing.
        File.WriteAllText(output, "stale content that is longer than the listing will be, surely");

        Utils.WriteCategory(_root + "lua/", output, ".lua.bytes");

        var bytes = File.ReadAllBytes(output);
        // The listing must be UTF-8 without a byte order mark, with \n line ends; a mark would
        // become part of the first name.
        Assert.False(bytes.AsSpan().StartsWith(Encoding.UTF8.Preamble));
        var text = Encoding.UTF8.GetString(bytes);
        Assert.DoesNotContain('\r', text);
        var lines = text.Split('\n');
        // Each entry ends in a newline, so splitting yields one empty string at the end, which is
        // dropped before comparing.
        Assert.Equal("", lines[^1]);
        var listed = lines[..^1];
        // Sorted first, because the order of files within one folder is left to the file system.
        Assert.Equal([".lua.bytes", "a", "ui/b", "ui/c.txt"], listed.Order(StringComparer.Ordinal));
        // Files of a folder come before the files of its subfolders.
        Assert.True(Array.IndexOf(listed, "a") < Array.IndexOf(listed, "ui/b"));
    }

    [Fact]
    public void WriteFoldersCategoryWithoutAWriterDoesNothing()
    {
        // The folder does not exist, so the call can only pass quietly if the null writer is
        // noticed before the folder is read.
        Utils.WriteFoldersCategory(null, _root + "does-not-exist/", ".x", 0);
    }
}
