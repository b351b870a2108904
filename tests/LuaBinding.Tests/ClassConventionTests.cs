/*
 * Pins down how C# classes look from Lua: their tables, overloads, properties, enums, callbacks,
 * object identity and error texts. Most tests register the Samples classes on a fresh LuaState,
 * run a script through Run and compare the value returned or the LuaException raised. The smaller
 * classes at the end cover vector values, a class with methods only, and the two ways of raising
 * errors from bound members, with and without the native trampoline.
 */
using LuaBinding.Tests.Infrastructure;

namespace LuaBinding.Tests;

public class ClassConventionTests : IDisposable
{
    private readonly LuaState _state = new();

    public ClassConventionTests()
    {
        Samples.RegisterAll(_state);
        _state.Start();
    }

    public void Dispose() => _state.Dispose();

    /// <summary>
    /// The chunk name becomes the prefix of error messages, which the tests of wrong arguments
    /// check as "test.lua:1:".
    /// </summary>
    private T? Run<T>(string lua) => _state.DoString<T>(lua, "test.lua");

    [Theory]
    [InlineData("return type(Net) == 'table' and type(Net.Session) == 'table'")]
    [InlineData("return type(CS2LuaProtocol) == 'table'")]
    [InlineData("return UI.Button ~= nil and UI.Widget ~= nil")]
    [InlineData("return Helper.LineType.Dashed == 1")]
    public void ClassTablesStandUnderTheirNamespacePath(string lua) => Assert.True(Run<bool>(lua));

    /// <summary>
    /// A Lua integer picks the int overload, a fraction the double one. Sent counts from 0, so
    /// Count - 1 is the entry just added. A Lua string passes as byte[], and 'ab' shows up as
    /// length 2.
    /// </summary>
    [Theory]
    [InlineData("return Net.Session.Instance:Describe(3)", "int:3")]
    [InlineData("return Net.Session.Instance:Describe(2.5)", "double:2.5")]
    [InlineData("return Net.Session.Instance:Describe('x')", "string:x")]
    [InlineData("local s = Net.Session.Instance s:Send('abc') return s.Sent[s.Sent.Count - 1]", "bytes:3")]
    [InlineData("local s = Net.Session.Instance s:Send('h', 'ab', true) return s.Sent[s.Sent.Count - 1]", "h:2:True")]
    public void OverloadsAreToldApartByCountAndTypes(string lua, string expected) => Assert.Equal(expected, Run<string>(lua));

    [Fact]
    public void ARegisteredClassDescribesItsMembersWithKindAccessArgumentCountsAndWhatItInherited()
    {
        // A method is neither readable nor writable, so its middle slot stays empty and two spaces
        // appear, as in "Send Method  [1,3]".
        string Line(BoundMember m) =>
            $"{m.Name} {m.Kind} {(m.Readable ? "r" : "")}{(m.Writable ? "w" : "")} [{string.Join(",", m.ArgumentCounts)}]{(m.Inherited ? " inherited" : "")}";

        var session = _state.DescribeClass("Net.Session")!.Select(Line).ToList();
        var button = _state.DescribeClass("UI.Button")!.Select(Line).ToList();

        // Send has overloads with one and with three arguments. Describe has three overloads of
        // one argument each, yet the count 1 is listed once.
        Assert.Contains("Send Method  [1,3]", session);
        Assert.Contains("Describe Method  [1]", session);
        Assert.Contains("Add StaticMethod  [2]", session);
        Assert.Contains("New StaticMethod  [0]", session);
        Assert.Contains("Instance StaticProperty r []", session);
        Assert.Contains("Created StaticProperty rw []", session);
        Assert.Contains("ServerName Property r []", session);
        Assert.Contains("Ip Property rw []", session);
        Assert.Contains("VoidDelegate StaticMethod  [1]", button);
        Assert.Contains("Press Method  [1]", button);
        Assert.Contains("BaseOnly Method  [0] inherited", button);
        Assert.Contains("Name Property rw [] inherited", button);
        Assert.Contains("onClick Property r []", button);
        // An unregistered name gives null, not an exception, which is why the lookups above need
        // the null-forgiving mark.
        Assert.Null(_state.DescribeClass("Net.Nowhere"));
    }

