using Engine.Core;
using Engine.Loop;

namespace Host;

/// <summary>
/// Hands a repacked CDN to the running game as a hot update, on the main thread: the shell's own
/// hot-update restart (the one scripts reach as AccountSwitchManager.SwitchHotFixStart) tears the Lua
/// world down and calls Main.RestartHotfix, which shows the update screen and runs an update. While an
/// update or boot is still running, the request waits for it and then starts once, however many came.
/// </summary>
public sealed class WatchHotUpdate
{
    private readonly TextWriter _out;
    private bool _waiting;
    private AccountSwitchManager? _restarter;

    public WatchHotUpdate(TextWriter output) => _out = output ?? throw new ArgumentNullException(nameof(output));

    /// <summary>Posts a request from any thread; <paramref name="line"/> is what the terminal says about it.</summary>
    public void Post(string line) => MainThreadDispatcher.Post(() => Request(line));

    /// <summary>Starts the hot update now when the game is up, else once it is. Main thread only.</summary>
    public void Request(string line)
    {
        if (CanStart())
        {
            _out.WriteLine(line + "; hot update started");
            Start();
            return;
        }

        _out.WriteLine(line + "; hot update waits for the running update");
        if (!_waiting)
        {
            _waiting = true;
            MainThreadDispatcher.Post(Poll);
        }
    }

    // A game that is up has a live Lua state and no restart under way; before that the update or boot
    // now running fetches the new files itself only if it has not read the manifests yet, so wait for it.
    private static bool CanStart() => LuaComponent.HasLiveState && !LuaComponent.IsRestarting;

    private void Poll()
    {
        if (!CanStart())
        {
            // Posting while the queue drains runs on the next frame: one check per frame.
            MainThreadDispatcher.Post(Poll);
            return;
        }

        _waiting = false;
        _out.WriteLine("watch: hot update started");
        Start();
    }

    private void Start()
    {
        if (!EngineObject.IsAlive(_restarter))
        {
            var holder = new GameObject("WatchHotUpdate");
            EngineObject.DontDestroyOnLoad(holder);
            _restarter = holder.AddComponent<AccountSwitchManager>();
        }

        // The driver keeps "fetch everything" for the rest of the process once a run found no committed
        // manifests, which the thin package's first start always does; the set that run committed is what
        // an edit is compared with, so only the changed bundles are fetched. A run that again finds none sets it.
        GlobalDefine.isDownAll = false;

        // The scripts' restart waits a second after closing the session; this one is the developer's own,
        // against this run's dev servers, which need no grace, and that second was most of edit-to-screen.
        var settle = LuaComponent.RestartSettle;
        LuaComponent.RestartSettle = TimeSpan.Zero;
        try
        {
            _restarter!.SwitchHotFixStart();
        }
        finally
        {
            LuaComponent.RestartSettle = settle;
        }
    }
}
