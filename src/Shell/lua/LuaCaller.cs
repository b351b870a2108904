using Engine.Core;
using Engine.Platform;
using LuaBinding;

/// <summary>
/// The one place where the shell calls Lua. <see cref="Init"/> opens the native modules, attaches the
/// frame pump, runs "Init.lua" and binds the 49 globals of the callback contract; each call operation
/// then calls its global with typed arguments. A global the scripts do not define is not called; an
/// error raised in Lua reaches the caller after the stack is restored.
/// </summary>
public sealed class LuaCaller
{
    /// <summary>The bound globals in binding order.</summary>
    public static readonly IReadOnlyList<string> GlobalNames =
    [
        "_G.Start",
        "_G.FixedUpdate",
        "_G.Update",
        "_G.LateUpdate",
        "_G.OnApplicationFocus",
        "_G.OnApplicationPause",
        "_G.OnApplicationQuit",
        "_G.OnSceneLoaded",
        "_G.EscKeyCode",
        "_G.OnSessionStateChanged",
        "_G.Reconnect",
        "_G.onInitSuccess",
        "_G.onLoginSuccess",
        "_G.onLoginFailed",
        "_G.onSwitchAccountSuccess",
        "_G.onLogoutSuccess",
        "_G.onPaySuccess",
        "_G.onPayCancel",
        "_G.onPayFailed",
        "_G.malvoLoginSuccess",
        "_G.malvologinoutSuccess",
        "_G.LoginSuccess",
        "_G.LoginoutSuccess",
        "_G.CallIosSDKLogin",
        "_G.CallIosSDKReOrder",
        "_G.CallIosSDKPay",
        "_G.CallIosSDKLogout",
        "_G.CallIosSDKCheckIP",
        "_G.OnYueNanLoginCallback",
        "_G.OnYueNanLogOutCallback",
        "_G.OnYueNanPayMentCallback",
        "_G.OnyuenanAndroidLoginSuccess",
        "_G.OnyuenanAndroidPaySuccess",
        "_G.OnyuenanAndroidLogoutSuccess",
        "_G.OnyuenanAndroidError",
        "_G.sdkInit",
        "_G.sdkLogin",
        "_G.sdkLogout",
        "_G.sdkSwitch",
        "_G.sdkPay",
        "_G.ot_sdkLogin",
        "_G.ot_sdkLogout",
        "_G.pl_sdkLogin",
        "_G.pl_sdkLogout",
        "_G.rv_sdkLogin",
        "_G.rv_sdkLogout",
        "_G.ApplePayResult",
        "_G.OnReceiveMessageByHttp",
        "_G.OnReceiveMessageByHttpFailed",
    ];

    private static LuaCaller? _instance;

    private LuaState? _luaState;
    private LuaLooper? _luaLooper;

    private LuaFunction? _gameStart;
    private LuaFunction? _gameFixedUpdate;
    private LuaFunction? _gameUpdate;
    private LuaFunction? _gameLateUpdate;
    private LuaFunction? _gameOnFocus;
    private LuaFunction? _gameOnPause;
    private LuaFunction? _gameOnQuit;
    private LuaFunction? _gameOnSceneLoaded;
    private LuaFunction? _gameEscKeyCode;
    private LuaFunction? _gameSessionStateChanged;
    private LuaFunction? _gameReconnect;
    private LuaFunction? _tarsinInitSuccess;
    private LuaFunction? _tarsinLoginSuccess;
    private LuaFunction? _tarsinLoginFailed;
    private LuaFunction? _tarsinSwitchAccountSuccess;
    private LuaFunction? _tarsinLogoutSuccess;
    private LuaFunction? _tarsinPaySuccess;
    private LuaFunction? _tarsinPayCancel;
    private LuaFunction? _tarsinPayFailed;
    private LuaFunction? _malvoLoginSuccess;
    private LuaFunction? _malvoLoginoutSuccess;
    private LuaFunction? _LoginSuccess;
    private LuaFunction? _LoginoutSuccess;
    private LuaFunction? _CallIosSDKLogin;
    private LuaFunction? _CallIosSDKReOrder;
    private LuaFunction? _CallIosSDKPay;
    private LuaFunction? _CallIosSDKLogout;
    private LuaFunction? _CallIosSDKCheckIP;
    private LuaFunction? _yueNanIosLoginCallback;
    private LuaFunction? _yueNanIosLogoutCallback;
    private LuaFunction? _yueNanIosPayMentCallback;
    private LuaFunction? _yuenanAndroidLoginSuccess;
    private LuaFunction? _yuenanAndroidPaySuccess;
    private LuaFunction? _yuenanAndroidLogoutSuccess;
    private LuaFunction? _yuenanAndroidError;
    private LuaFunction? _sdkInit;
    private LuaFunction? _sdkLogin;
    private LuaFunction? _sdkLogout;
    private LuaFunction? _sdkSwitch;
    private LuaFunction? _sdkPay;
    private LuaFunction? ot_sdkLogin;
    private LuaFunction? ot_sdkLogout;
    private LuaFunction? pl_sdkLogin;
    private LuaFunction? pl_sdkLogout;
    private LuaFunction? rv_sdkLogin;
    private LuaFunction? rv_sdkLogout;
    private LuaFunction? _applePayResult;
    private LuaFunction? _orvaneWebRequestResult;
    private LuaFunction? _orvaneWebRequestFailed;

