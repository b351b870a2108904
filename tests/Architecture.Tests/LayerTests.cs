/*
 * Tests the layer check on made-up facts, on faulty map texts and on real assemblies. The crafted
 * cases hand AssemblyFacts straight to LayerCheck.Problems with a small map, so no file is read.
 * The last two tests read the repository's own map and get their facts from dll files through
 * AssemblyReader.Read: first the product assemblies beside the tests, then one emitted into the
 * temp folder. LayerCheck.Problems also takes a predicate that says which references belong to the
 * base framework.
 */
using System.Reflection;
using System.Reflection.Emit;

namespace Architecture.Tests;

public sealed class LayerTests
{
    // A map in the shape of the real one, small enough to read next to the cases.
    private const string SmallMap = """
        # comment lines and blank lines are ignored

        Base
          owns      Game.Base
        Core
          refs      Base        # trailing comments too
          packages  Native.Lib Vendor.*
          owns      Game Legacy (global)
        Top
          refs      Base Core
          owns      Game.Top
        """;

    /// <summary>
    /// The folder the running core library was loaded from; IsBaseFramework looks for the other
    /// framework assemblies there.
    /// </summary>
    private static readonly string BaseFrameworkFolder = Path.GetDirectoryName(typeof(object).Assembly.Location)!;

    /// <summary>
    /// Each row holds a description, the built assemblies (name, references, namespaces) and the
    /// exact problems expected. An empty namespace string stands for the global namespace. In the
    /// first row Vendor.Http is allowed through Vendor.*, and Game.Core.Deep belongs to Core
    /// because it lies under Game.
    /// </summary>
    public static TheoryData<string, AssemblyFacts[], string[]> CraftedCases => new()
    {
        {
            "everything as the map says",
            [
                new("Base", ["System.Runtime"], ["Game.Base"]),
                new("Core", ["Base", "System.Runtime", "Native.Lib", "Vendor.Http"], ["", "Game", "Game.Core.Deep", "Legacy"]),
                new("Top", ["Base", "Core"], ["Game.Top", "Game.Top.Ui"]),
            ],
            []
        },
        {
            "a lower layer references a higher one",
            [new("Base", ["Core"], ["Game.Base"]), new("Core", [], ["Game"]), new("Top", [], ["Game.Top"])],
            ["Base references Core, which the layer map does not allow."]
        },
        {
            "a package outside the block that may use it",
            [new("Base", ["Native.Lib", "System.Runtime"], ["Game.Base"]), new("Core", [], ["Game"]), new("Top", ["Vendor.Json"], ["Game.Top"])],
            [
                "Base references the package assembly Native.Lib, which the layer map does not allow.",
                "Top references the package assembly Vendor.Json, which the layer map does not allow.",
            ]
        },
        {
            "types in a namespace another assembly owns",
            [new("Base", [], ["Game.Base"]), new("Core", [], ["Game", "Game.Base.Extra", "Game.Top"]), new("Top", [], ["Game.Top"])],
            [
                "Core defines types in Game.Base.Extra, which belongs to Base.",
                "Core defines types in Game.Top, which belongs to Top.",
            ]
        },
        {
            "types in a namespace nobody owns and in the global namespace of a block that does not own it",
            [new("Base", [], ["Game.Base", "Stray", ""]), new("Core", [], ["Game"]), new("Top", [], ["Game.Top"])],
            [
                "Base defines types in Stray, which no assembly of the layer map owns.",
                "Base defines types in the global namespace, which its block does not own.",
            ]
        },
        {
            "an assembly the map does not list, and a block nothing builds",
            [new("Base", [], ["Game.Base"]), new("Core", [], ["Game"]), new("Tool", ["Core"], ["Tool"])],
            [
                "Tool is not in the layer map.",
                "The layer map lists Top, which is not built.",
            ]
        },
    };

    [Theory]
    [MemberData(nameof(CraftedCases))]
    public void TheCheckerReportsEveryDifferenceBetweenAssembliesAndTheMap(string because, AssemblyFacts[] built, string[] expected)
    {
        // A name prefix decides here what is framework, so the crafted cases do not depend on the
        // runtime installed on the machine.
        var problems = LayerCheck.Problems(LayerMap.Parse(SmallMap), built, n => n.StartsWith("System.", StringComparison.Ordinal));

        // Order and number count too: an extra, missing or moved problem fails the case, and the
        // message lists what was really reported.
        Assert.True(expected.SequenceEqual(problems), because + ":\n" + string.Join("\n", problems));
    }

