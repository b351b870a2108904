namespace Bench;

/// <summary>
/// The headline ratios whose verdicts must not depend on which process ran when: ours and the peer
/// from the same bench class, set up once and timed in alternating rounds in this process
/// (<see cref="Interleaved"/>). Runs after BenchmarkDotNet's child processes have finished, so the
/// game session singleton used here is this process's only one.
/// </summary>
public static class HeadlinePairs
{
    /// <summary>Classes with interleaved rows, in the order they are measured.</summary>
    public static readonly string[] Classes = ["LuaBench", "NetBench", "SessionBench"];

    /// <summary>
    /// Cases whose only headline rows are measured here: the BenchmarkDotNet part leaves them out (they
    /// still run with <c>--filter</c>). The splitter and echo cases stay, for their allocation and limits rows.
    /// </summary>
    public static readonly HashSet<string> MeasuredOnlyHere = new(StringComparer.Ordinal)
    {
        "LuaBench.CallRawKeraLua", "LuaBench.CallBoundHandle", "LuaBench.CallNLua",
        "LuaBench.MethodRawKeraLua", "LuaBench.MethodBound", "LuaBench.MethodNLua",
        "SessionBench.SendProtocolToWire",
    };

    /// <summary>Measures the pairs of <paramref name="type"/> into <paramref name="results"/>; a failure is recorded, not thrown.</summary>
    public static void Run(string type, bool quick, HeadlineResults results)
    {
        ArgumentNullException.ThrowIfNull(results);
        var plan = quick ? Interleaved.Plan.Quick : Interleaved.Plan.Short;
        Console.WriteLine($"// headline: interleaving the pairs of {type} ({plan.Rounds} rounds after at least {plan.WarmupTime.TotalSeconds:0.#} s of warm-up)");
        try
        {
            switch (type)
            {
                case "LuaBench":
                    Lua(plan, results);
                    break;
                case "NetBench":
                    Net(plan, results);
                    break;
                case "SessionBench":
                    Session(plan, quick, results);
                    break;
                default:
                    throw new ArgumentException($"no interleaved pairs for {type}", nameof(type));
            }
        }
        catch (Exception e)
        {
            Console.Error.WriteLine($"headline: the interleaved run of {type} failed: {e}");
            results.PairsFailed(type, "interleaved run failed: " + e.GetType().Name + ": " + e.Message);
        }
    }

    private static void Lua(Interleaved.Plan plan, HeadlineResults results)
    {
        var lua = new LuaBench();
        lua.Setup();
        try
        {
            results.AddPaired("LuaBench.CallBoundHandle", Interleaved.Measure(
                n => { for (var i = 0; i < n; i++) lua.CallBoundHandle(); },
                n => { for (var i = 0; i < n; i++) lua.CallRawKeraLua(); },
                plan));
            results.AddPaired("LuaBench.CallBoundHandle/NLua", Interleaved.Measure(
                n => { for (var i = 0; i < n; i++) lua.CallBoundHandle(); },
                n => { for (var i = 0; i < n; i++) lua.CallNLua(); },
                plan));
            results.AddPaired("LuaBench.MethodBound", Interleaved.Measure(
                n => { for (var i = 0; i < n; i++) lua.MethodBound(); },
                n => { for (var i = 0; i < n; i++) lua.MethodRawKeraLua(); },
                plan,
                LuaBench.CallsPerLoop));
            results.AddPaired("LuaBench.MethodBound/NLua", Interleaved.Measure(
                n => { for (var i = 0; i < n; i++) lua.MethodBound(); },
                n => { for (var i = 0; i < n; i++) lua.MethodNLua(); },
                plan,
                LuaBench.CallsPerLoop));
        }
        finally
        {
            lua.Cleanup();
        }
    }

    private static void Net(Interleaved.Plan plan, HeadlineResults results)
    {
        foreach (var frameBytes in new[] { 64, 1024, 65536 })
        {
            var net = new NetBench { FrameBytes = frameBytes };
            net.Setup();
            results.AddPaired($"NetBench.FrameSplitterPooled@{frameBytes}", Interleaved.Measure(
                n => { for (var i = 0; i < n; i++) net.FrameSplitterPooled(); },
                n => { for (var i = 0; i < n; i++) net.PipelinesLengthPrefixReader(); },
                plan,
                net.FramesPerCall));
        }
    }

    private static void Session(Interleaved.Plan plan, bool quick, HeadlineResults results)
    {
        var echo = new SessionBench();
        echo.SetupEcho();
        try
        {
            results.AddPaired("SessionBench.GameSessionEcho", Interleaved.Measure(
                n => { for (var i = 0; i < n; i++) echo.GameSessionEcho(); },
                n => { for (var i = 0; i < n; i++) echo.RawSocketEcho(); },
                plan,
                SessionBench.Burst));
        }
        finally
        {
            echo.Cleanup();
        }

        // The closed connection's DISCONNECT is delivered by an update; until then the session still says
        // connected, and the next login would look done before its own connection is.
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (GameSession.Instance.IsConnected())
        {
            if (DateTime.UtcNow > deadline)
            {
                throw new InvalidOperationException("the echo connection did not report its close");
            }

            GameSession.Instance.Update();
            Thread.Sleep(1);
        }

        var latency = new SessionBench();
        latency.SetupLatency();
        try
        {
            results.AddSamples("SessionBench.SendProtocolToWire", latency.PerMessageLatencies(quick ? 500 : 2_000, quick ? 5_000 : 20_000));
        }
        finally
        {
            latency.Cleanup();
        }
    }
}
