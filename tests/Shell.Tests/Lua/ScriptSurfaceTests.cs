/*
 * Runs short Lua scripts against the bound classes and checks their effect from C#, and in places
 * drives the C# side and checks what Lua sees. Each test builds a ShellWorld first, then a Lua
 * state from NewState, and steps time with world.Frames where the result depends on a frame
 * passing. Scripts hand results back through Lua globals or a return value. The class sits in a
 * serial test collection, so it does not run in parallel with other tests of that collection.
 */
using Engine.Assets;
using Engine.Core;
using Engine.UI;
using LuaBinding;
using Shell.Tests.App;
using Shell.Tests.Util;

namespace Shell.Tests.Lua;

/// <summary>What scripts reach through the registered classes: the shell's service classes and the engine classes that build screens.</summary>
[Collection(UtilSerialCollection.Name)]
public sealed class ScriptSurfaceTests
{
    /// <summary>
    /// The script below finds the children by these names, and the label's Content is what Lua
    /// reads as label.text. MaxValue 10 keeps the slider value 4 set by the script within range.
    /// </summary>
    private const string PanelPrefab = """
        {
          "name": "Panel",
          "rectTransform": {},
          "components": [ "Canvas" ],
          "children": [
            { "name": "Label", "rectTransform": {}, "components": [ { "type": "Text", "fields": { "Content": "标题" } } ] },
            { "name": "Go", "rectTransform": {}, "components": [ "Image", "Button" ] },
            { "name": "Volume", "rectTransform": {}, "components": [ { "type": "Slider", "fields": { "MaxValue": 10 } } ] }
          ]
        }
        """;

    /// <summary>
    /// The caller owns the state. Tests declare it after the world, so using disposes it first,
    /// while the world still stands.
    /// </summary>
    private static LuaState NewState()
    {
        var state = new LuaState();
        state.Start();
        LuaBinder.Bind(state);
        return state;
    }

    [Fact]
    public void ScriptsBuildAndDriveAScreenFromAPrefab()
    {
        using var world = new ShellWorld();
        var bundlePath = Path.Combine(world.Root, "panel.ab");
        // WriteAllBytes does not create folders, so the root must exist first; CreateDirectory
        // does nothing when it already does.
        Directory.CreateDirectory(world.Root);
        File.WriteAllBytes(bundlePath, new AssetBundleWriter().AddPrefab("panel", PanelPrefab).ToArray());
        using var state = NewState();
        state.SetGlobal("bundlePath", bundlePath);

        // Names without "local" become globals that the assertions read later. The text is saved
        // in "before" ahead of any click, and the slider's listener is added before the value is
        // set, so the assignment itself fills "changed".
        state.DoString("""
            local bundle = Engine.AssetBundle.LoadFromFile(bundlePath)
            panel = Engine.Prefab.Instantiate(bundle:LoadAsset("panel"))
            bundle:Unload(false)
            local label = panel.transform:Find("Label").gameObject:GetComponent("Text")
            before = label.text
            local button = panel.transform:Find("Go").gameObject:GetComponent("Button")
            button.onClick:AddListener(function() label.text = "pressed " .. Engine.Time.frameCount end)
            local slider = panel.transform:Find("Volume").gameObject:GetComponent("Slider")
            slider.onValueChanged:AddListener(function(v) changed = v end)
            slider.value = 4
            local rt = label.rectTransform
            rt.anchoredPosition = Engine.Vector2.New(12, 34)
            moved = rt.anchoredPosition.y
            label.color = Engine.Color.New(1, 0, 0)
            """);
        // Pressing from C# runs the Lua listener, which rewrites the label; the label check below
        // depends on this step.
        GameObject.Find("Panel")!.Transform.Find("Go")!.GameObject.GetComponent<Button>()!.Press();

        Assert.Equal("标题", state.GetGlobal<string>("before"));
        var label = GameObject.Find("Panel")!.Transform.Find("Label")!.GameObject.GetComponent<Text>()!;
        Assert.StartsWith("pressed ", label.Content, StringComparison.Ordinal);
        Assert.Equal(4.0, state.GetGlobal<double>("changed"));
        Assert.Equal(34.0, state.GetGlobal<double>("moved"));
        Assert.Equal(new Color(1, 0, 0), label.Color);
    }

