/*
 * Publishes static engine services to Lua as class tables under Engine, so a script can read
 * Engine.Time.deltaTime or call Engine.Input.GetKey. Register opens one builder per service on the
 * given LuaState, chains members onto it and closes the chain with the builder's own Register
 * call. Property values are passed as lambdas, so a read asks the engine afresh instead of
 * returning a value captured at registration. The string names are what scripts depend on, so
 * renaming one breaks scripts even though the C# still compiles.
 */
using Engine.Input;
using Engine.Loop;
using Engine.Platform;
using Engine.Rendering;

namespace LuaBinding.EngineModules;

/// <summary>Time, input, the screen, stored settings, application facts, the log and the clipboard.</summary>
public static class PlatformModule
{
    public static void Register(LuaState state)
    {
        ArgumentNullException.ThrowIfNull(state);
        // Lua names need not match the C# ones: time reads Time.ScaledTime. Of these entries
        // timeScale alone is given a setter.
        state.Class<TimeFacade>("Engine.Time")
            .StaticProperty("frameCount", () => Time.FrameCount)
            .StaticProperty("deltaTime", () => Time.DeltaTime)
            .StaticProperty("unscaledDeltaTime", () => Time.UnscaledDeltaTime)
            .StaticProperty("time", () => Time.ScaledTime)
            .StaticProperty("realtimeSinceStartup", () => Time.RealtimeSinceStartup)
            .StaticProperty("timeScale", () => Time.TimeScale, v => Time.TimeScale = v)
            .Register();

        state.Class<InputFacade>("Engine.Input")
            .StaticMethod<KeyCode, bool>("GetKeyDown", Input.GetKeyDown)
            .StaticMethod<KeyCode, bool>("GetKey", Input.GetKey)
            .StaticMethod<KeyCode, bool>("GetKeyUp", Input.GetKeyUp)
            .StaticMethod<int, bool>("GetMouseButtonDown", Input.GetMouseButtonDown)
            .StaticMethod<int, bool>("GetMouseButton", Input.GetMouseButton)
            .StaticMethod<int, bool>("GetMouseButtonUp", Input.GetMouseButtonUp)
            .StaticProperty("mousePosition", () => Input.MousePosition)
            .StaticProperty("touchCount", () => Input.TouchCount)
            .Register();
        // The key methods above take a KeyCode while the mouse methods take a plain int, so the
        // enum is published to give scripts named values for the former.
        state.RegisterEnum<KeyCode>("Engine.KeyCode");

        state.Class<ScreenFacade>("Engine.Screen")
            .StaticProperty("width", () => Screen.Width)
            .StaticProperty("height", () => Screen.Height)
            .Register();

        // The type arguments read differently by delegate shape: <string, int> on GetInt is a
        // string in and an int out, but on SetInt it is two inputs and no result. GetInt is bound
        // with one and with two parameters under the same name.
        state.Class<StoredSettingsFacade>("Engine.StoredSettings")
            .StaticMethod<string, int>("GetInt", k => StoredSettings.GetInt(k))
            .StaticMethod<string, int, int>("GetInt", StoredSettings.GetInt)
            .StaticMethod<string, int>("SetInt", StoredSettings.SetInt)
            .StaticMethod<string, string>("GetString", k => StoredSettings.GetString(k))
            .StaticMethod<string, string>("SetString", StoredSettings.SetString)
            .StaticMethod<string, bool>("HasKey", StoredSettings.HasKey)
            .StaticMethod<string>("DeleteKey", StoredSettings.DeleteKey)
            .StaticMethod("Save", StoredSettings.Save)
            .Register();

        // Two enums are flattened for scripts in different ways: platform becomes the member's
        // name as text, internetReachability its number. Renaming a platform member or renumbering
        // a reachability member therefore changes what scripts compare against.
        state.Class<ApplicationFacade>("Engine.Application")
            .StaticProperty("persistentDataPath", () => Application.PersistentDataPath)
            .StaticProperty("streamingAssetsPath", () => Application.StreamingAssetsPath)
            .StaticProperty("dataPath", () => Application.DataPath)
            .StaticProperty("platform", () => Application.Platform.ToString())
            .StaticProperty("isEditor", () => Application.IsEditor)
            .StaticProperty("isMobilePlatform", () => Application.IsMobilePlatform)
            .StaticProperty("internetReachability", () => (int)Application.InternetReachability)
            .StaticMethod("Quit", Application.Quit)
            .Register();

        state.Class<LogFacade>("Engine.Log")
            .StaticMethod<string>("Info", m => Log.Info(m))
            .StaticMethod<string>("Warning", m => Log.Warning(m))
            .StaticMethod<string>("Error", m => Log.Error(m))
            .Register();

        // A null assigned from script is replaced by an empty string before it reaches the
        // engine's setter.
        state.Class<ClipboardFacade>("Engine.Clipboard")
            .StaticProperty("text", () => Clipboard.Text, v => Clipboard.Text = v ?? string.Empty)
            .Register();
    }

    // Static engine facades have no instances; these empty types give their class tables a C# owner.
    private sealed class TimeFacade;

    private sealed class InputFacade;

    private sealed class ScreenFacade;

    private sealed class StoredSettingsFacade;

    private sealed class ApplicationFacade;

    private sealed class LogFacade;

    private sealed class ClipboardFacade;
}
