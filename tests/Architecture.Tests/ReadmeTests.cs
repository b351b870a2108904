/*
 * Requires a short README in the code folders under src and tools, and tests that requirement on a
 * small tree written to the temp folder. Both tests take the list from FolderReadmes.CodeFolders
 * and pass it to FolderReadmes.Problems, with paths relative to the root and written with forward
 * slashes.
 */
namespace Architecture.Tests;

public sealed class ReadmeTests
{
    // The packer's README is its user manual, long by design; its code folders still get short ones.
    private static readonly string[] Manuals = ["tools/Packer"];

    [Fact]
    public void EveryCodeFolderHasAShortReadme()
    {
        var folders = FolderReadmes.CodeFolders(RepoFiles.Root, "src")
            .Concat(FolderReadmes.CodeFolders(RepoFiles.Root, "tools"))
            .Except(Manuals)
            .ToList();

        // An empty folder list would have no problems and pass, so two known folders must be found
        // first. The second also shows that excluding tools/Packer leaves its subfolders in.
        Assert.Contains("src/Engine/Core", folders);
        Assert.Contains("tools/Packer/Source", folders);
        var problems = FolderReadmes.Problems(RepoFiles.Root, folders);
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }

    [Fact]
    public void TheCheckFindsCodeFoldersAndEveryWayAReadmeOutgrowsItsShape()
    {
        var root = Path.Combine(Path.GetTempPath(), $"readme-fixture-{Guid.NewGuid():N}");
        try
        {
            Write(root, "src/Good/A.cs", "");
            // Exactly at both limits: five non-empty lines, the last of 120 characters; blank
            // lines do not count.
            Write(root, "src/Good/README.md", "# Good\n\nline\n\nline\nline\n" + new string('x', 120) + "\n");
            // A project file alone makes a folder a code folder.
            Write(root, "src/Project/Project.csproj", "<Project />");
            Write(root, "src/Tall/A.cs", "");
            Write(root, "src/Tall/README.md", "1\n2\n3\n4\n5\n6\n");
            Write(root, "src/Wide/A.cs", "");
            Write(root, "src/Wide/README.md", "# Wide\n" + new string('x', 121) + "\n");
            Write(root, "src/Docs/notes.md", "no code here");
            // Sources under bin, obj or a dot folder must not turn up in the folder list.
            Write(root, "src/Good/bin/Release/Gen.cs", "");
            Write(root, "src/Good/obj/Gen.cs", "");
            Write(root, "src/.hidden/A.cs", "");

            var folders = FolderReadmes.CodeFolders(root, "src").ToList();
            var problems = FolderReadmes.Problems(root, folders);

            Assert.Equal(["src/Good", "src/Project", "src/Tall", "src/Wide"], folders);
            Assert.Equal(
                [
                    "src/Project holds code but no README.md.",
                    "src/Tall/README.md has 6 non-empty lines; at most 5.",
                    "src/Wide/README.md line 2 has 121 characters; at most 120.",
                ],
                problems);
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }

    private static void Write(string root, string relative, string text)
    {
        var path = Path.Combine(root, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }
}