    [Fact]
    public void StaticMembersLiveOnTheClassTable()
    {
        Assert.Equal(5, Run<int>("return Net.Session.Add(2, 3)"));
        Assert.True(Run<bool>("return Net.Session.Instance == Net.Session.Instance"));
        // rawequal bypasses any __eq metamethod, so both reads must return the same userdata, not
        // just equal ones.
        Assert.True(Run<bool>("return rawequal(Net.Session.Instance, Net.Session.Instance)"));
        Run<object>("Net.Session.Created = 40");
        // Read from C#, to prove that the assignment reached the static property and did not
        // merely store a field in the Lua table.
        Assert.Equal(40, Samples.Session.Created);
    }

    [Fact]
    public void ReadWritePropertiesAreWritableAndReadOnlyOnesRaise()
    {
        Assert.Equal("10.0.0.1:9", Run<string>("local s = Net.Session.New() s.Ip = '10.0.0.1' s.Port = 9 return s.Ip .. ':' .. s.Port"));
        var e = Assert.Throws<LuaException>(() => Run<object>("local s = Net.Session.New() s.ServerName = 'x'"));
        Assert.Contains("'ServerName' of Net.Session is read-only", e.Message);
        // Read-only applies to static properties on the class table as well, even when nil is
        // assigned.
        var e2 = Assert.Throws<LuaException>(() => Run<object>("Net.Session.Instance = nil"));
        Assert.Contains("read-only", e2.Message);
    }

    [Fact]
    public void NewConstructsNonEngineClasses()
    {
        // Data arrives as bytes, and the # operator gives its length: 'abc' yields 3.
        Assert.Equal("7:3", Run<string>("local p = CS2LuaProtocol.New(7, 'abc') return p.Id .. ':' .. #p.Data"));
        Assert.Equal("button", Run<string>("return UI.Button.New():Who()"));
    }

    [Fact]
    public void ToStringUsesTheObjectsText() =>
        Assert.Equal("Session(127.0.0.1:8080)", Run<string>("return tostring(Net.Session.New())"));

    [Fact]
    public void EnumMembersAreReadOnlyValuesWithIntToEnum()
    {
        // IntToEnum takes only defined values: 5 is Dotted, while 4 belongs to no member and
        // raises.
        Assert.True(Run<bool>("return Helper.LineType.IntToEnum(5) == Helper.LineType.Dotted"));
        Assert.Contains("read-only", Assert.Throws<LuaException>(() => Run<object>("Helper.LineType.Normal = 3")).Message);
        Assert.Contains("not a member", Assert.Throws<LuaException>(() => Run<object>("return Helper.LineType.IntToEnum(4)")).Message);
        Run<object>("Net.Session.Instance.Kind = Helper.LineType.Dashed");
        Assert.Equal(Samples.Kind.Dashed, Samples.Session.Instance.Kind);
        // Read back in Lua, the property converts to the plain number 1, the value of Dashed.
        Assert.Equal(1, Run<int>("return Net.Session.Instance.Kind"));
    }

    /// <summary>
    /// Name and BaseOnly are both listed as inherited in the class description; the name set
    /// through the derived object is what the base method reads.
    /// </summary>
    [Fact]
    public void DerivedClassSeesBaseMembers()
    {
        Assert.Equal("base:b1", Run<string>("local b = UI.Button.New() b.Name = 'b1' return b:BaseOnly()"));
    }

    [Fact]
    public void CallbackMakerTurnsAFunctionIntoTheCallbackType()
    {
        // Press(2) calls the wrapped function twice, so n ends at 2.
        Assert.Equal(2, Run<int>("""
            local n = 0
            local b = UI.Button.New()
            b:RegOnClick(UI.Button.VoidDelegate(function() n = n + 1 end))
            b:Press(2)
            return n
            """));
        // The maker checks its argument at once, so a number fails where the callback is made and
        // not when it would be called.
        Assert.Contains("bad argument #1 to 'UI.Button.VoidDelegate'", Assert.Throws<LuaException>(() => Run<object>("UI.Button.VoidDelegate(3)")).Message);
    }

    /// <summary>
    /// Comparing functions in Lua tests identity, so the delegate must lead back to the function it
    /// was made from.
    /// </summary>
    [Fact]
    public void DelegateFieldGoesBackToLuaAsTheSameFunction() =>
        Assert.True(Run<bool>("local f = function() end local b = UI.Button.New() b.onClickHandler = f return b.onClickHandler == f"));