    [Fact]
    public void TweenSequencesRunOnTheFrameClock()
    {
        using var world = new ShellWorld();
        using var state = NewState();
        // The callback is appended after the move, so "done" records the frame on which the tween
        // ended.
        state.DoString("""
            box = Engine.GameObject.New('Box')
            local seq = Engine.Tweens.Sequence(true)
            seq:Append(Engine.Tweens.MoveLocalX(box.transform, 100, 0.2):SetEase(Engine.Ease.Linear))
            seq:AppendCallback(function() done = Engine.Time.frameCount end)
            seq:Play()
            """);
        // Runs well past the move's end, so both the final position and the callback's frame are
        // settled.
        world.Frames(30);

        Assert.Equal(100f, GameObject.Find("Box")!.Transform.LocalPosition.x, 3);
        // The window allows for rounding at either end: 0.2 seconds at 60 frames a second would be
        // 12 frames.
        Assert.InRange(state.GetGlobal<long>("done"), 10, 14);
    }

    [Fact]
    public void ADestroyedObjectIsNullForScripts()
    {
        using var world = new ShellWorld();
        using var state = NewState();
        // "found" is computed before Destroy, while the object can still be looked up by name.
        state.DoString("thing = Engine.GameObject.New('Thing'); found = Engine.GameObject.Find('Thing') == thing; Engine.GameObject.Destroy(thing)");
        // A frame passes before the checks, so the test does not pin what the object reads as
        // within the frame that destroys it.
        world.Frames(1);

        Assert.True(state.GetGlobal<bool>("found"));
        Assert.True(state.DoString<bool>("return IsNull(thing)"));
        // Reading a member of the destroyed object raises a Lua error; pcall turns that into false
        // as its first result, which is the one converted to bool.
        Assert.False(state.DoString<bool>("return pcall(function() return thing.name end)"));
    }

    [Fact]
    public void ProviderIsReadableAndOnlyItsChannelIsWritableFromScripts()
    {
        using var world = new ShellWorld();
        // The scene is built and stepped once before scripts read Provider, whose ScriptRoot is
        // compared with an object found by name.
        world.BuildStartScene();
        world.Frames(1);
        using var state = NewState();

        Assert.Equal(Main.AppId, state.DoString<string>("return Provider.AppId"));
        Assert.Equal("Android", state.DoString<string>("return Provider.Platform"));
        Assert.True(state.DoString<bool>("return Provider.ScriptRoot == Engine.GameObject.Find('ScriptRoot')"));
        Assert.True(state.DoString<bool>("return Provider.IResMgr == IResourcesManager.Instance"));
        // The write must reach Main.Channel on the C# side, not merely set a value in a Lua table.
        state.DoString("Provider.Channel = 'orv_saffel_cn'");
        Assert.Equal("orv_saffel_cn", Main.Channel);
        // Assigning a member scripts may not write raises an error, so pcall returns false here
        // and for AppId below.
        Assert.False(state.DoString<bool>("return pcall(function() Provider.SDKControl = nil end)"));
        Assert.False(state.DoString<bool>("return pcall(function() Provider.AppId = '1' end)"));
        Assert.Equal("userdata", state.DoString<string>("return type(Provider.New())"));
    }

    [Fact]
    public void KeysAndStoredSettingsReachScripts()
    {
        using var world = new ShellWorld();
        using var state = NewState();
        // The key is pressed before the frame is stepped, and the script asks for it after that
        // step.
        world.Backend.Input.PressKey(Engine.Input.KeyCode.Escape);
        world.Frames(1);

        Assert.True(state.DoString<bool>("return Engine.Input.GetKeyDown(Engine.KeyCode.Escape)"));
        // Written from Lua, then read from C# and from Lua again, which shows that both sides use
        // one store.
        state.DoString("Engine.StoredSettings.SetInt('ScreenOrientation', 1)");
        Assert.Equal(1, Engine.Platform.StoredSettings.GetInt("ScreenOrientation"));
        Assert.Equal(1L, state.DoString<long>("return Engine.StoredSettings.GetInt('ScreenOrientation')"));
    }
}
