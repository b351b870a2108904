using System.Diagnostics;
using System.Globalization;

namespace Bench;

/// <summary>
/// Ours and a peer timed in alternating rounds in one process, so a machine that slows down between
/// rounds (other builds, frequency changes) moves both sides of each round's ratio together. Ratios
/// from separate processes minutes apart flipped verdicts from run to run; a ratio per round, and its
/// spread over the rounds, shows how far one figure can be trusted.
/// </summary>
public static class Interleaved
{
    /// <summary>
    /// How long a run lasts: warm-up rounds (at least that many, and for at least that long: tiered
    /// compilation promotes hot code only after a quiet spell, and a round at tier 0 is not a round of
    /// the product), measured rounds, and the target time of one side's batch.
    /// </summary>
    public sealed record Plan(int WarmupRounds, TimeSpan WarmupTime, int Rounds, TimeSpan BatchTime)
    {
        public static Plan Quick { get; } = new(2, TimeSpan.FromSeconds(1), 11, TimeSpan.FromMilliseconds(30));

        public static Plan Short { get; } = new(3, TimeSpan.FromSeconds(2), 21, TimeSpan.FromMilliseconds(60));
    }

    /// <summary>
    /// Times <paramref name="ours"/> and <paramref name="peer"/> (each runs its argument's number of
    /// operations) in alternating order, round after round, and returns the per-round time ratios.
    /// </summary>
    /// <param name="opsPerCall">Operations one call of a batch counts for (a burst of messages), so times read per operation.</param>
    /// <param name="beforeOurs">Untimed preparation before each batch of ours (a reconnection with other settings), or null.</param>
    /// <param name="beforePeer">The same before each batch of the peer.</param>
    public static PairedRatio Measure(Action<int> ours, Action<int> peer, Plan plan, int opsPerCall = 1, Action? beforeOurs = null, Action? beforePeer = null)
    {
        ArgumentNullException.ThrowIfNull(ours);
        ArgumentNullException.ThrowIfNull(peer);
        ArgumentNullException.ThrowIfNull(plan);
        if (beforeOurs is not null || beforePeer is not null)
        {
            var (runOurs, runPeer) = (ours, peer);
            ours = n =>
            {
                beforeOurs?.Invoke();
                StartClock();
                runOurs(n);
            };
            peer = n =>
            {
                beforePeer?.Invoke();
                StartClock();
                runPeer(n);
            };
        }

        // One batch size for both sides, from the slower one: the same work per round on each side.
        var calls = Math.Max(Calibrate(ours, plan.BatchTime), Calibrate(peer, plan.BatchTime));
        var warmup = Stopwatch.StartNew();
        for (var round = 0; round < plan.WarmupRounds || warmup.Elapsed < plan.WarmupTime; round++)
        {
            var slower = Math.Max(Time(ours, calls), Time(peer, calls));

            // Warm code is faster than the code first calibrated: the batch is sized again from warm rounds.
            calls = Math.Max(1, (int)Math.Min(1 << 28, calls * plan.BatchTime.TotalNanoseconds / Math.Max(slower, 1)));
        }

        var ourTimes = new List<double>();
        var peerTimes = new List<double>();
        for (var round = 0; round < plan.Rounds; round++)
        {
            var oursFirst = round % 2 == 0;
            var first = Time(oursFirst ? ours : peer, calls);
            var second = Time(oursFirst ? peer : ours, calls);
            ourTimes.Add((oursFirst ? first : second) / ((double)calls * opsPerCall));
            peerTimes.Add((oursFirst ? second : first) / ((double)calls * opsPerCall));
        }

        return new PairedRatio(ourTimes, peerTimes);
    }

    [ThreadStatic]
    private static long _clockStart;

    /// <summary>Called by a batch that prepares itself first: the clock runs from here.</summary>
    private static void StartClock()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        _clockStart = Stopwatch.GetTimestamp();
    }

    /// <summary>Nanoseconds <paramref name="run"/> takes for <paramref name="calls"/> calls, from a collected heap.</summary>
    private static double Time(Action<int> run, int calls)
    {
        // A collection owed by the other side's garbage must not land in this side's batch.
        StartClock();
        run(calls);
        return (Stopwatch.GetTimestamp() - _clockStart) * 1e9 / Stopwatch.Frequency;
    }

    private static int Calibrate(Action<int> run, TimeSpan target)
    {
        var calls = 1;
        while (true)
        {
            var ns = Time(run, calls);
            if (ns >= target.TotalNanoseconds / 4 || calls >= 1 << 28)
            {
                return Math.Max(1, (int)Math.Min(1 << 28, calls * target.TotalNanoseconds / Math.Max(ns, 1)));
            }

            calls *= 4;
        }
    }
}

/// <summary>Per-round times of ours and the peer (nanoseconds per operation) and the ratios they give.</summary>
public sealed class PairedRatio
{
    public PairedRatio(IReadOnlyList<double> ours, IReadOnlyList<double> peer)
    {
        ArgumentNullException.ThrowIfNull(ours);
        ArgumentNullException.ThrowIfNull(peer);
        if (ours.Count == 0 || ours.Count != peer.Count)
        {
            throw new ArgumentException("one time per round on each side is needed", nameof(peer));
        }

        OursNs = ours;
        PeerNs = peer;
    }

    public IReadOnlyList<double> OursNs { get; }

    public IReadOnlyList<double> PeerNs { get; }

    public int Rounds => OursNs.Count;

    /// <summary>How many processes the rounds come from.</summary>
    public int Processes { get; init; } = 1;

    /// <summary>Per-round ratios, peer time / our time (above 1: ours faster) or, for a cost, our time / peer time.</summary>
    public Spread Ratio(bool cost) =>
        Spread.Of(OursNs.Select((ours, i) => cost ? ours / PeerNs[i] : PeerNs[i] / ours).ToList());

    public double OursMedianNs => Spread.Of(OursNs).Median;

    public double PeerMedianNs => Spread.Of(PeerNs).Median;
}

/// <summary>Median, quartiles and range of a set of figures.</summary>
public readonly record struct Spread(double Median, double Q1, double Q3, double Min, double Max)
{
    public static Spread Of(IReadOnlyList<double> values)
    {
        ArgumentNullException.ThrowIfNull(values);
        var sorted = values.Order().ToArray();
        return new Spread(Quantile(sorted, 0.5), Quantile(sorted, 0.25), Quantile(sorted, 0.75), sorted[0], sorted[^1]);
    }

    /// <summary>Linear interpolation between closest ranks; <paramref name="sorted"/> must be ascending.</summary>
    public static double Quantile(IReadOnlyList<double> sorted, double q)
    {
        ArgumentNullException.ThrowIfNull(sorted);
        var at = q * (sorted.Count - 1);
        var low = (int)Math.Floor(at);
        var high = Math.Min(sorted.Count - 1, low + 1);
        return sorted[low] + ((at - low) * (sorted[high] - sorted[low]));
    }

    /// <summary>
    /// "pass" when the whole interquartile range meets the goal, "MISS" when none of it does, "unsure"
    /// when the goal falls inside it: half the rounds on either side of the line is no verdict.
    /// </summary>
    public string Verdict(double goal, bool atMost) =>
        atMost
            ? Q3 <= goal ? "pass" : Q1 > goal ? "MISS" : "unsure"
            : Q1 >= goal ? "pass" : Q3 < goal ? "MISS" : "unsure";

    public string Describe(string unit = "x") => string.Create(CultureInfo.InvariantCulture,
        $"{Median:F2}{unit} (IQR {Q1:F2}-{Q3:F2}, range {Min:F2}-{Max:F2})");
}
