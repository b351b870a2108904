using System.Diagnostics;
using System.Globalization;

namespace Bench;

/// <summary>
/// The headline ratios whose verdicts must not depend on which process ran when: ours and the peer
/// from the same bench class, set up once and timed in alternating rounds in this process
/// (<see cref="Interleaved"/>). Each class runs in a few fresh processes of this program, one after
/// another, and their rounds are pooled: the JIT's and the allocator's choices differ per process and
/// move a ratio by more than the spread inside one, so the spread shown must include them. A fresh
/// process also keeps the game session singleton to one use.
/// </summary>
public static class HeadlinePairs
{
    /// <summary>Classes with interleaved rows, in the order they are measured.</summary>
    public static readonly string[] Classes = ["LuaBench", "NetBench", "SessionBench", "BootTrustBench"];

    /// <summary>
    /// Cases whose only headline rows are measured here: the BenchmarkDotNet part leaves them out (they
    /// still run with <c>--filter</c>). The splitter cases stay, for their allocation rows.
    /// </summary>
    public static readonly HashSet<string> MeasuredOnlyHere = new(StringComparer.Ordinal)
    {
        "LuaBench.CallRawKeraLua", "LuaBench.CallBoundHandle", "LuaBench.CallNLua",
        "LuaBench.MethodRawKeraLua", "LuaBench.MethodBound", "LuaBench.MethodNLua",
        "SessionBench.RawSocketEcho", "SessionBench.GameSessionEcho", "SessionBench.GameSessionEchoUnbounded", "SessionBench.SendProtocolToWire",
    };

    /// <summary>
    /// Measures the pairs of <paramref name="type"/> in <paramref name="launches"/> child processes, one
    /// after another, pooling their rounds into <paramref name="results"/>; a failure is recorded, not thrown.
    /// </summary>
    public static void RunInProcesses(string type, bool quick, int launches, HeadlineResults results)
    {
        ArgumentNullException.ThrowIfNull(results);
        var measured = 0;
        string? failure = null;
        for (var launch = 0; launch < launches; launch++)
        {
            var start = new ProcessStartInfo(Environment.ProcessPath ?? "dotnet") { RedirectStandardOutput = true, UseShellExecute = false };
            if (Path.GetFileNameWithoutExtension(start.FileName) == "dotnet")
            {
                start.ArgumentList.Add(typeof(HeadlinePairs).Assembly.Location);
            }

            start.ArgumentList.Add("pairs");
            start.ArgumentList.Add(type);
            if (quick)
            {
                start.ArgumentList.Add("--quick");
            }

            using var child = Process.Start(start) ?? throw new InvalidOperationException("the pairs process did not start");
            var got = false;
            while (child.StandardOutput.ReadLine() is { } line)
            {
                var fields = line.Split('\t');
                switch (fields[0])
                {
                    case "#pair" when fields.Length == 4:
                        results.AddPaired(fields[1], new PairedRatio(Numbers(fields[2]), Numbers(fields[3])));
                        got = true;
                        break;
                    case "#samples" when fields.Length == 3:
                        results.AddSamples(fields[1], Numbers(fields[2]));
                        got = true;
                        break;
                    case "#failed" when fields.Length == 2:
                        failure = fields[1];
                        break;
                    default:
                        Console.WriteLine(line);
                        break;
                }
            }

            child.WaitForExit();
            if (got && child.ExitCode == 0)
            {
                measured++;
            }
            else
            {
                failure ??= $"the pairs process ended with exit code {child.ExitCode}";
            }
        }

        if (measured < launches)
        {
            // Rounds from fewer processes than asked would look surer than they are.
            results.PairsFailed(type, failure ?? "no rounds measured");
        }
    }

    /// <summary>
    /// <c>pairs Class [--quick]</c>: the child side of <see cref="RunInProcesses"/>, printing every
    /// measurement as one tab-separated line.
    /// </summary>
    public static int Child(string[] args)
    {
        ArgumentNullException.ThrowIfNull(args);
        if (args.Length is < 1 or > 2 || (args.Length == 2 && args[1] != "--quick"))
        {
            Console.Error.WriteLine("pairs: usage: pairs Class [--quick]");
            return 2;
        }

        var results = new HeadlineResults();
        Run(args[0], args.Length == 2, results);
        foreach (var (key, paired) in results.Paired)
        {
            Console.WriteLine($"#pair\t{key}\t{Text(paired.OursNs)}\t{Text(paired.PeerNs)}");
        }

        foreach (var (key, samples) in results.Samples)
        {
            Console.WriteLine($"#samples\t{key}\t{Text(samples)}");
        }

        if (results.PairsFailure(args[0]) is { } failure)
        {
            Console.WriteLine($"#failed\t{failure.ReplaceLineEndings(" ").Replace('\t', ' ')}");
            return 1;
        }

        return 0;
    }

    private static string Text(IEnumerable<double> values) =>
        string.Join(',', values.Select(v => v.ToString("R", CultureInfo.InvariantCulture)));

    private static double[] Numbers(string text) =>
        [.. text.Split(',', StringSplitOptions.RemoveEmptyEntries).Select(v => double.Parse(v, CultureInfo.InvariantCulture))];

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
                case "BootTrustBench":
                    BootTrustBench.Pairs(plan, results);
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

            // Each batch on a fresh connection with its side's limits; the reconnection is not timed.
            results.AddPaired("SessionBench.GameSessionEcho/limits", Interleaved.Measure(
                n => { for (var i = 0; i < n; i++) echo.GameSessionEcho(); },
                n => { for (var i = 0; i < n; i++) echo.GameSessionEcho(); },
                plan,
                SessionBench.Burst,
                beforeOurs: () => echo.Reconnect(new global::Net.ConnectionLimits()),
                beforePeer: () => echo.Reconnect(global::Net.ConnectionLimits.Unbounded)));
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
