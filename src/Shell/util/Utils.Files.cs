using System.Text;

// Folder arguments that get names appended (dest, and every folder of the recursive operations) are
// expected to end with "/"; the operations append "/" to each subfolder name as they recurse.
// Listing order is whatever the platform returns. File-system errors reach the caller and stop the
// operation where it is: what was already copied or deleted stays so.
public static partial class Utils
{
    public static void CreateDirectory(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        if (!Directory.Exists(path))
        {
            Directory.CreateDirectory(path);
        }
    }

    public static void CreateFile(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        if (!File.Exists(path))
        {
            File.Create(path).Dispose();
        }
    }

    /// <summary>Deletes the folder if it exists: with <paramref name="flag"/> true including its content, with false only when it is empty.</summary>
    public static void DeleteDirectory(string path, bool flag)
    {
        ArgumentNullException.ThrowIfNull(path);
        if (Directory.Exists(path))
        {
            Directory.Delete(path, flag);
        }
    }

    public static void DeleteFile(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        if (File.Exists(path))
        {
            File.Delete(path);
        }
    }

    /// <summary>Copies the files directly in <paramref name="src"/> (not its subfolders) to <paramref name="dest"/>, overwriting.</summary>
    public static void CopyFiles(string src, string dest)
    {
        ArgumentNullException.ThrowIfNull(src);
        ArgumentNullException.ThrowIfNull(dest);
        CreateDirectory(dest);
        foreach (var file in Directory.GetFiles(src))
        {
            File.Copy(file, dest + Path.GetFileName(file), true);
        }
    }

    /// <summary>Copies the whole tree under <paramref name="src"/> to <paramref name="dest"/>, overwriting.</summary>
    public static void CopyDirectory(string src, string dest)
    {
        CopyFiles(src, dest);
        foreach (var folder in Directory.GetDirectories(src))
        {
            var name = Path.GetFileName(folder);
            CopyDirectory(src + name + "/", dest + name + "/");
        }
    }

    /// <summary>
    /// Copies every file f of the tree to dest + prefix + f + suffix, overwriting, and leaves out
    /// subfolders whose name contains ".vscode" or ".idea".
    /// </summary>
    /// <exception cref="ArgumentException">The prefix or suffix holds a path separator, which would move the copy out of its folder.</exception>
    public static void CopyDirectoryAndReplaceWithPrefixSuffix(string src, string dest, string prefix, string suffix)
    {
        ArgumentNullException.ThrowIfNull(src);
        ArgumentNullException.ThrowIfNull(dest);
        RequireFileNamePart(prefix, nameof(prefix));
        RequireFileNamePart(suffix, nameof(suffix));
        CopyWithPrefixSuffix(src, dest, prefix, suffix);
    }

    /// <summary>
    /// Deletes every file of the tree whose full path, lower-cased, contains <paramref name="suffix"/>
    /// anywhere. Linked subfolders are not entered: what they point at lies outside the tree.
    /// </summary>
    public static void DeleteFilesInDirector(string src, string suffix)
    {
        ArgumentNullException.ThrowIfNull(src);
        ArgumentNullException.ThrowIfNull(suffix);
        foreach (var file in Directory.GetFiles(src))
        {
            if (file.ToLowerInvariant().Contains(suffix, StringComparison.Ordinal))
            {
                File.Delete(file);
            }
        }

        foreach (var folder in Directory.GetDirectories(src))
        {
            if (new DirectoryInfo(folder).LinkTarget != null)
            {
                continue;
            }

            DeleteFilesInDirector(src + Path.GetFileName(folder) + "/", suffix);
        }
    }

    /// <summary>
    /// Writes the tree under <paramref name="path"/> to <paramref name="output"/> (UTF-8 without a
    /// byte-order mark, LF line ends): one line per file, relative to <paramref name="path"/>,
    /// without ".meta" files and cut at the last occurrence of <paramref name="suffix"/>.
    /// </summary>
    public static void WriteCategory(string path, string output, string suffix)
    {
        ArgumentNullException.ThrowIfNull(path);
        ArgumentNullException.ThrowIfNull(output);
        ArgumentNullException.ThrowIfNull(suffix);
        DeleteFile(output);
        using var writer = new StreamWriter(output, false, new UTF8Encoding(false)) { NewLine = "\n" };
        WriteFoldersCategory(writer, path, suffix, path.Length);
    }

    /// <summary>The recursive step of <see cref="WriteCategory"/>: files of <paramref name="path"/> first, then each subfolder.</summary>
    public static void WriteFoldersCategory(TextWriter? sw, string path, string suffix, int relativeBegin)
    {
        if (sw == null)
        {
            return;
        }

        ArgumentNullException.ThrowIfNull(path);
        ArgumentNullException.ThrowIfNull(suffix);
        foreach (var file in Directory.GetFiles(path))
        {
            var relative = file[relativeBegin..];
            if (relative.EndsWith(".meta", StringComparison.Ordinal))
            {
                continue;
            }

            var cut = suffix.Length == 0 ? -1 : relative.LastIndexOf(suffix, StringComparison.Ordinal);
            if (cut > 0)
            {
                relative = relative[..cut];
            }

            sw.WriteLine(relative);
        }

        foreach (var folder in Directory.GetDirectories(path))
        {
            WriteFoldersCategory(sw, path + Path.GetFileName(folder) + "/", suffix, relativeBegin);
        }
    }

    private static void CopyWithPrefixSuffix(string src, string dest, string prefix, string suffix)
    {
        CreateDirectory(dest);
        foreach (var file in Directory.GetFiles(src))
        {
            File.Copy(file, dest + prefix + Path.GetFileName(file) + suffix, true);
        }

        foreach (var folder in Directory.GetDirectories(src))
        {
            var name = Path.GetFileName(folder);
            if (name.Contains(".vscode", StringComparison.Ordinal) || name.Contains(".idea", StringComparison.Ordinal))
            {
                continue;
            }

            CopyWithPrefixSuffix(src + name + "/", dest + name + "/", prefix, suffix);
        }
    }

    private static void RequireFileNamePart(string value, string name)
    {
        ArgumentNullException.ThrowIfNull(value, name);
        if (value.IndexOfAny(['/', '\\']) >= 0)
        {
            throw new ArgumentException("A file name prefix or suffix cannot contain a path separator.", name);
        }
    }
}