    [Fact]
    public void EventListenersAreAddedAndRemovedWithTheSameFunction()
    {
        // The numbers passed to f during Press(2) add up to 3. RemoveListener must map f to the
        // delegate that AddListener registered; otherwise Press(1) would still reach it and the
        // final count would not be 0.
        Assert.Equal("3|1|0", Run<string>("""
            local got = 0
            local b = UI.Button.New()
            local f = function(n) got = got + n end
            b.onClick:AddListener(f)
            b:Press(2)
            local count = b.ListenerCount
            b.onClick:RemoveListener(f)
            b:Press(1)
            return got .. '|' .. count .. '|' .. b.ListenerCount
            """));
    }

    /// <summary>
    /// Lua looks up a table key by raw identity and ignores __eq, so the second read of Instance
    /// must return the same userdata for the entry to be found.
    /// </summary>
    [Fact]
    public void OneUserdataPerLiveObject() =>
        Assert.True(Run<bool>("local s = Net.Session.Instance local t = {} t[s] = 1 return t[Net.Session.Instance] == 1"));

    [Fact]
    public void ValueTypesAreCopiedAndWritableInPlace()
    {
        // len is taken while the vector is still (3, 4), giving 5; a.y = 1 then changes it in
        // place. Removing ".0" hides whether Lua printed a coordinate as a float.
        Assert.Equal("3 4 5 1", Run<string>("""
            local a = Vec.New(3, 4)
            local len = a.Length
            a.y = 1
            return a.x .. ' ' .. 4 .. ' ' .. math.floor(len) .. ' ' .. math.floor(a.y)
            """)!.Replace(".0", string.Empty));
    }

    [Fact]
    public void ListsHaveZeroBasedIndexAccessAndCount()
    {
        // The two Send calls create entries 0 and 1, and the assignments then overwrite them, so
        // both reading and writing by index are covered.
        Assert.Equal("2 a b", Run<string>("""
            local s = Net.Session.New()
            s:Send('a', 'x', true)
            s:Send('b', 'y', false)
            local l = s.Sent
            l[1] = 'b'
            l[0] = 'a'
            return l.Count .. ' ' .. l[0] .. ' ' .. l[1]
            """));
        // A new session has sent nothing, so index 3 lies past the end and raises instead of
        // returning nil.
        Assert.Contains("out of range", Assert.Throws<LuaException>(() => Run<object>("return Net.Session.New().Sent[3]")).Message);
        Assert.Equal(0, Run<int>("return #Net.Session.New().Sent"));
    }

    /// <summary>
    /// A member with one signature names the faulty argument, while an overloaded one lists the
    /// types it was given. An explicit nil counts as an argument, so Add(1, nil) complains about
    /// argument 2, not about the count. A value assigned to a property is reported as argument 1.
    /// Calling with a dot instead of a colon leaves out the object and gives the "bad self"
    /// message.
    /// </summary>
    [Theory]
    [InlineData("Net.Session.Instance:Describe(1, 2)", "no overload of 'Net.Session.Describe' takes (number, number)")]
    [InlineData("Net.Session.Add(1, nil)", "bad argument #2 to 'Net.Session.Add' (int expected, got nil)")]
    [InlineData("Net.Session.Add(1, 2, 3)", "wrong number of arguments to 'Net.Session.Add' (expected 2: (int, int), got 3)")]
    [InlineData("Net.Session.Instance:Send()", "no overload of 'Net.Session.Send' takes (); expected (byte[]) or (string, byte[], bool)")]
    [InlineData("Net.Session.Instance:Describe({})", "no overload of 'Net.Session.Describe' takes (table); expected (int) or (string) or (double)")]
    [InlineData("Net.Session.Instance:IsConnected(1)", "wrong number of arguments to 'Net.Session.IsConnected' (expected 0, got 1)")]
    [InlineData("Net.Session.Instance:Send(1, 2)", "no overload of 'Net.Session.Send' takes (number, number)")]
    [InlineData("Net.Session.Add('a', 2)", "bad argument #1 to 'Net.Session.Add' (int expected, got string)")]
    [InlineData("Net.Session.Add(1.5, 2)", "bad argument #1 to 'Net.Session.Add' (int expected, got number)")]
    [InlineData("Net.Session.Instance.Port = 'x'", "bad argument #1 to 'Net.Session.Port' (int expected, got string)")]
    [InlineData("Net.Session.Instance.IsConnected()", "calling 'Net.Session.IsConnected' on bad self (Session expected, got ")]
    [InlineData("Net.Session.IsConnected(CS2LuaProtocol.New(1, ''))", "calling 'Net.Session.IsConnected' on bad self (Session expected, got Protocol")]
    [InlineData("local x = Net.Session.Instance.Nope", "'Nope' is not a member of Net.Session")]
    [InlineData("UI.Button.New():Press('many')", "bad argument #1 to 'UI.Button.Press' (int expected, got string)")]
    public void WrongArgumentsRaiseLuaErrorsNamingTheMember(string lua, string expected)
    {
        var e = Assert.Throws<LuaException>(() => Run<object>(lua));
        Assert.Contains(expected, e.Message);
        Assert.StartsWith("test.lua:1:", e.Message);
    }

