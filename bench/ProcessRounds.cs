using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using DevServer.Cdn;

namespace Bench;

/// <summary>
/// Whole `orvane run` processes timed from outside, as a player meets them: process start → the title
/// (the sample game prints "title {…}" from "_G.Start" once the title screen is up), and SIGTERM → process
/// exit. The builds compared (the plain `dotnet build` output and the ready-to-run publish that
/// bench/run.sh makes) run in alternating rounds in this one process, so a busy machine weighs on both.
/// </summary>
public static partial class ProcessRounds
{
    /// <summary>Folder of the ready-to-run publish of the host (bench/run.sh sets it).</summary>
    public const string PublishVariable = "ORVANE_BENCH_PUBLISHED";

    public const string TitleLine = "title {";

    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(60);

    /// <summary>Rounds of each case; enough for a median and a spread without making the table slow.</summary>
    public static int Rounds { get; set; } = 7;

    /// <summary>The builds measured, plain first; the publish only when bench/run.sh made one.</summary>
    public static IReadOnlyList<Build> Builds()
    {
        var builds = new List<Build> { new("dotnet build", AppContext.BaseDirectory) };
        if (Environment.GetEnvironmentVariable(PublishVariable) is { Length: > 0 } published && File.Exists(Path.Combine(published, "orvane.dll")))
        {
            builds.Add(new Build("ready-to-run publish", published));
        }

        return builds;
    }

    /// <summary>
    /// "start [--rounds N] [--editor|--full] [name=folder ...]": process start → title of the given builds (by default
    /// the ones <see cref="Builds"/> finds) in alternating rounds, to compare a change with the build before it.
    /// </summary>
    public static int Run(string[] args)
    {
        var builds = new List<Build>();
        bool? editor = null;
        for (var i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--rounds" when i + 1 < args.Length:
                    Rounds = int.Parse(args[++i], CultureInfo.InvariantCulture);
                    break;
                case "--editor":
                    editor = true;
                    break;
                case "--full":
                    editor = false;
                    break;
                default:
                    var cut = args[i].IndexOf('=', StringComparison.Ordinal);
                    if (cut <= 0 || !File.Exists(Path.Combine(args[i][(cut + 1)..], "orvane.dll")))
                    {
                        Console.Error.WriteLine($"\"{args[i]}\" is not name=folder of a build holding orvane.dll.");
                        return 2;
                    }

                    builds.Add(new Build(args[i][..cut], Path.GetFullPath(args[i][(cut + 1)..])));
                    break;
            }
        }

        if (builds.Count == 0)
        {
            builds.AddRange(Builds());
        }

        foreach (var path in editor is { } only ? [only] : (bool[])[true, false])
        {
            Console.WriteLine(path ? "process start -> title, run --headless --editor (fresh data folder)" : "process start -> title, run --headless (nothing to update)");
            foreach (var (name, figures) in StartToTitle(path, builds))
            {
                Console.WriteLine($"  {name,-24} {figures}");
            }
        }

