/*
 * Gives a test a private folder under the system temp path that holds the game copy, the signing
 * key and whatever the test packs. The constructor must finish the copy and the key before Pack
 * can run, since Pack hands both paths to PackBuilder. Dispose removes the whole tree. The static
 * helpers find the repository and turn a folder into a comparable map.
 */
using System.Security.Cryptography;
using Packer;

namespace Tools.Tests.Packer.Infrastructure;

/// <summary>
/// A temp folder with a copy of the sample game and a signing key of its own, so tests never write
/// into the repository's game folder. Deleted on dispose.
/// </summary>
public sealed class PackWorkspace : IDisposable
{
    public PackWorkspace()
    {
        Root = Path.Combine(Path.GetTempPath(), "orvane-pack-" + Guid.NewGuid().ToString("N"));
        GameDir = Path.Combine(Root, "game");
        CopyFolder(Path.Combine(RepositoryRoot(), "game"), GameDir);
        KeyFile = Path.Combine(Root, "signing-key.pem");
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        File.WriteAllText(KeyFile, key.ExportPkcs8PrivateKeyPem());
    }

    public string Root { get; }

    public string GameDir { get; }

    public string KeyFile { get; }

    public string Out(string name) => Path.Combine(Root, name);

    /// <summary>
    /// Passes the workspace key explicitly, so repeated packs in one workspace sign with the same
    /// key and no default key is generated in the game copy.
    /// </summary>
    public PackResult Pack(string outName, bool thin = false)
        => PackBuilder.Build(new PackOptions(GameDir, Out(outName)) { Thin = thin, KeyFile = KeyFile });

    public string GameFile(string relative) => Path.Combine(GameDir, relative);

    public void WriteGameFile(string relative, string content)
    {
        var path = GameFile(relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, content);
    }

    public void Dispose()
    {
        // A locked or protected file must not turn a passing test into a failure, so the folder is
        // then left behind.
        try { Directory.Delete(Root, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    public static string RepositoryRoot()
    {
        var folder = new DirectoryInfo(AppContext.BaseDirectory);
        // Climbs from the test binaries until a folder holds the solution file. Parent is null at
        // the top of the drive, which ends the loop and leads to the exception below.
        while (folder != null && !File.Exists(Path.Combine(folder.FullName, "Orvane.slnx")))
        {
            folder = folder.Parent;
        }

        return folder?.FullName ?? throw new InvalidOperationException("The repository root was not found above the test folder.");
    }

    /// <summary>Relative path ("/"-separated) → bytes of every file below <paramref name="folder"/>.</summary>
    public static SortedDictionary<string, byte[]> Snapshot(string folder)
    {
        var result = new SortedDictionary<string, byte[]>(StringComparer.Ordinal);
        foreach (var file in Directory.GetFiles(folder, "*", SearchOption.AllDirectories))
        {
            // Normalised separators and ordinal order let two snapshots be compared key by key,
            // and against literals with "/", on any platform.
            result.Add(Path.GetRelativePath(folder, file).Replace(Path.DirectorySeparatorChar, '/'), File.ReadAllBytes(file));
        }

        return result;
    }

    private static void CopyFolder(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var file in Directory.GetFiles(from))
        {
            File.Copy(file, Path.Combine(to, Path.GetFileName(file)));
        }

        foreach (var folder in Directory.GetDirectories(from))
        {
            // The repository's own key (if a developer packed there) is not part of the sample.
            if (Path.GetFileName(folder) != ".keys")
            {
                CopyFolder(folder, Path.Combine(to, Path.GetFileName(folder)));
            }
        }
    }
}
