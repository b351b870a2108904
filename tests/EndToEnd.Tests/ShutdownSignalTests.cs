/*
 * Runs the built orvane.dll as a child process, ends it with a Unix signal and checks the exit
 * code, the last log line and the manifests on disk. Both tests work through an UpdateWorld, which
 * holds the game folder, the data folder and the CDN. SignalledRun wraps the process: StartAsync
 * launches it, WaitForAsync polls its output for the moment to interrupt, and SignalAsync sends
 * the signal and waits for the exit. The update test makes three runs in order, since each one
 * relies on the manifests left by the run before.
 */
using System.Diagnostics;
using System.Text;
using DevServer.Cdn;
using EndToEnd.Tests.Update;

namespace EndToEnd.Tests;

/// <summary>
/// The system's stop signals end `orvane run` as a quit does: the frame finishes, the quit handlers run,
/// the log closes with the quit line and the process exits with 0. A run stopped while its downloads hang
/// keeps the committed manifests it had; what it staged waits for the next run, which commits the new set.
/// </summary>
public sealed class ShutdownSignalTests : IAsyncLifetime
{
    /// <summary>
    /// Bounds each single wait, not a whole test. It has to stay well below the five-minute
    /// download delay, or a run could end because its download finished.
    /// </summary>
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(90);
    private readonly UpdateWorld _world = new();

    public Task InitializeAsync() => _world.StartCdnAsync();

    public Task DisposeAsync() => _world.DisposeAsync().AsTask();

    [Theory]
    [InlineData("TERM")]
    [InlineData("INT")]
    public async Task SignalMidUpdateQuitsWithTheLogClosedAndTheOldSetCommitted(string signal)
    {
        // This run commits the first release, which gives the later comparison its baseline.
        var first = await _world.RunAsync(r => r.LuaStarted, Limit);
        Assert.True(first.LuaStarted, first.ToString());
        var old = CommittedManifests();

        File.AppendAllText(Path.Combine(_world.GameDir, "lua", "Common", "Util.lua"), "\n-- second release\n");
        File.AppendAllText(Path.Combine(_world.GameDir, "res", "sample", "welcome.txt"), "\nSecond release.\n");
        _world.Pack();
        // Needs the text read before the edits and the entries served after Pack; the two releases
        // are compared here.
        var changed = ChangedBundlePaths(old);
        Assert.NotEmpty(changed);
        foreach (var path in changed)
        {
            // Five minutes against a 90-second limit: the downloads are still hanging when the
            // signal arrives, so an exit within the limit comes from the signal.
            _world.Cdn.Faults.Set(path, new CdnFault { Delay = TimeSpan.FromMinutes(5) });
        }

        using var run = await SignalledRun.StartAsync(_world, ["--cdn", _world.Cdn.BaseAddress.ToString(), "--headless"]);
        // The progress text with a count of 0 shows that the update has begun and no download is
        // counted as done yet.
        Assert.True(await run.WaitForAsync(o => o.Contains("[update] 正在加载 0/", StringComparison.Ordinal), Limit), run.ToString());
        var (exited, code) = await run.SignalAsync(signal, Limit);

        Assert.True(exited, "still running after SIG" + signal + "\n" + run);
        Assert.True(code == 0, "exit code " + code + "\n" + run);
        Assert.StartsWith("orvane quit (SIG" + signal + ")", run.LastLogLine(), StringComparison.Ordinal);
        Assert.DoesNotContain("DownFiles All Success", run.Log, StringComparison.Ordinal);
        // The tuples compare by value, so both manifest texts must be unchanged to the character.
        Assert.Equal(old, CommittedManifests());
        Assert.True(File.Exists(Path.Combine(_world.Persistent, "LuaConfigNew.xml")), "the pending manifest of the stopped run is gone");

        // The delays are set per path on the CDN and would hold up the next run as well.
        _world.Cdn.Faults.ClearAll();
        var next = await _world.RunAsync(r => r.LuaStarted, Limit);
        Assert.True(next.LuaStarted, next.ToString());
        Assert.Equal(ServedManifests(), CommittedManifests());
    }

    [Fact]
    public async Task TermAtTheTitleOfTheDefaultRunStopsItsDevServersAndExits()
    {
        // A data folder of its own and no --cdn option, so this run starts without the state or
        // the CDN address that the update test uses.
        var data = Path.Combine(_world.Root, "default-data");
        using var run = await SignalledRun.StartAsync(_world, ["--headless"], data);
        Assert.True(await run.WaitForAsync(o => o.Contains("[session] logged in as", StringComparison.Ordinal), Limit), run.ToString());
        var (exited, code) = await run.SignalAsync("TERM", Limit);

        Assert.True(exited, "still running after SIGTERM\n" + run);
        Assert.True(code == 0, "exit code " + code + "\n" + run);
        Assert.StartsWith("orvane quit (SIGTERM)", run.LastLogLine(), StringComparison.Ordinal);
    }

    /// <summary>
    /// Throws if either manifest is missing, so a run must have committed its set before this is
    /// called.
    /// </summary>
    private (string Lua, string Res) CommittedManifests() =>
        (File.ReadAllText(Path.Combine(_world.Persistent, "LuaConfig.xml")), File.ReadAllText(Path.Combine(_world.Persistent, "ResConfig.xml")));

