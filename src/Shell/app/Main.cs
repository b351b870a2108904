using System.Text.Json;
using Engine.Core;
using Engine.Input;
using Engine.Platform;
using Engine.Web.Http;

/// <summary>
/// The entry component on "ScriptRoot": runs start-up (services, network test, bootstrap reply, SDK
/// bridge), then drives frames into the scripts. Holds the build's identity values and the bootstrap values.
/// </summary>
public sealed class Main : Behaviour
{
    private static readonly string appid = "20417";
    private static readonly string _bundleId = "com.orvane.rpg";
    private static string _platform_channel = Config_Platform.tarsinPlatform;
    private static string _channel = Config_Channel.orv_tarsin_cn;
    private static string _subChannel = Config_subChannel.orvsub_tarsin_cn;
    private static readonly string mineIp = string.Empty;
    private static int serverType = 2;
    private static string serverIP = string.Empty;
    private static bool isEditor = true;
    private static bool isOpenHotFix = true;
    private static HotFixManager? hxManager;

    private LuaComponent? _luaComponent;
    private GameObject? hotFixUI;
    private HttpRequest? _bootstrapRequest;

    public static string GameVersion
    {
        get => BuildSettings.Current.GameVersion;
        set => BuildSettings.Change(nameof(GameVersion), c => c with { GameVersion = value });
    }

    public static string GameResVersion
    {
        get => BuildSettings.Current.ResVersion;
        set => BuildSettings.Change(nameof(GameResVersion), c => c with { ResVersion = value });
    }

    public static string AppId => appid;

    public static string BundleId => _bundleId;

    public static string Platform_channel
    {
        get => _platform_channel;
        set => _platform_channel = value;
    }

    public static string Channel
    {
        get => _channel;
        set => _channel = value;
    }

    public static string SubChannel
    {
        get => _subChannel;
        set => _subChannel = value;
    }

    public static string GetMineIP => mineIp;

    public static int GetServerType => serverType;

    public static string GetServerIP => serverIP;

    public static bool GetIsEditor => isEditor;

    public static bool GetIsOpenHotFix => isOpenHotFix;

    /// <summary>The one update driver, created when start-up runs.</summary>
    internal static HotFixManager? HotFix => hxManager;

    /// <summary>What the update driver built at start-up runs over; the device's own unless a host or test hands in others.</summary>
    internal static Hotfix.UpdateRunOptions UpdateOptions { get; set; } = Hotfix.UpdateRunOptions.Default;

    /// <summary>The update screen's object ("HotFixUI" under "HotFixCanvas"), found at start.</summary>
    public GameObject? HotFixUIObject => hotFixUI;

    /// <summary>The bootstrap GET in flight or done (none in the editor).</summary>
    internal HttpRequest? BootstrapRequest => _bootstrapRequest;

    public override void Awake()
    {
        Application.RunInBackground = true;
        Application.SleepTimeout = Application.NeverSleep;
        Log.InfoEnabled = true;
        isEditor = Application.IsEditor;
    }

    public override void Start()
    {
        InitHttp();
        var scriptRoot = GameObject;
        var parent = Transform.Parent?.GameObject ?? scriptRoot;
        var iResMgr = GameObject.Find("IResMgr");
        var sdkControl = GameObject.Find("SDKControl");
        if (sdkControl == null)
        {
            sdkControl = new GameObject("SDKControl");
            sdkControl.Transform.SetParent(parent.Transform, false);
        }

        DontDestroyOnLoad(parent);
        Provider.Provide(scriptRoot, sdkControl, iResMgr, this, iResMgr?.GetComponent<IResourcesManager>());
        if (iResMgr == null)
        {
            Log.Error("The start scene has no \"IResMgr\": scripts get no resource manager.");
        }

        hotFixUI = UpdateScreen.FindScreenObject();
        hxManager?.Release();
        hxManager = new HotFixManager(this, UpdateOptions);
        if (!isEditor)
        {
            // The index files' signature checks come right after the bootstrap reply.
            _ = Hotfix.UpdateSigning.WarmUp();
        }

        _luaComponent = new LuaComponent(this);
        if (IsNetworkReachability())
        {
            InitGame();
        }
        else
        {
            // The panel's button sends the bootstrap request whatever the network state then is.
            hxManager.hotFixUI.ShowTipsPanel("当前无网络，请检查网络后重试", InitGame);
        }
    }

    public static void InitHttp()
    {
        HttpManager.KeepAliveDefaultValue = false;
        HttpManager.IsCachingDisabled = true;
        HttpManager.IsCookiesEnabled = false;
    }

    public bool IsNetworkReachability()
    {
        switch (Application.InternetReachability)
        {
            case NetworkReachability.ReachableViaCarrierDataNetwork:
                Log.Info("--- 4G");
                return true;
            case NetworkReachability.ReachableViaLocalAreaNetwork:
                Log.Info("--- WIFI");
                return true;
            default:
                Log.Info("--- NONE");
                return false;
        }
    }

    public void InitGame()
    {
        if (isEditor)
        {
            Log.Info("InitServer()  IsEditor ...");
            OnReady();
            return;
        }

        Log.Info("InitServer()  获取CDN 请求服务器 ......" + GlobalDefine.serverPath);
        _bootstrapRequest = UpdateOptions.Manifests.Bootstrap(new Uri(GlobalDefine.serverPath), OnBootstrapReply);

        // A few fields of JSON: a body that never ends must not grow the client without bound.
        _bootstrapRequest.MaxBodyBytes = Hotfix.UpdateLimits.BootstrapReplyCap;
        _bootstrapRequest.Send();
    }

