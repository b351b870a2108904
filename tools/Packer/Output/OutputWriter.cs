using System.Security.Cryptography;
using Engine.Assets;
using Hotfix;
using Packer.Source;

namespace Packer.Output;

/// <summary>
/// Puts files into the output folder only when their bytes changed, so a re-run touches nothing
/// that is already right; signs the index files; removes stale bundles from the folders it owns.
/// </summary>
internal sealed class OutputWriter(string outRoot, ECDsa key, string publicKeyPem)
{
    private readonly HashSet<string> _produced = new(StringComparer.Ordinal);

    public List<string> Written { get; } = [];

    public List<string> Unchanged { get; } = [];

    public List<string> Removed { get; } = [];

    public void Put(string relative, byte[] bytes)
    {
        Claim(relative);
        var full = Full(relative);
        if (File.Exists(full) && SameBytes(full, bytes))
        {
            Unchanged.Add(relative);
            return;
        }

        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        var temporary = full + ".tmp";
        File.WriteAllBytes(temporary, bytes);
        File.Move(temporary, full, overwrite: true);
        Written.Add(relative);
    }

    /// <summary>Marks a file already in place with the right bytes as this run's.</summary>
    public void Keep(string relative)
    {
        Claim(relative);
        Unchanged.Add(relative);
    }

    /// <summary>Renames a finished file over <paramref name="relative"/>.</summary>
    public void Commit(string relative, string staged)
    {
        Claim(relative);
        var full = Full(relative);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.Move(staged, full, overwrite: true);
        Written.Add(relative);
    }

    /// <summary>Checks an output path before anything is written under it.</summary>
    public static void CheckPath(string relative)
    {
        if (EntryNames.Fault(relative) is { } fault)
        {
            throw new PackException(relative, "output path " + fault);
        }
    }

    /// <summary>Writes the file and its detached signature; a signature that still verifies is kept.</summary>
    public void PutSigned(string relative, byte[] bytes)
    {
        Put(relative, bytes);
        var signature = relative + ManifestSignature.Suffix;
        var signatureFull = Full(signature);
        if (File.Exists(signatureFull) && ManifestSignature.Verify(bytes, File.ReadAllBytes(signatureFull), publicKeyPem))
        {
            _produced.Add(signature);
            Unchanged.Add(signature);
            return;
        }

        Put(signature, ManifestSignature.Sign(bytes, key));
    }

    /// <summary>Deletes files below <paramref name="ownedFolder"/> that this run did not produce.</summary>
    public void RemoveStale(string ownedFolder)
    {
        var root = Full(ownedFolder);
        if (!Directory.Exists(root))
        {
            return;
        }

        foreach (var file in Directory.GetFiles(root, "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
        {
            var relative = Path.GetRelativePath(Full(string.Empty), file).Replace(Path.DirectorySeparatorChar, '/');
            if (!_produced.Contains(relative))
            {
                File.Delete(file);
                Removed.Add(relative);
            }
        }

        foreach (var folder in Directory.GetDirectories(root, "*", SearchOption.AllDirectories).OrderByDescending(f => f.Length))
        {
            if (!Directory.EnumerateFileSystemEntries(folder).Any())
            {
                Directory.Delete(folder);
            }
        }
    }

    private void Claim(string relative)
    {
        CheckPath(relative);
        if (!_produced.Add(relative))
        {
            throw new PackException(relative, "duplicate name: two inputs give this output file");
        }
    }

    private string Full(string relative) => Path.Combine(outRoot, relative.Replace('/', Path.DirectorySeparatorChar));

    private static bool SameBytes(string path, byte[] bytes)
    {
        var info = new FileInfo(path);
        return info.Length == bytes.LongLength && File.ReadAllBytes(path).AsSpan().SequenceEqual(bytes);
    }
}
