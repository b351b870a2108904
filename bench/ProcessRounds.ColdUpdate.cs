using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using DevServer.Cdn;

namespace Bench;

public static partial class ProcessRounds
{
    /// <summary>
    /// The line the update logs once the new manifests and every bundle are committed. It goes to the run's log file
    /// (flushed line by line), not to the terminal, so it is read from there.
    /// </summary>
    public const string CommittedLine = "Update run ended: committed and booted";

    private const int ColdUpdateBundles = 200;

    /// <summary>
    /// A first update of <see cref="ColdUpdateBundles"/> bundles of <paramref name="bundleKiB"/> KiB in a fresh
    /// `orvane run --headless --cdn` process (the last build: the ready-to-run publish when bench/run.sh made one),
    /// from process start to <see cref="CommittedLine"/>, against a fresh `curl --parallel` fetching the same bundles
    /// from the same server followed by `md5sum` over them, in alternating rounds. The server is nginx when it is
    /// installed, else the dev CDN in this process (<see cref="ColdUpdate.Server"/> says which). The game folder is
    /// packed once by an untimed first run; each round starts with an empty persistent folder, so everything is
    /// fetched again, but the run's own packing finds its digest cache and reads nothing.
    /// </summary>
    public static ColdUpdate ColdUpdateRounds(int bundleKiB, List<IReadOnlyList<(string Line, TimeSpan At)>>? traces = null)
    {
        var build = Builds()[^1];
        var root = Directory.CreateTempSubdirectory("orvane-bench-cold-").FullName;
        Process? nginx = null;
        DevCdn? devCdn = null;
        try
        {
            var game = Path.Combine(root, "game");
            GameCopy.Tree(GameDir, game);
            var random = new Random(42);
            var bytes = new byte[bundleKiB * 1024];
            for (var i = 0; i < ColdUpdateBundles; i++)
            {
                var name = $"b{i:000}";
                random.NextBytes(bytes);
                Directory.CreateDirectory(Path.Combine(game, "res", name));
                File.WriteAllBytes(Path.Combine(game, "res", name, name + ".bin"), bytes);
            }

            // The first run (untimed) packs the game into the data folder, whose cdn/ folder is what both sides
            // fetch, and makes a first update from it.
            var data = Path.Combine(root, "data");
            var cdnRoot = Path.Combine(data, Packer.PackLayout.Cdn);
            var port = FreePort();
            string server;
            if (FindOnPath("nginx") is { } nginxPath)
            {
                nginx = StartNginx(nginxPath, Path.Combine(root, "nginx"), cdnRoot, port);
                server = "nginx";
            }
            else
            {
                Directory.CreateDirectory(cdnRoot);
                devCdn = DevCdn.Start(cdnRoot, port);
                server = "dev CDN (no nginx installed)";
            }

            WaitForListener(port);
            string[] options = ["--headless", "--cdn", $"http://127.0.0.1:{port}/"];
            using (var first = Orvane.Start(build, options, data, game))
            {
                first.WaitForLogLine(Path.Combine(data, "persistent"), CommittedLine, TimeSpan.FromMinutes(5));
            }

            var bundles = Directory.GetFiles(cdnRoot, "b*.ab", SearchOption.AllDirectories).Order(StringComparer.Ordinal).ToList();
            if (bundles.Count != ColdUpdateBundles)
            {
                throw new InvalidOperationException($"the pack holds {bundles.Count} of {ColdUpdateBundles} bundles");
            }

            var curlOut = Path.Combine(root, "curl");
            var curlList = Path.Combine(root, "curl-list.txt");
            File.WriteAllLines(curlList, bundles.SelectMany(f => new[]
            {
                $"url = \"http://127.0.0.1:{port}/{Path.GetRelativePath(cdnRoot, f).Replace('\\', '/')}\"",
                $"output = \"{Path.Combine(curlOut, Path.GetFileName(f))}\"",
            }));

            var ours = new List<double>();
            var curl = new List<double>();
            for (var round = 0; round < Rounds; round++)
            {
                // Alternating which side goes first, so neither always meets the other's leftovers.
                foreach (var side in round % 2 == 0 ? new[] { 0, 1 } : [1, 0])
                {
                    if (side == 0)
                    {
                        if (Directory.Exists(Path.Combine(data, "persistent")))
                        {
                            Directory.Delete(Path.Combine(data, "persistent"), true);
                        }

                        using var run = Orvane.Start(build, options, data, game);
                        var trace = traces == null ? null : new List<(string Line, TimeSpan At)>();
                        ours.Add(run.WaitForLogLine(Path.Combine(data, "persistent"), CommittedLine, Limit, trace).TotalMilliseconds);
                        if (trace != null)
                        {
                            traces!.Add([.. run.PrintedLines(), .. trace]);
                        }

                        var fetched = Directory.GetFiles(Path.Combine(data, "persistent"), "b*.ab", SearchOption.AllDirectories).Length;
                        if (fetched != ColdUpdateBundles)
                        {
                            throw new InvalidOperationException($"the update committed {fetched} of {ColdUpdateBundles} bundles");
                        }
                    }
                    else
                    {
                        curl.Add(CurlAndMd5(curlList, curlOut));
                    }
                }
            }

            return new ColdUpdate(server, build.Name, Figures.Of(ours), Figures.Of(curl), [.. ours.Zip(curl, (o, c) => c / o)]);
        }
        finally
        {
            devCdn?.Dispose();
            if (nginx is { HasExited: false })
            {
                nginx.Kill(true);
                nginx.WaitForExit();
            }

            nginx?.Dispose();
            TryDelete(root);
        }
    }

