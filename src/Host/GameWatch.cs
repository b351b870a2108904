using System.Diagnostics;
using Packer;

namespace Host;

/// <summary>
/// `orvane run --watch`: watches the game folder and, a short quiet time after the last change, packs
/// it again on a background thread (incrementally, so only what changed is read and rebuilt). When the
/// served files changed, <see cref="Changed"/> is told; a refused pack is printed and nothing else happens.
/// Editors that save through a temporary file and a rename give several events for one save: they all
/// fall into one quiet time, and hidden or backup names (".x.swp", "x~") are not the game's anyway.
/// </summary>
public sealed class GameWatch : IDisposable
{
    /// <summary>Quiet time after the last event before packing; long enough to join an editor's save steps.</summary>
    public static readonly TimeSpan QuietTime = TimeSpan.FromMilliseconds(120);

    private readonly string _root;
    private readonly Func<PackResult> _pack;
    private readonly TextWriter _out;
    private readonly FileSystemWatcher _watcher;
    private readonly Timer _timer;
    private readonly object _gate = new();
    private bool _packing;
    private bool _again;
    private bool _disposed;

    public GameWatch(string gameDir, Func<PackResult> pack, TextWriter output)
    {
        ArgumentNullException.ThrowIfNull(gameDir);
        _root = Path.GetFullPath(gameDir);
        _pack = pack ?? throw new ArgumentNullException(nameof(pack));
        _out = output ?? throw new ArgumentNullException(nameof(output));
        _timer = new Timer(_ => PackNow(), null, Timeout.Infinite, Timeout.Infinite);
        _watcher = new FileSystemWatcher(_root)
        {
            IncludeSubdirectories = true,
            NotifyFilter = NotifyFilters.FileName | NotifyFilters.DirectoryName | NotifyFilters.LastWrite | NotifyFilters.Size,

            // Many files saved at once (a checkout) must not overflow the event buffer on the first burst.
            InternalBufferSize = 64 * 1024,
        };
        _watcher.Changed += OnEvent;
        _watcher.Created += OnEvent;
        _watcher.Deleted += OnEvent;
        _watcher.Renamed += (s, e) => { OnEvent(s, e); Touch(e.OldFullPath); };

        // Lost events (a full buffer) still mean "something changed": the pack finds out what.
        _watcher.Error += (_, _) => Schedule();
    }

    /// <summary>Called on the packing thread after a pack that changed served files, with the line to print.</summary>
    public event Action<PackResult, string>? Changed;

    public void Start() => _watcher.EnableRaisingEvents = true;

    public void Dispose()
    {
        lock (_gate)
        {
            _disposed = true;
        }

        _watcher.Dispose();
        _timer.Dispose();
    }

    /// <summary>Whether a path under the game folder is one the packer reads (hidden entries and backups are not).</summary>
    public static bool IsGameFile(string relative)
    {
        ArgumentNullException.ThrowIfNull(relative);
        var pieces = relative.Split('/', '\\');
        return relative.Length > 0 && !pieces.Any(p => p.StartsWith('.')) && !relative.EndsWith('~');
    }

    /// <summary>The terminal line for one pack: what changed, how many bundles, how long.</summary>
    public static string Describe(PackResult result, TimeSpan took)
    {
        ArgumentNullException.ThrowIfNull(result);
        var changed = result.ChangedInputs;
        var what = changed.Count switch
        {
            0 => "no input",
            <= 3 => string.Join(", ", changed),
            _ => string.Join(", ", changed.Take(3)) + $" and {changed.Count - 3} more",
        };
        var bundles = result.Repacked.Count == 1 ? "1 bundle" : result.Repacked.Count + " bundles";
        return $"watch: {what} changed → {bundles} repacked in {took.TotalMilliseconds:0} ms";
    }

    private void OnEvent(object sender, FileSystemEventArgs e) => Touch(e.FullPath);

    private void Touch(string fullPath)
    {
        if (IsGameFile(Path.GetRelativePath(_root, fullPath)))
        {
            Schedule();
        }
    }

    private void Schedule()
    {
        lock (_gate)
        {
            if (_disposed)
            {
                return;
            }

            if (_packing)
            {
                _again = true;
                return;
            }

            _timer.Change(QuietTime, Timeout.InfiniteTimeSpan);
        }
    }

    private void PackNow()
    {
        lock (_gate)
        {
            if (_packing || _disposed)
            {
                return;
            }

            _packing = true;
        }

        try
        {
            var clock = Stopwatch.StartNew();
            var result = _pack();
            var line = Describe(result, clock.Elapsed);
            if (ServesSomethingNew(result))
            {
                Changed?.Invoke(result, line);
            }
            else
            {
                _out.WriteLine(line + "; nothing to update");
            }
        }
        catch (Exception e)
        {
            // Whatever went wrong with this pack, the running game keeps its last good set and the
            // next save packs again; an exception here would end the process from a timer thread.
            _out.WriteLine("watch: pack failed: " + e.Message + " (the game keeps running)");
        }
        finally
        {
            lock (_gate)
            {
                _packing = false;
                if (_again && !_disposed)
                {
                    _again = false;
                    _timer.Change(QuietTime, Timeout.InfiniteTimeSpan);
                }
            }
        }
    }

    // The bootstrap reply is written on every pack (the run serves its own), so it does not count.
    private static bool ServesSomethingNew(PackResult result) =>
        result.Written.Concat(result.Removed).Any(p => p.StartsWith(PackLayout.Cdn + "/", StringComparison.Ordinal) && !p.StartsWith(PackLayout.Cdn + "/ServerPathJson/", StringComparison.Ordinal));
}
