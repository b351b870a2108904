/*
 * Feeds Prefab.Instantiate descriptions that are oversized or hold broken text, and checks memory
 * use, error messages and the absence of leftovers. Wide produces the large input, while the other
 * cases are short literals or strings put together in the test. Broken text is expected to fail as
 * a PrefabException before any object joins the scene, which the root count and PrefabProbe.Seen
 * confirm. One test holds the opposite side: valid escapes must still be read.
 */
using System.Text;
using Engine.Assets;
using Engine.Assets.Prefabs;
using Engine.Core;
using Engine.Tests.Infrastructure;

namespace Engine.Tests.Prefabs;

/// <summary>Descriptions built to hurt: huge names, many children, text that is not text.</summary>
public sealed class PrefabHostileInputTests : EngineTest
{
    /// <summary>
    /// Seen is static, so entries from other tests have to go before a test can assert that it is
    /// empty.
    /// </summary>
    public PrefabHostileInputTests() => PrefabProbe.Seen.Clear();

    /// <summary>A root with a long name and many children, each with a transform and a component with fields.</summary>
    private static string Wide(int nameLength, int children)
    {
        var json = new StringBuilder();
        // Append with a character and a count repeats the character, giving a name of exactly
        // nameLength letters.
        json.Append("{ \"name\": \"").Append('n', nameLength).Append("\", \"children\": [");
        for (var i = 0; i < children; i++)
        {
            // The comma goes before each child but the first, since JSON allows no trailing comma.
            json.Append(i == 0 ? "" : ",")
                .Append("{ \"name\": \"c").Append(i).Append("\", \"transform\": { \"position\": [1, 2, 3], \"scale\": [1, 1, 1] }, ")
                .Append("\"components\": [ { \"type\": \"PrefabValuesHolder\", \"fields\": { \"whole\": 1, \"size\": [1, 2], \"text\": \"t\" } } ] }");
        }

        return json.Append("] }").ToString();
    }

    [Fact]
    public void ALongRootNameOverManyChildrenCostsMemoryInProportionToTheDescription()
    {
        // Warm up type lookups and member caches so only the description's own cost is counted.
        Prefab.Instantiate(Wide(10, 2));
        var json = Wide(50_000, 1_000);

        // The counter covers this thread only, so allocations by other threads do not disturb it.
        // It is read after the JSON is built, which leaves the input's own size out of the
        // measurement.
        var before = GC.GetAllocatedBytesForCurrentThread();
        var root = Prefab.Instantiate(json);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(1_000, root.Transform.ChildCount);
        Assert.Equal(50_000, root.Name.Length);
        // Each child repeating the root's 100 KB name in a path string would be 100 MB and more.
        Assert.True(allocated < 16L * 1024 * 1024, $"building allocated {allocated / 1024 / 1024} MB");
    }

    // Escaped lone surrogates are valid JSON syntax; each sits where the builder would read it late.
    [Theory]
    [InlineData("""{ "name": "\ud800" }""")]
    [InlineData("""{ "name": "R", "tag": "a\udc00" }""")]
    [InlineData("""{ "name": "R", "\ud83d": 1 }""")]
    [InlineData("""{ "name": "R", "components": [ "Prefab\ud800Probe" ] }""")]
    [InlineData("""{ "name": "R", "components": [ { "type": "PrefabProbe", "fields": { "title": "\ud800x" } } ] }""")]
    [InlineData("""{ "name": "R", "components": [ { "type": "PrefabProbe", "fields": { "\udfff": 1 } } ] }""")]
    [InlineData("""{ "name": "R", "components": [ { "type": "PrefabValuesHolder", "fields": { "mode": "\ud800" } } ] }""")]
    [InlineData("""{ "name": "R", "children": [ { "name": "C", "components": [ { "type": "PrefabProbe", "fields": { "bar": { "ref": "../\ud800" } } } ] } ] }""")]
    [InlineData("""{ "name": "R", "components": [ { "type": "PrefabProbe", "fields": { "icon": { "asset": "\udbff" } } } ] }""")]
    [InlineData("""{ "name": "R", "transform": { "position": { "x": 1, "\ud800": 2 } } }""")]
    public void ALoneSurrogateAnywhereIsAPrefabErrorAndNothingIsBuilt(string json)
    {
        // Compared with the count afterwards, as the scene need not be empty at this point.
        var before = Scene.Active.RootCount;

        var error = Assert.Throws<PrefabException>(() => Prefab.Instantiate(json, source: "surrogate"));

        // The message is the same for all rows, so the text is checked as a whole and not where a
        // particular field is read.
        Assert.StartsWith("Prefab \"surrogate\": a string or key is not valid text", error.Message, StringComparison.Ordinal);
        Assert.Equal(before, Scene.Active.RootCount);
        Assert.Empty(PrefabProbe.Seen);
        // Validate and SceneFile.Load must reject the same text; the brackets turn the prefab into
        // a scene with one root.
        Assert.Throws<PrefabException>(() => Prefab.Validate(json));
        Assert.Throws<PrefabException>(() => SceneFile.Load("[" + json + "]"));
        Assert.Equal(before, Scene.Active.RootCount);
    }

    [Fact]
    public void AnUnescapedLoneSurrogateInTheTextItselfIsAPrefabError()
    {
        // Here the surrogate stands in the text itself and not as an escape, so the input fails as
        // a whole, with a different message from the escaped cases.
        var json = "{ \"name\": \"R" + (char)0xD800 + "\" }";
        var error = Assert.Throws<PrefabException>(() => Prefab.Instantiate(json, source: "raw"));
        Assert.StartsWith("Prefab \"raw\": not valid text", error.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// A high and a low surrogate escaped one after the other form one character and must pass. The
    /// literal is raw, so the backslashes reach the JSON reader: a double one becomes a single
    /// backslash, and \n becomes a line break.
    /// </summary>
    [Fact]
    public void EscapedSurrogatePairsAndOtherEscapesStillRead()
    {
        var root = Prefab.Instantiate("""{ "name": "\ud83d\ude00 \"q\" \u4f60", "components": [ { "type": "PrefabProbe", "fields": { "title": "a\\b\n" } } ] }""");
        Assert.Equal("😀 \"q\" 你", root.Name);
        Assert.Equal("a\\b\n", root.GetComponent<PrefabProbe>()!.Title);
    }

    /// <summary>
    /// The error path starts with the root's 100,000-letter name. It is cut and followed by its
    /// length, while the child's "/C" stays whole, so the place can still be found in a message
    /// under 1,000 characters.
    /// </summary>
    [Fact]
    public void AnErrorUnderALongNameShortensItAndStillNamesThePlace()
    {
        var json = "{ \"name\": \"" + new string('n', 100_000) + "\", \"children\": [ { \"name\": \"C\", \"components\": [ \"NoSuchWidget\" ] } ] }";
        var error = Assert.Throws<PrefabException>(() => Prefab.Instantiate(json, source: "long"));
        Assert.Contains("…(100000 characters)/C\"", error.Message, StringComparison.Ordinal);
        Assert.True(error.Message.Length < 1_000, error.Message);
    }
}