    /// <summary>Wall time of a fresh curl fetching every bundle in parallel, then a fresh md5sum over them.</summary>
    private static double CurlAndMd5(string list, string into)
    {
        if (Directory.Exists(into))
        {
            Directory.Delete(into, true);
        }

        Directory.CreateDirectory(into);
        var clock = Stopwatch.StartNew();
        RunTool("curl", ["--parallel", "--silent", "--show-error", "--fail", "--config", list]);
        var files = Directory.GetFiles(into);
        RunTool("md5sum", files);
        var ms = clock.Elapsed.TotalMilliseconds;
        if (files.Length != ColdUpdateBundles)
        {
            throw new InvalidOperationException($"curl fetched {files.Length} of {ColdUpdateBundles} files");
        }

        return ms;
    }

    private static void RunTool(string file, string[] args)
    {
        var start = new ProcessStartInfo(file) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args)
        {
            start.ArgumentList.Add(a);
        }

        using var process = Process.Start(start) ?? throw new InvalidOperationException(file + " did not start");
        var errors = process.StandardError.ReadToEndAsync();
        process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        if (process.ExitCode != 0)
        {
            throw new InvalidOperationException($"{file} exited with {process.ExitCode}: {errors.Result.Trim()}");
        }
    }

    /// <summary>A private nginx in the foreground on loopback, serving <paramref name="served"/> as it is.</summary>
    private static Process StartNginx(string nginx, string prefix, string served, int port)
    {
        Directory.CreateDirectory(Path.Combine(prefix, "logs"));
        var config = Path.Combine(prefix, "nginx.conf");

        // Workers run as this user (nginx ignores the line unless started as root), so they can read the temp folder.
        File.WriteAllText(config, string.Create(CultureInfo.InvariantCulture, $$"""
            user {{Environment.UserName}};
            worker_processes 4;
            daemon off;
            pid {{prefix}}/nginx.pid;
            error_log {{prefix}}/logs/error.log warn;
            events { worker_connections 1024; }
            http {
                access_log off;
                sendfile on;
                tcp_nopush on;
                default_type application/octet-stream;
                client_body_temp_path {{prefix}}/body;
                proxy_temp_path {{prefix}}/proxy;
                fastcgi_temp_path {{prefix}}/fastcgi;
                uwsgi_temp_path {{prefix}}/uwsgi;
                scgi_temp_path {{prefix}}/scgi;
                server {
                    listen 127.0.0.1:{{port}};
                    root {{served}};
                }
            }
            """));
        var start = new ProcessStartInfo(nginx) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in (string[])["-p", prefix, "-c", config])
        {
            start.ArgumentList.Add(a);
        }

        var process = Process.Start(start) ?? throw new InvalidOperationException("nginx did not start");
        process.BeginErrorReadLine();
        process.BeginOutputReadLine();
        return process;
    }

    private static string? FindOnPath(string tool)
    {
        var path = Environment.GetEnvironmentVariable("PATH") ?? string.Empty;
        return path.Split(Path.PathSeparator).Append("/usr/sbin").Select(d => Path.Combine(d, tool)).FirstOrDefault(File.Exists);
    }

    private static int FreePort()
    {
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        var port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }

    private static void WaitForListener(int port)
    {
        var deadline = Stopwatch.StartNew();
        while (true)
        {
            try
            {
                using var client = new TcpClient();
                client.Connect(IPAddress.Loopback, port);
                return;
            }
            catch (SocketException) when (deadline.Elapsed < TimeSpan.FromSeconds(10))
            {
                Thread.Sleep(20);
            }
        }
    }

    /// <summary>Both sides of the cold update rows: our process and curl + md5sum, and the per-round ratios (curl / ours).</summary>
    public sealed record ColdUpdate(string Server, string BuildName, Figures Ours, Figures Curl, double[] Ratios);

    private sealed partial class Orvane
    {
        /// <summary>
        /// Time from the process start until a line holding <paramref name="text"/> is in the run's log file under
        /// <paramref name="persistent"/>; the file is read on from where the last look ended, every millisecond or so.
        /// With <paramref name="trace"/>, every whole line is added to it with the time it was first seen.
        /// </summary>
        public TimeSpan WaitForLogLine(string persistent, string text, TimeSpan limit, List<(string Line, TimeSpan At)>? trace = null)
        {
            var folder = Path.Combine(persistent, "Log");
            var seen = new System.Text.StringBuilder();
            long read = 0;
            string? file = null;
            var buffer = new byte[64 * 1024];
            while (_clock.Elapsed < limit)
            {
                file ??= Directory.Exists(folder) ? Directory.GetFiles(folder, "debug_log*.txt").FirstOrDefault() : null;
                if (file != null)
                {
                    using var stream = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
                    stream.Position = read;
                    int got;
                    while ((got = stream.Read(buffer)) > 0)
                    {
                        read += got;
                        seen.Append(System.Text.Encoding.UTF8.GetString(buffer, 0, got));
                    }

                    var now = _clock.Elapsed;

                    if (seen.ToString().Contains(text, StringComparison.Ordinal))
                    {
                        trace?.AddRange(seen.ToString().Split('\n').Select(l => (l, now)));
                        return now;
                    }

                    // Only the unfinished last line has to be kept for the next look.
                    var lastBreak = seen.ToString().LastIndexOf('\n');
                    if (lastBreak >= 0)
                    {
                        if (trace != null)
                        {
                            trace.AddRange(seen.ToString(0, lastBreak).Split('\n').Select(l => (l, now)));
                        }

                        seen.Remove(0, lastBreak + 1);
                    }
                }

                if (_process.HasExited)
                {
                    break;
                }

                Thread.Sleep(1);
            }

            throw new TimeoutException($"orvane logged no \"{text}\" within {limit.TotalSeconds:0} s:\n{Output()}");
        }
    }
}