    public static LuaCaller Instance => _instance ??= new LuaCaller();

    /// <summary>The frame pump of the current state on the script root, if one was made.</summary>
    public LuaLooper? FramePump => _luaLooper;

    /// <summary>The state given to the last <see cref="Init"/>.</summary>
    public LuaState? State => _luaState;

    /// <summary>The handles in binding order (empty ones as none), for diagnostics and tests.</summary>
    public IReadOnlyList<LuaFunction?> Handles =>
    [
        _gameStart,
        _gameFixedUpdate,
        _gameUpdate,
        _gameLateUpdate,
        _gameOnFocus,
        _gameOnPause,
        _gameOnQuit,
        _gameOnSceneLoaded,
        _gameEscKeyCode,
        _gameSessionStateChanged,
        _gameReconnect,
        _tarsinInitSuccess,
        _tarsinLoginSuccess,
        _tarsinLoginFailed,
        _tarsinSwitchAccountSuccess,
        _tarsinLogoutSuccess,
        _tarsinPaySuccess,
        _tarsinPayCancel,
        _tarsinPayFailed,
        _malvoLoginSuccess,
        _malvoLoginoutSuccess,
        _LoginSuccess,
        _LoginoutSuccess,
        _CallIosSDKLogin,
        _CallIosSDKReOrder,
        _CallIosSDKPay,
        _CallIosSDKLogout,
        _CallIosSDKCheckIP,
        _yueNanIosLoginCallback,
        _yueNanIosLogoutCallback,
        _yueNanIosPayMentCallback,
        _yuenanAndroidLoginSuccess,
        _yuenanAndroidPaySuccess,
        _yuenanAndroidLogoutSuccess,
        _yuenanAndroidError,
        _sdkInit,
        _sdkLogin,
        _sdkLogout,
        _sdkSwitch,
        _sdkPay,
        ot_sdkLogin,
        ot_sdkLogout,
        pl_sdkLogin,
        pl_sdkLogout,
        rv_sdkLogin,
        rv_sdkLogout,
        _applePayResult,
        _orvaneWebRequestResult,
        _orvaneWebRequestFailed,
    ];

    public void Init(LuaState? state)
    {
        if (state == null)
        {
            throw new ArgumentException("LuaState cannot be null.");
        }

        _luaState = state;
        OpenLibs();
        SetupLuaLooper();
        state.DoFile("Init.lua");
        BindFunctions();
    }

    public void CallGameStart()
    {
        _gameStart?.Call();
    }

    public void CallGameFixedUpdate()
    {
        _gameFixedUpdate?.Call();
    }

    public void CallGameUpdate()
    {
        _gameUpdate?.Call();
    }

    public void CallGameLateUpdate()
    {
        _gameLateUpdate?.Call();
    }

    public void CallGameOnFocus(bool hasFocus)
    {
        _gameOnFocus?.Call(hasFocus);
    }

    public void CallGameOnPause(bool pauseStatus)
    {
        _gameOnPause?.Call(pauseStatus);
    }

    public void CallGameQuit()
    {
        _gameOnQuit?.Call();
    }

    public void CallGameSceneLoaded(Scene scene, int mode)
    {
        _gameOnSceneLoaded?.Call(scene, mode);
    }

    public void CallESCKeyCode()
    {
        _gameEscKeyCode?.Call();
    }

    public void CallGameSessionStateChanged(int state)
    {
        _gameSessionStateChanged?.Call(state);
    }

    public void CallGameReconnect()
    {
        _gameReconnect?.Call();
    }

    public void CallTarsinInitSuccess()
    {
        _tarsinInitSuccess?.Call();
    }