    [Theory]
    [InlineData("A\n  refs B\nB\n", "line 2: A may only reference assemblies of earlier blocks, and B is not one")]
    [InlineData("A\n  refs A\n", "line 2: A cannot reference itself")]
    [InlineData("A\n  owns X\nB\n  owns X.Y X\n", "line 4: namespace X is owned by A already")]
    [InlineData("A\nA\n", "line 2: A has a second block")]
    [InlineData("  owns X\n", "line 1: an indented line comes before the first assembly")]
    [InlineData("A\n  uses B\n", "line 2: unknown keyword \"uses\" (refs, packages or owns)")]
    [InlineData("A B\n", "line 1: an assembly line holds one name, not \"A B\"")]
    public void AMapThatCouldHideACycleOrAnOverlapDoesNotParse(string text, string message)
    {
        var e = Assert.Throws<FormatException>(() => LayerMap.Parse(text));

        Assert.Equal("layer map " + message, e.Message);
    }

    [Fact]
    public void TheLongestOwnedNamespaceDecidesTheOwner()
    {
        var map = LayerMap.Parse(SmallMap);

        Assert.Equal("Core", map.OwnerOf("Game")?.Assembly);
        // Game.Basement begins with the letters of Game.Base but is not under it, so the shorter
        // Game decides.
        Assert.Equal("Core", map.OwnerOf("Game.Basement")?.Assembly);
        Assert.Equal("Base", map.OwnerOf("Game.Base.Inner")?.Assembly);
        Assert.Null(map.OwnerOf("Gamex"));
        Assert.Null(map.OwnerOf(""));
    }

    [Fact]
    public void TheBuiltAssembliesAgreeWithTheLayerMap()
    {
        var map = LayerMap.Parse(File.ReadAllText(RepoFiles.LayerMapPath));
        var missing = new List<string>();
        var built = new List<AssemblyFacts>();
        foreach (var name in RepoFiles.ProductAssemblies())
        {
            // Product assemblies are looked for in the test output folder, which a project's dll
            // reaches when the test project references it.
            var path = Path.Combine(AppContext.BaseDirectory, name + ".dll");
            if (File.Exists(path))
            {
                built.Add(AssemblyReader.Read(path));
            }
            else
            {
                // Collected instead of thrown, so one run names all the absent assemblies. If the
                // map lists the assembly too, LayerCheck adds its own "not built" problem.
                missing.Add($"{name} is not beside the tests: reference its project from Architecture.Tests.");
            }
        }

        var problems = missing.Concat(LayerCheck.Problems(map, built, IsBaseFramework)).ToList();

        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }

    [Fact]
    public void AnAssemblyWithAForbiddenReferenceFailsAgainstTheRealMap()
    {
        // A stand-in for the bottom layer that reaches up into the engine, written to disk as a real assembly.
        var path = Path.Combine(Path.GetTempPath(), $"layers-fixture-{Guid.NewGuid():N}.dll");
        try
        {
            // Passing the running core library makes the emitted types derive from its object,
            // which is why System.Private.CoreLib is among the references expected below.
            var builder = new PersistedAssemblyBuilder(new AssemblyName("Engine.Foundation"), typeof(object).Assembly);
            var module = builder.DefineDynamicModule("Engine.Foundation");
            var type = module.DefineType("Engine.Foundation.ReachesUp", TypeAttributes.Public | TypeAttributes.Sealed);
            // A field of a type from the Engine assembly puts a reference to Engine into the
            // metadata; this is the forbidden reference.
            type.DefineField("Scene", typeof(Engine.Core.GameObject), FieldAttributes.Public);
            // The second fault: a type in a namespace that belongs to Engine, defined in
            // Engine.Foundation.
            var stray = module.DefineType("Engine.Core.Misplaced", TypeAttributes.Public | TypeAttributes.Sealed);
            // Both types have to be completed before the assembly is saved.
            type.CreateType();
            stray.CreateType();
            builder.Save(path);

            var fixture = AssemblyReader.Read(path);
            var map = LayerMap.Parse(File.ReadAllText(RepoFiles.LayerMapPath));
            var problems = LayerCheck.Problems(map, [fixture], IsBaseFramework);

            Assert.Equal(["Engine", "System.Private.CoreLib"], fixture.References);
            Assert.Equal(["Engine.Core", "Engine.Foundation"], fixture.Namespaces);
            // Contains, not an exact list: the fixture is the only assembly passed in, so the
            // other blocks of the real map are reported as not built.
            Assert.Contains("Engine.Foundation references Engine, which the layer map does not allow.", problems);
            Assert.Contains("Engine.Foundation defines types in Engine.Core, which belongs to Engine.", problems);
        }
        finally
        {
            // File.Delete accepts a file that does not exist, so a failure before Save is not
            // hidden by a second exception.
            File.Delete(path);
        }
    }

    /// <summary>
    /// Goes by the file, not by the name: a package called System.Something still counts as a
    /// package if the runtime folder has no such dll.
    /// </summary>
    private static bool IsBaseFramework(string name) => File.Exists(Path.Combine(BaseFrameworkFolder, name + ".dll"));
}
