using System.Diagnostics;
using System.Globalization;
using Engine.UI;

namespace Bench;

/// <summary>
/// "widgets [rounds]": the 1,000-widget screen timed with incremental layout on and off in turn,
/// in this one process, so both settings see the same machine load. Prints, per setting, the mean
/// CPU time of a whole frame and of the UI walk alone over the rounds (median of round means).
/// </summary>
public static class WidgetScreenMode
{
    private const int FramesPerRound = 200;

    public static int Run(string[] args)
    {
        var rounds = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 10;
        var frame = new Dictionary<bool, List<double>> { [true] = new(), [false] = new() };
        var walk = new Dictionary<bool, List<double>> { [true] = new(), [false] = new() };
        for (var round = 0; round < rounds + 1; round++)
        {
            foreach (var incremental in new[] { true, false })
            {
                UiSettings.IncrementalLayout = incremental;
                using var screen = new WidgetScreen();
                var f = Measure(() =>
                {
                    screen.ChangeLabel();
                    screen.Frame();
                });
                var w = Measure(() =>
                {
                    screen.ChangeLabel();
                    WidgetScreen.Walk();
                    if (!incremental)
                    {
                        WidgetScreen.Walk();
                    }
                });

                // The first round warms the JIT up and is not counted.
                if (round > 0)
                {
                    frame[incremental].Add(f);
                    walk[incremental].Add(w);
                }
            }
        }

        UiSettings.IncrementalLayout = true;
        Console.WriteLine($"1,000 widgets, one changing label; median of {rounds} rounds of {FramesPerRound} frames, settings interleaved:");
        Console.WriteLine("| IncrementalLayout | frame (CPU) | UI walk alone |");
        Console.WriteLine("|---|---|---|");
        foreach (var incremental in new[] { false, true })
        {
            Console.WriteLine($"| {incremental} | {Median(frame[incremental]):F3} ms | {Median(walk[incremental]):F3} ms |");
        }

        return 0;
    }

    private static double Measure(Action op)
    {
        for (var i = 0; i < 20; i++)
        {
            op();
        }

        var sw = Stopwatch.StartNew();
        for (var i = 0; i < FramesPerRound; i++)
        {
            op();
        }

        sw.Stop();
        return sw.Elapsed.TotalMilliseconds / FramesPerRound;
    }

    private static double Median(List<double> values)
    {
        values.Sort();
        return values.Count == 0 ? double.NaN : values[values.Count / 2];
    }
}
