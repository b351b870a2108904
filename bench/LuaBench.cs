/*
 * Times calls between C# and Lua in both directions, and JSON and protobuf work driven from Lua.
 * Setup builds three separate Lua states (the binding's, raw KeraLua's and NLua's), defines the
 * same echo and methodLoop functions in each, and keeps handles to them in fields. The benchmark
 * methods only call through those handles, so script loading and looking the functions up by name
 * stay out of the timings. PrintRatios works on a finished summary and finds the mean times by
 * benchmark method name.
 */
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Reports;
using Google.Protobuf;
using Google.Protobuf.Reflection;
using KeraLua;
using LuaBinding;
using FieldType = Google.Protobuf.Reflection.FieldDescriptorProto.Types.Type;

namespace Bench;

/// <summary>
/// Call costs across the Lua boundary, side by side: our binding against raw KeraLua (the limit) and
/// NLua (a peer), both ways; and the cjson and pb modules on realistic payloads. NLua and KeraLua load
/// the same native lua54 library in one process without trouble, so everything runs in one job.
/// </summary>
[MemoryDiagnoser]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public class LuaBench
{
    /// <summary>
    /// Written into the loop script of all three states, so their times compare directly. A
    /// lua-to-csharp time covers the whole loop: 50,000 ns there means 50 ns per method call.
    /// </summary>
    public const int CallsPerLoop = 1000;

    private LuaState _state = null!;
    private LuaBinding.LuaFunction _echo = null!;
    private LuaBinding.LuaFunction _methodLoop = null!;
    private LuaBinding.LuaFunction _encode = null!;
    private LuaBinding.LuaFunction _decode = null!;
    private LuaBinding.LuaFunction _pbEncode = null!;
    private LuaBinding.LuaFunction _pbDecode = null!;

    private Lua _raw = null!;
    /// <summary>
    /// A registry reference, not a stack index: Ref pops the function and returns the integer that
    /// RawGetInteger later uses to push it again.
    /// </summary>
    private int _rawEcho;
    private int _rawLoop;
    /// <summary>
    /// Kept in a field because native Lua holds only a function pointer, which does not stop the
    /// garbage collector from reclaiming the delegate.
    /// </summary>
    private KeraLua.LuaFunction _rawIsConnected = null!;

    private NLua.Lua _nlua = null!;
    private NLua.LuaFunction _nluaEcho = null!;
    private NLua.LuaFunction _nluaLoop = null!;

    /// <summary>The shape scripts call every frame: a session object asked whether it is connected.</summary>
    public sealed class Session
    {
        public string Ip { get; set; } = "127.0.0.1";

        public int Port { get; set; } = 8080;

        public bool IsConnected() => true;
    }

    [GlobalSetup]
    public void Setup()
    {
        _state = new LuaState();
        LuaModules.OpenLibs(_state);
        _state.Class<Session>("GameSession")
            .Property("Ip", s => s.Ip, (s, v) => s.Ip = v)
            .Property("Port", s => s.Port, (s, v) => s.Port = v)
            .Method("IsConnected", s => s.IsConnected())
            .Register();
        _state.SetGlobal("session", new Session());
        // Must be set before the script runs, because the script hands it to pb.load straight away
        // and encodes a message of that type.
        _state.SetGlobal("schema", WideSchema());
        // The payloads are built and encoded once here, so decodeDoc and pbDecode time decoding
        // alone. The value chosen by k has to suit the type WideSchema gives the same field
        // number: f4 gets 4, f5 gets 'v5', f6 gets 6.25 and f7 gets 7000021. Changing one side
        // means changing the other.
        _state.DoString($$"""
            function echo(a) return a end
            function methodLoop() local s = session for i = 1, {{CallsPerLoop}} do s:IsConnected() end end
            local cjson = require 'cjson'
            local doc = {}
            for i = 1, 1400 do doc[i] = { id = i, name = 'player_' .. i, level = i % 90, score = i * 1.5, online = i % 3 == 0, tags = { 'a', 'b', 'c' } } end
            json = cjson.encode(doc)
            function encodeDoc() return cjson.encode(doc) end
            function decodeDoc() return cjson.decode(json) end
            assert(pb.load(schema))
            wide = {}
            for i = 1, 1000 do
              local k = i % 4
              wide['f' .. i] = (k == 0 and i) or (k == 1 and ('v' .. i)) or (k == 2 and i + 0.25) or i * 1000003
            end
            wideBytes = pb.encode('bench.Wide', wide)
            function pbEncode() return pb.encode('bench.Wide', wide) end
            function pbDecode() return pb.decode('bench.Wide', wideBytes) end
            """);
        // Stops the run if an edit shrinks the document below 102,400 characters, which would make
        // the cjson-100KiB category name untrue. The text is plain ASCII, so characters and bytes
        // count the same.
        if (_state.GetGlobal<string>("json")!.Length < 100 * 1024)
        {
            throw new InvalidOperationException("the cjson document should be at least 100 KiB");
        }

        _echo = _state.GetFunction("echo")!;
        _methodLoop = _state.GetFunction("methodLoop")!;
        _encode = _state.GetFunction("encodeDoc")!;
        _decode = _state.GetFunction("decodeDoc")!;
        _pbEncode = _state.GetFunction("pbEncode")!;
        _pbDecode = _state.GetFunction("pbDecode")!;

        _raw = new Lua();
        _raw.DoString($"function echo(a) return a end");
        _raw.GetGlobal("echo");
        _rawEcho = _raw.Ref(LuaRegistry.Index);
        _rawIsConnected = RawIsConnected;
        // The first table becomes the metatable and the second its __index. Each SetField(-2, ...)
        // pops the top value into the table beneath it: the function goes into the second table,
        // then that table into the first, and SetGlobal pops the last one, leaving the stack as it
        // was.
        _raw.NewTable();
        _raw.NewTable();
        _raw.PushCFunction(_rawIsConnected);
        _raw.SetField(-2, "IsConnected");
        _raw.SetField(-2, "__index");
        _raw.SetGlobal("sessionMeta");
        // The session table is empty, so each s:IsConnected() finds the function through the
        // metatable's __index.
        _raw.DoString($"session = setmetatable({{}}, sessionMeta) function methodLoop() local s = session for i = 1, {CallsPerLoop} do s:IsConnected() end end");
        _raw.GetGlobal("methodLoop");
        _rawLoop = _raw.Ref(LuaRegistry.Index);

        _nlua = new NLua.Lua();
        _nlua["session"] = new Session();
        _nlua.DoString($"function echo(a) return a end function methodLoop() local s = session for i = 1, {CallsPerLoop} do s:IsConnected() end end");
        _nluaEcho = (NLua.LuaFunction)_nlua["echo"];
        _nluaLoop = (NLua.LuaFunction)_nlua["methodLoop"];
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _state.Dispose();
        _raw.Dispose();
        _nlua.Dispose();
    }

    /// <summary>
    /// The return value tells Lua how many results were pushed, here the one boolean. The session
    /// argument is never read, so this is close to the least a C# callback can cost.
    /// </summary>
    private static int RawIsConnected(IntPtr l)
    {
        Lua.FromIntPtr(l).PushBoolean(true);
        return 1;
    }

    // ---- C# -> Lua: one call of a one-argument function ----

    [Benchmark(Baseline = true), BenchmarkCategory("csharp-to-lua")]
    public void CallRawKeraLua()
    {
        // Pushes the function, then its argument; PCall pops both and asks for zero results, so
        // the stack is back at its starting height for the next iteration.
        _raw.RawGetInteger(LuaRegistry.Index, _rawEcho);
        _raw.PushInteger(42);
        _raw.PCall(1, 0, 0);
    }

    [Benchmark, BenchmarkCategory("csharp-to-lua")]
    public void CallBoundHandle() => _echo.Call(42);

    [Benchmark, BenchmarkCategory("csharp-to-lua")]
    public object[] CallNLua() => _nluaEcho.Call(42);

    // ---- Lua -> C#: 1,000 obj:IsConnected() calls from one Lua loop ----

    [Benchmark(Baseline = true), BenchmarkCategory("lua-to-csharp")]
    public void MethodRawKeraLua()
    {
        _raw.RawGetInteger(LuaRegistry.Index, _rawLoop);
        _raw.PCall(0, 0, 0);
    }

    [Benchmark, BenchmarkCategory("lua-to-csharp")]
    public void MethodBound() => _methodLoop.Call();

    [Benchmark, BenchmarkCategory("lua-to-csharp")]
    public object[] MethodNLua() => _nluaLoop.Call();

    // ---- modules ----

    [Benchmark, BenchmarkCategory("cjson-100KiB")]
    public void CJsonEncode() => _encode.Call();

    [Benchmark, BenchmarkCategory("cjson-100KiB")]
    public void CJsonDecode() => _decode.Call();

    [Benchmark, BenchmarkCategory("pb-1000-fields")]
    public void PbEncode() => _pbEncode.Call();

    [Benchmark, BenchmarkCategory("pb-1000-fields")]
    public void PbDecode() => _pbDecode.Call();

    /// <summary>Prints the three headline ratios (and whether each meets its goal) from a finished run.</summary>
    public static void PrintRatios(Summary summary)
    {
        // A method with no report or no statistics gives NaN. The ratio is then NaN too, every
        // comparison with it is false, and the line prints MISSED.
        double Mean(string method) =>
            summary.Reports.FirstOrDefault(r => r.BenchmarkCase.Descriptor.WorkloadMethod.Name == method)?.ResultStatistics?.Mean ?? double.NaN;

        var toLua = Mean(nameof(CallBoundHandle)) / Mean(nameof(CallRawKeraLua));
        var toCs = Mean(nameof(MethodBound)) / Mean(nameof(MethodRawKeraLua));
        // Peer over ours, the reverse of the two ratios above, so here a larger figure is better:
        // 30 us against 10 us gives 3.00x and meets the goal.
        var vsNLua = Mean(nameof(MethodNLua)) / Mean(nameof(MethodBound));
        // The verdict uses the unrounded ratio, so 1.504 prints as 1.50x and still counts as
        // MISSED.
        Console.WriteLine($"C#->Lua bound/raw: {toLua:F2}x (goal <= 1.5x) {(toLua <= 1.5 ? "met" : "MISSED")}");
        Console.WriteLine($"Lua->C# bound/raw: {toCs:F2}x (goal <= 2x) {(toCs <= 2 ? "met" : "MISSED")}");
        Console.WriteLine($"Lua->C# NLua/bound: {vsNLua:F2}x (goal >= 3x) {(vsNLua >= 3 ? "met" : "MISSED")}");
    }

    /// <summary>
    /// Builds the schema in code as a serialized descriptor set, so no .proto file or compiler is
    /// needed. Fields f1 to f1000 take their type from i % 4, in step with the values in the Setup
    /// script, and the package and message names form the 'bench.Wide' used there.
    /// </summary>
    private static byte[] WideSchema()
    {
        var file = new FileDescriptorProto { Name = "wide.proto", Package = "bench", Syntax = "proto3" };
        var wide = new DescriptorProto { Name = "Wide" };
        for (var i = 1; i <= 1000; i++)
        {
            wide.Field.Add(new FieldDescriptorProto
            {
                Name = "f" + i,
                Number = i,
                Label = FieldDescriptorProto.Types.Label.Optional,
                Type = (i % 4) switch { 0 => FieldType.Int32, 1 => FieldType.String, 2 => FieldType.Double, _ => FieldType.Int64 },
            });
        }

        file.MessageType.Add(wide);
        var set = new FileDescriptorSet();
        set.File.Add(file);
        return set.ToByteArray();
    }
}