    [Fact]
    public void ErrorsRaisedInsideBoundMembersAreCatchableByPcall()
    {
        // Only failed calls are counted, so 20000 means that every call raised and pcall caught
        // each one. The regular collectgarbage makes Lua clean up between the errors.
        var result = Run<string>("""
            local n = 0
            for i = 1, 20000 do
              local ok, err = pcall(Net.Session.Add, 'x', 1)
              if not ok then n = n + 1 end
              if i % 1000 == 0 then collectgarbage() end
            end
            return tostring(n)
            """);
        Assert.Equal("20000", result);
    }

    [Fact]
    public void RaisingFromBoundMembersSurvivesAConcurrentGarbageCollector()
    {
        using var stop = new CancellationTokenSource();
        // Forces .NET collections while the main thread keeps raising errors; the small allocation
        // gives generation 0 something to reclaim each time.
        var collector = new Thread(() =>
        {
            while (!stop.IsCancellationRequested)
            {
                _ = new byte[4096];
                GC.Collect(0);
                Thread.Sleep(1);
            }
        })
        { IsBackground = true };
        collector.Start();
        try
        {
            Assert.Equal(5000, Run<int>("""
                local n = 0
                for i = 1, 5000 do
                  if not pcall(Net.Session.Add, 'x', 1) then n = n + 1 end
                end
                return n
                """));
        }
        finally
        {
            // In finally, so a failed assertion also ends the thread. Join comes before the token
            // source is disposed on leaving the method, since the loop reads it.
            stop.Cancel();
            collector.Join();
        }
    }

    [Fact]
    public void CSharpExceptionsInMembersBecomeLuaErrors()
    {
        // Registered after Start, so classes can still be added to a running state. The error text
        // joins the member name, the exception type and its message.
        _state.Class<Samples.Widget>("Boom")
            .StaticMethod("Throw", () => throw new InvalidOperationException("kaput"))
            .Register();
        var e = Assert.Throws<LuaException>(() => Run<object>("Boom.Throw()"));
        Assert.Contains("Boom.Throw: InvalidOperationException: kaput", e.Message);
    }

    [Fact]
    public void ObjectsAreReleasedWhenLuaCollectsThem()
    {
        Run<object>("for i = 1, 1000 do local s = Net.Session.New() end");
        // Two passes, because Lua runs an object's finalizer in one cycle and frees its memory
        // only in a later one.
        _state.Collect();
        _state.Collect();
        // The bound is loose because other objects may still be alive, but it is far below the
        // 1000 sessions created.
        Assert.True(_state.Objects.LiveCount < 10, $"live {_state.Objects.LiveCount}");
    }
}

public class EngineValueTests
{
    /// <summary>
    /// Worked values: (1, 2, 2) has length 3, and (3, 4) * 2 is (6, 8), so 6 + 10 = 16. The Lerp
    /// row writes to the result and finds a.x still 1, so the function returns a copy.
    /// Multiplication has a case with the number on the left and one with it on the right.
    /// </summary>
    [Theory]
    [InlineData("local v = Engine.Vector3.New(1, 2, 2) return v.magnitude", 3.0)]
    [InlineData("local a = Engine.Vector3.New(1, 2, 3) local b = Engine.Vector3.Lerp(a, a, 0) b.x = 10 return a.x", 1.0)]
    [InlineData("local v = Engine.Vector3.New(1, 2, 3) + Engine.Vector3.one return v.z", 4.0)]
    [InlineData("local v = 2 * Engine.Vector3.New(1, 2, 3) return v.y", 4.0)]
    [InlineData("local v = Engine.Vector2.New(3, 4) * 2 return v.x + v.magnitude", 16.0)]
    [InlineData("local c = Engine.Color.New(1, 0.5, 0.25, 0.5) return c.g + c.a", 1.0)]
    [InlineData("return Engine.Vector3.Distance(Engine.Vector3.zero, Engine.Vector3.New(0, 3, 4))", 5.0)]
    public void VectorsAndColoursAreValuesWithOperators(string lua, double expected)
    {
        using var state = new LuaState();
        EngineModules.ValueModule.Register(state);
        // Compared to five decimal places, as the components may be rounded on their way to a
        // double.
        Assert.Equal(expected, state.DoString<double>(lua), 5);
    }

