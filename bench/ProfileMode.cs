/*
 * Runs one benchmark workload repeatedly for a given time, or for a number of rounds with video,
 * and prints one line of timings per run or round. Run picks the case from the first argument. The
 * echophases, latency and video cases go to their own methods, which do their own setup, timing
 * and cleanup. The other cases set op, perOp and cleanup, which one shared timed loop then uses.
 * Setup comes before that loop's clock starts, so it is not in the printed time.
 */
using System.Diagnostics;

namespace Bench;

/// <summary>
/// <c>profile echo|split64|split1k|split64k [seconds]</c>: runs one side of an interleaved pair in a loop for a
/// while, so a sampling profiler attached from outside (perf with the runtime's perf map) sees only that work.
/// Prints the operations per second it managed; not part of the headline.
/// </summary>
public static class ProfileMode
{
    /// <summary>Where one burst's time goes: queuing the sends, the wait for the first echo, the rest of the drain.</summary>
    private static int EchoPhases(double seconds)
    {
        // Repeats the loop of SessionBench.GameSessionEcho with timestamps between its stages, so
        // the time of a burst can be split into three parts.
        var echo = new SessionBench();
        echo.SetupEcho();
        var session = GameSession.Instance;
        var body = new byte[64];
        var queued = new List<double>();
        var first = new List<double>();
        var all = new List<double>();
        var updates = new List<double>();
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed.TotalSeconds < seconds)
        {
            var start = Stopwatch.GetTimestamp();
            for (var i = 0; i < SessionBench.Burst; i++)
            {
                session.SendProtocol(1, body);
            }

            var sent = Stopwatch.GetTimestamp();
            // Zero means that no echo has arrived yet. Only the first non-empty drain sets it, and
            // the loop cannot end before one, so both intervals below have a real timestamp.
            long firstAt = 0;
            var received = 0;
            var calls = 0;
            while (received < SessionBench.Burst)
            {
                session.Update();
                calls++;
                var got = session.GetProtocols().Count;
                if (got > 0 && firstAt == 0)
                {
                    firstAt = Stopwatch.GetTimestamp();
                }

                if (got == 0)
                {
                    // An empty poll gives up the core, so that the session's and the echo peer's
                    // threads can run.
                    Thread.Yield();
                }

                received += got;
            }

            var end = Stopwatch.GetTimestamp();
            queued.Add(Stopwatch.GetElapsedTime(start, sent).TotalMicroseconds);
            first.Add(Stopwatch.GetElapsedTime(sent, firstAt).TotalMicroseconds);
            all.Add(Stopwatch.GetElapsedTime(firstAt, end).TotalMicroseconds);
            updates.Add(calls);
        }

