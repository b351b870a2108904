/*
 * Finds the repository from the test output folder and reads from the solution which assemblies
 * the product consists of. Root is worked out once, when the class is first used, and the other
 * paths build on it.
 */
using System.Xml.Linq;

namespace Architecture.Tests;

internal static class RepoFiles
{
    public static string Root { get; } = FindRoot();

    public static string LayerMapPath => Path.Combine(Root, "docs", "layers.txt");

    /// <summary>The assembly names of the solution's product projects (everything under src/ and tools/).</summary>
    public static IReadOnlyList<string> ProductAssemblies()
    {
        var solution = XDocument.Load(Path.Combine(Root, "Orvane.slnx"));
        // Keeps the solution's order; projects elsewhere, such as those under tests/, are left
        // out.
        return solution.Descendants("Project")
            .Select(p => (string)p.Attribute("Path")!)
            .Where(p => p.StartsWith("src/", StringComparison.Ordinal) || p.StartsWith("tools/", StringComparison.Ordinal))
            .Select(AssemblyName)
            .ToList();
    }

    private static string AssemblyName(string projectPath)
    {
        var project = XDocument.Load(Path.Combine(Root, projectPath));
        var name = project.Descendants("AssemblyName").Select(e => e.Value.Trim()).FirstOrDefault();
        return string.IsNullOrEmpty(name) ? Path.GetFileNameWithoutExtension(projectPath) : name;
    }

    private static string FindRoot()
    {
        // Parent is null at the top of the drive, which ends the climb.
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
