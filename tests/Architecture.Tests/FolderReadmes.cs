namespace Architecture.Tests;

/// <summary>The shape every code folder's README.md keeps: a few short lines, so it is read and kept true.</summary>
internal static class FolderReadmes
{
    public const int MaxLines = 5;
    public const int MaxLineLength = 120;

    /// <summary>
    /// The folders under <paramref name="top"/> (itself included) that hold source or a project file directly,
    /// "/"-separated and relative to <paramref name="root"/>; build output and hidden folders are not code.
    /// </summary>
    public static IEnumerable<string> CodeFolders(string root, string top)
    {
        var start = Path.Combine(root, top);
        if (!Directory.Exists(start))
        {
            return [];
        }

        var found = new List<string>();
        var pending = new Stack<string>([start]);
        while (pending.Count > 0)
        {
            var dir = pending.Pop();
            if (Directory.EnumerateFiles(dir).Any(IsCode))
            {
                found.Add(Path.GetRelativePath(root, dir).Replace('\\', '/'));
            }

            foreach (var sub in Directory.EnumerateDirectories(dir))
            {
                var name = Path.GetFileName(sub);
                if (name is not ("bin" or "obj") && !name.StartsWith('.'))
                {
                    pending.Push(sub);
                }
            }
        }

        found.Sort(StringComparer.Ordinal);
        return found;
    }

    /// <summary>What is wrong with the README.md of each folder (relative to <paramref name="root"/>), in folder order.</summary>
    public static IReadOnlyList<string> Problems(string root, IEnumerable<string> folders)
    {
        var problems = new List<string>();
        foreach (var folder in folders)
        {
            var path = Path.Combine(root, folder, "README.md");
            if (!File.Exists(path))
            {
                problems.Add($"{folder} holds code but no README.md.");
                continue;
            }

            var lines = File.ReadAllLines(path);
            var filled = lines.Count(l => !string.IsNullOrWhiteSpace(l));
            if (filled > MaxLines)
            {
                problems.Add($"{folder}/README.md has {filled} non-empty lines; at most {MaxLines}.");
            }

            for (var i = 0; i < lines.Length; i++)
            {
                if (lines[i].Length > MaxLineLength)
                {
                    problems.Add($"{folder}/README.md line {i + 1} has {lines[i].Length} characters; at most {MaxLineLength}.");
                }
            }
        }

        return problems;
    }

    private static bool IsCode(string file) =>
        file.EndsWith(".cs", StringComparison.Ordinal) || file.EndsWith(".csproj", StringComparison.Ordinal);
}
