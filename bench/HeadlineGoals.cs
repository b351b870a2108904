/*
 * Turns a benchmark run's figures into the headline table, one row per goal with a measured value,
 * a reference and a verdict. Build adds the rows in table order: many look up means by class and
 * method name, others read interleaved ratios or latency samples, and AddProcessRows appends those
 * measured on the spot from whole processes. Each row is computed in its own delegate, so a
 * missing figure or an exception turns that row alone into a skipped one. Verdicts are pass, MISS
 * or, where a spread straddles the goal, unsure; rows without a goal say info. Shared helpers at
 * the end compute the ratios and format the numbers.
 */
using System.Globalization;
using System.Text.RegularExpressions;
using Measured = Bench.HeadlineResults.Measured;

namespace Bench;

/// <summary>
/// The project's speed and memory goals, each turned into one table row from the run's reports.
/// Classes and methods are named by string on purpose: a benchmark renamed or removed turns its
/// row into "skipped" instead of breaking the build of the whole suite.
/// </summary>
public static class HeadlineGoals
{
    /// <summary>Classes the headline run measures, in table order.</summary>
    public static readonly string[] Classes =
        ["EngineLoopBench", "UiBench", "EngineIoBench", "UtilBench", "LuaBench", "NetBench", "SessionBench", "UpdateBench", "ResumeBench", "VideoBench", "SkeletonBench", "PhysicsBench", ProcessRowsName];

    // Not a BenchmarkDotNet class: the rows of whole orvane processes (ProcessRounds) are timed from outside when the
    // table is built. The name in Classes only lets `--only` select them or leave them out like the others.
    private const string ProcessRowsName = "OrvaneProcesses";

    /// <summary>
    /// Bytes one splitter operation is taken to process. Throughput and per-frame allocation are
    /// derived from it, so they hold only while NetBench feeds the same amount per operation.
    /// </summary>
    private const int SplitterStreamBytes = 1 << 20;

