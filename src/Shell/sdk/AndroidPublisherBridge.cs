using Engine.Core;
using Engine.Platform;
using Engine.Platform.Android;

/// <summary>
/// What the three Android publisher bridges share: on the first frame the running activity (from
/// the engine's player class) and the update screen object are found, then the bridge lets
/// start-up go on; requests become calls of void Java methods on the activity; the Java side's
/// login and logout texts go unchanged to the bridge's Lua globals. The log gets a copy with
/// secrets masked. A missing activity or update screen object is logged and start-up goes on,
/// so a broken set-up shows an error instead of a frozen start screen.
/// </summary>
public abstract class AndroidPublisherBridge : Behaviour
{
    /// <summary>The Java activity object; null when the player had none.</summary>
    public AndroidJavaObject? curActivityObj;

    /// <summary>The update screen's root object, found on the first frame.</summary>
    public GameObject? hotFixUI;

    /// <summary>Receiver of the results; swapped by tests.</summary>
    internal static ISdkShellCalls Shell { get; set; } = ShellSdkCalls.Instance;

    public override void Start()
    {
        curActivityObj = FindActivity();
        hotFixUI = GameObject.Find("HotFixCanvas")?.Transform.Find("HotFixUI")?.GameObject;
        if (hotFixUI == null)
        {
            Log.Error(GetType().Name + ": the update screen object \"HotFixCanvas/HotFixUI\" is missing; going on without it.");
        }

        FirstFrameReady();
    }

    public void SDKInit()
    {
        Log.Info("c# _sdkInit");
        CallJava("_sdkInit");
    }

    public void SDKLogin()
    {
        Log.Info("C# ToLogin....");
        CallJava("_sdkLogin");
    }

    public void SDKLogout()
    {
        Log.Info("c# ToLogout....");
        CallJava("_sdkLogout");
    }

    public void OnLoginCallback(string? message)
    {
        Log.Info("sdk登录返回信息: " + SdkLogText.Redact(message));
        LoginGlobal(message);
    }

    public void OnLogoutCallback(string? message)
    {
        Log.Info("sdk登出返回信息: " + SdkLogText.Redact(message));
        LogoutGlobal(message);
    }

    /// <summary>The bridge's last first-frame step: let start-up go on, or ask the SDK first.</summary>
    protected abstract void FirstFrameReady();

    protected abstract void LoginGlobal(string? message);

    protected abstract void LogoutGlobal(string? message);

    /// <summary>Calls a void Java method on the activity; a missing method or argument list fails in the Java bridge.</summary>
    protected void CallJava(string method, params object?[] args)
    {
        if (curActivityObj == null)
        {
            Log.Error(GetType().Name + ": no Android activity to call " + method + " on; the request is dropped.");
            return;
        }

        curActivityObj.Call(method, args);
    }

    private AndroidJavaObject? FindActivity()
    {
        try
        {
            using var player = new AndroidJavaClass(JavaRegistry.PlayerClassName);
            var activity = player.GetStatic<AndroidJavaObject>(JavaRegistry.CurrentActivityField);
            if (activity == null)
            {
                Log.Error(GetType().Name + ": the Android player has no current activity; SDK requests will be dropped.");
            }

            return activity;
        }
        catch (AndroidJavaException e)
        {
            Log.Error(GetType().Name + ": the Android activity cannot be reached (" + e.Message + "); SDK requests will be dropped.");
            return null;
        }
    }
}
