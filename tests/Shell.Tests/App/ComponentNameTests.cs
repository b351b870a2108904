/*
 * Gathers the component names that the game's prefabs, scenes and Lua scripts use and checks that
 * ComponentTypes.Find resolves them. Collect walks the JSON files and a regular expression scans
 * the scripts; the names found become the rows of a theory. A second check compares Find with a
 * full reflection walk over the loaded assemblies, by full name and by short name, and a third
 * covers names that must be refused.
 */
using System.Reflection;
using System.Text.Json;
using System.Text.RegularExpressions;
using Engine.Assets.Prefabs;
using Engine.Core;

namespace Shell.Tests.App;

/// <summary>Component types named in prefabs, scenes and scripts, resolved without a walk of every type.</summary>
public sealed class ComponentNameTests
{
    /// <summary>
    /// The sorted set drops repeated names and keeps the rows in the same order from run to run,
    /// whatever order the files are listed in.
    /// </summary>
    public static TheoryData<string> GameComponentNames()
    {
        var names = new SortedSet<string>(StringComparer.Ordinal);
        var game = Path.Combine(RepoFiles.Root, "game");
        // Takes prefabs by extension and any file lying directly in a folder whose path ends in
        // "scenes". They must all be JSON: one that does not parse throws and leaves the theory
        // without its rows.
        foreach (var file in Directory.EnumerateFiles(game, "*.*", SearchOption.AllDirectories)
                     .Where(f => f.EndsWith(".prefab", StringComparison.Ordinal) || f.EndsWith(".prefab.json", StringComparison.Ordinal) || Path.GetDirectoryName(f)!.EndsWith("scenes", StringComparison.Ordinal)))
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(file));
            Collect(doc.RootElement, names);
        }

        foreach (var file in Directory.EnumerateFiles(Path.Combine(game, "lua"), "*.lua", SearchOption.AllDirectories))
        {
            // Sees only names written as a double-quoted literal right after the bracket, so
            // GetComponentInChildren("SliderText") gives SliderText, while a name held in a
            // variable is missed. The + in the name pattern allows nested types.
            foreach (Match m in Regex.Matches(File.ReadAllText(file), "(?:Add|Get)Component(?:InChildren)?\\(\"([A-Za-z0-9_.+]+)\""))
            {
                names.Add(m.Groups[1].Value);
            }
        }

        var data = new TheoryData<string>();
        foreach (var name in names)
        {
            data.Add(name);
        }

        return data;
    }

    /// <summary>
    /// Guards the theory below: if folders move or the scan breaks, the theory would otherwise just
    /// shrink to a few rows and still pass.
    /// </summary>
    [Fact]
    public void TheGameNamesComponentsInItsPrefabsScenesAndScripts() => Assert.True(GameComponentNames().Count >= 20);

    [Theory]
    [MemberData(nameof(GameComponentNames))]
    public void EveryComponentTheGameNamesResolvesToAComponentOfThatName(string name)
    {
        var type = ComponentTypes.Find(name);

        Assert.True(typeof(Component).IsAssignableFrom(type));
        // The type must carry the exact name asked for, short or full, so a loose match on some
        // other component does not count.
        Assert.Contains(name, new[] { type.Name, type.FullName });
    }

    [Fact]
    public void EveryComponentTypeLoadedResolvesByFullNameAndByShortNameUnlessTwoShareIt()
    {
        // What a walk of every loaded type finds is what the names must resolve to.
        var all = AppDomain.CurrentDomain.GetAssemblies()
            .Where(a => !a.IsDynamic)
            .SelectMany(a => Types(a))
            .Where(t => typeof(Component).IsAssignableFrom(t) && !t.IsAbstract && !t.ContainsGenericParameters)
            .ToList();
        // A known component proves that the walk reached the shell's assembly; on an empty list
        // the loops below would pass without checking anything.
        Assert.Contains(typeof(SliderText), all);

        // A full name present in two assemblies has no single right answer, so such names are left
        // out.
        foreach (var type in all.GroupBy(t => t.FullName).Where(g => g.Count() == 1).Select(g => g.Single()))
        {
            Assert.Same(type, ComponentTypes.Find(type.FullName!));
        }

        foreach (var group in all.GroupBy(t => t.Name))
        {
            if (group.Count() == 1)
            {
                Assert.Same(group.Single(), ComponentTypes.Find(group.Key));
            }
            else
            {
                // Picking one of several types silently would make the result depend on lookup
                // order, so a shared short name must throw, with a message that offers the
                // alternatives.
                var error = Assert.Throws<KeyNotFoundException>(() => ComponentTypes.Find(group.Key));
                Assert.StartsWith($"The component type name \"{group.Key}\" is ambiguous: use one of ", error.Message, StringComparison.Ordinal);
            }
        }
    }

    /// <summary>
    /// Covers names that do not exist, types that are not components, types that cannot be created
    /// as one, and wrong letter case. TryFind reports them with false, Find with one message that
    /// does not depend on the reason.
    /// </summary>
    [Theory]
    [InlineData("NoSuchWidget")]
    [InlineData("String")]
    [InlineData("System.String")]
    [InlineData("Component")]
    [InlineData("Engine.Core.Behaviour")]
    [InlineData("UIEvent")]
    [InlineData("Engine.UI.ILayoutElement")]
    [InlineData("slider")]
    [InlineData("")]
    public void ANameOfNoConcreteComponentIsUnknownWithTheSameClearError(string name)
    {
        Assert.False(ComponentTypes.TryFind(name, out _));
        var error = Assert.Throws<KeyNotFoundException>(() => ComponentTypes.Find(name));

        Assert.Equal($"Unknown component type \"{name}\".", error.Message);
    }

    private static IEnumerable<Type> Types(Assembly assembly)
    {
        try
        {
            return assembly.GetTypes();
        }
        catch (ReflectionTypeLoadException e)
        {
            // When some types of an assembly fail to load, the exception still carries the others,
            // with null in place of the failures; OfType drops those nulls.
            return e.Types.OfType<Type>();
        }
    }

    /// <summary>
    /// Adds names from two forms, wherever they are nested: "components": ["A", {"type": "B"}]
    /// gives A and B, and "component": "C" gives C. Entries of another kind are passed over without
    /// an error.
    /// </summary>
    private static void Collect(JsonElement element, SortedSet<string> names)
    {
        switch (element.ValueKind)
        {
            case JsonValueKind.Object:
                foreach (var p in element.EnumerateObject())
                {
                    if (p.Name == "components" && p.Value.ValueKind == JsonValueKind.Array)
                    {
                        foreach (var c in p.Value.EnumerateArray())
                        {
                            if (c.ValueKind == JsonValueKind.String)
                            {
                                names.Add(c.GetString()!);
                            }
                            else if (c.ValueKind == JsonValueKind.Object && c.TryGetProperty("type", out var t) && t.ValueKind == JsonValueKind.String)
                            {
                                names.Add(t.GetString()!);
                            }
                        }
                    }
                    else if (p.Name == "component" && p.Value.ValueKind == JsonValueKind.String)
                    {
                        names.Add(p.Value.GetString()!);
                    }

                    // Runs for matched properties too, since an entry in "components" can hold
                    // further objects that name components. Names met twice collapse in the set,
                    // and plain values end the recursion.
                    Collect(p.Value, names);
                }

                break;
            case JsonValueKind.Array:
                foreach (var item in element.EnumerateArray())
                {
                    Collect(item, names);
                }

                break;
        }
    }
}