    private (string Lua, string Res) ServedManifests() =>
        (File.ReadAllText(Path.Combine(_world.HotfixFolder, "LuaConfig.xml")), File.ReadAllText(Path.Combine(_world.HotfixFolder, "ResConfig.xml")));

    /// <summary>Request paths of the bundles whose digests the new release changed against the committed manifests.</summary>
    private List<string> ChangedBundlePaths((string Lua, string Res) committed)
    {
        var paths = new List<string>();
        var folder = Directory.CreateTempSubdirectory("orvane-committed-").FullName;
        try
        {
            foreach (var (type, text) in new[] { (XmlType.Lua, committed.Lua), (XmlType.Res, committed.Res) })
            {
                // GetXmlInfo reads from a path, so the remembered text goes through a temporary
                // file named after its type.
                var file = Path.Combine(folder, type + ".xml");
                File.WriteAllText(file, text);
                var before = LoadXmlTools.GetXmlInfo(file, type).ToDictionary(e => e.Key, e => e.Value.abMD5);
                // A key without an earlier digest yields the default value and so counts as
                // changed. With a=1, b=2 before and a=1, b=3, c=4 served, the result is b and c.
                // Bundles that were dropped are not listed, because only served entries are
                // walked.
                paths.AddRange(_world.CdnEntries(type).Where(e => before.GetValueOrDefault(e.Key) != e.Value.abMD5).Select(e => UpdateWorld.BundlePath(type, e.Key)));
            }
        }
        finally
        {
            Directory.Delete(folder, true);
        }

        return paths;
    }

    /// <summary>One `orvane run` process that the test ends with a signal instead of a kill.</summary>
    private sealed class SignalledRun : IDisposable
    {
        private readonly Process _process;
        /// <summary>
        /// Written by the output callbacks on other threads while the test reads it; each access
        /// takes the lock on this object.
        /// </summary>
        private readonly StringBuilder _output;
        private readonly string _logFolder;

        private SignalledRun(Process process, StringBuilder output, string logFolder)
        {
            _process = process;
            _output = output;
            _logFolder = logFolder;
        }

        public string Output
        {
            get { lock (_output) { return _output.ToString(); } }
        }

        public string Log => new OrvaneRun(() => string.Empty, _logFolder).Log;

        public static Task<SignalledRun> StartAsync(UpdateWorld world, string[] options, string? dataDir = null)
        {
            dataDir ??= world.DataDir;
            var logFolder = Path.Combine(dataDir, "persistent", "Log");
            // Removes logs of earlier runs in the same data folder, so LastLogLine cannot return a
            // line that this run did not write.
            if (Directory.Exists(logFolder))
            {
                Directory.Delete(logFolder, true);
            }

            var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "orvane.dll"));
            foreach (var a in (string[])["run", "--data", dataDir, .. options])
            {
                start.ArgumentList.Add(a);
            }

            start.Environment["ORVANE_GAME_DIR"] = world.GameDir;
            var output = new StringBuilder();
            var process = new Process { StartInfo = start };
            // Both streams share one buffer, and their callbacks can run at the same time. The
            // null that marks the end of a stream adds an empty line.
            process.OutputDataReceived += (_, e) => { lock (output) { output.AppendLine(e.Data); } };
            process.ErrorDataReceived += (_, e) => { lock (output) { output.AppendLine(e.Data); } };
            process.Start();
            // Reading starts at once on both streams; a child whose pipe fills up would block.
            process.BeginOutputReadLine();
            process.BeginErrorReadLine();
            return Task.FromResult(new SignalledRun(process, output, logFolder));
        }

        public async Task<bool> WaitForAsync(Func<string, bool> condition, TimeSpan limit)
        {
            var clock = Stopwatch.StartNew();
            while (clock.Elapsed < limit && !_process.HasExited)
            {
                if (condition(Output))
                {
                    return true;
                }

                await Task.Delay(50);
            }

            // Checks once more, because the awaited text may have arrived after the last poll,
            // just before the exit or the limit.
            return condition(Output);
        }

        /// <summary>Sends the signal and waits for the process; a process still running at the limit is killed and reported.</summary>
        public async Task<(bool Exited, int Code)> SignalAsync(string signal, TimeSpan limit)
        {
            // Process.Kill would send SIGKILL, which a program cannot handle, so the kill command
            // delivers the named signal.
            using (var kill = Process.Start(new ProcessStartInfo("kill", ["-s", signal, _process.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)]) { UseShellExecute = false })!)
            {
                await kill.WaitForExitAsync();
                Assert.Equal(0, kill.ExitCode);
            }

            using var wait = new CancellationTokenSource(limit);
            try
            {
                // Also waits until the redirected streams have ended, so Output is complete for
                // the assertions.
                await _process.WaitForExitAsync(wait.Token);
                return (true, _process.ExitCode);
            }
            catch (OperationCanceledException)
            {
                _process.Kill(true);
                await _process.WaitForExitAsync();
                return (false, -1);
            }
        }

        /// <summary>
        /// Ends the process when an assertion fails before the signal was sent. The using
        /// declaration runs this before the world is disposed.
        /// </summary>
        public void Dispose()
        {
            if (!_process.HasExited)
            {
                _process.Kill(true);
                _process.WaitForExit();
            }

            _process.Dispose();
        }

        /// <summary>The last non-empty line of the run's log file.</summary>
        public string LastLogLine() => Log.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).LastOrDefault() ?? string.Empty;

        public override string ToString() => "--- output\n" + Output + "\n--- log\n" + Log;
    }
}
