using System.Collections;
using Engine.Core;
using Engine.Platform;

/// <summary>
/// The update driver: one update run brings the Lua and resource bundles up to the CDN's versions,
/// then boots the Lua VM. Created once by <see cref="Main"/>; <see cref="Main.OnReady"/> starts runs.
/// </summary>
public sealed class HotFixManager
{
    public Main main;

    public LuaComponent _luaComponent;

    /// <summary>The platform name of the asset-bundle layout.</summary>
    public string? _platform;

    /// <summary>The update screen, reached by operation name.</summary>
    public UpdateScreen hotFixUI;

    public string luaConfig_local = string.Empty;
    public string resConfig_local = string.Empty;
    public string luaConfig_new = string.Empty;
    public string resConfig_new = string.Empty;
    public string luaConfig_server = string.Empty;
    public string resConfig_server = string.Empty;
    public string luaConfig_apk = string.Empty;
    public string resConfig_apk = string.Empty;
    public string _luaManifest = string.Empty;
    public string _resManifest = string.Empty;
    public string _serverLuaManifestPath = string.Empty;
    public string _serverResManifestPath = string.Empty;

    public List<HotfixFiles> _failedDic;
    public int _changedItemCount;
    public double _updateSize;
    public int _mDownLoadCount;
    public bool _isShowDown;
    public bool _downFailed;
    public bool _isJudgeFile;
    public OrderedDictionary<string, XmlClass> listOld_lua;
    public OrderedDictionary<string, XmlClass> listOld_res;
    public OrderedDictionary<string, XmlClass> listNew_lua;
    public OrderedDictionary<string, XmlClass> listNew_res;
    public List<string> KeyList_lua;
    public List<string> KeyList_res;

    public HotFixManager(Main mainclass)
    {
        ArgumentNullException.ThrowIfNull(mainclass);
        _failedDic = new List<HotfixFiles>();
        listOld_lua = new OrderedDictionary<string, XmlClass>();
        listOld_res = new OrderedDictionary<string, XmlClass>();
        listNew_lua = new OrderedDictionary<string, XmlClass>();
        listNew_res = new OrderedDictionary<string, XmlClass>();
        KeyList_lua = new List<string>();
        KeyList_res = new List<string>();
        _isShowDown = true;
        main = mainclass;
        _luaComponent = new LuaComponent(mainclass);
        _platform = Provider.Platform;
        var screenObject = mainclass.HotFixUIObject;
        hotFixUI = new UpdateScreen(screenObject);
        if (EngineObject.IsAlive(screenObject) && screenObject.Transform is RectTransform rect)
        {
            rect.LocalPosition = Vector3.Zero;
            rect.OffsetMin = Vector2.Zero;
            rect.OffsetMax = Vector2.Zero;
            rect.LocalScale = Vector3.One;
        }
    }

    /// <summary>What an update run does, decided from where it runs and the bootstrap reply.</summary>
    public enum UpdateMode
    {
        /// <summary>Boot the Lua VM with no download.</summary>
        BootOnly,

        /// <summary>Android review mode: fetch the two index files, then boot.</summary>
        ReviewFetch,

        /// <summary>A full hot update.</summary>
        Update,
    }

    /// <summary>The mode decision of an update run.</summary>
    public static UpdateMode DecideMode(bool isEditor, RuntimePlatform platform, int serverType, bool isOpenHotFix)
    {
        if (isEditor || platform == RuntimePlatform.WindowsPlayer)
        {
            return UpdateMode.BootOnly;
        }

        if (serverType == 1)
        {
            return platform == RuntimePlatform.IPhonePlayer ? UpdateMode.BootOnly : UpdateMode.ReviewFetch;
        }

        return isOpenHotFix ? UpdateMode.Update : UpdateMode.BootOnly;
    }

    /// <summary>One update run.</summary>
    public IEnumerator HotFixStart()
    {
        Log.Info("00000000 ---------- 热更检查开始");
        hotFixUI.UpdateLabelProgress("游戏初始化");
        hotFixUI.SetProgressMax(1);
        hotFixUI.SetProgressPrecent(0);
        InitHotfix();
        hotFixUI.SetProgressPrecent(0.1f);

        var mode = DecideMode(Main.GetIsEditor, Application.Platform, Provider.GetServerType, Main.GetIsOpenHotFix);
        if (mode == UpdateMode.BootOnly && !Main.GetIsEditor && Provider.GetServerType == 1 && Application.Platform == RuntimePlatform.IPhonePlayer)
        {
            Log.Info("ios ts..... LoadStart..........");
        }

        switch (mode)
        {
            case UpdateMode.ReviewFetch:
                Log.Info("android ts..... LoadStart..........");
                yield return ReviewFetch();
                break;
            case UpdateMode.Update:
                yield return RunUpdate();
                yield break;
        }

        BootLua();
    }

    public void InitHotfix()
    {
        _failedDic.Clear();
        _changedItemCount = 0;
        _mDownLoadCount = 0;
        _isShowDown = true;
        _downFailed = false;
        _isJudgeFile = false;
        InitializePath();
    }

    public void InitializePath()
    {
        var p = Application.PersistentDataPath;
        var s = Application.StreamingAssetsPath;
        var h = GlobalDefine._hotfixServerPath;
        luaConfig_local = p + "/LuaConfig.xml";
        resConfig_local = p + "/ResConfig.xml";
        luaConfig_new = p + "/LuaConfigNew.xml";
        resConfig_new = p + "/ResConfigNew.xml";
        luaConfig_server = h + "/LuaConfig.xml";
        resConfig_server = h + "/ResConfig.xml";
        luaConfig_apk = s + "/LuaConfig.xml";
        resConfig_apk = s + "/ResConfig.xml";
        _luaManifest = "/AssetBundles/LuaManifest.txt";
        _serverLuaManifestPath = h + "/AssetBundles/LuaManifest.txt";
        _resManifest = "/AssetBundles/ResManifest.bin";
        _serverResManifestPath = h + "/AssetBundles/ResManifest.bin";
    }

    /// <summary>Boots the Lua VM: the end of every update run.</summary>
    private void BootLua() => main.StartTask(_luaComponent.LoadStart());

    // The downloading half of the driver (index files, manifests, rounds, commit) is not part of this
    // build yet: both modes that need it go on without an update, so the game still starts.
    private IEnumerator ReviewFetch()
    {
        Log.Warning("The update driver cannot fetch the index files in this build; booting the scripts already on the device.");
        yield break;
    }

    private IEnumerator RunUpdate()
    {
        Log.Warning("The update driver cannot download in this build; booting the scripts already on the device.");
        BootLua();
        yield break;
    }
}
