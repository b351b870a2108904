/*
 * Compares the facts read from compiled assemblies with a layer map and collects every difference
 * as a sentence instead of stopping at the first. Problems takes each built assembly in turn,
 * checking its references and then its namespaces against the map. A second pass over the map's
 * rules finds listed assemblies absent from the built list, which the first pass cannot notice. No
 * state outlives a call, and the problems follow the order of the inputs.
 */
namespace Architecture.Tests;

/// <summary>What an assembly is made of, as far as layering goes.</summary>
public sealed record AssemblyFacts(string Name, IReadOnlyList<string> References, IReadOnlyList<string> Namespaces);

public static class LayerCheck
{
    /// <summary>
    /// Every way the built assemblies differ from the map, one sentence each (none: they agree).
    /// <paramref name="isBaseFramework"/> tells the base class library apart from packages.
    /// </summary>
    public static IReadOnlyList<string> Problems(LayerMap map, IReadOnlyList<AssemblyFacts> built, Func<string, bool> isBaseFramework)
    {
        var problems = new List<string>();
        foreach (var assembly in built)
        {
            var rule = map.Find(assembly.Name);
            if (rule == null)
            {
                problems.Add($"{assembly.Name} is not in the layer map.");
                // Without a rule there is nothing to compare references or namespaces with, so an
                // unmapped assembly yields this one problem.
                continue;
            }

            foreach (var reference in assembly.References)
            {
                // A reference that is itself in the map is judged by Refs alone; a matching
                // Packages pattern does not permit it.
                if (map.Find(reference) != null)
                {
                    if (!rule.Refs.Contains(reference))
                    {
                        problems.Add($"{assembly.Name} references {reference}, which the layer map does not allow.");
                    }
                }
                else if (!isBaseFramework(reference) && !rule.Packages.Any(p => Matches(p, reference)))
                {
                    // Patterns are case-sensitive: "Foo.*" admits "Foo.Bar" but not "Foo", because
                    // only the star is dropped and the dot must match.
                    problems.Add($"{assembly.Name} references the package assembly {reference}, which the layer map does not allow.");
                }
            }

            foreach (var ns in assembly.Namespaces)
            {
                // Types outside any namespace arrive as an empty name, which the map represents by
                // its GlobalNamespace entry, so OwnerOf is not asked.
                if (ns.Length == 0)
                {
                    if (!rule.Owns.Contains(LayerMap.GlobalNamespace))
                    {
                        problems.Add($"{assembly.Name} defines types in the global namespace, which its block does not own.");
                    }

                    continue;
                }

                var owner = map.OwnerOf(ns);
                if (owner == null)
                {
                    problems.Add($"{assembly.Name} defines types in {ns}, which no assembly of the layer map owns.");
                }
                else if (owner.Assembly != assembly.Name)
                {
                    problems.Add($"{assembly.Name} defines types in {ns}, which belongs to {owner.Assembly}.");
                }
            }
        }

        foreach (var rule in map.Rules)
        {
            // Names must match exactly; a difference in case alone counts as not built.
            if (!built.Any(a => a.Name == rule.Assembly))
            {
                problems.Add($"The layer map lists {rule.Assembly}, which is not built.");
            }
        }

        return problems;
    }

    /// <summary>A package name, or a prefix ending in '*'.</summary>
    private static bool Matches(string pattern, string name) =>
        pattern.EndsWith('*') ? name.StartsWith(pattern[..^1], StringComparison.Ordinal) : name == pattern;
}
