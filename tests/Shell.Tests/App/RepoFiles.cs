namespace Shell.Tests.App;

/// <summary>Finds files of the source tree (the sample game's config.json) from the test's output folder.</summary>
public static class RepoFiles
{
    public static string Root
    {
        get
        {
            for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            {
                if (File.Exists(Path.Combine(dir.FullName, "Orvane.slnx")))
                {
                    return dir.FullName;
                }
            }

            throw new DirectoryNotFoundException("the source tree (Orvane.slnx) is not above " + AppContext.BaseDirectory);
        }
    }

    public static string GameConfig => Path.Combine(Root, "game", "config.json");
}
