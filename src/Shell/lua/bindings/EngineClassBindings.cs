using Engine.Assets;
using Engine.Assets.Prefabs;
using Engine.Core;
using Engine.Input;
using Engine.Loop;
using Engine.Platform;
using Engine.UI;
using LuaBinding;

/// <summary>
/// The engine classes scripts use to build and drive screens, under the "Engine" table: scene objects,
/// transforms, text and buttons with their click event, time, input, application facts, the log, asset
/// bundles and prefabs. Components are asked for by type name (<c>go:GetComponent("Text")</c>).
/// </summary>
internal static class EngineClassBindings
{
    public static void Register(LuaState state)
    {
        ArgumentNullException.ThrowIfNull(state);
        state.Class<GameObject>("Engine.GameObject")
            .Constructor<string>(name => new GameObject(name))
            .StaticMethod<string, GameObject?>("Find", GameObject.Find)
            .StaticMethod<EngineObject?>("Destroy", EngineObject.Destroy)
            .Property("name", g => g.Name, (g, v) => g.Name = v)
            .Property("activeSelf", g => g.ActiveSelf)
            .Property("transform", g => g.Transform)
            .Method<bool>("SetActive", (g, v) => g.SetActive(v))
            .Method<string, Component?>("GetComponent", (g, type) => ComponentTypes.TryFind(type, out var t) ? g.GetComponent(t) : null)
            .Register();

        state.Class<Transform>("Engine.Transform")
            .Property("gameObject", t => t.GameObject)
            .Property("parent", t => t.Parent)
            .Property("childCount", t => t.ChildCount)
            .Method<string, Transform?>("Find", (t, path) => t.Find(path))
            .Method<int, Transform>("GetChild", (t, i) => t.GetChild(i))
            .Method<Transform?, bool>("SetParent", (t, p, stays) => t.SetParent(p, stays))
            .Register();

        state.Class<Text>("Engine.UI.Text")
            .Property("gameObject", t => t.GameObject)
            .Property("text", t => t.Content, (t, v) => t.Content = v ?? string.Empty)
            .Property("fontSize", t => t.FontSize, (t, v) => t.FontSize = v)
            .Register();

        state.Class<UIEvent>("Engine.UI.UIEvent")
            .Method<Action>("AddListener", (e, f) => e.AddListener(f))
            .Method<Action>("RemoveListener", (e, f) => e.RemoveListener(f))
            .Method("RemoveAllListeners", e => e.RemoveAllListeners())
            .Method("Invoke", e => e.Invoke())
            .Register();

        state.Class<Button>("Engine.UI.Button")
            .Property("gameObject", b => b.GameObject)
            .Property("onClick", b => b.OnClick)
            .Method("Press", b => b.Press())
            .Register();

        state.Class<AssetBundle>("Engine.AssetBundle")
            .StaticMethod<string, AssetBundle?>("LoadFromFile", AssetBundle.LoadFromFile)
            .Property("name", b => b.name)
            .Method<string, Asset?>("LoadAsset", (b, n) => b.LoadAsset(n))
            .Method<bool>("Unload", (b, all) => b.Unload(all))
            .Register();

        state.Class<LuaPrefab>("Engine.Prefab")
            .StaticMethod<Asset?, GameObject?>("Instantiate", asset => asset is PrefabAsset p ? Prefab.Instantiate(p) : null)
            .Register();

        state.Class<TextAsset>("Engine.TextAsset")
            .Property("text", t => t.text)
            .Property("bytes", t => t.bytes)
            .Register();

        state.Class<LuaTime>("Engine.Time")
            .StaticProperty("frameCount", () => Time.FrameCount)
            .StaticProperty("deltaTime", () => Time.DeltaTime)
            .StaticProperty("realtimeSinceStartup", () => Time.RealtimeSinceStartup)
            .Register();

        state.Class<LuaInput>("Engine.Input")
            .StaticMethod<int, bool>("GetKeyDown", k => Input.GetKeyDown((KeyCode)k))
            .StaticMethod<int, bool>("GetKey", k => Input.GetKey((KeyCode)k))
            .Register();
        state.RegisterEnum<KeyCode>("Engine.KeyCode");

        state.Class<LuaApplication>("Engine.Application")
            .StaticProperty("persistentDataPath", () => Application.PersistentDataPath)
            .StaticProperty("streamingAssetsPath", () => Application.StreamingAssetsPath)
            .StaticProperty("platform", () => Application.Platform.ToString())
            .StaticProperty("isEditor", () => Application.IsEditor)
            .StaticMethod("Quit", Application.Quit)
            .Register();

        state.Class<LuaLog>("Engine.Log")
            .StaticMethod<string>("Info", m => Log.Info(m))
            .StaticMethod<string>("Warning", m => Log.Warning(m))
            .StaticMethod<string>("Error", m => Log.Error(m))
            .Register();
    }

    // Static engine facades have no instances; these empty types give their class tables a C# owner.
    private sealed class LuaTime;

    private sealed class LuaInput;

    private sealed class LuaApplication;

    private sealed class LuaLog;

    private sealed class LuaPrefab;
}