    /// <summary>Builds every row; a row that cannot be computed says why instead.</summary>
    public static IReadOnlyList<HeadlineRow> Build(HeadlineResults results)
    {
        ArgumentNullException.ThrowIfNull(results);
        var rows = new List<HeadlineRow>();
        // Runs one row's delegate and appends exactly one row whatever happens. A missing
        // measurement shows its reason as it stands, while other exceptions get an "error:"
        // prefix.
        void Add(string goal, Func<Func<string, string, object?, Measured>, (string Measured, string Reference, string Verdict)> make)
        {
            // Throws instead of returning null, so a row's delegate can use the figure directly
            // and still end up skipped with the reason. The parameter is the benchmark's Params
            // value, or null where it has none.
            Measured Get(string type, string method, object? parameter) =>
                results.Find(type, method, out var reason, parameter) ?? throw new MissingMeasurement(reason);
            try
            {
                var (measured, reference, verdict) = make(Get);
                rows.Add(new HeadlineRow(goal, measured, reference, verdict));
            }
            catch (MissingMeasurement missing)
            {
                rows.Add(HeadlineRow.Skipped(goal, missing.Message));
            }
            catch (Exception e)
            {
                // One row that cannot be computed must not cost the rest of the table.
                rows.Add(HeadlineRow.Skipped(goal, "error: " + e.Message));
            }
        }

        foreach (var components in new[] { 1_000, 10_000 })
        {
            Add($"Engine loop, {components:N0} updating components: time per component", get =>
            {
                var frame = get("EngineLoopBench", "Frame", components);
                // The benchmark times a whole frame, so a mean of 50,000 ns with 1,000 components
                // reads "50.0 ns" here, beside "frame 50.00 us".
                return (Time(frame.MeanNs / components), $"frame {Time(frame.MeanNs)}", "info");
            });
            Add($"Engine loop, {components:N0} components: bytes allocated per frame", get =>
            {
                var allocated = Allocated(get("EngineLoopBench", "Frame", components));
                // The target is exact: a single allocated byte per frame is a MISS.
                return (Bytes(allocated), "target 0 B", Verdict(allocated == 0));
            });
        }

        Add("Demo scene frame, headless (layout, raycast, software draw)", get =>
        {
            var frame = get("UiBench", "HeadlessDemoFrame", null);
            // Means are in nanoseconds, so 1e9 divided by the mean gives the rate: a 2,000,000 ns
            // frame is 500 frames/s.
            return (Time(frame.MeanNs), $"{1e9 / frame.MeanNs:N0} frames/s", "info");
        });
        Add("Demo scene in the window, unpaced: frames per second", get =>
        {
            var frame = get("UiBench", "WindowDemoFrame", null);
            return ($"{1e9 / frame.MeanNs:N0} frames/s", $"frame {Time(frame.MeanNs)}", "info");
        });

        Add("Bundle open + load of a 1 MiB text asset from memory", get =>
        {
            var load = get("EngineIoBench", "BundleOpenAndLoadText", null);
            return (Time(load.MeanNs), $"managed allocation {Bytes(Allocated(load))}", "info");
        });
        // The ratio is peer time over our time, so 0.95 still passes when our download takes about
        // 5 % longer than the plain copy.
        Add("Streamed 100 MiB download: speed vs plain HttpClient stream copy", get =>
            Faster(get("EngineIoBench", "HttpRequestStreamedFragments", null), get("EngineIoBench", "PlainHttpClientStreamCopy", null), "HttpClient", 0.95));
        // A null goal gives the verdict "info". Curl's figure also contains the start of its
        // process.
        Add("Streamed 100 MiB download: speed vs curl (wall time)", get =>
            Faster(get("EngineIoBench", "HttpRequestStreamedFragments", null), get("EngineIoBench", "CurlWallTime", null), "curl", null));

        // The last argument is the byte count of one operation, 64 << 20 = 67,108,864, and makes
        // the detail show throughput instead of time.
        Add("ComputeCrc32 on 64 MiB: speed vs System.IO.Hashing Crc32", get =>
            Faster(get("UtilBench", "Crc32Utils", null), get("UtilBench", "Crc32Framework", null), "Crc32", null, 64 << 20));
        // GetMd5 is the framework's MD5 and hex: a ratio against that would compare it with itself.
        Add("GetMd5 on 64 MiB: throughput (the framework MD5 itself; no peer)", get =>
        {
            var md5 = get("UtilBench", "Md5Utils", null);
            return (Throughput(md5.MeanNs, 64 << 20), Time(md5.MeanNs), "info");
        });
        Add("Stream codec, write 1 M ints: speed vs BinaryWriter", get =>
            Faster(get("UtilBench", "WriteInts", null), get("UtilBench", "WriteIntsBinaryWriter", null), "BinaryWriter", null));
        Add("Stream codec, read 1 M ints: speed vs BinaryReader", get =>
            Faster(get("UtilBench", "ReadInts", null), get("UtilBench", "ReadIntsBinaryReader", null), "BinaryReader", null));

        // Throws when the key has no rounds, so call it inside a row's delegate: there Add catches
        // the exception, while outside one it would escape Build and lose the whole table.
        PairedRatio Pair(string key) => results.FindPaired(key, out var reason) ?? throw new MissingMeasurement(reason);
        Add("C#->Lua call through a bound handle: cost vs raw KeraLua ref+pcall (interleaved)", _ =>
            PairedCostlier(Pair("LuaBench.CallBoundHandle"), "raw", 1.5));
        // The part of the key after the slash selects another comparison for the same benchmark,
        // here with NLua as the peer instead of raw KeraLua.
        Add("C#->Lua call through a bound handle: speed vs NLua LuaFunction.Call (interleaved)", _ =>
            PairedFaster(Pair("LuaBench.CallBoundHandle/NLua"), "NLua", null));
        Add("Lua->C# obj:IsConnected() call: cost vs raw KeraLua C function (interleaved)", _ =>
            PairedCostlier(Pair("LuaBench.MethodBound"), "raw", 2.0));
        Add("Lua->C# obj:IsConnected() call: speed vs NLua reflection call (interleaved)", _ =>
            PairedFaster(Pair("LuaBench.MethodBound/NLua"), "NLua", 3.0));
        foreach (var (method, goal) in new[]
        {
            ("CJsonEncode", "cjson.encode of a 100 KiB document"),
            ("CJsonDecode", "cjson.decode of a 100 KiB document"),
            ("PbEncode", "pb.encode of a 1,000-field message"),
            ("PbDecode", "pb.decode of a 1,000-field message"),
        })
        {
            Add(goal, get =>
            {
                var call = get("LuaBench", method, null);
                return (Time(call.MeanNs), $"managed allocation {Bytes(Allocated(call))}", "info");
            });
        }

        foreach (var frameBytes in new[] { 64, 1024, 65536 })
        {
            // Gives "64 B", "1 KiB" and "64 KiB" for the three sizes.
            var size = frameBytes >= 1024 ? $"{frameBytes / 1024} KiB" : $"{frameBytes} B";
            // The goal is carried by the pooled mode, the one the game session runs; records that subscribers may
            // keep cost two small objects per frame more and are shown for comparison.
            Add($"Frame splitter, records kept by subscribers, {size} frames: speed vs Pipelines length-prefix reader", get =>
                Faster(get("NetBench", "FrameSplitter", frameBytes), get("NetBench", "PipelinesLengthPrefixReader", frameBytes), "Pipelines", null, SplitterStreamBytes));
            // Passing frameBytes as the bytes per operation treats the paired times as times per
            // frame, unlike the row above, whose mean covers the whole stream.
            Add($"Frame splitter, pooled records (the session's mode), {size} frames: speed vs Pipelines length-prefix reader, same receive copy (interleaved)", _ =>
                PairedFaster(Pair($"NetBench.FrameSplitterPooled@{frameBytes}"), "Pipelines", 1.0, frameBytes));
            Add($"Frame splitter, {size} frames: bytes allocated per frame beyond the body", get =>
            {
                // 16,384 frames of 64 bytes, 1,024 of 1 KiB or 16 of 64 KiB.
                var frames = SplitterStreamBytes / frameBytes;

                // A byte[] body costs its length plus the array header, rounded up to 8 on 64-bit.
                var body = (24 + frameBytes - 4 + 7) / 8 * 8;
                // For 1 KiB frames the body is (24 + 1024 - 4 + 7) / 8 * 8 = 1,048 bytes. An
                // operation that allocated 1,146,880 bytes over its 1,024 frames comes to 1,120
                // per frame, so 72 are shown as overhead.
                var ours = (double)Allocated(get("NetBench", "FrameSplitter", frameBytes)) / frames - body;
                var peer = (double)Allocated(get("NetBench", "PipelinesLengthPrefixReader", frameBytes)) / frames - body;
                // The same body size is subtracted for the pooled mode, so a mode that allocates
                // less than one body per frame yields a negative figure.
                var pooled = (double)Allocated(get("NetBench", "FrameSplitterPooled", frameBytes)) / frames - body;
                return ($"{ours:N0} B", $"pooled records {pooled:N0} B, Pipelines {peer:N0} B", "info");
            });
        }

        // Passes when our rate reaches 70 % of the raw client's. The perSecond flag prints both
        // sides as rates, which takes the paired times as times per message.
        Add("Framed echo on loopback through GameSession: messages/s vs a raw socket client batching sends and reads (interleaved)", _ =>
            PairedFaster(Pair("SessionBench.GameSessionEcho"), "raw batching", 0.7, perSecond: true));
        Add("Framed echo through GameSession: cost of the per-update budget and backpressure vs none (interleaved)", _ =>
            PairedCostlier(Pair("SessionBench.GameSessionEcho/limits"), "unbounded", 1.05));
        // The key must stay equal to the one BootTrustBench.Pairs records its rounds under. A goal
        // of 1.10 allows the check to add a tenth to the unchecked boot's time.
        Add($"Boot of a {BootTrustBench.Modules}-bundle Lua set installed by an update: cost of verify-before-load vs the same boot unchecked (interleaved)", _ =>
            PairedCostlier(Pair("BootTrustBench.Boot"), "unchecked", 1.10));
        Add("SendProtocol enqueue-to-readable latency per message (10 ms idle interval): p99", _ =>
        {
            var samples = results.FindSamples("SessionBench.SendProtocolToWire", out var reason) ?? throw new MissingMeasurement(reason);
            // Sorted ascending because the quantiles and the maximum, sorted[^1], are read by
            // position. An empty sample set makes the delegate throw, and the row is then skipped.
            var sorted = samples.Order().ToArray();
            var p50 = Spread.Quantile(sorted, 0.5);
            var p99 = Spread.Quantile(sorted, 0.99);
            var detail = $"p50 {Time(p50)}, p99.9 {Time(Spread.Quantile(sorted, 0.999))}, max {Time(sorted[^1])} of {sorted.Length:N0} messages; goal p99 < 1 ms";
            // Samples are in nanoseconds and 1e6 is the 1 ms goal, so a p99 of 1,250,000 reads
            // "MISS by 250.00 us".
            return (Time(p99), detail, p99 < 1e6 ? "pass" : $"MISS by {Time(p99 - 1e6)}");
        });

        Add("Video 720p60: decode + upload per frame, headless (every frame waited for) vs the 16.7 ms of a 60 Hz frame", get =>
        {
            var play = get("VideoBench", "DecodeAndUpload720p", null);
            var pipe = get("VideoBench", "FfmpegRawPipe720p", null);
            // One operation plays the whole clip, so its mean is divided by the clip's frame count
            // before it is held against 1e9 / 60, about 16.67 ms.
            var perFrame = play.MeanNs / VideoBench.ClipFrames;
            return (Time(perFrame), $"raw ffmpeg pipe {Time(pipe.MeanNs / VideoBench.ClipFrames)}; goal < 16.7 ms", Verdict(perFrame < 1e9 / 60));
        });
        Add("Video 720p60 in the window, paced at 60 Hz: frames shown per second (drops printed by the run)", get =>
        {
            var play = get("VideoBench", "WindowPlayback720p", null);
            // At 120 frames, a run of exactly 2 s shows 60 frames/s, and the verdict stays a pass
            // up to about 2.03 s.
            return ($"{VideoBench.ClipFrames * 1e9 / play.MeanNs:N1} frames/s", "clip 120 frames in 2 s; goal >= 59", Verdict(VideoBench.ClipFrames * 1e9 / play.MeanNs >= 59));
        });
        Add("200 skeletons x 30 bones animated in one headless frame", get =>
        {
            var animated = get("SkeletonBench", "Animate200Skeletons", null);
            var still = get("SkeletonBench", "StillSkeletonsFrame", null);
            // The verdict judges the whole animated frame, not its difference from the still one,
            // which is shown for comparison.
            return (Time(animated.MeanNs), $"same frame unanimated {Time(still.MeanNs)}; goal < 4 ms", Verdict(animated.MeanNs < 4e6));
        });

        Add("Update driver, in-process and warm: download + verify 200 bundles / 100 MiB vs curl --parallel + md5sum (fresh processes)", get =>
            Faster(get("UpdateBench", "UpdateDriver", null), get("UpdateBench", "CurlParallelPlusMd5sum", null), "curl+md5sum", 1.0));
        // The first call to get discards its result; it is there to throw, and so skip the row
        // with the proper reason, when the benchmark was not measured. The memory figures come
        // from the text note the benchmark printed.
        Add("Update driver: peak memory during the update (fragments not accumulated)", get =>
        {
            get("UpdateBench", "UpdateDriver", null);
            var note = results.NoteOf("UpdateBench", "UpdateDriver") ?? throw new MissingMeasurement("the bench printed no peak figures");
            // The pattern has to follow the wording of that note. If it no longer matches, the row
            // shows the raw note instead of failing.
            var figures = Regex.Match(note, @"working-set growth ([\d.]+ MiB).*managed heap ([\d.]+ MiB)");
            return figures.Success
                ? ($"working set +{figures.Groups[1].Value}", $"peak managed heap {figures.Groups[2].Value}; 100 MiB downloaded", "info")
                : (note, "100 MiB downloaded", "info");
        });
        Add("Physics, 1,000 colliders: raycast through the broad phase vs every collider in turn", get =>
        {
            var ray = get("PhysicsBench", "BroadPhaseRaycast", null);
            var (measured, detail, verdict) = Faster(ray, get("PhysicsBench", "BruteForceRaycast", null), "every collider", 10.0);
            // Passing takes both conditions, a ratio of at least 10 and a mean under 10,000 ns. A
            // ratio of 12 with a 15 us ray is still a MISS.
            return (measured, $"{detail}; ray under 10 us", ray.MeanNs < 10_000 && verdict == "pass" ? "pass" : "MISS");
        });
        Add("Physics, 1,000 colliders: point query through the broad phase vs every collider in turn", get =>
            Faster(get("PhysicsBench", "BroadPhaseOverlapPoint", null), get("PhysicsBench", "BruteForceOverlapPoint", null), "every collider", null));
        Add("Update killed at half of 100 MiB: bytes the next start fetches vs a fresh update", get =>
        {
            get("ResumeBench", "ResumeAfterKillAtHalf", null);
            var note = results.NoteOf("ResumeBench", "ResumeAfterKillAtHalf") ?? throw new MissingMeasurement("the bench printed no byte counts");
            // A note holding "fetched 52.0 of 100.0 MiB (52.0 %)" yields the groups 52.0, 100.0
            // and 52.0, and the third is compared with the 55 % goal.
            var figures = Regex.Match(note, @"fetched ([\d.]+) of ([\d.]+) MiB \(([\d.]+) %\)");
            if (!figures.Success)
            {
                // Without a parsed percentage there is nothing to judge, so the note is shown with
                // "info" instead of a pass or a MISS.
                return (note, "goal <= 55 %", "info");
            }

            var percent = double.Parse(figures.Groups[3].Value, CultureInfo.InvariantCulture);
            return ($"{figures.Groups[3].Value} %", $"{figures.Groups[1].Value} of {figures.Groups[2].Value} MiB; goal <= 55 %", Verdict(percent <= 55));
        });
        AddProcessRows(results, rows);
        return rows;
    }

