/*
 * Lets the shell call script functions without looking names up at call time. As the class is
 * initialised, a static table gives each Lua global a descriptor holding its name, its slot number
 * and, as type arguments, its parameter types. Init takes a Lua state, prepares it, runs the start
 * script and fills an array of function handles by slot. The public call methods then pass their
 * descriptor and arguments to a private Call overload, which reads the handle at that slot. The
 * table is static while the handles belong to the instance, so a later Init refills the same slots
 * from the new state.
 */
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
    // The callback contract, one line per global in binding order: its Lua name, and its call shape as
    // the descriptor's type arguments, so a call with the wrong arguments does not compile. Each
    // descriptor takes the next handle slot as it is made; static fields are made in the order they
    // are written, so this list must stay above GlobalNames.
    private static readonly List<Global> Contract = [];

    /// <summary>
    /// The first row gets slot 0, the next slot 1, and the last of the 49 gets slot 48. A row added
    /// or moved in the middle shifts the later slots and the order of GlobalNames and Handles, but
    /// calls still reach the right function because they go through the descriptor and not through
    /// a fixed number.
    /// </summary>
    private static readonly Global0 GameStart = Def("_G.Start");
    private static readonly Global0 GameFixedUpdate = Def("_G.FixedUpdate");
    private static readonly Global0 GameUpdate = Def("_G.Update");
    private static readonly Global0 GameLateUpdate = Def("_G.LateUpdate");
    private static readonly Global1<bool> GameOnFocus = Def<bool>("_G.OnApplicationFocus");
    private static readonly Global1<bool> GameOnPause = Def<bool>("_G.OnApplicationPause");
    private static readonly Global0 GameOnQuit = Def("_G.OnApplicationQuit");
    /// <summary>
    /// A row with two type arguments picks the Def overload that makes a Global2, so
    /// CallGameSceneLoaded has to hand over a Scene and an int in that order. This row is the
    /// eighth, so its handle sits in slot 7.
    /// </summary>
    private static readonly Global2<Scene, int> GameOnSceneLoaded = Def<Scene, int>("_G.OnSceneLoaded");
    private static readonly Global0 GameEscKeyCode = Def("_G.EscKeyCode");
    private static readonly Global1<int> GameSessionStateChanged = Def<int>("_G.OnSessionStateChanged");
    private static readonly Global0 GameReconnect = Def("_G.Reconnect");
    private static readonly Global0 TarsinInitSuccess = Def("_G.onInitSuccess");
    private static readonly Global3<string?, string?, string?> TarsinLoginSuccess = Def<string?, string?, string?>("_G.onLoginSuccess");
    private static readonly Global1<string?> TarsinLoginFailed = Def<string?>("_G.onLoginFailed");
    private static readonly Global1<string?> TarsinSwitchAccountSuccess = Def<string?>("_G.onSwitchAccountSuccess");
    private static readonly Global0 TarsinLogoutSuccess = Def("_G.onLogoutSuccess");
    private static readonly Global1<string?> TarsinPaySuccess = Def<string?>("_G.onPaySuccess");
    private static readonly Global1<string?> TarsinPayCancel = Def<string?>("_G.onPayCancel");
    private static readonly Global1<string?> TarsinPayFailed = Def<string?>("_G.onPayFailed");
    private static readonly Global1<string?> MalvoLoginSuccess = Def<string?>("_G.malvoLoginSuccess");
    /// <summary>
    /// Lua names are case-sensitive, so the string must match the scripts letter for letter: here
    /// the "l" after "malvo" is lower case, while the row above has "malvoLoginSuccess". Tidying
    /// the spelling would make the lookup miss, and the call would then do nothing.
    /// </summary>
    private static readonly Global0 MalvoLoginoutSuccess = Def("_G.malvologinoutSuccess");
    private static readonly Global1<string?> LoginSuccess = Def<string?>("_G.LoginSuccess");
    private static readonly Global1<string?> LoginoutSuccess = Def<string?>("_G.LoginoutSuccess");
    private static readonly Global1<string?> IosSdkLogin = Def<string?>("_G.CallIosSDKLogin");
    private static readonly Global1<string?> IosSdkReOrder = Def<string?>("_G.CallIosSDKReOrder");
    private static readonly Global1<string?> IosSdkPay = Def<string?>("_G.CallIosSDKPay");
    private static readonly Global1<string?> IosSdkLogout = Def<string?>("_G.CallIosSDKLogout");
    private static readonly Global1<string?> IosSdkCheckIP = Def<string?>("_G.CallIosSDKCheckIP");
    private static readonly Global1<string?> YueNanIosLoginCallback = Def<string?>("_G.OnYueNanLoginCallback");
    private static readonly Global1<string?> YueNanIosLogoutCallback = Def<string?>("_G.OnYueNanLogOutCallback");
    private static readonly Global1<string?> YueNanIosPayMentCallback = Def<string?>("_G.OnYueNanPayMentCallback");
    private static readonly Global1<string?> YuenanAndroidLoginSuccess = Def<string?>("_G.OnyuenanAndroidLoginSuccess");
    private static readonly Global1<string?> YuenanAndroidPaySuccess = Def<string?>("_G.OnyuenanAndroidPaySuccess");
    private static readonly Global1<string?> YuenanAndroidLogoutSuccess = Def<string?>("_G.OnyuenanAndroidLogoutSuccess");
    private static readonly Global1<string?> YuenanAndroidError = Def<string?>("_G.OnyuenanAndroidError");
    private static readonly Global1<string?> SdkInit = Def<string?>("_G.sdkInit");
    private static readonly Global1<string?> SdkLogin = Def<string?>("_G.sdkLogin");
    private static readonly Global1<string?> SdkLogout = Def<string?>("_G.sdkLogout");
    private static readonly Global1<string?> SdkSwitch = Def<string?>("_G.sdkSwitch");
    private static readonly Global1<string?> SdkPay = Def<string?>("_G.sdkPay");
    private static readonly Global1<string?> OtSdkLogin = Def<string?>("_G.ot_sdkLogin");
    private static readonly Global1<string?> OtSdkLogout = Def<string?>("_G.ot_sdkLogout");
    private static readonly Global1<string?> PlSdkLogin = Def<string?>("_G.pl_sdkLogin");
    private static readonly Global1<string?> PlSdkLogout = Def<string?>("_G.pl_sdkLogout");
    private static readonly Global1<string?> RvSdkLogin = Def<string?>("_G.rv_sdkLogin");
    private static readonly Global1<string?> RvSdkLogout = Def<string?>("_G.rv_sdkLogout");
    private static readonly Global1<string?> ApplePayResult = Def<string?>("_G.ApplePayResult");
    private static readonly Global1<string?> OrvaneWebRequestResult = Def<string?>("_G.OnReceiveMessageByHttp");
    private static readonly Global1<string?> OrvaneWebRequestFailed = Def<string?>("_G.OnReceiveMessageByHttpFailed");

    /// <summary>The bound globals in binding order.</summary>
    public static readonly IReadOnlyList<string> GlobalNames = [.. Contract.Select(g => g.Name)];

    /// <summary>
    /// Made on the first read of Instance and not replaced in this class, so the same object and
    /// its handle array stay in use when Init runs again with another state.
    /// </summary>
    private static LuaCaller? _instance;

    /// <summary>
    /// Indexed by Global.Slot and filled in BindFunctions. The length can be read from Contract
    /// because the static fields, and with them all the rows, are made before an instance needs the
    /// count. Until the first binding every slot is null, so a call made that early does nothing.
    /// </summary>
    private readonly LuaFunction?[] _handles = new LuaFunction?[Contract.Count];

    /// <summary>
    /// Null until the first Init. After that it is replaced but not set back to null here, which is
    /// what the null-forgiving uses in the private helpers rely on.
    /// </summary>
    private LuaState? _luaState;
    private LuaLooper? _luaLooper;

    public static LuaCaller Instance => _instance ??= new LuaCaller();

    /// <summary>The frame pump of the current state on the script root, if one was made.</summary>
    public LuaLooper? FramePump => _luaLooper;

    /// <summary>The state given to the last <see cref="Init"/>.</summary>
    public LuaState? State => _luaState;

    /// <summary>The handles in binding order (empty ones as none), for diagnostics and tests.</summary>
    public IReadOnlyList<LuaFunction?> Handles => [.. _handles];

    /// <summary>
    /// The order of the steps matters: the modules are opened before "Init.lua" runs, so the script
    /// can use them while it loads, and the globals are bound after it, since they can be found
    /// only once the scripts have defined them. An exception from any step skips the steps after
    /// it.
    /// </summary>
    public void Init(LuaState? state)
    {
        // Checked before anything is changed, so a null argument leaves the former state, pump and
        // handles as they were.
        if (state == null)
        {
            // This is a plain ArgumentException, so a handler for ArgumentNullException would not
            // catch it.
            throw new ArgumentException("LuaState cannot be null.");
        }

        // Stored first because OpenLibs, SetupLuaLooper and BindFunctions read the field and take
        // no parameter.
        _luaState = state;
        OpenLibs();
        SetupLuaLooper();
        state.DoFile("Init.lua");
        // Overwrites the handles of a former state, so from here on the call methods run functions
        // of the new one.
        BindFunctions();
    }

    public void CallGameStart() => Call(GameStart);

    public void CallGameFixedUpdate() => Call(GameFixedUpdate);

    public void CallGameUpdate() => Call(GameUpdate);

    public void CallGameLateUpdate() => Call(GameLateUpdate);

    public void CallGameOnFocus(bool hasFocus) => Call(GameOnFocus, hasFocus);

    public void CallGameOnPause(bool pauseStatus) => Call(GameOnPause, pauseStatus);

    public void CallGameQuit() => Call(GameOnQuit);

    public void CallGameSceneLoaded(Scene scene, int mode) => Call(GameOnSceneLoaded, scene, mode);

    public void CallESCKeyCode() => Call(GameEscKeyCode);

    public void CallGameSessionStateChanged(int state) => Call(GameSessionStateChanged, state);

    public void CallGameReconnect() => Call(GameReconnect);

    public void CallTarsinInitSuccess() => Call(TarsinInitSuccess);

    /// <summary>
    /// All three arguments are strings, so the compiler cannot notice two that are swapped; the
    /// order id, username, token has to be kept by hand, here and in the scripts.
    /// </summary>
    public void CallTarsinLoginSuccess(string? id, string? username, string? token) => Call(TarsinLoginSuccess, id, username, token);

    public void CallTarsinLoginFailed(string? str) => Call(TarsinLoginFailed, str);

    public void CallTarsinSwitchAccountSuccess(string? str) => Call(TarsinSwitchAccountSuccess, str);

    public void CallTarsinLogoutSuccess() => Call(TarsinLogoutSuccess);

    public void CallTarsinPaySuccess(string? str) => Call(TarsinPaySuccess, str);

    public void CallTarsinPayCancel(string? str) => Call(TarsinPayCancel, str);

    public void CallTarsinPayFailed(string? str) => Call(TarsinPayFailed, str);

    public void CallmalvoLoginSuccess(string? token) => Call(MalvoLoginSuccess, token);

    public void CallmalvoLoginoutSuccess() => Call(MalvoLoginoutSuccess);

    public void CallLoginSuccess(string? token) => Call(LoginSuccess, token);

    public void CallLoginoutSuccess(string? status) => Call(LoginoutSuccess, status);

    public void CallIosSDKLogin(string? str) => Call(IosSdkLogin, str);

    public void CallIosSDKReOrder(string? str) => Call(IosSdkReOrder, str);

    public void CallIosSDKPay(string? str) => Call(IosSdkPay, str);

    public void CallIosSDKLogout(string? str) => Call(IosSdkLogout, str);

    public void CallIosSDKCheckIP(string? str) => Call(IosSdkCheckIP, str);

    public void CallYueNanLoginCallback(string? str) => Call(YueNanIosLoginCallback, str);

    public void CallYueNanLogoutCallback(string? str) => Call(YueNanIosLogoutCallback, str);

    public void CallYueNanPayMentCallback(string? str) => Call(YueNanIosPayMentCallback, str);

    public void CallyuenanAndroidLoginSuccess(string? str) => Call(YuenanAndroidLoginSuccess, str);

    public void CallyuenanAndroidPaySuccess(string? str) => Call(YuenanAndroidPaySuccess, str);

    public void CallyuenanAndroidLogoutSuccess(string? str) => Call(YuenanAndroidLogoutSuccess, str);

    public void CallyuenanAndroidError(string? str) => Call(YuenanAndroidError, str);

    public void Call_sdkInit(string? str) => Call(SdkInit, str);

    public void Call_sdkLogin(string? str) => Call(SdkLogin, str);

    public void Call_sdkLogout(string? str) => Call(SdkLogout, str);

    public void Call_sdkSwitch(string? str) => Call(SdkSwitch, str);

    public void Call_sdkPay(string? str) => Call(SdkPay, str);

    public void Callot_sdkLogin(string? str) => Call(OtSdkLogin, str);

    public void Callot_sdkLogout(string? str) => Call(OtSdkLogout, str);

    public void Callpl_sdkLogin(string? str) => Call(PlSdkLogin, str);

    public void Callpl_sdkLogout(string? str) => Call(PlSdkLogout, str);

    public void Callrv_sdkLogin(string? str) => Call(RvSdkLogin, str);

    public void Callrv_sdkLogout(string? str) => Call(RvSdkLogout, str);

    public void CallApplePayResult(string? str) => Call(ApplePayResult, str);

    /// <summary>
    /// The method name differs from the global it reaches: this runs "_G.OnReceiveMessageByHttp",
    /// and the failed variant below runs "_G.OnReceiveMessageByHttpFailed". Search the table by
    /// descriptor to find the Lua side of a call.
    /// </summary>
    public void CallOrvaneWebRequest(string? str) => Call(OrvaneWebRequestResult, str);

    public void CallOrvaneWebRequestFailed(string? str) => Call(OrvaneWebRequestFailed, str);

    /// <summary>No part of the shell needs the scripts told of an exit.</summary>
    public void CallTarsinExitSuccess()
    {
    }

    /// <summary>
    /// Runs only from Init, after the state is stored; called earlier it would pass null on to the
    /// modules.
    /// </summary>
    private void OpenLibs()
    {
        LuaModules.OpenPb(_luaState!);
        OpenCJson();
    }

    private void OpenCJson() => LuaModules.OpenCJson(_luaState!);

    private void SetupLuaLooper()
    {
        var root = Provider.ScriptRoot;
        // Without a live script root there is nothing to attach the pump to. The method warns and
        // returns instead of throwing, so Init still runs the script and binds the globals, and
        // the call methods keep working.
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
        foreach (var global in Contract)
        {
            // Slot equals the row's position in Contract, so "_G.OnApplicationQuit", the seventh
            // row, lands in index 6. A missing name is warned about here, once per Init, and not
            // at every later call.
            _handles[global.Slot] = _luaState!.GetFunction(global.Name, warnIfMissing: true);
        }
    }

    /// <summary>
    /// An empty slot ends the call silently through the null-conditional operator, so callers need
    /// not know which globals the scripts define. The overloads below work the same way with one to
    /// three arguments.
    /// </summary>
    private void Call(Global0 global) => _handles[global.Slot]?.Call();

    /// <summary>
    /// T1 is fixed by the descriptor: with GameOnFocus it is bool, so passing 1 does not compile.
    /// Typed arguments go to the handle's generic Call without being packed into an object array
    /// here.
    /// </summary>
    private void Call<T1>(Global1<T1> global, T1 a) => _handles[global.Slot]?.Call(a);

    private void Call<T1, T2>(Global2<T1, T2> global, T1 a, T2 b) => _handles[global.Slot]?.Call(a, b);

    private void Call<T1, T2, T3>(Global3<T1, T2, T3> global, T1 a, T2 b, T3 c) => _handles[global.Slot]?.Call(a, b, c);

    /// <summary>
    /// Returns the descriptor with its own type, not as Global, so the static field keeps the type
    /// arguments that the Call overloads check against.
    /// </summary>
    private static TGlobal Add<TGlobal>(TGlobal global)
        where TGlobal : Global
    {
        Contract.Add(global);
        return global;
    }

    /// <summary>
    /// Contract.Count is read before Add appends the row, so the new descriptor gets the index it
    /// is about to occupy: with 3 rows present it takes slot 3 and the count becomes 4. Making a
    /// descriptor without Add would break this match.
    /// </summary>
    private static Global0 Def(string name) => Add(new Global0(name, Contract.Count));

    private static Global1<T1> Def<T1>(string name) => Add(new Global1<T1>(name, Contract.Count));

    private static Global2<T1, T2> Def<T1, T2>(string name) => Add(new Global2<T1, T2>(name, Contract.Count));

    private static Global3<T1, T2, T3> Def<T1, T2, T3>(string name) => Add(new Global3<T1, T2, T3>(name, Contract.Count));

    /// <summary>One global of the contract: its dotted Lua name and the slot of its handle.</summary>
    private abstract record Global(string Name, int Slot);

    private sealed record Global0(string Name, int Slot) : Global(Name, Slot);

    /// <summary>
    /// T1 appears in no member; it exists so that the compiler can tie a descriptor to its argument
    /// type. Name and Slot are passed to the base record, which already declares these properties,
    /// so no second copy is made.
    /// </summary>
    private sealed record Global1<T1>(string Name, int Slot) : Global(Name, Slot);

    private sealed record Global2<T1, T2>(string Name, int Slot) : Global(Name, Slot);

    private sealed record Global3<T1, T2, T3>(string Name, int Slot) : Global(Name, Slot);
}
