using System.Collections;
using Engine.Assets;
using Engine.Core;
using Engine.Platform;
using Engine.Tasks;
using Engine.Web;
using LuaBinding;

/// <summary>
/// Owns the process's one Lua state: reads the Lua index, registers every Lua bundle with the script
/// loader, boots the state step by step (one frame each, so the update screen is redrawn between them)
/// and restarts it on an account switch. All state is static: every instance acts on the same VM.
/// </summary>
public sealed class LuaComponent
{
    public static readonly string _luaManifest = "/" + DeviceLayout.LuaManifest;

    public static readonly string _luaPath = Application.DataPath + "/LuaScripts";

    private static Main? _main;
    private static GameObject? hotFixUI;
    private static LuaState? _luaState;
    private static string[]? _luaFiles;
    private static string _wwwRequestPrefix = string.Empty;
    private static bool _restarting;

    /// <summary>
    /// How long a restart waits after closing the game session before it disposes the state; read when
    /// a restart is asked for. A development tool restarting its own world may ask for none around its call.
    /// </summary>
    public static TimeSpan RestartSettle { get; set; } = TimeSpan.FromSeconds(1);

    public LuaComponent(Main mainclass)
    {
        ArgumentNullException.ThrowIfNull(mainclass);
        _main = mainclass;
        hotFixUI = UpdateScreen.FindScreenObject();
    }

    /// <summary>The running state, if one has been created.</summary>
    public static LuaState? State => _luaState;

    /// <summary>True from the start of a restart until the next state has been started (or none could be).</summary>
    public static bool IsRestarting => _restarting;

    /// <summary>True while a state exists that has not been disposed.</summary>
    public static bool HasLiveState => _luaState is { IsDisposed: false };

    /// <summary>The Lua index lines read once per process (empty pieces kept).</summary>
    public static IReadOnlyList<string>? LuaFiles => _luaFiles;

    private static UpdateScreen Screen => new(hotFixUI);

    /// <summary>The first boot of an update run's end.</summary>
    public IEnumerator LoadStart()
    {
        if (RefusesSecondBoot("LoadStart"))
        {
            yield break;
        }

        Log.Info("LuaComponent ...... LoadStart()...........");
        Screen.UpdateLabelProgress("游戏启动");
        Screen.SetProgressMax(1);
        Screen.SetProgressPrecent(0, requireReceiver: false);

        // Which set boots, and whether it is the one committed, is decided before anything is moved or loaded.
        Hotfix.BootHealth.OnBoot();

        // A commit cut short by a stop leaves vouched-for bundles staged; they belong in place before anything loads.
        Hotfix.BundleTrust.FinishCommit();
        if (IResourcesManager.Instance != null)
        {
            IResourcesManager.Instance.InitResMgr();
        }
        else
        {
            Log.Error("LoadStart: there is no resource manager; scripts cannot load assets.");
        }

        Screen.SetProgressPrecent(0.1f);
        yield return null;

        LoadLuaManifest();
        Screen.SetProgressPrecent(0.2f);
        yield return null;

        _main!.StartTask(InitializeToLua());
    }

    /// <summary>Reads the Lua index once: the persistent copy, else the package copy.</summary>
    public static void LoadLuaManifest()
    {
        if (_luaFiles is { Length: > 0 })
        {
            return;
        }

        string text;
        var persistent = Application.PersistentDataPath + _luaManifest;
        if (File.Exists(persistent))
        {
            text = File.ReadAllText(persistent);
        }
        else
        {
            using var request = new WebRequest(_wwwRequestPrefix + Application.StreamingAssetsPath + _luaManifest);
            request.WaitBlocking();
            text = request.text;
            if (request.error != null)
            {
                Log.Error("LuaManifest.txt could not be read from the package: " + request.error);
            }
        }

        _luaFiles = text.Split(['\r', '\n']);
    }

    /// <summary>Creates, starts and binds the Lua state, runs "Init.lua" and calls "_G.Start".</summary>
    public static IEnumerator InitializeToLua()
    {
        if (RefusesSecondBoot("InitializeToLua"))
        {
            yield break;
        }

        try
        {
            using var steps = BootSteps().GetEnumerator();
            while (true)
            {
                try
                {
                    if (!steps.MoveNext())
                    {
                        break;
                    }
                }
                catch (Exception e)
                {
                    // Counted against the set that booted; the task runner still reports the error as before.
                    Hotfix.BootHealth.OnBootFailed(e);
                    throw;
                }

                yield return steps.Current;
            }
        }
        finally
        {
            _restarting = false;
        }

        _main!.StartTask(Hotfix.BootHealth.CountHealthyFrames());
    }

