namespace Packer.Source;

/// <summary>
/// Rules for every name that ends up in a manifest or index file. The update driver turns these
/// names into local paths, so a name may never reach outside its folder.
/// </summary>
public static class EntryNames
{
    /// <summary>Throws a <see cref="PackException"/> naming <paramref name="file"/> when <paramref name="name"/> is unsafe.</summary>
    public static void Check(string name, string file)
    {
        var fault = Fault(name);
        if (fault != null)
        {
            throw new PackException(file, $"entry name \"{name}\" {fault}");
        }
    }

    /// <summary>Why the name is refused, or null when it is acceptable.</summary>
    public static string? Fault(string name)
    {
        if (string.IsNullOrEmpty(name))
        {
            return "is empty";
        }

        if (name.Contains('\\'))
        {
            return "contains a backslash";
        }

        if (name.StartsWith('/') || (name.Length >= 2 && char.IsAsciiLetter(name[0]) && name[1] == ':'))
        {
            return "is absolute";
        }

        foreach (var segment in name.Split('/'))
        {
            if (segment == "..")
            {
                return "contains \"..\"";
            }

            if (segment.Length == 0 || segment == ".")
            {
                return "has an empty or \".\" path piece";
            }
        }

        if (name.Any(char.IsControl))
        {
            return "contains a control character";
        }

        return null;
    }
}
