using Engine.Core;
using Engine.Platform;

/// <summary>
/// Started by the scripts: throws the whole Lua world away and boots a new one (account switch), or
/// tears it down and runs a new update first (hot-update restart).
/// </summary>
public sealed class AccountSwitchManager : Behaviour
{
    /// <summary>The switch screen; set in the scene.</summary>
    public SwitchAccUIBehavior? ui;

    /// <summary>The entry component found at the last switch.</summary>
    public Main? tempMain;

    public void SwitchAccount()
    {
        if (RestartRunning(nameof(SwitchAccount)))
        {
            return;
        }

        if (ui != null)
        {
            ui.SetOrientation();
            ui.cameraObj?.SetActive(true);
            ui.UpdateSliderProgress(0);
        }

        var uiRoot = RetireUIRoot();
        ui?.Transform.Parent?.GameObject.SetActive(true);
        Destroy(uiRoot);
        DestroyFramePump();
        tempMain = FindMain();
        tempMain?.RestartLuaVM(ui, false);
    }

    public void SwitchHotFixStart()
    {
        if (RestartRunning(nameof(SwitchHotFixStart)))
        {
            return;
        }

        Destroy(RetireUIRoot());
        DestroyFramePump();
        IResourcesManager.Instance?.ReStartRelease();
        tempMain = FindMain();
        tempMain?.RestartLuaVM(null, true);
    }

    // A second press while a restart runs would tear down the next world's UI and start a second VM
    // restart beside the first (two states, one leaked, "_G.Start" twice).
    private static bool RestartRunning(string operation)
    {
        if (!LuaComponent.IsRestarting)
        {
            return false;
        }

        Log.Warning(operation + ": a restart is already running; this one is ignored.");
        return true;
    }

    // Renamed at once, so that the next Lua state can create a fresh "UIRoot" even in this frame.
    private static GameObject? RetireUIRoot()
    {
        var uiRoot = GameObject.Find("UIRoot");
        if (uiRoot == null)
        {
            return null;
        }

        uiRoot.Name = "uirootDestroyed";
        uiRoot.SetActive(false);
        return uiRoot;
    }

    private static void DestroyFramePump()
    {
        var pump = Provider.ScriptRoot?.GetComponent<LuaBinding.LuaLooper>();
        if (IsAlive(pump))
        {
            Destroy(pump);
        }
    }

    private static Main? FindMain()
    {
        var main = GameObject.Find("ScriptRoot")?.GetComponent<Main>();
        if (main == null)
        {
            Log.Error("AccountSwitchManager: no \"ScriptRoot\" with Main; the Lua world cannot restart.");
        }

        return main;
    }
}
