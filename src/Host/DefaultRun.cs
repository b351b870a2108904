using DevServer.Cdn;
using DevServer.Game;
using Engine.Loop;
using Engine.Platform;
using Engine.Web;
using Hotfix;
using Packer;

namespace Host;

/// <summary>
/// The default `orvane run`: packs the game folder with a thin package (its manifests list no bundle,
/// so the first start downloads every one), serves its cdn/ folder on a free loopback port (or uses
/// --cdn), points the CDN setting at it, then lays out the start scene. Headless runs echo the update's
/// progress on the terminal. The editor run (--editor) is left to <see cref="ShellStart"/> alone.
/// </summary>
public sealed class DefaultRun : IDisposable
{
    private static readonly TimeSpan StopGrace = TimeSpan.FromMilliseconds(250);
    private readonly HostOptions _options;
    private DevCdn? _cdn;
    private DevGameHost? _game;
    private GameWatch? _watch;
    private string _lastLine = string.Empty;
    private Early? _early;
    private bool _earlyTaken;

    public DefaultRun(HostOptions options) => _options = options ?? throw new ArgumentNullException(nameof(options));

    /// <summary>The embedded dev CDN, when this run serves one.</summary>
    public DevCdn? Cdn => _cdn;

    /// <summary>The embedded dev game server (TCP frames and the two HTTP paths), when this run serves the CDN too.</summary>
    public DevGameHost? Game => _game;

    /// <summary>The scheme and host of a CDN base address, or null when it is not a server root over http(s).</summary>
    public static (string Scheme, string Host)? ParseCdn(string value)
    {
        if (!Uri.TryCreate(value, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps)
            || uri.AbsolutePath != "/" || uri.Query.Length > 0 || uri.UserInfo.Length > 0 || !BuildSettings.IsHost(uri.Authority))
        {
            return null;
        }

        return (uri.Scheme, uri.Authority);
    }

    /// <summary>
    /// Starts the pack (and the dev servers beside it) on pool threads while the backend opens; the start
    /// scene waits for them. A fault is still the start scene's, as when all of it ran there.
    /// </summary>
    public void Begin(HostOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);

        // The first listing of the network interfaces (the start's reachability test in frame 1) pays for
        // loading and compiling its code; paid here, beside the pack, the test itself is quick.
        _ = Task.Run(static () =>
        {
            try
            {
                _ = System.Net.NetworkInformation.NetworkInterface.GetAllNetworkInterfaces().Any(n => n.OperationalStatus == System.Net.NetworkInformation.OperationalStatus.Up && n.NetworkInterfaceType != System.Net.NetworkInformation.NetworkInterfaceType.Loopback);
            }
            catch (System.Net.NetworkInformation.NetworkInformationException)
            {
                // The test in frame 1 meets the same fault and reports it.
            }
        });
        if (options.Editor)
        {
            // The editor's Lua boot comes a few frames after the pack: registering its classes, mostly
            // compiling the code that does it, is paid now on a state of its own, beside the pack.
            _ = LuaBinder.WarmUp();
        }

