using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;
using Hotfix;

namespace Bench;

/// <summary>
/// The update screen's frame times in the window while a first start downloads a big game: `orvane run`
/// (window, its own dev CDN) on a copy of the sample game grown by random resource bundles, with the
/// update's frame trace switched on. The trace logs the time between frame starts from the first download
/// round's start to its commit (p50, p99, max) and the longest main-thread steps of the update. Each round
/// starts on a fresh persistent folder; the packed game is kept, so only the first round packs.
/// The CDN is a process of its own, as on a device: nginx when it is installed, else the dev CDN in the
/// bench's process (`run --cdn`). <see cref="CdnPlace.InProcess"/> keeps `run`'s own embedded dev CDN
/// (labelled as such: its file reads and sends then count against the client's frames).
/// Needs a display (bench/run.sh runs the table under xvfb-run).
/// </summary>
public static partial class UpdateFrames
{
    private const int BundleBytes = 512 * 1024;
    private static readonly TimeSpan Limit = TimeSpan.FromMinutes(3);

    // A round's window holds 7-50 frames, so its p99 is close to its longest frame: five rounds steady the median.
    public static int Rounds { get; set; } = 5;

    /// <summary>Where the CDN runs for a measurement.</summary>
    public enum CdnPlace
    {
        /// <summary>Another process: nginx when installed, else the dev CDN in the bench's process.</summary>
        Separate,

        /// <summary>`run`'s own embedded dev CDN, inside the client's process.</summary>
        InProcess,
    }

    /// <summary>
    /// "frames [--rounds N] [--in-process] [--build name=folder ...] [MiB ...]": prints one line per round and a
    /// summary per size and build. Several builds run in alternating rounds on the same game and CDN, so a busy
    /// machine weighs on each alike (to compare a change with the build before it).
    /// </summary>
    public static int Run(string[] args)
    {
        var sizes = new List<int>();
        var place = CdnPlace.Separate;
        var builds = new List<(string Name, string Folder)>();
        for (var i = 0; i < args.Length; i++)
        {
            if (args[i] == "--in-process")
            {
                place = CdnPlace.InProcess;
            }
            else if (args[i] == "--rounds" && i + 1 < args.Length)
            {
                Rounds = int.Parse(args[++i], CultureInfo.InvariantCulture);
            }
            else if (args[i] == "--build" && i + 1 < args.Length)
            {
                var build = args[++i];
                var cut = build.IndexOf('=', StringComparison.Ordinal);
                if (cut <= 0 || !File.Exists(Path.Combine(build[(cut + 1)..], "orvane.dll")))
                {
                    Console.Error.WriteLine($"\"{build}\" is not name=folder of a build holding orvane.dll.");
                    return 2;
                }

                builds.Add((build[..cut], Path.GetFullPath(build[(cut + 1)..])));
            }
            else
            {
                sizes.Add(int.Parse(args[i], CultureInfo.InvariantCulture));
            }
        }

        if (builds.Count == 0)
        {
            builds.Add(("this build", AppContext.BaseDirectory));
        }

        foreach (var mib in sizes.Count > 0 ? sizes : [100, 400])
        {
            var results = Measure(mib, place, builds, line => Console.WriteLine($"{mib} MiB: {line}"));
            for (var b = 0; b < builds.Count; b++)
            {
                var result = results[b];
                Console.WriteLine($"{mib} MiB ({result.Cdn}), {builds[b].Name}: median of {result.Rounds} rounds: p50 {result.P50:0.0} ms, p99 {result.P99:0.0} ms, max {result.Max:0.0} ms; p99 per round {string.Join(" ", result.P99s.Select(v => v.ToString("0.0", CultureInfo.InvariantCulture)))}");
            }
        }

        return 0;
    }

    /// <summary>Medians over the rounds of each round's p50, p99 and max; <paramref name="report"/> gets each round's trace line.</summary>
    public static Figures Measure(int mib, CdnPlace place = CdnPlace.Separate, Action<string>? report = null) =>
        Measure(mib, place, [("this build", AppContext.BaseDirectory)], report)[0];