    public void CallTarsinLoginSuccess(string? id, string? username, string? token)
    {
        _tarsinLoginSuccess?.Call(id, username, token);
    }

    public void CallTarsinLoginFailed(string? str)
    {
        _tarsinLoginFailed?.Call(str);
    }

    public void CallTarsinSwitchAccountSuccess(string? str)
    {
        _tarsinSwitchAccountSuccess?.Call(str);
    }

    public void CallTarsinLogoutSuccess()
    {
        _tarsinLogoutSuccess?.Call();
    }

    public void CallTarsinPaySuccess(string? str)
    {
        _tarsinPaySuccess?.Call(str);
    }

    public void CallTarsinPayCancel(string? str)
    {
        _tarsinPayCancel?.Call(str);
    }

    public void CallTarsinPayFailed(string? str)
    {
        _tarsinPayFailed?.Call(str);
    }

    public void CallmalvoLoginSuccess(string? token)
    {
        _malvoLoginSuccess?.Call(token);
    }

    public void CallmalvoLoginoutSuccess()
    {
        _malvoLoginoutSuccess?.Call();
    }

    public void CallLoginSuccess(string? token)
    {
        _LoginSuccess?.Call(token);
    }

    public void CallLoginoutSuccess(string? status)
    {
        _LoginoutSuccess?.Call(status);
    }

    public void CallIosSDKLogin(string? str)
    {
        _CallIosSDKLogin?.Call(str);
    }

    public void CallIosSDKReOrder(string? str)
    {
        _CallIosSDKReOrder?.Call(str);
    }

    public void CallIosSDKPay(string? str)
    {
        _CallIosSDKPay?.Call(str);
    }

    public void CallIosSDKLogout(string? str)
    {
        _CallIosSDKLogout?.Call(str);
    }

    public void CallIosSDKCheckIP(string? str)
    {
        _CallIosSDKCheckIP?.Call(str);
    }

    public void CallYueNanLoginCallback(string? str)
    {
        _yueNanIosLoginCallback?.Call(str);
    }

    public void CallYueNanLogoutCallback(string? str)
    {
        _yueNanIosLogoutCallback?.Call(str);
    }

    public void CallYueNanPayMentCallback(string? str)
    {
        _yueNanIosPayMentCallback?.Call(str);
    }

    public void CallyuenanAndroidLoginSuccess(string? str)
    {
        _yuenanAndroidLoginSuccess?.Call(str);
    }

    public void CallyuenanAndroidPaySuccess(string? str)
    {
        _yuenanAndroidPaySuccess?.Call(str);
    }

    public void CallyuenanAndroidLogoutSuccess(string? str)
    {
        _yuenanAndroidLogoutSuccess?.Call(str);
    }

    public void CallyuenanAndroidError(string? str)
    {
        _yuenanAndroidError?.Call(str);
    }

    public void Call_sdkInit(string? str)
    {
        _sdkInit?.Call(str);
    }

    public void Call_sdkLogin(string? str)
    {
        _sdkLogin?.Call(str);
    }

    public void Call_sdkLogout(string? str)
    {
        _sdkLogout?.Call(str);
    }

    public void Call_sdkSwitch(string? str)
    {
        _sdkSwitch?.Call(str);
    }

    public void Call_sdkPay(string? str)
    {
        _sdkPay?.Call(str);
    }

    public void Callot_sdkLogin(string? str)
    {
        ot_sdkLogin?.Call(str);
    }

    public void Callot_sdkLogout(string? str)
    {
        ot_sdkLogout?.Call(str);
    }

    public void Callpl_sdkLogin(string? str)
    {
        pl_sdkLogin?.Call(str);
    }

    public void Callpl_sdkLogout(string? str)
    {
        pl_sdkLogout?.Call(str);
    }

    public void Callrv_sdkLogin(string? str)
    {
        rv_sdkLogin?.Call(str);
    }

    public void Callrv_sdkLogout(string? str)
    {
        rv_sdkLogout?.Call(str);
    }

    public void CallApplePayResult(string? str)
    {
        _applePayResult?.Call(str);
    }

    public void CallOrvaneWebRequest(string? str)
    {
        _orvaneWebRequestResult?.Call(str);
    }

    public void CallOrvaneWebRequestFailed(string? str)
    {
        _orvaneWebRequestFailed?.Call(str);
    }

    /// <summary>No part of the shell needs the scripts told of an exit.</summary>
    public void CallTarsinExitSuccess()
    {
    }