    /// <summary>
    /// Appends the rows for whole processes. Unlike the rows before them, these start their
    /// measurements while the table is being built, so building it takes as long as those runs do.
    /// </summary>
    private static void AddProcessRows(HeadlineResults results, List<HeadlineRow> rows)
    {
        // The lookup is made for its reason alone: no benchmark carries this name, and the reason
        // tells whether the selection left it out. The comparison depends on the exact text "not
        // selected".
        results.Find(ProcessRowsName, "-", out var selection);
        var selected = selection != "not selected";
        IReadOnlyDictionary<string, ProcessRounds.Figures>? editor = null;
        IReadOnlyDictionary<string, ProcessRounds.Figures>? full = null;
        // The selection is checked before make is called, so a row that was left out starts no
        // process but still appears in the table as skipped.
        void Add(string goal, Func<HeadlineRow> make)
        {
            if (!selected)
            {
                rows.Add(HeadlineRow.Skipped(goal, "not selected"));
                return;
            }

            try
            {
                rows.Add(make());
            }
            catch (Exception e)
            {
                // Line breaks would split the table row, so the message is flattened to one line
                // and then cut to at most 90 characters.
                var why = e.Message.ReplaceLineEndings(" ");
                rows.Add(HeadlineRow.Skipped(goal, "error: " + why[..Math.Min(90, why.Length)]));
            }
        }

        // Formats a start-up row for several builds. The last entry gives the measured value, the
        // verdict and the build name in the title, so the figures must enumerate with the shipped
        // build at the end.
        HeadlineRow StartRow(string goal, IReadOnlyDictionary<string, ProcessRounds.Figures> figures, double limit)
        {
            var shipped = figures.Last();
            var others = string.Join("; ", figures.Select(f => $"{f.Key} {f.Value}"));
            // Filled only when the median is above the limit: 430 ms against 400 adds "(median 30
            // ms over)".
            var over = shipped.Value.Median > limit ? $" (median {shipped.Value.Median - limit:0} ms over)" : string.Empty;
            return new HeadlineRow(goal + $" ({shipped.Key})", shipped.Value.ToString(), $"{others}; alternating rounds; goal <= {limit:0} ms{over}", shipped.Value.Verdict(limit));
        }

        // The rounds run inside the delegate, when the row is made, so a failure in them costs
        // this row alone.
        Add("Process start -> title, editor path headless (`run --headless --editor`)", () => StartRow("Process start -> title, editor path headless", editor ??= ProcessRounds.StartToTitle(editor: true), 400));
        Add("Process start -> title, full run with nothing to update (`run --headless`)", () => StartRow("Process start -> title, full run with nothing to update", full ??= ProcessRounds.StartToTitle(editor: false), 800));
        foreach (var (mib, goal) in ColdUpdateGoals.Sizes)
        {
            var goalText = string.Create(CultureInfo.InvariantCulture, $"First update, 200 bundles / {mib} MiB, fresh `run --headless --cdn` process, start -> commit vs cold curl --parallel + md5sum");
            Add(goalText, () =>
            {
                // The argument is the size of one bundle in KiB: 100 * 1024 / 200 = 512, and 2,048
                // for the 400 MiB game.
                var cold = ProcessRounds.ColdUpdateRounds(mib * 1024 / 200);
                // The verdict comes from the quartiles of the per-round ratios of curl's time to
                // ours: with a goal of 1.00, quartiles of 0.90 and 1.10 give "unsure".
                var (ratio, spread, verdict) = ColdUpdateGoals.Verdict(cold, goal);
                return new HeadlineRow($"{goalText} ({cold.BuildName}, from {cold.Server})", ratio, $"curl+md5sum {cold.Curl}; ours {cold.Ours}; {spread}", verdict);
            });
        }

        Add("Shutdown: SIGTERM -> exit of `run --headless` at the title (dev CDN and game server in the process)", () =>
        {
            var term = ProcessRounds.TermToExit(midUpdate: false);
            return new HeadlineRow("Shutdown: SIGTERM -> exit of `run --headless` at the title (dev CDN and game server in the process)", term.ToString(), "goal < 1000 ms", term.Verdict(1000));
        });
        Add("Shutdown: SIGTERM -> exit of `run --headless --cdn` mid-update (bundles held back by the CDN)", () =>
        {
            var term = ProcessRounds.TermToExit(midUpdate: true);
            return new HeadlineRow("Shutdown: SIGTERM -> exit of `run --headless --cdn` mid-update (bundles held back by the CDN)", term.ToString(), "goal < 1000 ms", term.Verdict(1000));
        });
        foreach (var mib in (int[])[100, 400])
        {
            var goal = string.Create(CultureInfo.InvariantCulture, $"Resident memory of `orvane run` before the update, {mib} MiB game (first start packs it, second finds the cache)");
            Add(goal, () =>
            {
                var (first, second) = WatchBench.MemoryBeforeUpdate(mib);
                // The larger of the two starts is judged, so both must stay within the goal for a
                // pass.
                var worst = Math.Max(first, second);
                return new HeadlineRow(goal, string.Create(CultureInfo.InvariantCulture, $"{worst:0.0} MiB"), string.Create(CultureInfo.InvariantCulture, $"first {first:0.0} MiB, second {second:0.0} MiB (high-water mark from /proc); goal <= {WatchBench.MemoryGoalMiB:0} MiB"), Verdict(worst <= WatchBench.MemoryGoalMiB));
            });
        }

        foreach (var mib in (int[])[100, 400])
        {
            var goal = $"Update-screen frames in the window, first update of {mib} MiB (`run`, frame trace on)";
            Add(goal, () => FramesRow(goal, mib));
        }
    }