    /// <summary>As above for each of <paramref name="builds"/> (folders holding orvane.dll), their rounds alternating.</summary>
    public static IReadOnlyList<Figures> Measure(int mib, CdnPlace place, IReadOnlyList<(string Name, string Folder)> builds, Action<string>? report = null)
    {
        var root = Directory.CreateTempSubdirectory("orvane-bench-frames-").FullName;
        IDisposable? cdn = null;
        try
        {
            var game = Path.Combine(root, "game");
            GrowGame(game, mib);
            var data = Path.Combine(root, "data");
            string[] options = [];
            var cdnName = "embedded dev CDN, in the client's process";
            if (place == CdnPlace.Separate)
            {
                // `run` packs into the folder it is served from before it asks for anything; nginx opens files per request.
                var served = Path.Combine(data, Packer.PackLayout.Cdn);
                (cdn, var address, cdnName) = Nginx.Find() is { } nginx
                    ? (Nginx.Start(nginx, served, Path.Combine(root, "nginx")), Nginx.LastAddress!, "nginx, own process")
                    : StartDevCdn(game, data, served);
                options = ["--cdn", address];
            }

            var rounds = builds.Select(_ => new List<(double P50, double P99, double Max)>()).ToArray();
            for (var round = 0; round < Rounds; round++)
            {
                for (var b = 0; b < builds.Count; b++)
                {
                    var persistent = Path.Combine(data, "persistent");
                    if (Directory.Exists(persistent))
                    {
                        Directory.Delete(persistent, true);
                    }

                    var line = RunOnce(builds[b].Folder, game, data, options);
                    report?.Invoke(builds.Count > 1 ? builds[b].Name + ": " + line : line);
                    var m = TraceLine().Match(line);
                    if (!m.Success)
                    {
                        throw new InvalidOperationException("unreadable trace line: " + line);
                    }

                    rounds[b].Add((Number(m.Groups[1]), Number(m.Groups[2]), Number(m.Groups[3])));
                }
            }

            return [.. rounds.Select(r => new Figures(Median(r.Select(x => x.P50)), Median(r.Select(x => x.P99)), Median(r.Select(x => x.Max)), r.Count, cdnName) { P99s = [.. r.Select(x => x.P99)] })];
        }
        finally
        {
            cdn?.Dispose();
            try
            {
                Directory.Delete(root, true);
            }
            catch (IOException)
            {
                // A process that was just killed may still hold a file; the temp folder is the system's to clean.
            }
        }
    }

    private static (IDisposable, string, string) StartDevCdn(string game, string data, string served)
    {
        // The dev CDN serves a folder that exists; packed as `run` packs, so its own pack then finds nothing changed.
        Packer.PackBuilder.Build(new Packer.PackOptions(game, data) { Thin = true, Incremental = true });
        var cdn = DevServer.Cdn.DevCdn.StartAsync(served).GetAwaiter().GetResult();
        return (cdn, cdn.BaseAddress.ToString(), "dev CDN in the bench's process");
    }

    private static string RunOnce(string build, string game, string data, string[] options)
    {
        var start = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in (string[])[Path.Combine(build, "orvane.dll"), "run", "--data", data, .. options])
        {
            start.ArgumentList.Add(a);
        }

        start.Environment["ORVANE_GAME_DIR"] = game;
        start.Environment[UpdateFrameTrace.Variable] = "1";
        using var process = new Process { StartInfo = start };
        string? found = null;
        var tail = new Queue<string>();
        using var seen = new ManualResetEventSlim();
        void Take(string? line)
        {
            if (line is null)
            {
                return;
            }

            lock (tail)
            {
                tail.Enqueue(line);
                if (tail.Count > 30)
                {
                    tail.Dequeue();
                }

                var at = line.IndexOf(UpdateFrameTrace.LogPrefix, StringComparison.Ordinal);
                if (at >= 0 && found == null)
                {
                    found = line[at..];
                    seen.Set();
                }
            }
        }

