namespace Engine.Assets;

/// <summary>
/// The one rule for names that travel in manifests and resource tables and become local paths
/// on a device. The packer refuses to publish what a device would refuse to store, so both call
/// this. A name is relative and "/"-separated, with no empty or "." piece, no "..", no backslash,
/// no colon and no control character.
/// </summary>
/// <remarks>
/// ".." is refused anywhere in the name, not only as a whole piece: Windows drops trailing dots
/// from a piece ("a.." names "a", "..." is not a plain name), so a run of dots cannot be trusted to
/// mean the same file on every device. A colon is refused anywhere for drive letters ("C:x") and
/// NTFS streams ("x:y" writes into a hidden stream of "x").
/// </remarks>
public static class EntryNames
{
    /// <summary>Why <paramref name="name"/> is refused, or null when it is acceptable.</summary>
    public static string? Fault(string? name)
    {
        if (string.IsNullOrEmpty(name))
        {
            return "is empty";
        }

        if (name.Any(char.IsControl))
        {
            return "contains a control character";
        }

        if (name.Contains('\\'))
        {
            return "contains a backslash";
        }

        if (name[0] == '/' || (name.Length >= 2 && char.IsAsciiLetter(name[0]) && name[1] == ':'))
        {
            return "is absolute";
        }

        if (name.Contains(':'))
        {
            return "contains a colon";
        }

        if (name.Contains("..", StringComparison.Ordinal))
        {
            return "contains \"..\"";
        }

        foreach (var piece in name.Split('/'))
        {
            if (piece.Length == 0 || piece == ".")
            {
                return "has an empty or \".\" path piece";
            }
        }

        return null;
    }

    public static bool IsSafe(string? name) => Fault(name) == null;

    /// <summary>
    /// True when <paramref name="name"/> passes the rule and, joined to <paramref name="folder"/>,
    /// still names a file below it (a second look at the resolved path, so a gap in the rule cannot
    /// become a write outside the folder).
    /// </summary>
    public static bool StaysInside(string folder, string? name)
    {
        ArgumentNullException.ThrowIfNull(folder);
        if (!IsSafe(name))
        {
            return false;
        }

        var root = Path.TrimEndingDirectorySeparator(Path.GetFullPath(folder)) + Path.DirectorySeparatorChar;
        var full = Path.GetFullPath(Path.Combine(root, name!));
        return full.StartsWith(root, StringComparison.Ordinal) && full.Length > root.Length;
    }
}