    private void OpenLibs()
    {
        LuaModules.OpenPb(_luaState!);
        OpenCJson();
    }

    private void OpenCJson() => LuaModules.OpenCJson(_luaState!);

    private void SetupLuaLooper()
    {
        var root = Provider.ScriptRoot;
        if (!EngineObject.IsAlive(root))
        {
            Log.Warning("LuaCaller: there is no script root; the scripts' frame events will not run.");
            return;
        }

        // The pump survives VM restarts unless the account switch destroyed it.
        _luaLooper = LuaLooper.Attach(root, _luaState!);
    }

    private void BindFunctions()
    {
        BindMonoFunctions();
        BindNetworkFunctions();
        BindTarsinFunction();
        BindSDKFunction();
        BindAppleFunction();
    }

    private void BindMonoFunctions()
    {
        _gameStart = Bind(GlobalNames[0]);
        _gameFixedUpdate = Bind(GlobalNames[1]);
        _gameUpdate = Bind(GlobalNames[2]);
        _gameLateUpdate = Bind(GlobalNames[3]);
        _gameOnFocus = Bind(GlobalNames[4]);
        _gameOnPause = Bind(GlobalNames[5]);
        _gameOnQuit = Bind(GlobalNames[6]);
        _gameOnSceneLoaded = Bind(GlobalNames[7]);
        _gameEscKeyCode = Bind(GlobalNames[8]);
    }

    private void BindNetworkFunctions()
    {
        _gameSessionStateChanged = Bind(GlobalNames[9]);
        _gameReconnect = Bind(GlobalNames[10]);
    }

    private void BindTarsinFunction()
    {
        _tarsinInitSuccess = Bind(GlobalNames[11]);
        _tarsinLoginSuccess = Bind(GlobalNames[12]);
        _tarsinLoginFailed = Bind(GlobalNames[13]);
        _tarsinSwitchAccountSuccess = Bind(GlobalNames[14]);
        _tarsinLogoutSuccess = Bind(GlobalNames[15]);
        _tarsinPaySuccess = Bind(GlobalNames[16]);
        _tarsinPayCancel = Bind(GlobalNames[17]);
        _tarsinPayFailed = Bind(GlobalNames[18]);
    }

    private void BindSDKFunction()
    {
        _malvoLoginSuccess = Bind(GlobalNames[19]);
        _malvoLoginoutSuccess = Bind(GlobalNames[20]);
        _LoginSuccess = Bind(GlobalNames[21]);
        _LoginoutSuccess = Bind(GlobalNames[22]);
        _CallIosSDKLogin = Bind(GlobalNames[23]);
        _CallIosSDKReOrder = Bind(GlobalNames[24]);
        _CallIosSDKPay = Bind(GlobalNames[25]);
        _CallIosSDKLogout = Bind(GlobalNames[26]);
        _CallIosSDKCheckIP = Bind(GlobalNames[27]);
        _yueNanIosLoginCallback = Bind(GlobalNames[28]);
        _yueNanIosLogoutCallback = Bind(GlobalNames[29]);
        _yueNanIosPayMentCallback = Bind(GlobalNames[30]);
        _yuenanAndroidLoginSuccess = Bind(GlobalNames[31]);
        _yuenanAndroidPaySuccess = Bind(GlobalNames[32]);
        _yuenanAndroidLogoutSuccess = Bind(GlobalNames[33]);
        _yuenanAndroidError = Bind(GlobalNames[34]);
        _sdkInit = Bind(GlobalNames[35]);
        _sdkLogin = Bind(GlobalNames[36]);
        _sdkLogout = Bind(GlobalNames[37]);
        _sdkSwitch = Bind(GlobalNames[38]);
        _sdkPay = Bind(GlobalNames[39]);
        ot_sdkLogin = Bind(GlobalNames[40]);
        ot_sdkLogout = Bind(GlobalNames[41]);
        pl_sdkLogin = Bind(GlobalNames[42]);
        pl_sdkLogout = Bind(GlobalNames[43]);
        rv_sdkLogin = Bind(GlobalNames[44]);
        rv_sdkLogout = Bind(GlobalNames[45]);
    }

    private void BindAppleFunction()
    {
        _applePayResult = Bind(GlobalNames[46]);
        _orvaneWebRequestResult = Bind(GlobalNames[47]);
        _orvaneWebRequestFailed = Bind(GlobalNames[48]);
    }

    private LuaFunction? Bind(string dottedName) => _luaState!.GetFunction(dottedName, warnIfMissing: true);
}