        _early ??= options.Editor
            ? new Early(null, null, null, Task.Run(() => ShellStart.PackForEditor(ShellStart.FindGameDir())))
            : StartPack(options);
    }

    public void StartScene(EngineLoop loop, HostOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        var early = _early ?? (options.Editor ? null : StartPack(options));
        _earlyTaken = true;
        if (options.Editor && early?.Packing is { } packing)
        {
            if (!packing.IsCompleted)
            {
                // Idle until the pack ends: the first costs of laying out the scene are paid meanwhile.
                ShellStart.WarmUpScene();
                Engine.Rendering.ImageConversion.WarmUpCodec();
            }

            // Logged here, on the main thread, where the pack's line came before the scene's own.
            Log.Info(packing.GetAwaiter().GetResult());
            ShellStart.Build(loop, options, packed: true);
            return;
        }

        if (early is not null)
        {
            Prepare(options, early);

            // The bootstrap reply is the first fetch once the scene is up: the HTTP stack's first-use cost goes
            // beside laying out the scene (beside the pack it would slow the pack about as much as it saves).
            _ = HttpWarmUp.Start();
        }

        ShellStart.Build(loop, options);
    }

    public void Dispose()
    {
        HotFixManager.ProgressChanged -= Echo;
        _watch?.Dispose();
        _watch = null;
        if (_early is { } early && !_earlyTaken)
        {
            // Started early for a start scene that never came (the backend did not open): the pack ends
            // before the process does, and the servers nobody took are stopped.
            try
            {
                early.Packing.Wait();
            }
            catch (AggregateException)
            {
                // The run already failed for another reason; the pack's fault has no one to tell.
            }

            StopUnused(early.GameStart, early.CdnStart);
        }

        // The only client of these servers is this process, which is ending: its requests in progress
        // need no answer, so both stop together after a short grace.
        Task.WaitAll(
            _cdn?.DisposeAsync().AsTask() ?? Task.CompletedTask,
            _game?.DisposeAsync().AsTask() ?? Task.CompletedTask);
        _cdn = null;
        _game = null;
    }

    // What the default run starts before the start scene: the pack and the dev servers beside it.
    private sealed record Early(PackOptions? Pack, Task<DevGameHost>? GameStart, Task<DevCdn>? CdnStart, Task<string> Packing);

    private static Early StartPack(HostOptions options)
    {
        string game;
        try
        {
            game = ShellStart.FindGameDir();
        }
        catch (DirectoryNotFoundException e)
        {
            return new Early(null, null, null, Task.FromException<string>(e));
        }

        var package = Application.StreamingAssetsPath;
        if (Path.GetFileName(package) != "package")
        {
            return new Early(null, null, null, Task.FromException<string>(new InvalidOperationException($"The package folder {package} is not the packer's \"package\" folder; run with --data.")));
        }

        var output = Path.GetDirectoryName(package)!;
        var pack = new PackOptions(game, output) { Thin = true, Incremental = true, ProtoCacheDir = ShellStart.ProtoCacheDir() };

        // The dev servers need nothing from the pack but the CDN's folder, and starting a web host costs
        // about as much as an unchanged pack: both start beside it. The CDN waits for a folder the first
        // pack has yet to make.
        var cdnRoot = Path.Combine(output, PackLayout.Cdn);
        var ownServers = options.Cdn is null;
        var gameStart = ownServers ? Task.Run(() => DevGameHost.StartAsync(0, 0)) : null;
        var cdnStart = ownServers && Directory.Exists(cdnRoot) ? Task.Run(() => DevCdn.StartAsync(cdnRoot)) : null;
        return new Early(pack, gameStart, cdnStart, Task.Run(() =>
        {
            PackBuilder.Build(pack);

            // What the pack read and wrote is garbage now, tens of MiB for a big game, which the collector
            // would keep committed through the update. One full collection that gives the memory back costs a
            // few milliseconds here, where the main thread still opens the backend or waits for the pack.
            GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
            return string.Empty;
        }));
    }

    private void Prepare(HostOptions options, Early early)
    {
        var (pack, gameStart, cdnStart, packing) = early;
        try
        {
            packing.GetAwaiter().GetResult();
        }
        catch
        {
            StopUnused(gameStart, cdnStart);
            throw;
        }

        var game = pack!.GameDir;
        var output = pack.OutDir;
        var cdnRoot = Path.Combine(output, PackLayout.Cdn);
        if (options.Cdn is { } address)
        {
            var (scheme, host) = ParseCdn(address) ?? throw new ArgumentException($"\"{address}\" is not a CDN base address.", nameof(options));
            BuildSettings.CdnScheme = scheme;
            BuildSettings.CdnHost = host;
            Log.Info("CDN " + scheme + "://" + host + "/");
        }
        else
        {
            // The game server goes beside the CDN; the bootstrap reply the CDN serves names its address.
            try
            {
                _game = gameStart!.GetAwaiter().GetResult();
            }
            catch
            {
                StopUnused(null, cdnStart);
                throw;
            }

            _game.StopGrace = StopGrace;
            _cdn = cdnStart?.GetAwaiter().GetResult();
            WriteBootstrapReply(game, output);
            Log.Info("dev game server " + _game.Game.Address + ", HTTP " + _game.HttpBase);
            _cdn ??= DevCdn.Start(cdnRoot);
            _cdn.StopGrace = StopGrace;
            BuildSettings.CdnScheme = "http";
            BuildSettings.CdnHost = _cdn.Host;
            Log.Info("dev CDN " + _cdn.BaseAddress + " serving " + _cdn.Root);
            if (options.Watch)
            {
                StartWatch(game, output, pack);
            }
        }

        if (_options.Headless)
        {
            HotFixManager.ProgressChanged += Echo;
        }
    }

    // A server started beside a step that then failed: stopped at once, its own failure (if any) left
    // behind the step's, which is the one the run reports.
    private static void StopUnused(Task<DevGameHost>? game, Task<DevCdn>? cdn)
    {
        try
        {
            Task.WaitAll(
                game?.ContinueWith(t => t.IsCompletedSuccessfully ? Stop(t.Result) : Task.CompletedTask, TaskScheduler.Default).Unwrap() ?? Task.CompletedTask,
                cdn?.ContinueWith(t => t.IsCompletedSuccessfully ? Stop(t.Result) : Task.CompletedTask, TaskScheduler.Default).Unwrap() ?? Task.CompletedTask);
        }
        catch (AggregateException)
        {
            // Stopping a server nobody used can only fail in ways the run no longer cares about.
        }

        static Task Stop(IAsyncDisposable server)
        {
            switch (server)
            {
                case DevGameHost host:
                    host.StopGrace = StopGrace;
                    break;
                case DevCdn cdn:
                    cdn.StopGrace = StopGrace;
                    break;
            }

            return server.DisposeAsync().AsTask();
        }
    }

    private void WriteBootstrapReply(string game, string output)
    {
        var identity = BuildIdentity.Load(Path.Combine(game, BuildIdentity.FileName));
        var reply = Path.Combine(output, new PackLayout(identity, PackLayout.CdnPlatformFolder).BootstrapReply);
        File.WriteAllText(reply, identity.BootstrapReplyJson(_game!.Game.Address));
    }

    private void StartWatch(string game, string output, PackOptions pack)
    {
        var update = new WatchHotUpdate(Console.Out);
        _watch = new GameWatch(game, () =>
        {
            var result = PackBuilder.Build(pack);

            // The packer publishes the configured reply; this run's names its own game server.
            WriteBootstrapReply(game, output);
            return result;
        }, Console.Out);
        _watch.Changed += (_, line) => update.Post(line);
        _watch.Start();
        Console.WriteLine("watch: watching " + game);
    }

    private void Echo(HotFixProgress progress)
    {
        var line = progress.Total > 0
            ? $"[update] {progress.Label} {progress.Done}/{progress.Total}" + (progress.Bytes > 0 ? $" ({progress.Bytes / 1048576 * progress.Done / progress.Total:0.00}M/{progress.Bytes / 1048576:0.00}M)" : string.Empty)
            : "[update] " + progress.Label;
        if (line != _lastLine)
        {
            _lastLine = line;
            Console.WriteLine(line);
        }
    }
}