        process.OutputDataReceived += (_, e) => Take(e.Data);
        process.ErrorDataReceived += (_, e) => Take(e.Data);
        process.Start();
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        try
        {
            // A window run writes its log to the persistent folder only; a headless one echoes it too.
            var logs = Path.Combine(data, "persistent", "Log");
            var clock = Stopwatch.StartNew();
            while (!seen.Wait(100))
            {
                if (FromLogFile(logs) is { } line)
                {
                    return line;
                }

                if (process.HasExited || clock.Elapsed > Limit)
                {
                    lock (tail)
                    {
                        throw new InvalidOperationException("orvane logged no frame trace:\n" + string.Join('\n', tail));
                    }
                }
            }

            return found!;
        }
        finally
        {
            if (!process.HasExited)
            {
                process.Kill(true);
                process.WaitForExit();
            }
        }
    }

    private static string? FromLogFile(string folder)
    {
        if (!Directory.Exists(folder))
        {
            return null;
        }

        foreach (var file in Directory.GetFiles(folder, "*.txt"))
        {
            try
            {
                using var stream = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
                using var reader = new StreamReader(stream);
                while (reader.ReadLine() is { } line)
                {
                    var at = line.IndexOf(UpdateFrameTrace.LogPrefix, StringComparison.Ordinal);
                    if (at >= 0 && line.Contains(" max ", StringComparison.Ordinal))
                    {
                        return line[at..];
                    }
                }
            }
            catch (IOException)
            {
                // Being written; the next poll reads it again.
            }
        }

        return null;
    }

    /// <summary>The sample game plus random resource bundles of half a megabyte, <paramref name="mib"/> MiB in all.</summary>
    private static void GrowGame(string to, int mib)
    {
        var from = Path.Combine(RepoRoot(), "game");
        GameCopy.Tree(from, to);

        var random = new Random(42);
        var bytes = new byte[BundleBytes];
        for (var i = 0; i < mib * 2; i++)
        {
            var name = $"big{i:0000}";
            random.NextBytes(bytes);
            Directory.CreateDirectory(Path.Combine(to, "res", name));
            File.WriteAllBytes(Path.Combine(to, "res", name, name + ".bin"), bytes);
        }
    }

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

    private static double Number(Group g) => double.Parse(g.Value, CultureInfo.InvariantCulture);

    private static double Median(IEnumerable<double> values)
    {
        var sorted = values.Order().ToArray();
        var n = sorted.Length;
        return n % 2 == 1 ? sorted[n / 2] : (sorted[(n / 2) - 1] + sorted[n / 2]) / 2;
    }

    [GeneratedRegex(@"p50 ([0-9.]+) ms, p99 ([0-9.]+) ms, max ([0-9.]+) ms")]
    private static partial Regex TraceLine();

    /// <summary>Medians over the rounds, in milliseconds.</summary>
    public sealed record Figures(double P50, double P99, double Max, int Rounds, string Cdn)
    {
        /// <summary>Each round's p99, in the order run.</summary>
        public IReadOnlyList<double> P99s { get; init; } = [];

        public string Verdict(double p99Limit) => P99 <= p99Limit ? "pass" : "MISS";

        public override string ToString() => string.Create(CultureInfo.InvariantCulture, $"p99 {P99:0.0} ms (p50 {P50:0.0}, max {Max:0.0}; median of {Rounds} rounds; {Cdn})");
    }

    /// <summary>nginx serving a folder on a free loopback port, as its own process, with no log and its temp files in a folder of its own.</summary>
    private static class Nginx
    {
        public static string? LastAddress { get; private set; }

        public static string? Find() =>
            ((string[])["/usr/sbin/nginx", "/usr/local/sbin/nginx", "/usr/bin/nginx"]).FirstOrDefault(File.Exists);

        public static IDisposable Start(string nginx, string root, string folder)
        {
            Directory.CreateDirectory(folder);
            int port;
            using (var probe = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0))
            {
                probe.Start();
                port = ((System.Net.IPEndPoint)probe.LocalEndpoint).Port;
            }

            var conf = Path.Combine(folder, "nginx.conf");
            File.WriteAllText(conf, string.Join('\n',
                "daemon off;",

                // Started as root, nginx drops its workers to "nobody", who cannot read a private temp folder.
                Environment.IsPrivilegedProcess ? "user root;" : string.Empty,
                "worker_processes 2;",
                $"pid {folder}/nginx.pid;",
                $"error_log {folder}/error.log;",
                "events { worker_connections 256; }",
                "http {",
                "  access_log off; sendfile on; tcp_nopush on; keepalive_requests 100000;",
                "  default_type application/octet-stream; types { }",
                $"  client_body_temp_path {folder}/body; proxy_temp_path {folder}/proxy; fastcgi_temp_path {folder}/fastcgi;",
                $"  uwsgi_temp_path {folder}/uwsgi; scgi_temp_path {folder}/scgi;",
                $"  server {{ listen 127.0.0.1:{port}; root {root}; }}",
                "}"));
            var start = new ProcessStartInfo(nginx) { UseShellExecute = false, RedirectStandardError = true };
            foreach (var a in (string[])["-p", folder, "-c", conf, "-e", Path.Combine(folder, "error.log")])
            {
                start.ArgumentList.Add(a);
            }

            var process = Process.Start(start) ?? throw new InvalidOperationException("nginx did not start");
            var clock = Stopwatch.StartNew();
            while (true)
            {
                try
                {
                    using var client = new System.Net.Sockets.TcpClient();
                    client.Connect(System.Net.IPAddress.Loopback, port);
                    break;
                }
                catch (System.Net.Sockets.SocketException) when (clock.Elapsed < TimeSpan.FromSeconds(10) && !process.HasExited)
                {
                    Thread.Sleep(20);
                }
            }

            LastAddress = $"http://127.0.0.1:{port}/";
            return new Stop(process);
        }

        private sealed class Stop(Process process) : IDisposable
        {
            public void Dispose()
            {
                if (!process.HasExited)
                {
                    process.Kill(true);
                    process.WaitForExit();
                }

                process.Dispose();
            }
        }
    }
}
