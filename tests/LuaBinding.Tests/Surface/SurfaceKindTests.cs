/*
 * Checks the Lua surface in two ways after registering the engine modules. The first test walks
 * each dotted path listed in Kinds through the Lua globals and collects those that do not end at a
 * table. The second runs a script from the Scripts folder and expects "ok" with no collected
 * errors. Both start from a physics reset in the constructor, and the nested classes give the
 * scripts trigger callbacks and a C# delegate to work with.
 */
using Engine.Core;
using Engine.Physics;
using LuaBinding.EngineModules;
using LuaBinding.Tests.Infrastructure;

namespace LuaBinding.Tests.Surface;

/// <summary>
/// The script surface by kind of platform class: every class of a kind must stand at its Lua
/// path once the engine modules are registered, and a script per kind uses them as a game would.
/// </summary>
public class SurfaceKindTests : EngineLuaTest
{
    /// <summary>
    /// Keys name the test cases and values are full Lua paths from the global table. A path added
    /// here is checked without further changes.
    /// </summary>
    public static readonly Dictionary<string, string[]> Kinds = new()
    {
        ["physics"] =
        [
            "Engine.Collider2D", "Engine.BoxCollider2D", "Engine.CircleCollider2D", "Engine.PolygonCollider2D",
            "Engine.Rigidbody2D", "Engine.RigidbodyType2D", "Engine.ForceMode2D", "Engine.SimulationMode2D",
            "Engine.RaycastHit2D", "Engine.Physics2D",
        ],
        ["base library"] =
        [
            "System.Object", "System.Collections.IList", "System.Collections.ICollection", "System.Collections.IEnumerable",
            "System.Collections.IDictionary", "System.Collections.IEnumerator", "System.Collections.IDictionaryEnumerator",
            "System.Collections.DictionaryEntry", "System.Collections.Generic.List", "System.Collections.Generic.Dictionary",
            "System.Array", "System.String", "System.Convert", "System.Type", "System.Delegate",
        ],
    };

    /// <summary>
    /// Built from the keys, so a new kind gets its path test by itself; its script has to be added
    /// to Scripts by hand.
    /// </summary>
    public static TheoryData<string> KindNames => new(Kinds.Keys);

    public static TheoryData<string, string> Scripts => new()
    {
        { "physics", "physics.lua" },
        { "base library", "base_library.lua" },
    };

    public SurfaceKindTests() => Physics2D.Reset();

    [Theory]
    [MemberData(nameof(KindNames))]
    public void EveryClassOfTheKindStandsAtItsPath(string kind)
    {
        AllEngineModules.Register(State);
        // The paths travel as one string with a newline between them, which the Lua code splits
        // again.
        State.SetGlobal("paths", string.Join("\n", Kinds[kind]));
        // For "System.Collections.IList" the walk goes from _G through System and Collections to
        // IList. Using rawget means a metatable cannot make an absent name look present. Once a
        // step is missing, v stays nil for the rest of the path, and the whole path is added to
        // the list. Returning the joined list makes one failure show all missing paths.
        var missing = State.DoString<string>("""
            local missing = {}
            for path in paths:gmatch("[^\n]+") do
              local v = _G
              for part in path:gmatch("[^.]+") do
                v = type(v) == "table" and rawget(v, part) or nil
              end
              if type(v) ~= "table" then missing[#missing + 1] = path end
            end
            return table.concat(missing, ", ")
            """);
        Assert.Equal(string.Empty, missing);
    }

    [Theory]
    [MemberData(nameof(Scripts))]
    public void TheKindsScriptRunsAsAGameWould(string kind, string script)
    {
        // Ties the two tables together: a script whose kind is not a key of Kinds fails here.
        Assert.Contains(kind, Kinds.Keys);
        AllEngineModules.Register(State);
        State.Class<TriggerRelay>("Test.TriggerRelay").Property("log", r => r.Log).Register();
        // The onValue property can be set from Lua and is invoked from C# by Fire, which covers a
        // delegate crossing in both directions. After UseNative the delegate is a C# one that
        // counts its calls in nativeCalls.
        State.Class<Notifier>("Test.Notifier")
            .Property("onValue", n => n.OnValue, (n, v) => n.OnValue = v)
            .Property("nativeCalls", n => n.NativeCalls)
            .Method<int>("Fire", (n, x) => n.OnValue?.Invoke(x))
            .Method("UseNative", n => n.OnValue = _ => n.NativeCalls++)
            .Register();
        // Scripts reach this one instance as the global "notifier".
        State.SetGlobal("notifier", new Notifier());
        var source = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "Scripts", script));
        Assert.Equal("ok", State.DoString<string>(source, script));
        // Checked besides the return value, because "ok" alone says nothing about errors collected
        // while the script ran.
        Assert.Empty(Errors);
    }

    /// <summary>
    /// Records trigger callbacks in the order they come, and Lua reads them through the read-only
    /// "log" property.
    /// </summary>
    public sealed class TriggerRelay : Behaviour
    {
        public List<string> Log { get; } = new();

        public void OnTriggerEnter2D(Collider2D other) => Log.Add("enter:" + other.Name);

        public void OnTriggerStay2D(Collider2D other) => Log.Add("stay:" + other.Name);

        public void OnTriggerExit2D(Collider2D other) => Log.Add("exit:" + other.Name);
    }

    public sealed class Notifier
    {
        public Action<int>? OnValue { get; set; }

        public int NativeCalls { get; set; }
    }
}