        return 0;
    }

    /// <summary>
    /// Process start → title line, per build, in alternating rounds. The full run (not <paramref name="editor"/>)
    /// starts on a data folder a first run already updated, so it has nothing to download.
    /// </summary>
    public static IReadOnlyDictionary<string, Figures> StartToTitle(bool editor) => StartToTitle(editor, Builds());

    private static IReadOnlyDictionary<string, Figures> StartToTitle(bool editor, IReadOnlyList<Build> builds)
    {
        var times = builds.ToDictionary(b => b.Name, _ => new List<double>());
        var data = builds.ToDictionary(b => b.Name, _ => Directory.CreateTempSubdirectory("orvane-bench-start-").FullName);
        try
        {
            foreach (var build in builds.Where(_ => !editor))
            {
                using var first = Orvane.Start(build, ["--headless"], data[build.Name]);
                first.WaitFor(TitleLine, Limit);
            }

            for (var round = 0; round < Rounds; round++)
            {
                foreach (var build in builds)
                {
                    var folder = data[build.Name];
                    if (editor)
                    {
                        Directory.Delete(folder, true);
                        Directory.CreateDirectory(folder);
                    }

                    using var run = Orvane.Start(build, editor ? ["--headless", "--editor"] : ["--headless"], folder);
                    times[build.Name].Add(run.WaitFor(TitleLine, Limit).TotalMilliseconds);
                }
            }
        }
        finally
        {
            foreach (var folder in data.Values)
            {
                TryDelete(folder);
            }
        }

        return times.ToDictionary(t => t.Key, t => Figures.Of(t.Value));
    }

    /// <summary>
    /// SIGTERM → exit of `orvane run --headless`: at the title of the default run (its own dev CDN and game
    /// server beside it), or in the middle of an update whose bundles a CDN holds back (downloads in flight).
    /// </summary>
    public static Figures TermToExit(bool midUpdate)
    {
        var build = Builds()[^1];
        var times = new List<double>();
        var root = Directory.CreateTempSubdirectory("orvane-bench-term-").FullName;
        DevCdn? cdn = null;
        try
        {
            string[] options = ["--headless"];
            var ready = "[session] logged in as";
            if (midUpdate)
            {
                var packed = Path.Combine(root, "packed");
                Packer.PackBuilder.Build(new Packer.PackOptions(GameDir, packed) { Thin = true });
                cdn = DevCdn.StartAsync(Path.Combine(packed, "cdn")).GetAwaiter().GetResult();
                foreach (var bundle in Directory.GetFiles(Path.Combine(packed, "cdn"), "*", SearchOption.AllDirectories).Where(f => f.Contains("AssetBundles" + Path.DirectorySeparatorChar + "Android" + Path.DirectorySeparatorChar, StringComparison.Ordinal)))
                {
                    cdn.Faults.Set("/" + Path.GetRelativePath(Path.Combine(packed, "cdn"), bundle).Replace('\\', '/'), new CdnFault { Delay = TimeSpan.FromMinutes(5) });
                }

                options = ["--headless", "--cdn", cdn.BaseAddress.ToString()];
                ready = "[update] 正在加载 0/";
            }

            for (var round = 0; round < Rounds; round++)
            {
                var data = Path.Combine(root, "data" + round.ToString(CultureInfo.InvariantCulture));
                using var run = Orvane.Start(build, options, data);
                run.WaitFor(ready, Limit);
                times.Add(run.TermAndWait(Limit).TotalMilliseconds);
            }
        }
        finally
        {
            cdn?.Dispose();
            TryDelete(root);
        }

        return Figures.Of(times);
    }

    private static string GameDir => Path.Combine(RepoRoot(), "game");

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

    private static void TryDelete(string folder)
    {
        try
        {
            Directory.Delete(folder, true);
        }
        catch (IOException)
        {
            // A process that was just killed may still hold a file; the temp folder is the system's to clean.
        }
    }

    /// <summary>One build of the host: a folder holding orvane.dll and, when built for this machine, its launcher.</summary>
    public sealed record Build(string Name, string Folder);

    /// <summary>Median and spread (lowest, highest) of a case's rounds, in milliseconds.</summary>
    public sealed record Figures(double Median, double Min, double Max, int Rounds)
    {
        public static Figures Of(List<double> times)
        {
            if (times.Count == 0)
            {
                throw new InvalidOperationException("no round was measured");
            }

            var sorted = times.Order().ToArray();
            var n = sorted.Length;
            var median = n % 2 == 1 ? sorted[n / 2] : (sorted[(n / 2) - 1] + sorted[n / 2]) / 2;
            return new Figures(median, sorted[0], sorted[^1], n);
        }

        /// <summary>"pass" when every round is within the limit, "MISS" when none is, "unsure" when the spread crosses it.</summary>
        public string Verdict(double limitMs) => Max <= limitMs ? "pass" : Min > limitMs ? "MISS" : "unsure";

        public override string ToString() => string.Create(CultureInfo.InvariantCulture, $"{Median:0} ms ({Min:0}–{Max:0}, {Rounds} rounds)");
    }

    /// <summary>One orvane process with its stdout watched line by line from the moment it was started.</summary>
    private sealed partial class Orvane : IDisposable
    {
        private const int SigTerm = 15;
        private readonly Process _process;
        private readonly Stopwatch _clock;
        private readonly object _gate = new();
        private readonly List<(string Line, TimeSpan At)> _lines = [];

        private Orvane(Process process, Stopwatch clock)
        {
            _process = process;
            _clock = clock;
        }

        public static Orvane Start(Build build, string[] options, string dataDir, string? gameDir = null)
        {
            // The launcher, as a player starts it; `dotnet orvane.dll` when the build made none.
            var launcher = Path.Combine(build.Folder, "orvane");
            var start = File.Exists(launcher) ? new ProcessStartInfo(launcher) : new ProcessStartInfo("dotnet") { ArgumentList = { Path.Combine(build.Folder, "orvane.dll") } };
            start.UseShellExecute = false;
            start.RedirectStandardOutput = true;
            start.RedirectStandardError = true;
            foreach (var a in (string[])["run", "--data", dataDir, .. options])
            {
                start.ArgumentList.Add(a);
            }

            start.Environment["ORVANE_GAME_DIR"] = gameDir ?? GameDir;
            var process = new Process { StartInfo = start };
            var run = new Orvane(process, new Stopwatch());
            process.OutputDataReceived += (_, e) => run.Take(e.Data);
            process.ErrorDataReceived += (_, e) => run.Take(e.Data);
            run._clock.Start();
            process.Start();
            process.BeginOutputReadLine();
            process.BeginErrorReadLine();
            return run;
        }

        /// <summary>Time from the process start to the first line holding <paramref name="text"/>.</summary>
        public TimeSpan WaitFor(string text, TimeSpan limit)
        {
            while (_clock.Elapsed < limit)
            {
                lock (_gate)
                {
                    foreach (var (line, at) in _lines)
                    {
                        if (line.Contains(text, StringComparison.Ordinal))
                        {
                            return at;
                        }
                    }
                }

                if (_process.HasExited)
                {
                    break;
                }

                Thread.Sleep(1);
            }

            throw new TimeoutException($"orvane printed no \"{text}\" within {limit.TotalSeconds:0} s:\n{Output()}");
        }

        /// <summary>Sends SIGTERM and times it to the process's exit.</summary>
        public TimeSpan TermAndWait(TimeSpan limit)
        {
            var sent = Stopwatch.StartNew();
            if (Kill(_process.Id, SigTerm) != 0)
            {
                throw new InvalidOperationException("kill(SIGTERM) failed: errno " + Marshal.GetLastPInvokeError());
            }

            if (!_process.WaitForExit(limit))
            {
                throw new TimeoutException($"orvane did not exit within {limit.TotalSeconds:0} s of SIGTERM");
            }

            return sent.Elapsed;
        }

        [DllImport("libc", EntryPoint = "kill", SetLastError = true)]
        private static extern int Kill(int pid, int signal);

        public void Dispose()
        {
            if (!_process.HasExited)
            {
                _process.Kill(true);
                _process.WaitForExit();
            }

            _process.Dispose();
        }

        private void Take(string? line)
        {
            if (line is null)
            {
                return;
            }

            lock (_gate)
            {
                _lines.Add((line, _clock.Elapsed));
            }
        }

        /// <summary>The lines printed so far, each with the time it was read.</summary>
        public IReadOnlyList<(string Line, TimeSpan At)> PrintedLines()
        {
            lock (_gate)
            {
                return [.. _lines];
            }
        }

        private string Output()
        {
            lock (_gate)
            {
                return string.Join('\n', _lines.TakeLast(30).Select(l => l.Line));
            }
        }
    }
}