        // Sorts the list in place and takes the upper middle: with 4 values, index 2. The list
        // must not be empty. Each phase is sorted on its own, so the printed medians may come from
        // different bursts and need not add up to a burst's total.
        static double Median(List<double> v) { v.Sort(); return v[v.Count / 2]; }
        Console.WriteLine($"echo phases (medians of {queued.Count} bursts): queue 1,000 sends {Median(queued):0.0} us, then first echo {Median(first):0.0} us, then the rest {Median(all):0.0} us; {Median(updates):0} Update calls per burst");
        echo.Cleanup();
        return 0;
    }

    /// <summary>Enqueue-to-readable percentiles of single messages, as the headline's latency row takes them.</summary>
    private static int Latency(double seconds)
    {
        var latency = new SessionBench();
        latency.SetupLatency();
        var times = new List<double>();
        var clock = Stopwatch.StartNew();
        // Sends 2,000 unrecorded messages and one measured one whose result is dropped. The clock
        // is already running, so this warm-up uses part of the requested time.
        latency.PerMessageLatencies(2_000, 1);
        while (clock.Elapsed.TotalSeconds < seconds)
        {
            // Time is checked only between batches of 1,000 messages, so the last batch may run
            // past the limit.
            times.AddRange(latency.PerMessageLatencies(0, 1_000));
        }

        times.Sort();
        // Picks a percentile by index from the sorted times: with 1,000 samples, q = 0.5 gives
        // index 500. The Min keeps the index inside the list, and the division turns nanoseconds
        // into microseconds.
        double At(double q) => times[Math.Min(times.Count - 1, (int)(q * times.Count))] / 1e3;
        Console.WriteLine($"latency of {times.Count} messages: p50 {At(0.5):0.0} us, p99 {At(0.99):0.0} us, p99.9 {At(0.999):0.0} us, max {times[^1] / 1e3:0.0} us");
        latency.Cleanup();
        return 0;
    }

    // Window video play-throughs, one line each; under a display.
    private static int VideoPhases(int rounds)
    {
        var video = new VideoBench();
        video.SetupWindow();
        try
        {
            for (var i = 0; i < rounds; i++)
            {
                var p = video.PlayThroughPhases();
                Console.WriteLine($"video: Play {p.PlayMs:0.0} ms, first frame {p.FirstMs:0.0} ms, all {p.TotalMs:0.0} ms = {VideoBench.ClipFrames * 1e3 / p.TotalMs:0.0} frames/s, {p.Frames} loop frames (slowest {p.SlowestMs:0.0} ms), {p.Dropped} dropped");
            }
        }
        finally
        {
            video.Cleanup();
        }

        return 0;
    }

    public static int Run(string[] args)
    {
        if (args.Length is < 1 or > 2)
        {
            Console.Error.WriteLine("profile: usage: profile echo|echophases|latency|rawecho|video|split64|split1k|split64k|splitnp64|splitnp1k|pipe64|pipe1k [seconds]");
            return 2;
        }

        // The invariant culture makes "2.5" parse the same on every machine. Without a second
        // argument the value is 10.
        var seconds = args.Length == 2 ? double.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : 10;
        Func<int> op;
        int perOp;
        // Stays a no-op for the cases that assign no cleanup of their own.
        Action cleanup = () => { };
        switch (args[0])
        {
            case "echo" or "rawecho":
                var echo = new SessionBench();
                echo.SetupEcho();
                op = args[0] == "echo" ? echo.GameSessionEcho : echo.RawSocketEcho;
                perOp = SessionBench.Burst;
                cleanup = echo.Cleanup;
                break;
            case "echophases":
                return EchoPhases(seconds);
            case "latency":
                return Latency(seconds);
            case "video":
                // Here the number counts play-throughs, not seconds, and its fraction is cut off:
                // 2.9 gives 2 rounds.
                return VideoPhases((int)seconds);
            case "split64" or "split1k" or "split64k" or "splitnp64" or "splitnp1k" or "pipe64" or "pipe1k":
                // The frame size comes from the end of the name: split64k gives 65536, pipe1k
                // gives 1024 and splitnp64 falls through to 64.
                var net = new NetBench { FrameBytes = args[0].EndsWith("64k", StringComparison.Ordinal) ? 65536 : args[0].EndsWith("1k", StringComparison.Ordinal) ? 1024 : 64 };
                net.Setup();
                // "splitnp" is tested explicitly, so the plain split names are what remains for
                // the pooled splitter. The casts only fit the results to Func<int>; the loop
                // ignores them.
                op = args[0].StartsWith("pipe", StringComparison.Ordinal) ? () => (int)net.PipelinesLengthPrefixReader()
                    : args[0].StartsWith("splitnp", StringComparison.Ordinal) ? () => (int)net.FrameSplitter() : () => (int)net.FrameSplitterPooled();
                perOp = net.FramesPerCall;
                break;
            default:
                Console.Error.WriteLine($"profile: unknown case {args[0]}");
                return 2;
        }

        var clock = Stopwatch.StartNew();
        long ops = 0;
        while (clock.Elapsed.TotalSeconds < seconds)
        {
            op();
            ops++;
        }

        // Elapsed is read again here, so the overrun of the last operation counts in both time and
        // ops. For example, 500 echo operations of 1,000 messages in one second print 2000.0 ns
        // per message.
        Console.WriteLine($"profile {args[0]}: {clock.Elapsed.TotalNanoseconds / (ops * perOp):0.0} ns per message over {ops} operations");
        cleanup();
        return 0;
    }
}