    private static IEnumerable<object?> BootSteps()
    {
        _luaState = new LuaState();
        if (!string.IsNullOrEmpty(_luaPath))
        {
            _luaState.AddSearchPath(_luaPath);
        }

        LoadLuaAssetBundles();
        Screen.SetProgressPrecent(0.8f);
        yield return null;

        _luaState.Start();
        yield return null;

        LuaBinder.Bind(_luaState);
        yield return null;

        LuaBinder.InitDelegateConverters(_luaState);
        yield return null;

        LuaBinder.RegisterTaskHelpers(_luaState, _main!);
        yield return null;

        LuaCaller.Instance.Init(_luaState);
        Screen.SetProgressPrecent(1);
        yield return null;

        LuaCaller.Instance.CallGameStart();
    }

    /// <summary>
    /// Disposes the state, then boots a new one from the bundles already listed (moving the switch
    /// screen's bar), or with <paramref name="isHotfix"/> hands over to a new update run.
    /// </summary>
    public IEnumerator ReLuaVM(SwitchAccUIBehavior? ui, bool isHotfix)
    {
        // Marked at the call, not at the task's first step, so a second call in the same frame is refused too.
        if (_restarting)
        {
            Log.Warning("ReLuaVM: a restart is already running; this one is ignored.");
            return Enumerable.Empty<object?>().GetEnumerator();
        }

        _restarting = true;
        return Restart(ui, isHotfix, RestartSettle);
    }

    private static IEnumerator Restart(SwitchAccUIBehavior? ui, bool isHotfix, TimeSpan settle)
    {
        var handedToUpdate = false;
        try
        {
            foreach (var step in RestartSteps(ui, isHotfix, settle, () => handedToUpdate = true))
            {
                yield return step;
            }
        }
        finally
        {
            // After a hot-update hand-over the restart ends with the next boot, not here.
            if (!handedToUpdate)
            {
                _restarting = false;
            }
        }
    }

    private static IEnumerable<object?> RestartSteps(SwitchAccUIBehavior? ui, bool isHotfix, TimeSpan settle, Action handOver)
    {
        GameSession.Instance.Close();

        // Real time: a paused game (time scale 0) must still finish its switch. Without a settle time one
        // frame still passes, so the objects destroyed by the caller are gone before the state goes.
        yield return settle > TimeSpan.Zero ? new WaitForSecondsRealtime((float)settle.TotalSeconds) : null;

        _luaState?.Dispose();
        if (isHotfix)
        {
            var main = GameObject.Find("ScriptRoot")?.GetComponent<Main>();
            if (main == null)
            {
                Log.Error("ReLuaVM: no \"ScriptRoot\" with Main; the update run cannot restart.");
                yield break;
            }

            handOver();
            main.RestartHotfix();
            yield break;
        }

        ui?.UpdateSliderProgress(0.1f);
        yield return null;

        _luaState = new LuaState();
        ui?.UpdateSliderProgress(0.2f);
        yield return null;

        LoadLuaAssetBundles();
        ui?.UpdateSliderProgress(0.3f);
        yield return null;

        _luaState.Start();
        ui?.UpdateSliderProgress(0.4f);
        yield return null;

        LuaBinder.Bind(_luaState);
        ui?.UpdateSliderProgress(0.6f);
        yield return null;

        LuaBinder.InitDelegateConverters(_luaState);

        // Scripts that use coroutine.start and friends must run after a switch as after the first boot.
        LuaBinder.RegisterTaskHelpers(_luaState, _main!);
        ui?.UpdateSliderProgress(0.8f);
        yield return null;

        LuaCaller.Instance.Init(_luaState);
        ui?.UpdateSliderProgress(1);
        yield return null;

        LuaCaller.Instance.CallGameStart();
        if (ui != null && EngineObject.IsAlive(ui.cameraObj))
        {
            ui.cameraObj.SetActive(false);
        }
    }

    /// <summary>Forgets the state and the index lines (tests boot many times in one process).</summary>
    internal static void ResetForTests()
    {
        _luaState?.Dispose();
        _luaState = null;
        _luaFiles = null;
        _main = null;
        _restarting = false;
        hotFixUI = null;
        Hotfix.BootHealth.ResetForTests();
    }

    // A second boot while a state runs (a script initialising its SDK again ends in one) would start a
    // second VM beside the first, untorn-down one: its UI, its frame pump and "_G.Start" twice. The running
    // game is kept; a restart goes through the account switch, which tears the first one down.
    private static bool RefusesSecondBoot(string step)
    {
        if (!HasLiveState)
        {
            return false;
        }

        Log.Error(step + ": a Lua state is already running; this boot is skipped (restart through AccountSwitchManager).");
        return true;
    }

    private static void LoadLuaAssetBundles()
    {
        var state = _luaState!;
        state.Loader.BundleMode = true;
        using var committed = Hotfix.BundleTrust.PinCommittedLua();
        foreach (var line in _luaFiles ?? [])
        {
            if (line.Length == 0)
            {
                continue;
            }

            var name = Hotfix.LuaBundleNames.BundleFileName(line);
            try
            {
                state.Loader.AddBundle(line, IResourcesManager.LoadLuaCode(name));
            }
            catch (Exception e)
            {
                Log.Error(name + "：加载错误");
                Log.Exception(e, name);
            }
        }
    }
}
