/*
 * Starts real child processes and judges them only by the lines they print and by their /proc
 * entry, so the memory part needs Linux. Run makes one temporary root, gives each case its own
 * folder with a private game copy and a data folder, and prints a table row per figure. Output
 * callbacks append lines under a lock while WaitFor consumes them through a cursor, so waits must
 * be made in the order the lines are expected. A wait that fails throws and ends Run early, while
 * a missed limit only prints MISS and Run still returns 0.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text;

namespace Bench;

/// <summary>
/// "watch": two figures of `orvane run` measured from outside, on real processes. Edit-to-screen: a
/// sample-game copy runs with --watch; the title text in its prefab is edited and the time is taken from
/// the write to the line in which the new title screen reports its label (median and worst of the rounds),
/// for a --fast headless run and for a paced one (real-time clock, as a window has). Memory: a generated
/// game with 100 MiB and with 400 MiB of resources; the process's resident high-water mark (VmHWM, so the packing peak counts)
/// is read when the update begins, for the first start (full pack) and the second (nothing changed).
/// </summary>
public static class WatchBench
{
    /// <summary>
    /// Exclusive bound: a median of exactly 1000 ms is a miss.
    /// </summary>
    private const double EditLimitMs = 1000;
    /// <summary>
    /// Inclusive bound, unlike the time limit: exactly 150 MiB passes.
    /// </summary>
    private const double MemoryLimitMiB = 150;

    public static int Run(string[] args)
    {
        var rounds = args.Contains("--quick") ? 3 : 7;
        var root = Directory.CreateTempSubdirectory("orvane-watch-bench-").FullName;
        try
        {
            Console.WriteLine("| row | figure | limit | verdict |");
            Console.WriteLine("|---|---|---|---|");
            foreach (var fast in new[] { true, false })
            {
                var times = EditToScreen(Path.Combine(root, fast ? "fast" : "paced"), rounds, fast);
                // The order serves both figures: the middle element is the median (index 1 of 3,
                // index 3 of 7) and the last one is the worst.
                times.Sort();
                var median = times[times.Count / 2];
                Row($"--watch edit-to-screen, {(fast ? "headless --fast" : "headless paced")} (median of {times.Count}; worst {times[^1]:0} ms)", $"{median:0} ms", $"< {EditLimitMs:0} ms", median < EditLimitMs);
            }

            foreach (var mebibytes in new[] { 100, 400 })
            {
                var (first, second) = MemoryBeforeUpdate(Path.Combine(root, $"big{mebibytes}"), mebibytes);
                Row($"orvane run resident memory before the update, {mebibytes} MiB game, first start (full pack)", $"{first:0.0} MiB", $"≤ {MemoryLimitMiB:0} MiB", first <= MemoryLimitMiB);
                Row($"orvane run resident memory before the update, {mebibytes} MiB game, second start (cache)", $"{second:0.0} MiB", $"≤ {MemoryLimitMiB:0} MiB", second <= MemoryLimitMiB);
            }
            return 0;
        }
        finally
        {
            // A folder that can't be removed is left behind, so an IOException here doesn't
            // replace the result or an earlier exception.
            try { Directory.Delete(root, true); } catch (IOException) { }
        }
    }

    private static void Row(string name, string figure, string limit, bool pass) =>
        Console.WriteLine($"| {name} | {figure} | {limit} | {(pass ? "pass" : "MISS")} |");

    private static List<double> EditToScreen(string folder, int rounds, bool fast)
    {
        var game = CopyGame(folder);
        var title = Path.Combine(game, "lua", "Title.lua");
        // Makes the title screen print its label, the line the waits below look for. The searched
        // text must match the script exactly, indentation and line ending included; otherwise
        // Replace changes nothing and the first wait throws.
        File.WriteAllText(title, File.ReadAllText(title).Replace("    Login.Attach(root)\n", "    Login.Attach(root)\n    print(\"title text \" .. root.transform:Find(\"Title\").gameObject:GetComponent(\"Text\").text)\n", StringComparison.Ordinal));
        var prefab = Path.Combine(game, "res", "title", "title.prefab");
        string[] options = fast ? ["--headless", "--fast", "--watch"] : ["--headless", "--watch"];
        using var run = new OrvaneProcess(game, Path.Combine(folder, "data"), options);
        // Holds back the first edit until the title screen has shown once, and moves the cursor
        // past that line so start-up isn't timed.
        run.WaitFor(l => l.StartsWith("title text ", StringComparison.Ordinal), TimeSpan.FromSeconds(120));
        // Must equal the quoted text in the prefab. Each round searches for the text the round
        // before wrote: round 0 puts " 0" after the name, round 1 replaces that whole string with
        // the one ending in " 1".
        var text = "奥凡传说";
        var times = new List<double>();
        for (var i = 0; i < rounds; i++)
        {
            // A different text each round, so a line printed for an earlier edit can't satisfy
            // this round's exact match.
            var next = "奥凡传说 " + i.ToString(CultureInfo.InvariantCulture);
            var before = File.ReadAllText(prefab);
            var clock = Stopwatch.StartNew();
            File.WriteAllText(prefab, before.Replace("\"" + text + "\"", "\"" + next + "\"", StringComparison.Ordinal));
            run.WaitFor(l => l == "title text " + next, TimeSpan.FromSeconds(60));
            times.Add(clock.Elapsed.TotalMilliseconds);
            text = next;
        }

        return times;
    }

    /// <summary>Resident memory (high-water mark) of `orvane run` up to the update's first line, first and second start.</summary>
    internal static (double First, double Second) MemoryBeforeUpdate(int mebibytes)
    {
        var root = Directory.CreateTempSubdirectory("orvane-memory-bench-").FullName;
        try
        {
            return MemoryBeforeUpdate(root, mebibytes);
        }
        finally
        {
            try { Directory.Delete(root, true); } catch (IOException) { }
        }
    }

    internal const double MemoryGoalMiB = MemoryLimitMiB;

    private static (double First, double Second) MemoryBeforeUpdate(string folder, int mebibytes)
    {
        var game = CopyGame(folder);
        var big = Path.Combine(game, "res", "big");
        Directory.CreateDirectory(big);
        // The fixed seed gives the same blobs on every run, while refilling the chunk makes the
        // blobs of one game differ. A chunk is 1 << 20 bytes, so the file count equals the size in
        // MiB.
        var random = new Random(1);
        var chunk = new byte[1 << 20];
        for (var i = 0; i < mebibytes; i++)
        {
            random.NextBytes(chunk);
            File.WriteAllBytes(Path.Combine(big, $"blob{i:000}.bin"), chunk);
        }

        // Both calls share the game and data folders, so the second start finds what the first
        // left there. The figure is read before the using disposes the process, because its /proc
        // entry is needed.
        double Once()
        {
            using var run = new OrvaneProcess(game, Path.Combine(folder, "data"), ["--headless", "--fast"]);
            run.WaitFor(l => l.StartsWith("[update]", StringComparison.Ordinal), TimeSpan.FromSeconds(300));
            return run.HighWaterMiB();
        }

        // Tuple elements are evaluated left to right, so First really is the earlier start.
        return (Once(), Once());
    }

    /// <summary>
    /// Works on a copy so that the edits and the added blobs never touch the repository's game.
    /// </summary>
    private static string CopyGame(string folder)
    {
        var from = Path.Combine(RepoRoot(), "game");
        var to = Path.Combine(folder, "game");
        GameCopy.Tree(from, to);

        return to;
    }

    /// <summary>
    /// Climbs from the bench's output folder to the nearest folder holding the solution file;
    /// Parent is null above the drive root, which ends the loop.
    /// </summary>
    private static string RepoRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Orvane.slnx")))
            {
                return dir.FullName;
            }
        }

        throw new DirectoryNotFoundException("No Orvane.slnx above " + AppContext.BaseDirectory);
    }

    /// <summary>One `orvane run` process whose output lines are read as they come.</summary>
    private sealed class OrvaneProcess : IDisposable
    {
        private readonly Process _process;
        /// <summary>
        /// Also the lock and the signal object: _all and _seen are used only while it is held.
        /// </summary>
        private readonly List<string> _lines = [];
        private readonly StringBuilder _all = new();
        /// <summary>
        /// Index of the first line no wait has examined yet. Lines a wait passes over are not
        /// offered to later waits.
        /// </summary>
        private int _seen;

        public OrvaneProcess(string game, string data, string[] options)
        {
            var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "orvane.dll"));
            foreach (var a in (string[])["run", "--data", data, "--frames", "100000000", .. options])
            {
                start.ArgumentList.Add(a);
            }

            start.Environment["ORVANE_GAME_DIR"] = game;
            _process = new Process { StartInfo = start };
            // Both streams go into one list, in order of arrival. Reading both also keeps the
            // child from blocking on a full pipe.
            _process.OutputDataReceived += (_, e) => Add(e.Data);
            _process.ErrorDataReceived += (_, e) => Add(e.Data);
            _process.Start();
            _process.BeginOutputReadLine();
            _process.BeginErrorReadLine();
        }

        /// <summary>Waits for a line not seen before that matches; throws with the output when it does not come.</summary>
        public void WaitFor(Func<string, bool> match, TimeSpan limit)
        {
            var clock = Stopwatch.StartNew();
            lock (_lines)
            {
                while (true)
                {
                    for (; _seen < _lines.Count; _seen++)
                    {
                        if (match(_lines[_seen]))
                        {
                            // The return skips the loop's own increment, so the matched line is
                            // stepped over here.
                            _seen++;
                            return;
                        }
                    }

                    var left = limit - clock.Elapsed;
                    if (left <= TimeSpan.Zero || _process.HasExited)
                    {
                        throw new TimeoutException("The awaited line did not come. Output:\n" + _all);
                    }

                    // Wait releases the lock so that Add can append. The 200 ms cap is there
                    // because a process exit sends no pulse and is noticed only by looking again.
                    Monitor.Wait(_lines, TimeSpan.FromMilliseconds(Math.Min(200, left.TotalMilliseconds)));
                }
            }
        }

        public double HighWaterMiB()
        {
            foreach (var line in File.ReadAllLines($"/proc/{_process.Id}/status"))
            {
                if (line.StartsWith("VmHWM:", StringComparison.Ordinal))
                {
                    // The field is in kB: "VmHWM: 153600 kB" gives 153600 / 1024 = 150 MiB.
                    return double.Parse(line["VmHWM:".Length..].Trim().Split(' ')[0], CultureInfo.InvariantCulture) / 1024;
                }
            }

            throw new InvalidOperationException("No VmHWM in /proc status.");
        }

        public void Dispose()
        {
            if (!_process.HasExited)
            {
                _process.Kill(true);
            }

            // Kill doesn't wait for the end, and the next start or the folder's deletion must not
            // overlap with a process still running.
            _process.WaitForExit();
            _process.Dispose();
        }

        private void Add(string? line)
        {
            // A null line marks the end of a stream, not output.
            if (line == null)
            {
                return;
            }

            lock (_lines)
            {
                _lines.Add(line);
                _all.AppendLine(line);
                Monitor.PulseAll(_lines);
            }
        }
    }
}
