namespace Bench;

/// <summary>Copies of the sample game the benches grow or edit, leaving the repository's own untouched.</summary>
internal static class GameCopy
{
    /// <summary>Every file under <paramref name="from"/> into <paramref name="to"/>, skipping dot folders and files (caches, staging).</summary>
    public static void Tree(string from, string to)
    {
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            var relative = Path.GetRelativePath(from, file);
            if (relative.StartsWith('.'))
            {
                continue;
            }

            Directory.CreateDirectory(Path.GetDirectoryName(Path.Combine(to, relative))!);
            File.Copy(file, Path.Combine(to, relative));
        }
    }
}
