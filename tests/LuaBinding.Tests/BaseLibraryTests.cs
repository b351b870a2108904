/*
 * Runs Lua scripts against the System and value modules and against C# objects handed over as
 * globals. The constructor registers the modules, starts the state and sets up a dictionary of
 * lists, a set, an array and a delegate that the scripts share by name. One theory compares
 * results as text; the other checks that misuse raises a Lua error with a useful message.
 */
using LuaBinding.EngineModules;

namespace LuaBinding.Tests;

public class BaseLibraryTests : IDisposable
{
    private readonly LuaState _state = new();

    public BaseLibraryTests()
    {
        SystemModule.Register(_state);
        ValueModule.Register(_state);
        _state.Start();
        // These are globals because each script is a chunk of its own, and a local would end with
        // this one.
        _state.DoString("List, Dictionary = System.Collections.Generic.List, System.Collections.Generic.Dictionary");
        _state.SetGlobal("ledger", new Dictionary<string, List<int>> { ["a"] = [1, 2], ["b"] = [3] });
        _state.SetGlobal("tags", new HashSet<string> { "x" });
        _state.SetGlobal("numbers", new[] { 5, 6, 7 });
        // The cast fixes the delegate type, and its int parameter is what makes square('x') fail
        // with a message about Int32.
        _state.SetGlobal("square", (Func<int, int>)(x => x * x));
    }

    public void Dispose()
    {
        _state.Dispose();
        GC.SuppressFinalize(this);
    }

    /// <summary>
    /// Each script becomes the body of a function whose first result goes through tostring, so a
    /// missing value reads as "nil" and a float keeps its ".0". Collections count from 0: ledger
    /// gives 2 + 3 = 5 from a[1] and b[0]. For tags, the one entry has length 1 and the table
    /// length is 1, joined to "11". A combined delegate returns its last function's result, 3 * 10
    /// = 30.
    /// </summary>
    [Theory]
    [InlineData("local d = Dictionary.New() d:Set('i', 1) d:Set('f', 1.5) return math.type(d:Get('i')) .. math.type(d:Get('f'))", "integerfloat")]
    [InlineData("local d = Dictionary.New() d:Set('a', 1) d:Set(2, 'b') return d:Get('a') .. d:Get(2)", "1b")]
    [InlineData("local d = Dictionary.New('int', 'string') d:Set(2.0, 'x') return d:Get(2) .. tostring(d:ContainsKey(3))", "xfalse")]
    [InlineData("local d = Dictionary.New('string', 'int') d:Add('k', 4) local ok, v = d:TryGetValue('k') return tostring(ok) .. v", "true4")]
    [InlineData("local l = List.New('int') l:Add(3) l:Add(4) return tostring(l:Contains(3)) .. l:IndexOf(4)", "true1")]
    [InlineData("local l = List.New('Engine.Vector3') l:Add(Engine.Vector3.New(1, 2, 3)) return l[0].y", "2.0")]
    [InlineData("local l = List.New(typeof('string')) l:Add('q') l:RemoveAt(0) return #l", "0")]
    [InlineData("return ledger:Get('a')[1] + ledger:Get('b')[0]", "5")]
    [InlineData("local s = 0 for k, v in pairs(ledger) do s = s + v.Count end return s", "3")]
    [InlineData("local t = {} for i, k in pairs(ledger.Keys) do t[#t + 1] = i .. k end return table.concat(t, ',')", "0a,1b")]
    [InlineData("local t = {} for i, v in pairs(numbers) do t[#t + 1] = i .. ':' .. v end return table.concat(t, ',')", "0:5,1:6,2:7")]
    [InlineData("local n = 0 for _, v in pairs(tags) do n = n + #v end return n .. #tags:ToTable()", "11")]
    [InlineData("local e = ledger:GetEnumerator() e:MoveNext() return e.Key .. e.Current.Key", "aa")]
    [InlineData("return typeof(numbers).Name .. tostring(typeof(ledger).IsGenericType)", "Int32[]true")]
    [InlineData("return square(7)", "49")]
    [InlineData("local f = System.Delegate.Combine(function(x) return x end, function(x) return x * 10 end) return f(3)", "30")]
    [InlineData("local f = function() end return tostring(System.Delegate.Combine(f, nil) == f) .. tostring(System.Delegate.Remove(f, f))", "truenil")]
    [InlineData("return tostring(System.Type.GetType('System.IO.File, System.Runtime'))", "nil")]
    [InlineData("return System.Type.GetType('System.Collections.Generic.List`1').IsGenericType", "true")]
    [InlineData("return System.String.Replace('a-b-c', '-', '+') .. System.String.Substring('hello', 1, 3)", "a+b+cell")]
    public void ScriptsUseTheBaseLibrary(string lua, string expected) =>
        Assert.Equal(expected, _state.DoString<string>("return tostring((function() " + lua + " end)())"));

    /// <summary>
    /// Covers bad keys, conversions, type names, sizes and formats. numbers has three elements, so
    /// index 3 is the first one out of range.
    /// </summary>
    [Theory]
    [InlineData("Dictionary.New():Set(nil, 1)", "a dictionary key cannot be nil")]
    [InlineData("Dictionary.New('int', 'int'):Set('x', 1)", "x cannot become a Int32")]
    [InlineData("System.Convert.FromBase64String('***')", "the text is not valid base64")]
    [InlineData("List.New('No.Such.Type')", "a type or type name expected")]
    [InlineData("System.Array.New('int', -1)", "an array length cannot be negative")]
    [InlineData("System.String.Format('{5}', 1)", "bad format string")]
    [InlineData("local x = numbers[3]", "index 3 out of range (Count 3)")]
    [InlineData("local d = square + 5", "function expected")]
    [InlineData("square('x')", "x cannot become a Int32")]
    public void MisuseIsALuaErrorNamingTheProblem(string lua, string message)
    {
        var e = Assert.Throws<LuaException>(() => _state.DoString(lua));
        // Only a part is compared, since a Lua error message may also carry its position in the
        // script.
        Assert.Contains(message, e.Message);
    }
}
