using System.Diagnostics;
using System.Globalization;
using System.Text;
using Engine.Loop;

namespace Hotfix;

/// <summary>
/// A diagnostic of the update screen's smoothness: the time between frame starts while the bundles of a
/// round download, and the longest steps the update itself ran on the main thread in that time, logged in
/// one line when the downloads end. Off unless <see cref="Variable"/> is set, so a player's log and the
/// frame loop are untouched by it.
/// </summary>
public static class UpdateFrameTrace
{
    /// <summary>The environment variable that switches the trace on (any value but "0").</summary>
    public const string Variable = "ORVANE_UPDATE_FRAME_TRACE";

    /// <summary>The start of the line the trace logs.</summary>
    public const string LogPrefix = "Update frames: ";

    private const int KeptLongest = 5;

    private static readonly bool Enabled = Environment.GetEnvironmentVariable(Variable) is { Length: > 0 } v && v != "0";
    private static readonly List<double> Intervals = [];
    private static readonly Dictionary<string, (int Count, double Total, double Max)> Kinds = new(StringComparer.Ordinal);
    private static readonly List<(string Name, double Ms)> Longest = [];
    private static EngineLoop? _loop;
    private static long _lastFrame;
    private static int _depth;
    private static double _frameBusy;
    private static double _busiestFrame;
    private static double _busiestFrameLength;
    private static double _busyAtBusiest;
    private static TimeSpan _pauseAtBegin;
    private static int _gen2AtBegin;
    private static long _allocatedAtBegin;

    /// <summary>True while frames are being recorded.</summary>
    public static bool Recording => _loop != null;

    /// <summary>Starts recording frames, when the trace is on and not recording already.</summary>
    public static void Begin()
    {
        if (!Enabled || _loop != null || EngineLoop.Current is not { } loop)
        {
            return;
        }

        Intervals.Clear();
        Kinds.Clear();
        Longest.Clear();
        _lastFrame = 0;
        _depth = 0;
        _frameBusy = _busiestFrame = _busiestFrameLength = _busyAtBusiest = 0;
        _pauseAtBegin = GC.GetTotalPauseDuration();
        _gen2AtBegin = GC.CollectionCount(2);
        _allocatedAtBegin = GC.GetTotalAllocatedBytes();
        _loop = loop;
        loop.FrameStarted += OnFrameStarted;
    }

    /// <summary>Times one main-thread step of the update until the returned value is disposed.</summary>
    public static StepTimer Step(string name)
    {
        if (_loop == null)
        {
            return default;
        }

        _depth++;
        return new StepTimer(name, Stopwatch.GetTimestamp(), GC.CollectionCount(0));
    }

    /// <summary>Logs what was recorded and stops; nothing when not recording.</summary>
    public static void End()
    {
        if (_loop is not { } loop)
        {
            return;
        }

        loop.FrameStarted -= OnFrameStarted;
        _loop = null;
        Engine.Platform.Log.Info(Describe());
    }

    /// <summary>The line <see cref="End"/> logs.</summary>
    internal static string Describe()
    {
        var sorted = Intervals.Order().ToArray();
        var text = new StringBuilder(LogPrefix);
        text.Append(CultureInfo.InvariantCulture, $"{sorted.Length} frames");
        if (sorted.Length > 0)
        {
            text.Append(CultureInfo.InvariantCulture, $", p50 {Percentile(sorted, 0.50):0.0} ms, p99 {Percentile(sorted, 0.99):0.0} ms, max {sorted[^1]:0.0} ms");
        }

        text.Append(CultureInfo.InvariantCulture, $"; longest frame {_busiestFrameLength:0.0} ms had {_busyAtBusiest:0.0} ms of update steps, the busiest frame {_busiestFrame:0.0} ms");
        text.Append(CultureInfo.InvariantCulture, $"; GC pauses {(GC.GetTotalPauseDuration() - _pauseAtBegin).TotalMilliseconds:0.0} ms, {GC.CollectionCount(2) - _gen2AtBegin} gen2, {(GC.GetTotalAllocatedBytes() - _allocatedAtBegin) / 1048576.0:0} MiB allocated");
        text.Append("; longest steps: ");
        text.Append(Longest.Count == 0 ? "none" : string.Join(", ", Longest.Select(l => string.Create(CultureInfo.InvariantCulture, $"{l.Name} {l.Ms:0.00} ms"))));
        text.Append("; steps by kind (count, total, max): ");
        text.Append(Kinds.Count == 0 ? "none" : string.Join(", ", Kinds.OrderByDescending(k => k.Value.Total).Select(k => string.Create(CultureInfo.InvariantCulture, $"{k.Key} {k.Value.Count}, {k.Value.Total:0.0} ms, {k.Value.Max:0.00} ms"))));
        return text.ToString();
    }

    /// <summary>The nearest-rank percentile of sorted values.</summary>
    internal static double Percentile(double[] sorted, double fraction)
    {
        var rank = (int)Math.Ceiling(fraction * sorted.Length);
        return sorted[Math.Clamp(rank - 1, 0, sorted.Length - 1)];
    }

    private static void OnFrameStarted()
    {
        var now = Stopwatch.GetTimestamp();
        if (_lastFrame != 0)
        {
            var length = Stopwatch.GetElapsedTime(_lastFrame, now).TotalMilliseconds;
            Intervals.Add(length);
            if (length > _busiestFrameLength)
            {
                _busiestFrameLength = length;
                _busyAtBusiest = _frameBusy;
            }
        }

        _busiestFrame = Math.Max(_busiestFrame, _frameBusy);
        _frameBusy = 0;
        _lastFrame = now;
    }

    private static void Record(string name, double ms)
    {
        if (_loop == null)
        {
            return;
        }

        // Steps inside steps count once in the frame's total.
        if (--_depth == 0)
        {
            _frameBusy += ms;
        }

        var kind = Kinds.GetValueOrDefault(name);
        Kinds[name] = (kind.Count + 1, kind.Total + ms, Math.Max(kind.Max, ms));
        if (Longest.Count < KeptLongest || ms > Longest[^1].Ms)
        {
            Longest.Add((name, ms));
            Longest.Sort((a, b) => b.Ms.CompareTo(a.Ms));
            if (Longest.Count > KeptLongest)
            {
                Longest.RemoveAt(Longest.Count - 1);
            }
        }
    }

    /// <summary>One timed step; the default value (trace off) does nothing.</summary>
    public readonly struct StepTimer : IDisposable
    {
        private readonly string? _name;
        private readonly long _start;
        private readonly int _collections;

        internal StepTimer(string name, long start, int collections)
        {
            _name = name;
            _start = start;
            _collections = collections;
        }

        public void Dispose()
        {
            if (_name != null)
            {
                // A step that a collection interrupted says so: its time is mostly not its own.
                Record(GC.CollectionCount(0) != _collections ? _name + " (GC)" : _name, Stopwatch.GetElapsedTime(_start).TotalMilliseconds);
            }
        }
    }
}