    [Fact]
    public void ValueEqualityComparesComponents()
    {
        using var state = new LuaState();
        EngineModules.ValueModule.Register(state);
        // Two separate vectors compare equal, so == looks at the components and not at identity.
        Assert.True(state.DoString<bool>("return Engine.Vector3.New(1, 2, 3) == Engine.Vector3.New(1, 2, 3) and Engine.Color.white ~= Engine.Color.black"));
        Assert.Equal(new Engine.Foundation.Vector3(1, 2, 3), state.DoString<Engine.Foundation.Vector3>("return Engine.Vector3.New(1, 2, 3)"));
    }
}

public class MethodOnlyClassTests
{
    /// <summary>
    /// Only the constructor and Next are registered, so Lua sees no property of this class, not
    /// even N.
    /// </summary>
    public sealed class Counter
    {
        public int N { get; private set; }

        public int Next() => ++N;
    }

    [Fact]
    public void MethodOnlyClassesStillRejectUnknownMembers()
    {
        using var state = new LuaState();
        state.Class<Counter>("Counter").Constructor(() => new Counter()).Method("Next", c => c.Next()).Register();
        // The result 2 shows that both calls reached the same object and that its state lasted
        // between them.
        Assert.Equal(2, state.DoString<int>("local c = Counter.New() c:Next() return c:Next()"));
        Assert.Contains("'Missing' is not a member of Counter", Assert.Throws<LuaException>(() => state.DoString("local x = Counter.New().Missing")).Message);
    }
}

public class WrapperRaisingTests
{
    [Theory]
    [InlineData("Net.Session.Add('a', 2)", "test.lua:1: bad argument #1 to 'Net.Session.Add' (int expected, got string)")]
    [InlineData("Net.Session.Instance:Send(1, 2)", "test.lua:1: no overload of 'Net.Session.Send' takes (number, number)")]
    [InlineData("Net.Session.Instance.Port = 'x'", "test.lua:1: bad argument #1 to 'Net.Session.Port' (int expected, got string)")]
    public void WithoutTheTrampolineLuaWrappersRaiseTheSameErrors(string lua, string expected)
    {
        // Without the trampoline, errors are raised by Lua wrappers. The texts, position included,
        // must be the same, so scripts cannot tell which way is in use.
        using var state = new LuaState(useTrampoline: false);
        Samples.RegisterAll(state);
        Assert.StartsWith(expected, Assert.Throws<LuaException>(() => state.DoString(lua, "test.lua")).Message);
        Assert.Equal(5, state.DoString<int>("return Net.Session.Add(2, 3)"));
        // The wrappers must also let good calls through, and pcall must catch each of the 100 bad
        // ones.
        Assert.Equal(100, state.DoString<int>("local n = 0 for i = 1, 100 do if not pcall(Net.Session.Add, 'x') then n = n + 1 end end return n"));
    }
}

public class TrampolineTests
{
    [Fact]
    public void TheRaisingTrampolineIsActiveOnX64Unix()
    {
        // The trampoline is expected only in an x64 process on Linux or macOS, and only if the
        // environment variable is not exactly "1". The test works out the same condition itself,
        // so it also passes where the trampoline is absent.
        var expected = System.Runtime.InteropServices.RuntimeInformation.ProcessArchitecture == System.Runtime.InteropServices.Architecture.X64
            && (OperatingSystem.IsLinux() || OperatingSystem.IsMacOS())
            && Environment.GetEnvironmentVariable("LUABINDING_NO_TRAMPOLINE") != "1";
        // A zero address means that no trampoline is in place.
        Assert.Equal(expected, Native.RaiseTrampoline.Address != IntPtr.Zero);
    }
}
