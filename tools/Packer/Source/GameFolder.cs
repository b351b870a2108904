namespace Packer.Source;

/// <summary>
/// Walks one sub-folder of the game folder in a fixed order. Hidden entries (names starting with
/// ".") are not part of the game; links that lead outside the game folder are refused.
/// </summary>
internal sealed class GameFolder
{
    private readonly string _root;
    private readonly string _rootFull;

    public GameFolder(string root)
    {
        _root = root;
        _rootFull = Path.TrimEndingDirectorySeparator(Path.GetFullPath(root));
    }

    /// <summary>The path to show the user for a "/"-separated path below the game folder.</summary>
    public string Display(string relative) => Path.Combine(_root, relative.Replace('/', Path.DirectorySeparatorChar));

    public bool Exists(string sub) => Directory.Exists(Path.Combine(_rootFull, sub));

    /// <summary>Every file below <paramref name="sub"/>, as "/"-separated paths relative to the game folder, ordinal order.</summary>
    public List<string> Files(string sub)
    {
        var result = new List<string>();
        if (Exists(sub))
        {
            Walk(sub, result);
        }

        result.Sort(StringComparer.Ordinal);
        return result;
    }

    /// <summary>The direct sub-folders of <paramref name="sub"/>, as relative paths, ordinal order.</summary>
    public List<string> Folders(string sub)
    {
        var result = new List<string>();
        foreach (var entry in Entries(sub))
        {
            if (entry.IsFolder)
            {
                result.Add(entry.Relative);
            }
        }

        result.Sort(StringComparer.Ordinal);
        return result;
    }

    public string FullPath(string relative) => Path.Combine(_rootFull, relative.Replace('/', Path.DirectorySeparatorChar));

    private void Walk(string sub, List<string> result)
    {
        foreach (var entry in Entries(sub))
        {
            if (entry.IsFolder)
            {
                Walk(entry.Relative, result);
            }
            else
            {
                result.Add(entry.Relative);
            }
        }
    }

    private IEnumerable<(string Relative, bool IsFolder)> Entries(string sub)
    {
        var full = Path.Combine(_rootFull, sub);
        FileSystemInfo[] infos;
        try
        {
            infos = new DirectoryInfo(full).GetFileSystemInfos();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new PackException(Display(sub), $"cannot be read ({e.Message})", e);
        }

        foreach (var info in infos)
        {
            if (info.Name.StartsWith('.'))
            {
                continue;
            }

            var relative = sub + "/" + info.Name;
            if (info.LinkTarget != null)
            {
                CheckLink(info, relative);
            }

            yield return (relative, info is DirectoryInfo);
        }
    }

    private void CheckLink(FileSystemInfo info, string relative)
    {
        FileSystemInfo? target;
        try
        {
            target = info.ResolveLinkTarget(returnFinalTarget: true);
        }
        catch (IOException e)
        {
            throw new PackException(Display(relative), $"is a link that cannot be followed ({e.Message})", e);
        }

        if (target == null || !target.Exists)
        {
            throw new PackException(Display(relative), "is a link to nothing");
        }

        var targetFull = Path.GetFullPath(target.FullName);
        if (!targetFull.StartsWith(_rootFull + Path.DirectorySeparatorChar, StringComparison.Ordinal))
        {
            throw new PackException(Display(relative), "is a link that leads outside the game folder");
        }
    }
}