    /// <summary>
    /// Measures the frame times of the update screen for one game size. The display check comes
    /// first, so without a display no build is looked up or started.
    /// </summary>
    private static HeadlineRow FramesRow(string goal, int mib)
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            return HeadlineRow.Skipped(goal, "no display; bench/run.sh uses xvfb-run");
        }

        // As the start-up rows: the builds in alternating rounds, the verdict the last one's (the publish a player starts).
        var builds = ProcessRounds.Builds();
        // The figures are matched to the builds by index, so both lists must keep the same order;
        // figures[^1] belongs to builds[^1].
        var figures = UpdateFrames.Measure(mib, UpdateFrames.CdnPlace.Separate, [.. builds.Select(b => (b.Name, b.Folder))]);
        // Each earlier build's text ends in "; " so that the description can follow directly. With
        // a single build this is empty.
        var others = string.Concat(builds.SkipLast(1).Select((b, i) => $"{b.Name}: {figures[i]}; "));
        return new HeadlineRow(goal, $"{figures[^1]} ({builds[^1].Name})", others + "time between frame starts from the first round's start to its commit; goal p99 <= 20 ms", figures[^1].Verdict(20));
    }

    /// <summary>A speed ratio (peer time / our time): above 1 means ours is faster.</summary>
    private static (string, string, string) Faster(Measured ours, Measured peer, string peerName, double? goal, long bytes = 0, int perCall = 1, bool perSecond = false)
    {
        // If the peer takes 300 ms and we take 200 ms, the ratio is 1.50x.
        var ratio = peer.MeanNs / ours.MeanNs;
        // A byte count takes precedence over perSecond, and perCall affects only the plain time
        // form. None of them changes the ratio.
        var detail = bytes > 0
            ? $"{peerName} {Throughput(peer.MeanNs, bytes)}, ours {Throughput(ours.MeanNs, bytes)}"
            : perSecond
                ? $"{peerName} {1e9 / peer.MeanNs:N0}/s, ours {1e9 / ours.MeanNs:N0}/s"
                : $"{peerName} {Time(peer.MeanNs / perCall)}, ours {Time(ours.MeanNs / perCall)}";
        return goal is { } target
            ? ($"{ratio:F2}x", $"{detail}; goal >= {target:0.##}x", Verdict(ratio >= target))
            : ($"{ratio:F2}x", detail, "info");
    }

    /// <summary>
    /// An interleaved speed ratio (peer time / our time per round): the median, and the verdict from the
    /// interquartile range, so a spread across the goal reads "unsure".
    /// </summary>
    private static (string, string, string) PairedFaster(PairedRatio paired, string peerName, double? goal, long bytesPerOp = 0, bool perSecond = false)
    {
        // With cost false the rounds are read as peer time over our time, so higher is better and
        // the goal is a lower bound. PairedCostlier uses the inverse.
        var ratio = paired.Ratio(cost: false);
        var sides = bytesPerOp > 0
            ? $"{peerName} {Throughput(paired.PeerMedianNs, bytesPerOp)}, ours {Throughput(paired.OursMedianNs, bytesPerOp)}"
            : perSecond
                ? $"{peerName} {1e9 / paired.PeerMedianNs:N0}/s, ours {1e9 / paired.OursMedianNs:N0}/s"
                : $"{peerName} {Time(paired.PeerMedianNs)}, ours {Time(paired.OursMedianNs)}";
        var detail = $"{sides}; {Rounds(ratio, paired)}";
        if (goal is not { } target)
        {
            return ($"{ratio.Median:F2}x", detail, "info");
        }

        var verdict = ratio.Verdict(target, atMost: false);
        // A bare "MISS" is extended with the relative shortfall: a median of 0.63 against a goal
        // of 0.70 is 10 % short. The other verdicts are passed on unchanged.
        return ($"{ratio.Median:F2}x", $"{detail}; goal >= {target:0.##}x",
            verdict == "MISS" ? $"MISS by {1 - (ratio.Median / target):P0}" : verdict);
    }

    /// <summary>An interleaved cost ratio (our time / peer time per round): at most the goal passes.</summary>
    private static (string, string, string) PairedCostlier(PairedRatio paired, string limitName, double goal)
    {
        var ratio = paired.Ratio(cost: true);
        // Here atMost makes the goal an upper bound, and a miss shows the excess: a median of 1.65
        // against 1.50 is 10 % over.
        var verdict = ratio.Verdict(goal, atMost: true);
        return ($"{ratio.Median:F2}x",
            $"{limitName} {Time(paired.PeerMedianNs)}, ours {Time(paired.OursMedianNs)} per call; {Rounds(ratio, paired)}; goal <= {goal:0.##}x",
            verdict == "MISS" ? $"MISS by {(ratio.Median / goal) - 1:P0}" : verdict);
    }

    /// <summary>
    /// Describes how far the rounds scatter, so a reader can see why a median near its goal was
    /// judged as it was.
    /// </summary>
    private static string Rounds(Spread ratio, PairedRatio paired) => string.Create(CultureInfo.InvariantCulture,
        $"IQR {ratio.Q1:F2}-{ratio.Q3:F2}x, range {ratio.Min:F2}-{ratio.Max:F2}x over {paired.Rounds} rounds in {paired.Processes} processes");

    /// <summary>A cost ratio (our time / limit time): at most the goal passes.</summary>
    private static (string, string, string) Costlier(Measured ours, Measured limit, string limitName, double goal, int perCall)
    {
        var ratio = ours.MeanNs / limit.MeanNs;
        return ($"{ratio:F2}x", $"{limitName} {Time(limit.MeanNs / perCall)}, ours {Time(ours.MeanNs / perCall)} per call; goal <= {goal:0.##}x", Verdict(ratio <= goal));
    }

    /// <summary>
    /// A run without the memory diagnoser has no figure. Throwing skips the row, where a default of
    /// 0 would read as a run without allocations.
    /// </summary>
    private static long Allocated(Measured measured) =>
        measured.AllocatedBytes ?? throw new MissingMeasurement("no allocation figure (memory diagnoser off)");

    /// <summary>
    /// For single figures without a spread, so there is no "unsure" here.
    /// </summary>
    private static string Verdict(bool pass) => pass ? "pass" : "MISS";

    /// <summary>
    /// Chooses the unit by size: 1,500 ns gives "1.50 us" and 16,700,000 ns gives "16.70 ms". The
    /// invariant culture keeps the decimal point the same on every machine.
    /// </summary>
    internal static string Time(double ns) => ns switch
    {
        < 1e3 => ns.ToString("0.0", CultureInfo.InvariantCulture) + " ns",
        < 1e6 => (ns / 1e3).ToString("0.00", CultureInfo.InvariantCulture) + " us",
        < 1e9 => (ns / 1e6).ToString("0.00", CultureInfo.InvariantCulture) + " ms",
        _ => (ns / 1e9).ToString("0.00", CultureInfo.InvariantCulture) + " s",
    };

    /// <summary>
    /// Sizes below 10 KiB stay exact, so small per-frame figures are not rounded away: 9,000 gives
    /// "9,000 B", while 20,480 gives "20.0 KiB".
    /// </summary>
    private static string Bytes(long bytes) => bytes switch
    {
        < 10 * 1024 => bytes.ToString("N0", CultureInfo.InvariantCulture) + " B",
        < 1024 * 1024 => (bytes / 1024.0).ToString("0.0", CultureInfo.InvariantCulture) + " KiB",
        _ => (bytes / 1048576.0).ToString("0.0", CultureInfo.InvariantCulture) + " MiB",
    };

    /// <summary>
    /// Converts bytes to MiB and nanoseconds to seconds: 67,108,864 bytes in 32,000,000 ns is 64 /
    /// 0.032, or "2,000 MiB/s".
    /// </summary>
    private static string Throughput(double ns, long bytes) =>
        (bytes / 1048576.0 / (ns / 1e9)).ToString("N0", CultureInfo.InvariantCulture) + " MiB/s";

    /// <summary>
    /// Marks a figure that the run did not produce, as opposed to a failure while computing. Its
    /// message is printed in the table as the reason for the skip, so it should read well there.
    /// </summary>
    private sealed class MissingMeasurement(string reason) : Exception(reason);
}