    public void InitSDK()
    {
        var android = Provider.Platform == "Android";
        string? bridge = null;
        if (Platform_channel == Config_Platform.tarsinPlatform)
        {
            Log.Info("init sdk tarsin ...");
            bridge = "TarsinController";
        }
        else if (Platform_channel == Config_Platform.ostrel)
        {
            Log.Info("init sdk ostrel ...");
            bridge = android ? "OstrelAdrSDKController" : "OstrelIosSDKController";
        }
        else if (Platform_channel == Config_Platform.pellam)
        {
            bridge = android ? "PellamAdrSDKController" : "PellamIosSDKController";
        }
        else if (Platform_channel == Config_Platform.ravik)
        {
            if (!android)
            {
                // No bridge exists off Android; without this nothing would ever start the update run.
                Log.Warning("ravik has no SDK bridge on " + (Provider.Platform ?? "this platform") + "; starting without one.");
                OnReady();
                return;
            }

            bridge = "RavikAdrSDKController";
        }

        if (bridge == null)
        {
            OnReady();
            return;
        }

        var type = SdkBridges.Find(bridge);
        if (type == null)
        {
            Log.Error($"The SDK bridge {bridge} is not part of this build; starting without it.");
            OnReady();
            return;
        }

        var sdkControl = Provider.SDKControl;
        if (EngineObject.IsAlive(sdkControl) && sdkControl.GetComponent(type) != null)
        {
            Destroy(sdkControl);
            var parent = Provider.ScriptRoot?.Transform.Parent;
            sdkControl = new GameObject("SDKControl");
            sdkControl.Transform.SetParent(parent, false);
            Provider.SDKControl = sdkControl;
        }
        else if (!EngineObject.IsAlive(sdkControl))
        {
            sdkControl = new GameObject("SDKControl");
            sdkControl.Transform.SetParent(Provider.ScriptRoot?.Transform.Parent, false);
            Provider.SDKControl = sdkControl;
        }

        sdkControl.AddComponent(type);
        if (bridge == "TarsinController")
        {
            // ToInit asks the SDK to initialise and then calls OnReady itself.
            Messages.Send(sdkControl, "ToInit", null, true);
        }
    }

    /// <summary>Starts one update run on the task runner.</summary>
    public static void OnReady()
    {
        var runner = Provider.CoroutineStarter;
        if (hxManager == null || !IsAlive(runner))
        {
            Log.Error("OnReady: start-up has not run; no update run can start.");
            return;
        }

        runner.StartTask(hxManager.HotFixStart());
    }

    /// <summary>The scripts say the set they were booted from works, before the frames after "_G.Start" would.</summary>
    public static void MarkBootHealthy() => Hotfix.BootHealth.MarkHealthy();

    public void RestartLuaVM(SwitchAccUIBehavior? ui, bool isHotfix)
    {
        _luaComponent ??= new LuaComponent(this);
        StartTask(_luaComponent.ReLuaVM(ui, isHotfix));
    }

    public void RestartHotfix()
    {
        hotFixUI?.Transform.Parent?.GameObject.SetActive(true);
        new UpdateScreen(hotFixUI).InitHotfixUI();
        OnReady();
    }

    public override void Update() => LuaCaller.Instance.CallGameUpdate();

    public override void FixedUpdate() => LuaCaller.Instance.CallGameFixedUpdate();

    public override void LateUpdate()
    {
        if (Input.GetKeyDown(KeyCode.Escape))
        {
            LuaCaller.Instance.CallESCKeyCode();
        }
    }

    public override void OnApplicationFocus(bool hasFocus) => LuaCaller.Instance.CallGameOnFocus(hasFocus);

    public override void OnApplicationQuit() => GameSession.Instance.Close();

    /// <summary>Puts the bootstrap values back to their first-start state (tests start many times in one process).</summary>
    internal static void ResetForTests()
    {
        serverType = 2;
        serverIP = string.Empty;
        isEditor = true;
        isOpenHotFix = true;
        hxManager = null;
        UpdateOptions = Hotfix.UpdateRunOptions.Default;
        _channel = Config_Channel.orv_tarsin_cn;
        _subChannel = Config_subChannel.orvsub_tarsin_cn;
        _platform_channel = Config_Platform.tarsinPlatform;
    }

    private void OnBootstrapReply(HttpRequest request, HttpResponse? response)
    {
        InitData? data = null;
        if (response != null && response.IsSuccess)
        {
            try
            {
                data = InitData.FromJson(response.DataAsText);
            }
            catch (Exception e) when (e is JsonException or InvalidOperationException or ArgumentException)
            {
                // InvalidOperationException: a text member that is not valid UTF-16 (a lone surrogate escape).
                // A reply that cannot be read counts as no reply: the player must not be left on a frozen screen.
                Log.Error($"The bootstrap reply of {GlobalDefine.serverPath} is not readable ({e.Message}); going on without a game server address.");
            }
        }

        if (data != null)
        {
            serverType = data.ServerType;
            serverIP = data.ServerIp ?? string.Empty;
            isOpenHotFix = data.IsOpenHotfix;
            Log.Info("初始化服务器完成......." + serverIP);
        }
        else
        {
            serverIP = string.Empty;
            Log.Info("初始化服务器失败.......");
        }

        new UpdateScreen(hotFixUI).InitHotfixUI();
        InitSDK();
    }
}
