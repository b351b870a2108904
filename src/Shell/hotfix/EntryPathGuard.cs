namespace Hotfix;

/// <summary>
/// Entry names from the CDN's manifests decide local file paths, so each is checked before it is
/// used: a name that is absolute, holds "..", a backslash, a drive letter or a control character, or
/// otherwise resolves outside its folder, is refused.
/// </summary>
public static class EntryPathGuard
{
    /// <summary>True when <paramref name="name"/> is a relative name that stays inside <paramref name="folder"/>.</summary>
    public static bool IsSafe(string folder, string? name)
    {
        ArgumentNullException.ThrowIfNull(folder);
        if (string.IsNullOrEmpty(name) || name.StartsWith('/') || name.Contains('\\') || name.Contains(':')
            || name.Contains("..", StringComparison.Ordinal) || name.Any(char.IsControl) || Path.IsPathRooted(name))
        {
            return false;
        }

        var root = Path.TrimEndingDirectorySeparator(Path.GetFullPath(folder)) + Path.DirectorySeparatorChar;
        var full = Path.GetFullPath(Path.Combine(root, name));
        return full.StartsWith(root, StringComparison.Ordinal) && full.Length > root.Length;
    }
}
